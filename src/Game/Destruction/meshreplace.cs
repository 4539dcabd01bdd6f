using Megastomp.Engine;

namespace Megastomp.Game;

/// <summary>The damaged look of a destructible object, swapped in by the first hit that lands on it.</summary>
public sealed class meshreplace : Component
{
    public Mesh? replacemesh;

    /// <summary>The mesh swap: the object's mesh becomes <see cref="replacemesh"/> when both are there.</summary>
    public static void Swap(GameObject target)
    {
        var mr = target.GetComponent<MeshRenderer>();
        var rep = target.GetComponent<meshreplace>();
        if (mr is null || rep?.replacemesh is null) return;
        mr.Mesh = rep.replacemesh;
    }
}
