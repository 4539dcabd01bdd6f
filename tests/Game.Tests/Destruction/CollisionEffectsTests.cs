/*
 * Drives collisionEffects on a loaded level, mostly by calling Contact directly instead of waiting
 * for physics to report a touch. Level supplies the strikers and the tagged targets, and its Shake
 * lets a hit run to its end, which is when a counted hit can break its object. Results are read
 * from the points total, the names of spawned objects, the log and the sounds.
 * GameManagerScript.is_attack and Time.TimeScale are static, so a test sets them itself where its
 * result depends on them. The last test goes through the punch button and real collisions instead.
 */
using Megastomp.Engine;
using Megastomp.Engine.Effects;
using Megastomp.Engine.Physics;

namespace Megastomp.Game.Tests.Destruction;

/// <summary>The contact rules on the real level: strikers, the ground hit, the specials and helicopters.</summary>
public class CollisionEffectsTests
{
    sealed class Level : IDisposable
    {
        public readonly TestGame Game = new("level", monster: 1);
        public Level() => Game.Step(2);
        public ingamegui Gui => Game.Gui;
        public void Dispose() => Game.Dispose();

        /// <summary>
        /// Leaving own null keeps the component's own hit limit; a number switches on is_owncount
        /// and replaces it.
        /// </summary>
        public collisionEffects Striker(bool ground = false, bool heliOnly = false, int? own = null)
        {
            var go = new GameObject("TestStriker");
            // Far below the ground, so the striker meets nothing by itself and the only contacts
            // are the ones a test makes.
            go.Transform.Position = new Vector3(0, -50, 0);
            var fx = go.AddComponent<collisionEffects>();
            fx.is_groundhiteffect = ground;
            fx.is_heli = heliOnly;
            if (own is int n) { fx.is_owncount = true; fx.owncount = n; }
            return fx;
        }

        /// <summary>
        /// Counts the things made so far and spaces them 30 apart along X: 400, 430, 460. At the
        /// default width of 8 they cannot touch, and the first stands at (400, 5, 400), which tests
        /// compare against.
        /// </summary>
        int _x;
        public GameObject Thing(string tag, Vector3? size = null)
        {
            var go = new GameObject(tag) { Tag = tag };
            go.Transform.Position = new Vector3(400 + 30 * _x++, 5, 400);
            go.Transform.LocalScale = size ?? new Vector3(8, 10, 8);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = Mesh.Box;
            go.AddComponent<BoxCollider>();
            // The mesh a hit swaps in; tests tell a struck object from an untouched one by
            // comparing it with Mesh.Box.
            go.AddComponent<meshreplace>().replacemesh = DestructionMeshes.DamagedBox;
            return go;
        }

        /// <summary>
        /// Effects and debris are recognised by exact object name, so renaming a spawned object
        /// breaks these counts.
        /// </summary>
        public int Named(string name)
        {
            var all = new List<GameObject>();
            Game.Runtime.Scenes.CollectAll(all);
            return all.Count(g => g.Name == name);
        }

        /// <summary>Lets a hit shake run out (0.15 s of real time) and the frame end.</summary>
        public void Shake() => Game.StepSeconds(0.25f);
    }

    /// <summary>A ground enemy standing still: a tank (30 points) or a police car (25).</summary>
    static void Enemy(GameObject go, bool tank)
    {
        var ai = go.AddComponent<AIMovement>();
        // The component stays on the object, because its flags decide the points, but disabled it
        // does not move the target away.
        ai.Enabled = false;
        ai.is_tank = tank;
        ai.is_policecar = !tank;
    }

    [Fact]
    public void A_striker_does_nothing_while_no_attack_is_on()
    {
        using var l = new Level();
        var fx = l.Striker();
        var b = l.Thing("Building");
        GameManagerScript.is_attack = false;
        fx.Contact(b);
        l.Shake();
        Assert.Equal(Mesh.Box, b.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(0, fx.count);
        Assert.Equal(new Vector3(400, 5, 400), b.Transform.Position);
    }

    /// <summary>
    /// With no own count the limit is 5 hits; with an own count of 2 it is 2.
    /// </summary>
    [Theory]
    [InlineData(null, 5)]
    [InlineData(2, 2)]
    public void Hits_add_up_per_striker_and_the_last_one_breaks_its_object(int? own, int total)
    {
        using var l = new Level();
        var fx = l.Striker(own: own);
        GameManagerScript.is_attack = true;
        var struck = new List<GameObject>();
        // Each hit lands on a fresh building, which shows that the striker does the counting and
        // not the building struck.
        for (int i = 0; i < total; i++)
        {
            var b = l.Thing("Building");
            struck.Add(b);
            fx.Contact(b);
            // The damaged look goes on at once; the object bobs and is back where it was after the shake.
            Assert.Same(DestructionMeshes.DamagedBox, b.GetComponent<MeshRenderer>()!.Mesh);
            l.Shake();
        }
        Assert.Equal(total, fx.total_coint);
        // Only the object hit last is destroyed. The earlier ones survive with the damaged mesh,
        // and the whole series pays 50 once.
        Assert.All(struck.Take(total - 1), b => Assert.True(b.IsAlive));
        Assert.False(struck[^1].IsAlive);
        // The count starts over after a break, so the next series needs the full number of hits
        // again.
        Assert.Equal(0, fx.count);
        Assert.Equal(50, l.Gui.TotalPoints);
        Assert.Equal(1, l.Named("BuildingExplosion"));
        Assert.Equal(1, l.Named("BuildingDebris"));
        Assert.Equal(new Vector3(400, 5, 400), struck[0].Transform.Position);
    }

    [Fact]
    public void A_hand_hit_completing_on_an_enemy_scores_fifty_and_leaves_building_debris()
    {
        using var l = new Level();
        var fx = l.Striker(own: 1);
        var enemy = l.Thing("Enemy", new Vector3(2));
        // A tank is worth 30 when the ground hit breaks it, so a total of 50 shows that a counted
        // hit pays the flat amount and ignores the enemy's own value.
        Enemy(enemy, tank: true);
        GameManagerScript.is_attack = true;
        fx.Contact(enemy);
        l.Shake();
        Assert.False(enemy.IsAlive);
        Assert.Equal(50, l.Gui.TotalPoints);
        Assert.Equal(1, l.Named("BuildingDebris"));
    }

    /// <summary>
    /// The Enemy row scores 0 because this target has no AIMovement to say what it is worth; the
    /// next test adds one.
    /// </summary>
    [Theory]
    [InlineData("Building", 1, 1, 0, 50)]
    [InlineData("SmallBuilding", 0, 0, 1, 50)]
    [InlineData("Enemy", 0, 0, 0, 0)]
    public void The_ground_hit_breaks_at_once(string tag, int explosions, int debris, int smallDebris, int points)
    {
        using var l = new Level();
        var fx = l.Striker(ground: true);
        var o = l.Thing(tag);
        GameManagerScript.is_attack = false; // the ground hit does not need it
        fx.Contact(o);
        // One step is enough: the ground hit has no shake to wait for, unlike a counted hit.
        l.Game.Step();
        Assert.False(o.IsAlive);
        Assert.Equal(explosions, l.Named("BuildingExplosion"));
        if (explosions > 0)
        {
            // Flash, fireball, smoke and sparks are in the air.
            var systems = new List<ParticleSystem>();
            l.Game.Runtime.Scenes.FindObjectsOfType(systems);
            Assert.True(systems.Sum(p => p.ParticleCount) >= 20, $"{systems.Sum(p => p.ParticleCount)} particles");
        }
        Assert.Equal(debris, l.Named("BuildingDebris"));
        Assert.Equal(smallDebris, l.Named("SmallBuildingDebris"));
        Assert.Equal(points, l.Gui.TotalPoints);
    }

    [Fact]
    public void Enemies_broken_by_the_ground_hit_or_a_special_give_their_own_points()
    {
        using var l = new Level();
        var ground = l.Striker(ground: true);
        var special = l.Striker();
        var a = l.Thing("Enemy");
        var b = l.Thing("Enemy");
        Enemy(a, tank: true);
        Enemy(b, tank: false);
        ground.Contact(a);
        special.destroybuildingforspecielattack(b);
        l.Game.Step();
        // 30 for the tank through the ground hit and 25 for the police car through the special, 55
        // in all.
        Assert.Equal(30 + 25, l.Gui.TotalPoints);
        // The special leaves an explosion and building debris for an enemy too; the ground hit neither.
        Assert.Equal(1, l.Named("BuildingExplosion"));
        Assert.Equal(1, l.Named("BuildingDebris"));
        // Log lines are matched as whole strings, so the dots and spacing in the game's messages
        // must stay as they are.
        Assert.Contains("..................2...............", l.Game.Runtime.Log.Lines);
        Assert.Contains("collision deduction", l.Game.Runtime.Log.Lines);
    }

    [Fact]
    public void The_special_break_ignores_other_tags_and_things_already_on_their_way_out()
    {
        using var l = new Level();
        var fx = l.Striker();
        // Differs from the next target only in the case of its tag, and must survive.
        var wall = l.Thing("building");
        var b = l.Thing("Building");
        fx.destroybuildingforspecielattack(wall);
        fx.destroybuildingforspecielattack(b);
        // The object has not yet left the scene at this point, so the second call must notice the
        // pending removal; otherwise the points would reach 100 and the debris 2.
        fx.destroybuildingforspecielattack(b); // removed earlier in the same frame
        l.Game.Step();
        Assert.True(wall.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Equal(50, l.Gui.TotalPoints);
        Assert.Equal(1, l.Named("BuildingDebris"));
        Assert.Equal(0, l.Game.Errors);
    }

    [Fact]
    public void A_struck_object_gone_before_the_last_step_counts_but_breaks_nothing_until_the_next_hit()
    {
        using var l = new Level();
        var fx = l.Striker(own: 1);
        GameManagerScript.is_attack = true;
        var gone = l.Thing("Building");
        fx.Contact(gone);
        // Destroyed after the contact but before its shake ends, so the hit finishes with no
        // object left to break.
        Component.Destroy(gone);
        l.Shake();
        // The hit stays counted although it reached the limit of 1: only a real break clears the
        // count. The next hit on a living object then breaks it and brings the count back to 0.
        Assert.Equal(1, fx.count);
        Assert.Equal(0, l.Gui.TotalPoints);
        var next = l.Thing("Building");
        fx.Contact(next);
        l.Shake();
        Assert.False(next.IsAlive);
        Assert.Equal(50, l.Gui.TotalPoints);
        Assert.Equal(0, fx.count);
        Assert.Equal(0, l.Game.Errors);
    }

    [Fact]
    public void The_hit_shake_finishes_on_real_time_while_the_game_is_all_but_paused()
    {
        using var l = new Level();
        var fx = l.Striker(own: 1);
        GameManagerScript.is_attack = true;
        var b = l.Thing("Building");
        // At this scale the 0.25 s of Shake is only 0.000025 s of game time, so a 0.15 s shake run
        // on scaled time would never finish here.
        Time.TimeScale = 0.0001f;
        fx.Contact(b);
        l.Shake();
        Assert.False(b.IsAlive);
        Assert.Equal(50, l.Gui.TotalPoints);
    }

    [Fact]
    public void A_helicopter_is_torn_in_two_held_in_the_hands_and_dropped()
    {
        using var l = new Level();
        var monster = l.Gui.players[1]!;
        // Uses the monster's own striker, not a test one, because the torn halves go to the hands
        // held by the monster's HeliGrip.
        var fx = monster.GetComponentInChildren<collisionEffects>()!;
        var heli = l.Thing("heli", new Vector3(3));
        var building = l.Thing("Building");
        GameManagerScript.is_attack = false;
        fx.Contact(heli);
        // Nothing merges the two: each contact brings its own explosion, sound, 40 points and pair
        // of halves, hence 80 points and two pieces in each hand below.
        fx.Contact(heli); // a second contact within 0.7 s: a second break-up
        Assert.Equal(2, l.Named("ElectricExplosion"));
        Assert.Equal(2, l.Game.Audio.Count("helidestroy"));
        // 0.6 s and then 0.8 s in total fall on either side of the 0.7 s at which the helicopter
        // is switched off.
        l.Game.StepSeconds(0.6f);
        Assert.True(heli.ActiveSelf);
        l.Game.StepSeconds(0.2f);
        Assert.False(heli.ActiveSelf);
        Assert.Equal(80, l.Gui.TotalPoints);
        Assert.Contains("here is something to generating a thing ", l.Game.Runtime.Log.Lines);
        var grip = monster.GetComponent<HeliGrip>()!;
        Assert.Equal(2, grip.left!.ChildCount);
        Assert.Equal(2, grip.right!.ChildCount);
        l.Game.StepSeconds(2.0f);
        Assert.Equal(0, grip.left.ChildCount);
        Assert.Equal(0, grip.right.ChildCount);
        // The dropped halves leave the hands but still exist in the scene, one left part for each
        // break-up.
        Assert.Equal(2, l.Named("leftpart"));
        Assert.True(building.IsAlive);
    }

    [Fact]
    public void The_helicopter_break_up_stands_still_while_the_game_is_all_but_paused()
    {
        using var l = new Level();
        var fx = l.Striker(heliOnly: true);
        var heli = l.Thing("heli", new Vector3(3));
        var b = l.Thing("Building");
        GameManagerScript.is_attack = true;
        fx.Contact(b);
        l.Shake();
        // A helicopter-only striker ignores the building even during an attack: nothing counted,
        // mesh unchanged.
        Assert.Equal(0, fx.count);
        Assert.Same(Mesh.Box, b.GetComponent<MeshRenderer>()!.Mesh);
        Time.TimeScale = 0.0001f;
        fx.Contact(heli);
        // Two seconds at this scale are 0.0002 s of game time, far short of 0.7, so the break-up
        // must still be waiting. It runs on scaled time, unlike the hit shake.
        l.Game.StepSeconds(2f);
        Assert.True(heli.ActiveSelf);
        Time.TimeScale = 1f;
        l.Game.StepSeconds(0.8f);
        Assert.False(heli.ActiveSelf);
        Assert.Equal(40, l.Gui.TotalPoints);
    }

    [Fact]
    public void A_punch_through_real_input_breaks_a_building_after_five_hits()
    {
        using var l = new Level();
        var monster = l.Gui.players[1]!;
        // The target is 6 wide, so with its centre 5.5 ahead its near face is about 2.5 from the
        // monster when that faces along an axis. At a height of 8, a centre at Y 4 stands it on
        // the ground.
        var pos = monster.Transform.Position + monster.Transform.Forward * 5.5f;
        var b = new GameObject("Target") { Tag = "Building" };
        b.Transform.Position = new Vector3(pos.X, 4, pos.Z);
        b.Transform.LocalScale = new Vector3(6, 8, 6);
        b.AddComponent<MeshRenderer>().Mesh = Mesh.Box;
        b.AddComponent<BoxCollider>();
        l.Game.Step(2);
        var punch = l.Game.Button("PunchButton1");
        // Allows up to 12 punches for the five hits needed, as a punch may not connect, and stops
        // early once the building is gone.
        for (int i = 0; i < 12 && b.IsAlive; i++)
        {
            l.Game.RunUntil(() => punch.IsActiveAndEnabled, 400, "punch button back");
            l.Game.Click(punch);
            l.Game.StepSeconds(0.3f);
        }
        // The building falls only when the last hit's shake has run out, which can be after the
        // loop ends.
        l.Game.RunUntil(() => !b.IsAlive, 600, "building broken");
        // At least 50, not exactly: real punches may also strike other things in the level.
        Assert.True(l.Gui.TotalPoints >= 50);
        var debris = l.Game.Find<DebrisWorld>();
        Assert.True(debris.PieceCount > 0);
    }
}
