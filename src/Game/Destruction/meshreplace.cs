namespace Megastomp.Game;

/// <summary>The damaged look of a destructible object, swapped in by the first hit that lands on it.</summary>
public sealed class meshreplace : Component
{
    Mesh? _mesh;
    Func<Mesh?>? _make;

    /// <summary>The damaged mesh; one made on demand is built on first use.</summary>
    public Mesh? replacemesh
    {
        get => _mesh ??= _make?.Invoke();
        set => _mesh = value;
    }

    /// <summary>Builds the damaged mesh only when a hit first asks for it.</summary>
    public void MakeOnDemand(Func<Mesh?> make) => _make = make;

    /// <summary>
    /// The mesh swap: the object's mesh becomes <see cref="replacemesh"/> when both are there. For an
    /// object removed in the same frame (<paramref name="goneThisFrame"/>) a damaged mesh not made yet is
    /// not made: nothing would ever draw it.
    /// </summary>
    public static void Swap(GameObject target, bool goneThisFrame = false)
    {
        var mr = target.GetComponent<MeshRenderer>();
        var rep = target.GetComponent<meshreplace>();
        if (mr is null || rep is null || (goneThisFrame && rep._mesh is null)) return;
        if (rep.replacemesh is not { } damaged) return;
        mr.Mesh = damaged;
    }
}
