namespace Megastomp.Engine;

/// <summary>A named template: a factory that builds a fresh object hierarchy each time.</summary>
public sealed class Prefab
{
    readonly Func<Transform?, GameObject> _build;

    public Prefab(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a copy where the factory placed it (under <paramref name="parent"/>, if given).</summary>
    public GameObject Instantiate(Transform? parent = null) => Build(parent, null);

    /// <summary>Builds a copy; its components wake once the whole hierarchy exists and is placed.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent) =>
        Build(parent, (position, rotation));

    GameObject Build(Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var rt = Runtime.Current;
        rt.Lifecycle.BeginBuild();
        GameObject go;
        try
        {
            go = _build(parent);
            if (parent is not null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
            if (pose is { } p) go.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        finally { rt.Lifecycle.EndBuild(); }
        return go;
    }

    public override string ToString() => Name;
}
