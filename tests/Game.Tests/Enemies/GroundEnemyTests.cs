/*
 * Pins down how AIMovement and its gun react to the monster's distance, and what touching the
 * monster costs and scores. Arena.Shooter supplies an enemy with its gun and agent; a test either
 * places it near the monster and lets the AI start the gun, or passes radius 0 so that the AI
 * stays asleep and calls startshooting by hand. In the gun, is_shoot true means armed: starting
 * clears it, and setting it again ends a chain after its next shot. Shots are counted through
 * onShot.
 */
using Megastomp.Engine;
using Megastomp.Engine.Physics;

namespace Megastomp.Game.Tests;

public class GroundEnemyTests
{
    static readonly Vector3 X = Vector3.UnitX;

    /// <summary>
    /// The three limits come with Arena.Shooter: 50 to wake, 30 for far shooting and 10 for close.
    /// Each is tried at the limit and 0.1 inside it, which fixes the side equality falls on: at 50
    /// the soldier still sleeps, at 30 it still re-arms, at 10 it still walks.
    /// </summary>
    [Theory]
    // distance, active (layer 0, steering), standing still, re-armed after the frame
    [InlineData(50f, false, false, true)]    // exactly at the activation radius: far
    [InlineData(49.9f, true, false, true)]   // inside, at or beyond the far shooting distance: re-armed
    [InlineData(30f, true, false, true)]     // exactly at the far shooting distance re-arms
    [InlineData(29.9f, true, false, false)]  // between the two: the chain starts
    [InlineData(10f, true, false, false)]    // exactly at the close distance: not close, still walks and shoots
    [InlineData(9.9f, true, true, true)]     // close: stands, neither starts nor re-arms
    public void Each_distance_boundary_of_a_soldier(float distance, bool active, bool stands, bool armed)
    {
        using var arena = new Arena();
        var m = arena.Monster.Transform.Position;
        var (ai, gun, agent) = arena.Shooter(m + X * distance);
        arena.Game.Step(2);
        Assert.Equal(distance, ai.distance, 3);
        Assert.Equal(active ? EnemyLayers.Near : EnemyLayers.Far, ai.GameObject.Layer);
        // A sleeping enemy has no path but is not stopped either; a close one has no path and is
        // stopped. That is why the path and the stop flag are checked apart.
        Assert.Equal(active && !stands, agent.HasPath);
        Assert.Equal(stands, agent.IsStopped);
        Assert.Equal(armed, gun.is_shoot);
    }

    [Fact]
    public void Leaving_the_radius_puts_the_enemy_and_its_children_but_not_grandchildren_on_the_far_layer()
    {
        using var arena = new Arena();
        var m = arena.Monster.Transform.Position;
        var (ai, _, _) = arena.Shooter(m + X * 20f);
        var grandchild = new GameObject("Grandchild", ai.Transform.GetChild(0));
        arena.Game.Step(2);
        // 50 is exactly the activation radius and already counts as outside. No Step follows, so
        // the checks rely on PlaceMonster letting the enemy notice the move.
        arena.PlaceMonster(ai.Transform.Position + X * 50f);
        Assert.Equal(EnemyLayers.Far, ai.GameObject.Layer);
        Assert.Equal(EnemyLayers.Far, ai.Transform.GetChild(0).GameObject.Layer);
        // The grandchild keeps the layer it was created with, as the change goes down one level
        // only.
        Assert.Equal(0, grandchild.Layer);
    }

    [Fact]
    public void A_soldier_that_wakes_up_close_stands_in_its_pose_and_holds_fire_until_the_monster_backs_off()
    {
        using var arena = new Arena();
        var m = arena.Monster.Transform.Position;
        // 5 is inside the close distance of 10, where the enemy neither starts a chain nor
        // re-arms, so three seconds pass without a shot.
        var (ai, gun, _) = arena.Shooter(m + X * 5f);
        int shots = 0;
        gun.onShot = () => shots++;
        arena.Game.StepSeconds(3f);
        Assert.Equal(0, shots);
        // 20 lies between 10 and 30, so the chain starts now and fires one interval later; 1.05 s
        // has room for that shot but not for a second.
        arena.PlaceMonster(ai.Transform.Position - X * 20f);
        arena.Game.StepSeconds(1.05f);
        Assert.Equal(1, shots);
    }

    [Fact]
    public void The_shot_chain_fires_after_one_interval_then_at_its_cadence_and_ends_one_shot_after_a_re_arm()
    {
        using var arena = new Arena();
        // Radius 0 keeps the AI from touching the gun. At 60 frames a second, a cadence of 0.5 s
        // is 30 frames between shots.
        var (ai, gun, _) = arena.Shooter(Arena.Sky, radius: 0f, cadence: 0.5f);
        var shots = new List<int>();
        gun.onShot = () => shots.Add(arena.Game.Frame);
        int start = arena.Game.Frame;
        gun.startshooting();
        gun.startshooting(); // a second start while firing does nothing
        // 1.6 s is 96 frames: the shots at 30, 60 and 90 are out and the chain is waiting for
        // frame 120.
        arena.Game.StepSeconds(1.6f);
        Assert.Equal([30, 60, 90], shots.Select(f => f - start));
        gun.is_shoot = true; // re-armed: the chain ends after its next shot
        // The wait already running still ends in a shot, at frame 120, and that is the fourth and
        // last.
        arena.Game.StepSeconds(2f);
        Assert.Equal(4, shots.Count);
    }

    [Fact]
    public void A_quick_re_arm_and_restart_runs_two_chains_and_a_pause_freezes_them()
    {
        using var arena = new Arena();
        var (_, gun, _) = arena.Shooter(Arena.Sky, radius: 0f, cadence: 1f);
        int shots = 0;
        gun.onShot = () => shots++;
        gun.startshooting();
        arena.Game.StepSeconds(0.5f);
        // The first chain is in the middle of its wait and looks at is_shoot only afterwards. By
        // then the restart has cleared the flag again, so that chain goes on beside the new one.
        gun.is_shoot = true;
        gun.startshooting(); // before the first chain's wait ends: both carry on
        arena.Game.StepSeconds(3.1f);
        Assert.Equal(6, shots); // at 1, 1.5, 2, 2.5, 3, 3.5
        // The waits run on scaled time, so five seconds of frames at scale 0 bring neither chain
        // nearer to its next shot.
        Time.TimeScale = 0f;
        arena.Game.StepSeconds(5f);
        Assert.Equal(6, shots);
        Time.TimeScale = 1f;
        arena.Game.StepSeconds(0.55f); // the first chain's shot due at 4 s of scaled time, not yet the second's at 4.5
        Assert.Equal(7, shots);
    }

    [Fact]
    public void A_shooter_flickering_across_its_re_arm_distance_never_runs_more_than_two_chains()
    {
        using var arena = new Arena();
        var (_, gun, _) = arena.Shooter(Arena.Sky, radius: 0f, cadence: 1f);
        int shots = 0;
        gun.onShot = () => shots++;
        // If each of these twenty starts ran a chain of its own, about 60 shots would follow in
        // the time below; two chains with at most three shots each give 6.
        for (int i = 0; i < 20; i++)
        {
            gun.is_shoot = true;
            gun.startshooting();
            arena.Game.Step();
        }
        arena.Game.StepSeconds(3f);
        Assert.InRange(shots, 5, 6); // two chains, one shot a second each
    }

    /// <summary>
    /// The flags are tried in the order police 25, human 10, tank 30. Police with human therefore
    /// gives 25, human with tank gives 10, and no flag gives 0.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 25)]
    [InlineData(false, true, false, 10)]
    [InlineData(false, false, true, 30)]
    [InlineData(true, true, false, 25)]
    [InlineData(false, true, true, 10)]
    [InlineData(false, false, false, 0)]
    public void Points_by_kind_first_flag_wins(bool police, bool human, bool tank, int points)
    {
        using var arena = new Arena();
        var go = new GameObject("Kind");
        var ai = go.AddComponent<AIMovement>();
        ai.is_policecar = police; ai.is_human = human; ai.is_tank = tank;
        arena.Game.Step();
        // Read after a frame has run, so the difference is what give_points adds by itself.
        int before = arena.Points;
        ai.give_points();
        Assert.Equal(before + points, arena.Points);
    }

    [Fact]
    public void A_dormant_enemy_touched_by_the_monster_still_hurts_it_scores_and_vanishes()
    {
        using var arena = new Arena();
        var m = arena.Monster.Transform.Position;
        var go = new GameObject("Car") { Tag = "Enemy" };
        // At 12 the car is out of reach, which shows that it survives until it is touched. Being
        // kinematic, it stays where the test puts it.
        go.Transform.Position = m + X * 12f;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 4);
        var ai = go.AddComponent<AIMovement>();
        ai.is_policecar = true;
        ai.minidistancetoattack = 0f; // never wakes
        ai.playerdemage = 30f;
        float health = arena.Health.totalhealth;
        int points = arena.Points;
        arena.Game.Step(3);
        Assert.True(go.IsAlive);
        // This forces the touch. Three frames follow, yet the damage of 30 and the 25 points for a
        // police car must each count once.
        go.Transform.Position = m + X * 1.5f;
        arena.Game.Step(3);
        Assert.False(go.IsAlive);
        Assert.Equal(health - 30f, arena.Health.totalhealth);
        Assert.Equal(points + 25, arena.Points);
        Assert.Equal(30f, arena.Tally.DamageTaken);
    }

    [Fact]
    public void Nonsense_scene_values_give_one_line_at_load_and_the_enemy_stays_harmless()
    {
        using var arena = new Arena();
        // 20 is a distance at which a sound shooter opens fire, so it is the bad interval here,
        // and the missing template below, that keep the bullet count at 0.
        var (_, gun, _) = arena.Shooter(arena.Monster.Transform.Position + X * 20f, cadence: -1f);
        var kindless = new GameObject("Kindless").AddComponent<AIMovement>();
        var noBullet = arena.Shooter(arena.Monster.Transform.Position + X * 20f, tweak: g => g.bullet = null).gun;
        arena.Game.StepSeconds(4f);
        Assert.Equal(0, arena.Count("TestBullet"));
        Assert.True(arena.Game.Runtime.Log.Contains("TestShooter' has a shot interval of -1 s"));
        Assert.True(arena.Game.Runtime.Log.Contains("'Kindless' has no kind"));
        Assert.True(arena.Game.Runtime.Log.Contains("has no bullet template; it will not shoot"));
        // Bad scene values are written to the log but are not counted as errors.
        Assert.Equal(0, arena.Game.Errors);
        _ = gun; _ = kindless; _ = noBullet;
    }
}
