using System.Collections;

namespace Megastomp.Game;

/// <summary>
/// A ground enemy's gun: the shot chain waits <see cref="bulletspowntime"/>, fires one bullet from
/// <see cref="bulletpoint"/> and goes again until the shooter is re-armed.
/// </summary>
public sealed class AIShooting : Component
{
    public Animator? aianimator;
    public float minimumdistancetoshoot;
    public float maximumdistancetoshoot;
    public Prefab? bullet;
    public Transform? bulletpoint;
    public float bulletspeed;
    public float bulletspowntime = 1f;
    public bool is_shoot;

    /// <summary>False when the scene values make no sense; the shooter then never fires.</summary>
    internal bool Usable => _checked ? _usable : Check();
    bool _checked, _usable;

    bool Check()
    {
        _checked = true;
        return _usable = ShotChain.Check(this, bullet, bulletpoint, bulletspowntime);
    }
    /// <summary>Shown at the muzzle with each shot (content; not part of the chain).</summary>
    public Action? onShot;

    readonly WaitForSeconds _wait = new(1f);

    // Checked once the scene has set the values, before the first frame.
    protected override void Start() => _ = Usable;

    protected override void OnEnable() => is_shoot = true;

    public void startshooting()
    {
        if (!is_shoot) return;
        is_shoot = false;
        if (Usable && _chains < ShotChain.MaxChains) { _chains++; StartCoroutine(shootingenemies()); }
    }

    int _chains;

    // One routine per chain, kept going for as long as the shooter has not been handed its turn back.
    IEnumerator shootingenemies()
    {
        while (true)
        {
            _wait.Seconds = bulletspowntime;
            yield return _wait;
            ShotChain.Fire(bullet!, bulletpoint!, bulletspeed);
            onShot?.Invoke();
            if (is_shoot) { _chains--; yield break; }
        }
    }

    // A removed or deactivated shooter's routines are dropped with it.
    protected override void OnDisable() => _chains = 0;
}

/// <summary>The shot chain's pieces shared by ground enemies and helicopters.</summary>
internal static class ShotChain
{
    /// <summary>
    /// Chains one shooter may have running. A re-arm and a restart before the old chain's wait ends
    /// leave two; a shooter flickering across its re-arm distance would otherwise add one more each
    /// time, without end.
    /// </summary>
    public const int MaxChains = 2;

    /// <summary>One clear line at load time for a shooter that cannot work; it stays harmless.</summary>
    public static bool Check(Component c, Prefab? bullet, Transform? point, float cadence)
    {
        string? why = bullet is null ? "has no bullet template" : point is null ? "has no muzzle point"
            : !(cadence > 0f) || !float.IsFinite(cadence) ? $"has a shot interval of {cadence} s" : null;
        if (why is null) return true;
        Debug.LogWarning($"{c.GetType().Name} on '{c.GameObject.Name}' {why}; it will not shoot");
        return false;
    }


    public static void Fire(Prefab bullet, Transform point, float speed)
    {
        var go = BulletPool.Spawn(bullet, point.Position, point.Rotation);
        var rb = go.GetComponent<Rigidbody>();
        if (rb is not null) rb.Velocity = point.Forward * speed;
        if (FightTally.Current is { } t) t.BulletsFired++;
    }
}
