namespace Megastomp.Game;

/// <summary>Spawns an explosion and a copy of the blast-sound object where it stands.</summary>
public sealed class TankExplosion : Component
{
    public Prefab? explosion;
    /// <summary>An object in the scene that carries the blast sound (it plays when its copy wakes).</summary>
    public GameObject? BlastSound;

    public void ExplodeMethod()
    {
        if (explosion is not null) Instantiate(explosion, Transform.Position, Transform.Rotation);
        if (BlastSound is null) return;
        var t = BlastSound.Transform;
        var copy = BlastSound.GetComponent<PrefabSource>()?.prefab;
        if (copy is not null) Instantiate(copy, t.Position, t.Rotation);
    }
}
