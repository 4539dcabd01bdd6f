namespace Megastomp.Game;

/// <summary>
/// Points a muzzle at the monster's chest, raised by the drop its bullet will have on the way, so
/// the bullets that leave it along its forward axis fly true at a monster that stands still.
/// </summary>
public sealed class MuzzleAim : Component
{
    public float bulletspeed = 40f;
    /// <summary>Height on the monster aimed at.</summary>
    public float aimHeight = 5f;
    /// <summary>Degrees of scatter either way.</summary>
    public float spread = 1.5f;
    Transform? _monster;

    protected override void LateUpdate()
    {
        if (_monster is null || !_monster.GameObject.IsAlive) { _monster = GameObject.FindWithTag(Tags.Player)?.Transform; return; }
        var from = Transform.Position;
        var target = _monster.Position + new Vector3(0, aimHeight, 0);
        float d = Vector3.Distance(from, target);
        float t = bulletspeed > 1f ? d / bulletspeed : 0f;
        target.Y += 0.5f * -Physics.Gravity.Y * t * t;
        var dir = target - from;
        if (dir.LengthSquared() < 1e-4f) return;
        var rot = Mathf.LookRotation(dir);
        if (spread > 0f) rot *= Mathf.Euler(Rand.Range(-spread, spread), Rand.Range(-spread, spread), 0);
        Transform.Rotation = rot;
    }
}
