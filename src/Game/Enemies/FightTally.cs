using Megastomp.Engine;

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
    public int enemies_engaged;
    public int bullets_fired;
    public float damage_taken;
    public int pedestrians_crushed;
    public int enemies_destroyed;
    /// <summary>Seconds of scaled time into the level when it was lost, once it has been.</summary>
    public double? failed_at;
    double _started = -1;

    protected override void Update()
    {
        if (_started < 0) _started = Time.Now;
        if (failed_at is null && ingamegui.instance?.failed_panel is { ActiveSelf: true })
            failed_at = Time.Now - _started;
    }

    protected override void Awake() => Services.Set(this);

    protected override void OnDestroy()
    {
        Services.Remove(this);
    }

    /// <summary>Damage dealt to the monster through its health component, counted once here; the player
    /// sees it come from <paramref name="from"/> when that is known.</summary>
    public static void Hurt(GameObject monster, float amount, Vector3? from = null)
    {
        var health = monster.GetComponent<playerhealth>();
        if (health is null) return;
        health.GiveDamage(amount);
        if (Current is { } t) t.damage_taken += amount;
        ingamegui.instance?.feedback?.MonsterHit(amount, from);
    }
}
