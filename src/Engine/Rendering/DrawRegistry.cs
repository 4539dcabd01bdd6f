using Megastomp.Engine.Effects;

namespace Megastomp.Engine;

/// <summary>
/// What a renderer draws, kept as components are enabled and disabled and objects (de)activated, so
/// drawing never walks the scene: the enabled mesh renderers, cameras, trails and effect drawers, in
/// the order they were enabled (removed ones leave a null until the list is packed), and the active
/// objects of each tag.
/// </summary>
public sealed class DrawRegistry
{
    readonly List<Component?> _components = new();
    int _holes;
    /// <summary>
    /// Each slot's mesh renderer's world bounding sphere as last measured (<see cref="SightLines"/>),
    /// with the transform stamp and mesh it was measured for: still true while neither changed.
    /// </summary>
    internal SightBounds[] Bounds = new SightBounds[64];

    internal struct SightBounds
    {
        public Mesh? Mesh;
        public Transform? Transform;
        public int Stamp;
        public Vector3 Centre;
        public float Radius;
    }
    readonly Dictionary<string, List<GameObject>> _tagged = new();
    static readonly List<GameObject> None = new();

    /// <summary>Enabled drawable components on active objects; skip the nulls.</summary>
    public IReadOnlyList<Component?> Components => _components;

    /// <summary>Active objects with this tag, in no set order.</summary>
    public IReadOnlyList<GameObject> Tagged(string tag) => _tagged.TryGetValue(tag, out var list) ? list : None;

    internal static bool Draws(Type type) =>
        typeof(MeshRenderer).IsAssignableFrom(type) || typeof(Camera).IsAssignableFrom(type)
        || typeof(TrailRenderer).IsAssignableFrom(type) || typeof(IEffectDrawer).IsAssignableFrom(type);

    internal void Add(Component c)
    {
        if (c.DrawSlot >= 0) return;
        c.DrawSlot = _components.Count;
        _components.Add(c);
        if (c.DrawSlot >= Bounds.Length) Array.Resize(ref Bounds, Bounds.Length * 2);
        Bounds[c.DrawSlot] = default;
    }

    internal void Remove(Component c)
    {
        if (c.DrawSlot < 0) return;
        _components[c.DrawSlot] = null;
        Bounds[c.DrawSlot] = default;
        c.DrawSlot = -1;
        if (++_holes * 4 < _components.Count) return;
        int w = 0;
        for (int r = 0; r < _components.Count; r++)
        {
            var k = _components[r];
            if (k is null) continue;
            Bounds[w] = Bounds[r];
            k.DrawSlot = w;
            _components[w++] = k;
        }
        _components.RemoveRange(w, _components.Count - w);
        Array.Clear(Bounds, w, Bounds.Length - w);
        _holes = 0;
    }

    internal void AddTagged(GameObject go)
    {
        if (go.TaggedAs is not null || go.Tag == GameObject.Untagged) return;
        if (!_tagged.TryGetValue(go.Tag, out var list)) _tagged[go.Tag] = list = new();
        go.TaggedAs = go.Tag;
        go.TagSlot = list.Count;
        list.Add(go);
    }

    internal void RemoveTagged(GameObject go)
    {
        if (go.TaggedAs is not { } tag) return;
        var list = _tagged[tag];
        var last = list[^1];
        list[go.TagSlot] = last;
        last.TagSlot = go.TagSlot;
        list.RemoveAt(list.Count - 1);
        go.TaggedAs = null;
        go.TagSlot = -1;
    }
}
