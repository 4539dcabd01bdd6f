/*
 * Times engine operations with a stopwatch and prints a line of text per measurement. Run calls
 * the measures in turn on the calling thread, and the value LevelLoad returns becomes its result.
 * Scheduler, PhysicsStep, GridMoves and BigScene create their own Runtime before the GameObjects,
 * which are handed no reference to it, while LevelLoad drives a whole GameHost. Set-up and warm-up
 * stay outside the stopwatch, and the random generators have fixed seeds, so the layouts repeat
 * from run to run.
 */
using System.Diagnostics;
using Megastomp.Engine;
using Megastomp.Engine.Physics;

namespace Megastomp.Bench;

/// <summary>
/// Plain stopwatch measures of engine seams that must scale: the scheduler, the physics step with a
/// city of static colliders, grid moves in a crowded cell, and building and tearing down a big scene.
/// </summary>
public static class EngineMeasures
{
    /// <summary>
    /// Has no behaviour of its own; Scheduler needs a component to call Invoke and CancelInvoke on.
    /// </summary>
    sealed class Owner : Component { }

    public static int Run()
    {
        // The backlog grows tenfold from call to call, so a cost that depends on the number of
        // pending calls shows up as growth between the printed lines.
        Scheduler(1_000);
        Scheduler(10_000);
        Scheduler(100_000);
        PhysicsStep(8_000, 10, 0);
        // The same 2,000 statics and 200 movers run with and then without bullets, so the
        // difference between the two lines is the bullets' share.
        PhysicsStep(2_000, 200, 100);
        PhysicsStep(2_000, 200, 0);
        PhysicsStep(8_000, 800, 300);
        GridMoves(5_000);
        BigScene(40_000);
        LevelPhysics.Run();
        return LevelLoad();
    }

    /// <summary>The level loaded in the background from the menu: how many frames, and the longest one.</summary>
    static int LevelLoad()
    {
        var dataDir = Directory.CreateTempSubdirectory("megastomp-bench-").FullName;
        try
        {
            var parse = Megastomp.Game.LaunchOptions.Parse(["--headless", "--scene", "mainmenu", "--data-dir", dataDir, "--mute"]);
            var host = new Megastomp.Game.GameHost(parse.Options!);
            host.Start();
            for (int i = 0; i < 30; i++) host.Frame(Runtime.HeadlessFrame);
            var rt = host.Runtime;
            for (int round = 0; round < 3; round++)
            {
                var op = rt.Scenes.LoadAsync(2);
                // Holding activation back lets the loop below end with the level built but not yet
                // shown, so the frame that swaps it in can be timed by itself.
                op.AllowSceneActivation = false;
                var frames = new List<double>();
                var sw = new Stopwatch();
                while (op.IsBuilding || op.Progress < 0.9f)
                {
                    sw.Restart();
                    host.Frame(Runtime.HeadlessFrame);
                    frames.Add(sw.Elapsed.TotalMilliseconds);
                }
                op.AllowSceneActivation = true;
                sw.Restart();
                host.Frame(Runtime.HeadlessFrame);
                double swap = sw.Elapsed.TotalMilliseconds;
                Console.WriteLine($"level built in the background: {frames.Count} frames, longest {frames.Max():0.0} ms, total {frames.Sum():0.0} ms; swap-in frame {swap:0.0} ms");
                // Leaves the level again, so the next round's LoadAsync(2) does not start from
                // scene 2.
                rt.Scenes.LoadNow(1);
            }
            return 0;
        }
        finally
        {
            // A directory that cannot be removed because of an IOException is left behind rather
            // than failing a finished measurement.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Milliseconds times 1e6 are nanoseconds, shared over the operations: 4 ms for 20,000 calls
    /// gives 200 ns. Callers divide by 1000 again where they print microseconds.
    /// </summary>
    static double Ns(Stopwatch sw, long ops) => sw.Elapsed.TotalMilliseconds * 1e6 / ops;

    static void Scheduler(int pending)
    {
        var rt = new Runtime();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var rng = new Random(1);
        Action call = () => { };
        // Delays run from 1 to 101 seconds. At the 60 frames a second used in the printed
        // estimate, the 600 timed frames cover 10 seconds, so only about 9% of this backlog falls
        // due while they run.
        for (int i = 0; i < pending; i++) owner.Invoke(call, 1f + (float)rng.NextDouble() * 100f);
        rt.Step();
        // Steady state: each frame a few calls come due and as many new ones are added.
        const int frames = 600, perFrame = 20;
        // Declared before it is assigned because the lambda captures the variable and schedules
        // itself again through it. The 200 chains started below wait 0.35 seconds on average
        // between calls, which gives 200 / 0.35 / 60, or about 10 due calls a frame.
        Action again = null!;
        again = () => owner.Invoke(again, 0.2f + (float)rng.NextDouble() * 0.3f);
        for (int i = 0; i < perFrame * 10; i++) owner.Invoke(again, (float)rng.NextDouble() * 0.5f);
        var insert = Stopwatch.StartNew();
        // Delays of 200 seconds and more keep these calls from coming due in the timed frames.
        // They stay queued during those frames, on top of the pending count.
        for (int i = 0; i < 20_000; i++) owner.Invoke(call, 200f + (float)rng.NextDouble());
        insert.Stop();
        var run = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) rt.Step();
        run.Stop();
        var cancel = Stopwatch.StartNew();
        // The cancelled delegate is the one that also fills the backlog, so in the first round
        // CancelInvoke has more to match than the call just added. The printed figure is the mean
        // of all 200 rounds.
        for (int i = 0; i < 200; i++) { owner.Invoke(call, 5f); owner.CancelInvoke(call); }
        cancel.Stop();
        Console.WriteLine($"scheduler, {pending,7} pending: insert {Ns(insert, 20_000),8:0} ns/call, frame with ~{perFrame * 10 / 0.35 / 60:0} due calls {run.Elapsed.TotalMilliseconds / frames,7:0.000} ms, invoke+cancel-all {Ns(cancel, 200) / 1000,8:0.0} us");
    }

    static void PhysicsStep(int statics, int movers, int bullets)
    {
        var rt = new Runtime();
        rt.Physics.GroundHeight = 0f;
        // Rounded down, so the last row may be partly filled: 8,000 statics give 89 columns, and
        // number 7,999 stands in column 78 of row 89. A pitch of 14 with boxes 9 wide leaves gaps
        // of 5.
        int side = (int)MathF.Sqrt(statics);
        for (int i = 0; i < statics; i++)
        {
            var b = new GameObject("b" + i) { Tag = "Building" };
            b.Transform.Position = new Vector3(i % side * 14f, 5f, i / side * 14f);
            b.AddComponent<BoxCollider>().Size = new Vector3(9, 10, 9);
        }
        var rng = new Random(2);
        float extent = side * 14f;
        var walking = new List<(Transform T, Vector3 V)>();
        for (int i = 0; i < movers; i++)
        {
            var m = new GameObject("m" + i);
            m.Transform.Position = new Vector3((float)rng.NextDouble() * extent, 1f, (float)rng.NextDouble() * extent);
            m.AddComponent<Rigidbody>().IsKinematic = true;
            var c = m.AddComponent<CapsuleCollider>();
            c.Radius = 0.4f; c.Height = 1.8f;
            walking.Add((m.Transform, new Vector3((float)rng.NextDouble() * 6 - 3, 0, (float)rng.NextDouble() * 6 - 3)));
        }
        for (int i = 0; i < bullets; i++)
        {
            var g = new GameObject("bullet" + i);
            g.Transform.Position = new Vector3((float)rng.NextDouble() * extent, 2f, (float)rng.NextDouble() * extent);
            g.AddComponent<SphereCollider>().Radius = 0.08f;
            var rb = g.AddComponent<Rigidbody>();
            rb.Velocity = new Vector3((float)rng.NextDouble() * 400 - 200, 0, (float)rng.NextDouble() * 400 - 200);
        }
        for (int i = 0; i < 1500; i++) rt.Step(); // past the JIT's warm-up
        const int steps = 500;
        // The counter covers this thread alone; allocations made on other threads would not appear
        // in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            // every mover walks, as enemies and pedestrians do in their fixed steps
            foreach (var (t, v) in walking) t.Position += v * Clock.FixedStep;
            // Physics is stepped directly instead of through rt.Step, so the rest of the frame
            // stays out of the figure. Contacts are dispatched after the step and are included in
            // the time.
            rt.Physics.Step(Clock.FixedStep);
            rt.Physics.DispatchContacts();
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"physics step, {statics} statics + {movers} movers + {bullets} bullets: {sw.Elapsed.TotalMilliseconds / steps:0.000} ms/step, {bytes / steps} B/step");
    }

    static void GridMoves(int crowd)
    {
        var rt = new Runtime();
        // A crowd of small statics in one 10-unit cell, and one body stepping in and out of it.
        var rng = new Random(3);
        var walker = new GameObject("walker") { Layer = 9 };
        var body = walker.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        walker.AddComponent<SphereCollider>().Radius = 0.1f;
        // Keeps the walker on layer 9 from colliding with the crowd, whose layer is left unset, so
        // the figure reflects the grid move rather than contacts.
        rt.Physics.IgnoreLayerCollision(9, 0);
        for (int i = 0; i < crowd; i++)
        {
            var g = new GameObject("c" + i);
            g.Transform.Position = new Vector3(5f + (float)rng.NextDouble(), 0, 5f + (float)rng.NextDouble());
            g.AddComponent<SphereCollider>().Radius = 0.1f;
        }
        const int steps = 2_000;
        for (int i = 0; i < steps; i++) rt.Physics.Step(Clock.FixedStep);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            // Even steps stand at x 5.5, inside the crowd's cell, and odd steps at 25.5, two cells
            // away, so every step after the first changes cell.
            walker.Transform.Position = new Vector3(i % 2 == 0 ? 5.5f : 25.5f, 0, 5.5f);
            rt.Physics.Step(Clock.FixedStep);
        }
        sw.Stop();
        Console.WriteLine($"physics step with one body moving in and out of a cell of {crowd} statics: {Ns(sw, steps) / 1000:0.0} us/step");
    }

    static void BigScene(int roots)
    {
        var rt = new Runtime();
        rt.Scenes.Register(1, "city", _ => { for (int i = 0; i < roots; i++) new GameObject("b" + i); });
        rt.Scenes.Register(2, "empty", _ => { });
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadNow(1);
        // Loading the empty scene is what tears the city down; both loads fall under one
        // stopwatch, so the figure is their sum.
        rt.Scenes.LoadNow(2);
        sw.Stop();
        Console.WriteLine($"scene of {roots} roots built and torn down: {sw.Elapsed.TotalMilliseconds:0} ms");
    }
}
