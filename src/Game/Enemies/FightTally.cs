namespace Megastomp.Game;

/// <summary>
/// What the level's fight has come to so far, for the run summary and the bot: enemies placed and
/// engaged, bullets fired, damage the monster took, pedestrians crushed.
/// </summary>
public sealed class FightTally : Component
{
    /// <summary>The tally of the game running on this thread, if its level has one.</summary>
    public static FightTally? Current => RuntimeServices.OfCurrent<FightTally>();

    public int enemies;
    public int EnemiesEngaged;
    public int BulletsFired;
    public float DamageTaken;
    public int PedestriansCrushed;
    /// <summary>Enemies gone in the level, broken by the monster or wrecked ramming it: the one count of them.</summary>
    public int EnemiesDestroyed { get; private set; }
    /// <summary>Seconds of scaled time into the level when it was lost, once it has been.</summary>
    public double? FailedAt;
    double _started = -1;

    protected override void Update()
    {
        if (_started < 0) _started = Time.Now;
        if (FailedAt is null && ingamegui.instance?.failed_panel is { ActiveSelf: true })
            FailedAt = Time.Now - _started;
    }

    protected override void Awake() => Services.Set(this);

    protected override void OnDestroy()
    {
        Services.Remove(this);
    }

    /// <summary>Counts an enemy gone, whatever destroyed it.</summary>
    public static void EnemyDestroyed()
    {
        if (Current is { IsAlive: true } t) t.EnemiesDestroyed++;
    }

    /// <summary>Damage dealt to the monster through its health component, counted once here; the player
    /// sees it come from <paramref name="from"/> when that is known.</summary>
    public static void Hurt(GameObject monster, float amount, Vector3? from = null)
    {
        var health = monster.GetComponent<playerhealth>();
        if (health is null) return;
        health.GiveDamage(amount);
        if (Current is { } t) t.DamageTaken += amount;
        ingamegui.instance?.feedback?.MonsterHit(amount, from);
    }
}
