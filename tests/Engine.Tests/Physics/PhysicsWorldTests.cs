/*
 * Checks the physics world through small scenes: triggers, fast movers, layers, rays, gravity,
 * ground height, allocations and the settings a scene brings. Box builds body-less colliders, and
 * ContactLog or ContactCounter is added to an object to record what it is told. Most tests move
 * things, step the game and read that record. Where a single physics step matters, the test calls
 * Step and DispatchContacts on the world itself, in that order, because the callbacks go out in
 * the second call.
 */
using Megastomp.Engine.Physics;

namespace Megastomp.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// Trigger and solid contacts go into one list, so their order can be compared. Trigger entries
    /// carry the name of the other collider, hit and unhit the name of the object the collision is
    /// reported for.
    /// </summary>
    sealed class ContactLog : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);
        protected internal override void OnTriggerStay(Collider other) => Events.Add("stay:" + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);
        protected internal override void OnCollisionEnter(Collision c) => Events.Add("hit:" + c.GameObject.Name);
        protected internal override void OnCollisionExit(Collision c) => Events.Add("unhit:" + c.GameObject.Name);
    }

    /// <summary>
    /// Counts instead of logging: ContactLog builds a new string for each call, which would spoil
    /// the allocation test it is used in.
    /// </summary>
    sealed class ContactCounter : Component
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    static GameObject Box(string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return go;
    }

    [Fact]
    public void Trigger_reports_enter_stay_and_exit_for_a_kinematic_mover()
    {
        using var game = new TestGame();
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var mover = new GameObject("mover");
        mover.Transform.Position = new Vector3(-10, 0, 0);
        mover.AddComponent<SphereCollider>().Radius = 0.5f;
        mover.AddComponent<Rigidbody>().IsKinematic = true;

        // The mover ends at x -9.5 and the zone begins at -2, so nothing may be reported yet.
        game.Step(3);
        Assert.Empty(log.Events);
        mover.Transform.Position = Vector3.Zero;
        game.Step(3);
        Assert.Equal("enter:mover", log.Events[0]);
        Assert.Contains("stay:mover", log.Events);
        mover.Transform.Position = new Vector3(10, 0, 0);
        game.Step(3);
        // Stay may come any number of times, but enter and exit must come once for the whole
        // visit.
        Assert.Equal(1, log.Events.Count(e => e == "exit:mover"));
        Assert.Equal(1, log.Events.Count(e => e == "enter:mover"));
    }

    [Fact]
    public void Static_trigger_touching_a_static_building_reports_both_sides()
    {
        // The ground-hit effect is a trigger without a body, dropped next to static buildings.
        using var game = new TestGame();
        // Its near side is at x 1 and the effect reaches 2 from the origin, so they overlap
        // without either having a body.
        var building = Box("building", new Vector3(3, 0, 0), new Vector3(4, 10, 4));
        var seen = building.AddComponent<ContactLog>();
        var effect = new GameObject("effect");
        effect.AddComponent<SphereCollider>().Radius = 2f;
        effect.GetComponent<SphereCollider>()!.IsTrigger = true;
        var own = effect.AddComponent<ContactLog>();
        game.Step(2);
        Assert.Contains("enter:building", own.Events);
        Assert.Contains("enter:effect", seen.Events);
    }

    [Fact]
    public void A_fast_small_body_does_not_tunnel_through_a_thin_wall()
    {
        using var game = new TestGame();
        var wall = Box("wall", new Vector3(0, 0, 10), new Vector3(10, 10, 0.2f));
        var wallLog = wall.AddComponent<ContactLog>();
        var bullet = new GameObject("bullet");
        bullet.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = bullet.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Stepping from 0 to 8 to 16 would jump clean over the wall at 9.9 to 10.1, so only a
        // sweep can find it.
        rb.Velocity = new Vector3(0, 0, 400); // 8 units per physics step
        var hits = bullet.AddComponent<ContactLog>();
        game.Step(6);
        Assert.Contains("hit:wall", hits.Events);
        Assert.Contains("hit:bullet", wallLog.Events);
        Assert.True(bullet.Transform.Position.Z < 10f, $"bullet went through to z={bullet.Transform.Position.Z}");
    }

    [Fact]
    public void A_fast_trigger_moved_by_code_still_reports_what_it_passed()
    {
        using var game = new TestGame();
        var target = Box("target", new Vector3(0, 0, 5), new Vector3(2, 2, 0.5f));
        var shot = new GameObject("shot");
        var col = shot.AddComponent<SphereCollider>();
        col.Radius = 0.2f;
        col.IsTrigger = true;
        var log = shot.AddComponent<ContactLog>();
        // Gives the world a known last position at the origin, from which the jump below can be
        // swept.
        game.Step(3);
        shot.Transform.Position = new Vector3(0, 0, 10); // one jump across the target
        game.Step(2);
        Assert.Contains("enter:target", log.Events);
    }

    [Fact]
    public void Layer_matrix_and_removal_silence_contacts()
    {
        using var game = new TestGame();
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        // The zone stays on the default layer 0, so the pair (0, 10) decides whether these two
        // touch.
        var a = new GameObject("a") { Layer = 10 };
        a.AddComponent<SphereCollider>();
        a.AddComponent<Rigidbody>().IsKinematic = true;
        game.Runtime.Physics.IgnoreLayerCollision(0, 10);
        game.Step(2);
        Assert.Empty(log.Events);
        // False switches the pair on again. Nothing has moved, yet the overlap that was there all
        // along must now be reported as an enter.
        game.Runtime.Physics.IgnoreLayerCollision(0, 10, false);
        game.Step(2);
        Assert.Contains("enter:a", log.Events);
        // Emptied so that the last check sees just what comes after the deactivation, an exit
        // included.
        log.Events.Clear();
        a.SetActive(false);
        game.Step(2);
        Assert.Empty(log.Events); // gone without an exit call, and nothing dispatched into it
    }

    [Fact]
    public void Raycast_finds_the_nearest_matching_collider_and_respects_masks()
    {
        using var game = new TestGame();
        var near = Box("near", new Vector3(0, 0, 20), new Vector3(2, 2, 2));
        Box("far", new Vector3(0, 0, 60), new Vector3(2, 2, 2));
        var ghost = Box("ghost", new Vector3(0, 0, 10), new Vector3(2, 2, 2), trigger: true);
        near.Layer = 8;
        game.Step(1);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var w = game.Runtime.Physics;
        // The first flag lets triggers be hit: with false the ray passes the ghost at z 10, with
        // true below it stops there.
        Assert.True(w.Raycast(ray, 100f, ~0, false, false, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        // Measured to the surface: the box is centred at 20 and is 2 deep, so its face is at 19.
        Assert.Equal(19f, hit.Distance, 3);
        Assert.True(w.Raycast(ray, 100f, ~0, true, false, out hit));
        Assert.Equal(ghost.Name, hit.Collider.Name);
        // The mask leaves out layer 8 and with it the near box. An endless ray is allowed.
        Assert.True(w.Raycast(ray, float.PositiveInfinity, ~(1 << 8), false, false, out hit));
        Assert.Equal("far", hit.Collider.Name);
        // Near is masked, the ghost is a trigger, and the far box begins at 59, beyond the 15
        // units.
        Assert.False(w.Raycast(ray, 15f, ~(1 << 8), false, false, out _));
    }

    [Fact]
    public void Gravity_and_constraints_integrate_a_plain_body_onto_the_ground()
    {
        using var game = new TestGame();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(0, 5, 0);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<Rigidbody>();
        rb.Velocity = new Vector3(3, 0, 0);
        // Holds X at 0 against the launch speed of 3, which would otherwise carry the crate
        // sideways while it falls.
        rb.Constraints = RigidbodyConstraints.FreezePositionX;
        game.Step(120);
        Assert.Equal(0f, crate.Transform.Position.X, 3);
        // The default box is one unit high, so its centre rests at 0.5 above the ground's top at
        // 0.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Steady_state_steps_allocate_nothing()
    {
        using var game = new TestGame();
        for (int i = 0; i < 50; i++) Box("b" + i, new Vector3(i * 12, 5, 0), new Vector3(8, 10, 8));
        var zone = new GameObject("hand");
        var s = zone.AddComponent<SphereCollider>();
        s.IsTrigger = true;
        s.Radius = 3;
        zone.AddComponent<Rigidbody>().IsKinematic = true;
        var count = zone.AddComponent<ContactCounter>();
        // Bullets flying off over open ground keep entering cells nothing has used before.
        for (int i = 0; i < 20; i++)
        {
            var shot = new GameObject("shot" + i);
            shot.AddComponent<SphereCollider>().Radius = 0.1f;
            var rb = shot.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(MathF.Cos(i) * 150f, 0, MathF.Sin(i) * 150f);
        }
        float x = 0;
        // Warm-up: lists and buffers grow to their working size here, so that their growth isn't
        // counted in the measured loop.
        for (int i = 0; i < 200; i++) { x += 0.5f; zone.Transform.Position = new Vector3(x % 600, 5, 0); game.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var w = game.Runtime.Physics;
        // Leaves out the rest of the frame and measures only the physics and its callbacks.
        for (int i = 0; i < 200; i++) { x += 0.5f; zone.Transform.Position = new Vector3(x % 600, 5, 0); w.Step(0.02f); w.DispatchContacts(); }
        long after = GC.GetAllocatedBytesForCurrentThread();
        // One object of 24 bytes per step would already make 4800, so the limit catches any steady
        // allocation but forgives a rare one.
        Assert.True(after - before < 2_000, $"{after - before} bytes allocated in 200 steps");
        // Proves that the loops did real work: the hand passes a box every 12 units over a way of
        // 200.
        Assert.True(count.Enters > 10);
    }

    [Fact]
    public void Ground_height_catches_falling_bodies_without_a_ground_collider()
    {
        using var game = new TestGame();
        game.Runtime.Physics.GroundHeight = 0f;
        var half = new GameObject("half");
        half.Transform.Position = new Vector3(0, 8, 0);
        half.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        var rb = half.AddComponent<Rigidbody>();
        rb.Velocity = new Vector3(5, 0, 0);
        game.Step(180);
        // The box is 1 high, so it rests with its centre half a unit above the ground height.
        Assert.Equal(0.5f, half.Transform.Position.Y, 2);
        // The sideways speed of 5 has to be gone too, so this height must brake a body as well as
        // hold it.
        Assert.True(rb.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void Each_scene_brings_its_own_physics_settings_and_none_of_the_last_ones()
    {
        using var game = new TestGame();
        var w = game.Runtime.Physics;
        game.LoadScene(s =>
        {
            s.Physics.GroundHeight = 0f;
            s.Physics.IgnoredLayerPairs.Add((0, 10));
            // Written in full because plain Physics would mean the namespace of these tests.
            // Called while the scene is being built, it must still count for that scene after the
            // load.
            Megastomp.Engine.Physics.Physics.IgnoreLayerCollision(10, 10); // said by the builder: the new scene's rule
        }, 90, "level");
        Assert.Equal(0f, w.GroundHeight);
        Assert.False(w.LayersCollide(0, 10));
        Assert.False(w.LayersCollide(10, 10));
        w.IgnoreLayerCollision(3, 4); // set at run time by the level
        w.Gravity = Vector3.Zero;
        // The builder sets nothing, so what holds afterwards are the defaults. The rules of the
        // level must be gone, whether they came from its settings, its builder or a call at run
        // time.
        game.LoadScene(_ => { }, 91, "menu");
        Assert.Null(w.GroundHeight);
        Assert.True(w.LayersCollide(0, 10));
        Assert.True(w.LayersCollide(3, 4));
        Assert.True(w.LayersCollide(10, 10));
        Assert.Equal(-9.81f, w.Gravity.Y);
    }
}
