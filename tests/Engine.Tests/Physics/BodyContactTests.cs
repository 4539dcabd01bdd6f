/*
 * Launches bodies at walls, moving capsules and the ground, and checks what the physics reports
 * and where things come to rest. Wall, Bullet and Capsule build the scene objects, and Hits, added
 * to either side of a contact, writes down the enter and exit calls it gets. A test steps the game
 * and then compares that log, the positions and the velocities. The last step of a test is often
 * too late to see the impact itself, so Hits also keeps a snapshot of the first one.
 */
using Megastomp.Engine.Physics;

namespace Megastomp.Engine.Tests.Physics;

/// <summary>Free bodies launched with a velocity: sweeps, contacts and their reports, bounce and roll.</summary>
public class BodyContactTests
{
    sealed class Hits : Component
    {
        public readonly List<string> Events = new();
        public readonly List<Collision> Seen = new();
        /// <summary>
        /// Both positions are copied at the first enter, since the two objects may have moved on by
        /// the time the test looks.
        /// </summary>
        public Vector3 PositionAtEnter, OtherAtEnter;
        public int ThreadAtEnter;
        protected internal override void OnCollisionEnter(Collision c)
        {
            // The first name is the object the collision is reported for, the second the one
            // holding the touched collider. They differ when the collider sits on a child, as in
            // "enemy/hull".
            Events.Add($"enter:{c.GameObject.Name}/{c.Collider.GameObject.Name}");
            // Must run before Seen.Add, because an empty Seen is what marks the first contact.
            if (Seen.Count == 0) { PositionAtEnter = Transform.Position; OtherAtEnter = c.Transform.Position; ThreadAtEnter = Environment.CurrentManagedThreadId; }
            Seen.Add(c);
        }
        protected internal override void OnCollisionExit(Collision c) => Events.Add($"exit:{c.GameObject.Name}/{c.Collider.GameObject.Name}");
    }

    /// <summary>
    /// Has no Rigidbody, so it is static until a test adds one. Size is the full extent: 0.05 at z
    /// 12.5 fills 12.475 to 12.525.
    /// </summary>
    static GameObject Wall(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// Without gravity by default, so the flight is a straight line and the meeting point can be
    /// worked out by hand.
    /// </summary>
    static (GameObject go, Rigidbody rb, Hits hits) Bullet(Vector3 at, Vector3 velocity, float radius = 0.08f, bool gravity = false)
    {
        var go = new GameObject("bullet");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        rb.Velocity = velocity;
        return (go, rb, go.AddComponent<Hits>());
    }

    /// <summary>A body like the monster's: a kinematic root with a capsule, moved by code every frame.</summary>
    sealed class Walker : Component
    {
        /// <summary>
        /// Read at each fixed step, so a test can change it midway and set a standing capsule
        /// walking.
        /// </summary>
        public Vector3 Velocity;
        protected internal override void FixedUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }

    static GameObject Capsule(Vector3 at, Vector3 velocity)
    {
        var go = new GameObject("monster");
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic, so the capsule goes where Walker puts it and a bullet doesn't push it out of
        // the line of fire.
        rb.IsKinematic = true;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.6f;
        c.Height = 4f;
        go.AddComponent<Walker>().Velocity = velocity;
        return go;
    }

    /// <summary>
    /// With 0.02 seconds to a step the slowest bullet covers 1.2 units and the fastest 28, while
    /// the wall is 0.05 thick. Checking just the end points of a step would miss it.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(250f)]
    [InlineData(800f)]
    [InlineData(1400f)] // 28 units per step, near the sweep limit
    public void A_bullet_stops_at_a_thin_wall_at_any_game_speed(float speed)
    {
        using var game = new TestGame();
        Wall("wall", new Vector3(0, 0, 12.5f), new Vector3(10, 10, 0.05f));
        // From 250 upwards, one step can span both walls. This one shows that the sweep picks the
        // nearest and ends there.
        Wall("behind", new Vector3(0, 0, 14f), new Vector3(10, 10, 0.05f));
        var (bullet, rb, hits) = Bullet(Vector3.Zero, new Vector3(0, 0, speed));
        game.Step(30);
        Assert.Equal("enter:wall/wall", hits.Events[0]);
        Assert.DoesNotContain(hits.Events, e => e.Contains("behind"));
        // Contact is at 12.475 less the radius of 0.08, so the centre should rest near 12.395.
        Assert.InRange(bullet.Transform.Position.Z, 12f, 12.5f);
        Assert.True(rb.Velocity.Z <= 0f); // nothing left going into the wall
    }

    [Theory]
    [InlineData(300f, 15f, 0f)]   // the capsule walks across the line of fire
    [InlineData(800f, -15f, 0f)]
    [InlineData(1400f, 20f, 0f)]
    [InlineData(1200f, 0f, -12f)] // ... or charges the shooter
    [InlineData(600f, 0f, 12f)]   // ... or walks away
    public void A_bullet_hits_a_moving_capsule_instead_of_passing_through(float speed, float vx, float vz)
    {
        using var game = new TestGame();
        // Placed so that it stands in the line of fire when the bullet gets there.
        float arrival = 20f / speed;
        // Starts the capsule back along its own path. At speed 300 the bullet needs 0.067 seconds
        // for 20 units, so with vx 15 the capsule starts at x -1 and is at 0 on time; at 1200 with
        // vz -12 it starts at z 20.2.
        var monster = Capsule(new Vector3(-vx * arrival, 0, 20f - vz * arrival), new Vector3(vx, 0, vz));
        var seen = monster.AddComponent<Hits>();
        var (bullet, _, hits) = Bullet(Vector3.Zero, new Vector3(0, 0, speed));
        game.Step(20);
        // Exits are left out, as the capsule may walk away from the bullet afterwards. What counts
        // is exactly one enter.
        Assert.Equal(["enter:monster/monster"], hits.Events.Where(e => e.StartsWith("enter")).ToList());
        Assert.Contains("enter:bullet/bullet", seen.Events);
        // Stopped on the near side of the capsule, not beyond it.
        Assert.True(hits.PositionAtEnter.Z < hits.OtherAtEnter.Z - 0.3f, $"bullet at {hits.PositionAtEnter}, monster at {hits.OtherAtEnter}");
        Assert.True(bullet.Transform.Position.Z < monster.Transform.Position.Z);
    }

    [Fact]
    public void Contacts_report_the_other_body_object_and_the_touched_collider_in_enter_exit_order_after_the_step()
    {
        using var game = new TestGame();
        // An enemy body whose collider sits on a child part.
        var enemy = new GameObject("enemy");
        enemy.Transform.Position = new Vector3(0, 0, 10);
        enemy.AddComponent<Rigidbody>().IsKinematic = true;
        var hull = new GameObject("hull", enemy.Transform);
        // The near face is at 10 - 1.5 = 8.5, so a bullet of radius 0.1 meets it with its centre
        // at 8.4.
        hull.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 3);
        var enemyHits = enemy.AddComponent<Hits>();
        var (bullet, rb, hits) = Bullet(new Vector3(0, 0, 0), new Vector3(0, 0, 200f), radius: 0.1f);
        int thread = Environment.CurrentManagedThreadId;

        game.Step(10);
        Assert.Equal("enter:enemy/hull", hits.Events[0]);
        Assert.Equal("enter:bullet/bullet", enemyHits.Events[0]);
        // Reported after the step: the bullet already stands where it met the hull.
        Assert.InRange(hits.PositionAtEnter.Z, 8.3f, 8.5f);
        // Callbacks touch game objects, so they have to arrive on the thread that steps the game.
        Assert.Equal(thread, hits.ThreadAtEnter);
        var c = hits.Seen[0];
        // The normal points from the hull back at the bullet, against its flight along +Z. The 3
        // is the number of decimals compared.
        Assert.Equal(-1f, c.Normal.Z, 3);
        Assert.True(c.RelativeVelocity.Z > 150f); // the speed of the impact, before it was stopped

        // It sits against the hull while pressed, then leaves: one exit, after the enter.
        rb.Velocity = new Vector3(0, 0, -20f);
        game.Step(10);
        // Comparing the whole list also rules out a second enter while the bullet was resting
        // against the hull.
        Assert.Equal(["enter:enemy/hull", "exit:enemy/hull"], hits.Events);
        Assert.Equal(["enter:bullet/bullet", "exit:bullet/bullet"], enemyHits.Events);
    }

    [Fact]
    public void A_bouncy_ball_bounces_then_rolls_on_while_a_box_slides_to_a_stop()
    {
        using var game = new TestGame();
        Wall("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var (ball, ballRb, _) = Bullet(new Vector3(0, 3, 0), Vector3.Zero, radius: 0.25f, gravity: true);
        // If this is the share of speed kept, the ball rises 0.36 of its 2.75 unit drop, about 1
        // unit. The check below asks for half of that.
        ball.GetComponent<SphereCollider>()!.Bounciness = 0.6f;
        float lowest = float.MaxValue, risen = 0f;
        bool falling = true;
        for (int i = 0; i < 90; i++)
        {
            game.Step();
            float y = ball.Transform.Position.Y;
            // The first frame with upward speed marks the bounce. The height is sampled then, so
            // it may already lie a little above the true lowest point, which only makes the
            // measured rise smaller.
            if (falling && ballRb.Velocity.Y > 0) { falling = false; lowest = y; }
            if (!falling) risen = MathF.Max(risen, y - lowest);
        }
        Assert.True(risen > 0.5f, $"rose {risen} after the first bounce");

        var box = new GameObject("box");
        // Half its height above the ground, so it starts at rest on it, and 20 units to the side,
        // so ball and box never meet.
        box.Transform.Position = new Vector3(0, 0.25f, 20);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var boxRb = box.AddComponent<Rigidbody>();
        // Replaces the whole velocity, so whatever was left of the bouncing is gone and the ball
        // starts level.
        ballRb.Velocity = new Vector3(8, 0, 0);
        boxRb.Velocity = new Vector3(8, 0, 0);
        game.Step(120); // two seconds
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(ballRb.Velocity.X > 4f, $"ball at {ballRb.Velocity.X} m/s");
        // Rolling without slipping gives speed divided by radius: at 4 units per second and radius
        // 0.25 that is 16 radians per second, negative about Z for motion along +X.
        Assert.True(ballRb.AngularVelocity.Z < -10f, "a rolling ball spins with its motion");
        Assert.True(boxRb.Velocity.X < 0.5f, $"box still sliding at {boxRb.Velocity.X} m/s");
    }

    [Fact]
    public void Only_colliders_that_moved_are_synced_by_a_step()
    {
        using var game = new TestGame();
        // 25 columns by 20 rows, 12 units apart; the second i / 25 is an integer division and
        // gives the row.
        for (int i = 0; i < 500; i++) Wall("b" + i, new Vector3(i % 25 * 12, 5, i / 25 * 12), new Vector3(8, 10, 8));
        var (bullet, _, _) = Bullet(new Vector3(-50, 5, -50), new Vector3(1, 0, 0));
        var w = game.Runtime.Physics;
        game.Step(5);
        // Steps the world directly, so the counter describes exactly this one step. The frames
        // before it let the new colliders settle in; only the bullet still moves.
        w.Step(Clock.FixedStep);
        Assert.Equal(1, w.SyncedLastStep);
        game.Runtime.Scenes.Active.Roots.First(r => r.Name == "b3").Transform.Position += Vector3.UnitY; // moved by code
        w.Step(Clock.FixedStep);
        Assert.Equal(2, w.SyncedLastStep);
        _ = bullet;
    }

    [Fact]
    public void A_collider_moved_under_a_body_becomes_part_of_it_and_static_rays_skip_bodies()
    {
        using var game = new TestGame();
        var crate = Wall("crate", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        var wall = Wall("wall", new Vector3(0, 0, 20), new Vector3(4, 4, 1));
        var w = game.Runtime.Physics;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(w.RaycastStatic(ray, 100f, ~0, out var hit));
        Assert.Equal("crate", hit.Collider.Name);

        var carrier = new GameObject("carrier");
        carrier.AddComponent<Rigidbody>().IsKinematic = true;
        // No step runs between this and the rays, so the change of owner has to be seen at once:
        // the static ray passes the crate, the plain one doesn't.
        crate.Transform.SetParent(carrier.Transform);
        Assert.True(w.RaycastStatic(ray, 100f, ~0, out hit));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.True(w.Raycast(ray, 100f, ~0, out hit));
        Assert.Equal("crate", hit.Collider.Name);

        // Rays see a collider where it stands now, not where the last step left it.
        carrier.Transform.Position = new Vector3(0, 0, 30);
        // The carrier was at the origin, so the crate rides along from z 10 to z 40 and now stands
        // behind the wall.
        Assert.True(w.Raycast(ray, 100f, ~0, out hit));
        Assert.Equal("wall", hit.Collider.Name);
        _ = wall;
    }

    [Fact]
    public void Two_bodies_resting_against_each_other_stay_in_contact_until_one_moves_away()
    {
        using var game = new TestGame();
        var monster = Capsule(new Vector3(0, 0, 0), Vector3.Zero);
        var car = new GameObject("car");
        // The car's near side is at x 0.4 and the capsule reaches 0.6, so they overlap by 0.2 from
        // the start.
        car.Transform.Position = new Vector3(1.4f, 1f, 0);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
        var hits = car.AddComponent<Hits>();
        game.Step(120); // neither moves: one enter and no exit
        Assert.Equal(["enter:monster/monster"], hits.Events);
        monster.GetComponent<Walker>()!.Velocity = new Vector3(-5, 0, 0);
        // Half a second at 5 units per second is 2.5 units, far more than the overlap.
        game.Step(30);
        Assert.Equal(["enter:monster/monster", "exit:monster/monster"], hits.Events);
    }

    [Fact]
    public void Solid_contacts_need_a_body_on_one_side()
    {
        using var game = new TestGame();
        var a = Wall("a", Vector3.Zero, new Vector3(4, 4, 4));
        var b = Wall("b", new Vector3(1, 0, 0), new Vector3(4, 4, 4)); // two buildings overlapping
        var seen = a.AddComponent<Hits>();
        game.Step(5);
        b.Transform.Position += new Vector3(0.5f, 0, 0); // moved by code, still no body
        game.Step(5);
        Assert.Empty(seen.Events);
        // Looks at the world's own count too, so a pair that is tracked but not reported would
        // also fail.
        Assert.Equal(0, game.Runtime.Physics.ContactCount);
        var crate = Wall("crate", new Vector3(-1, 0, 0), Vector3.One);
        crate.AddComponent<Rigidbody>().IsKinematic = true; // a body, even one standing still, touches them
        game.Step();
        Assert.Equal(["enter:crate/crate"], seen.Events);
    }
}
