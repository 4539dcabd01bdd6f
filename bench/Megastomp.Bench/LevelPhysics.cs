/*
 * Splits the cost of a level frame by swapping the runtime's physics world for a subclass that
 * times its own Step and DispatchContacts. Run installs it, plays 300 warm-up frames, clears the
 * counters, then measures 2000 frames and prints averages per frame.
 */
using System.Diagnostics;
using Megastomp.Engine;
using Megastomp.Engine.Physics;
using Megastomp.Game;
namespace Megastomp.Bench;
/// <summary>The physics share of a level-30 frame with the bot fighting: step and contact-callback time and bytes.</summary>
public static class LevelPhysics
{
    /// <summary>
    /// Behaves as PhysicsWorld does, adding up time and bytes around the base calls. The
    /// stopwatches are started without a reset, so they hold running totals.
    /// </summary>
    sealed class Timed(Runtime rt) : PhysicsWorld(rt)
    {
        public readonly Stopwatch StepW = new(), Dispatch = new();
        public long StepBytes, DispatchBytes; public int Steps;
        public override void Step(float dt) { long b = GC.GetAllocatedBytesForCurrentThread(); StepW.Start(); base.Step(dt); StepW.Stop(); StepBytes += GC.GetAllocatedBytesForCurrentThread() - b; Steps++; }
        public override void DispatchContacts() { long b = GC.GetAllocatedBytesForCurrentThread(); Dispatch.Start(); base.DispatchContacts(); Dispatch.Stop(); DispatchBytes += GC.GetAllocatedBytesForCurrentThread() - b; }
    }
    public static int Run()
    {
        var dataDir = Directory.CreateTempSubdirectory("megastomp-bench-").FullName;
        var parse = LaunchOptions.Parse(["--headless", "--scene", "level", "--level", "30", "--data-dir", dataDir, "--mute", "--bot"]);
        var host = new GameHost(parse.Options!);
        var t = new Timed(host.Runtime);
        // Set before Start, so the level starts up with the timed world in place.
        host.Runtime.Physics = t;
        host.Start();
        for (int i = 0; i < 300; i++) host.Frame(Runtime.HeadlessFrame);
        // Drops the warm-up's share, so the physics totals cover the same frames as sw and b0.
        t.StepW.Reset(); t.Dispatch.Reset(); t.StepBytes = t.DispatchBytes = 0; t.Steps = 0;
        var sw = Stopwatch.StartNew(); long b0 = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 2000;
        for (int i = 0; i < frames; i++) host.Frame(Runtime.HeadlessFrame);
        long all = GC.GetAllocatedBytesForCurrentThread() - b0;
        // Totals are divided by frames, not steps: 4000 steps of 0.1 ms over 2000 frames would
        // print 0.200 ms/frame.
        Console.WriteLine($"level 30 with the bot: frame {sw.Elapsed.TotalMilliseconds / frames:0.000} ms; physics step {t.StepW.Elapsed.TotalMilliseconds / frames:0.000} ms/frame ({t.Steps} steps), dispatch {t.Dispatch.Elapsed.TotalMilliseconds / frames:0.000} ms/frame");
        Console.WriteLine($"bytes/frame all {all / frames}, step {t.StepBytes / frames}, dispatch {t.DispatchBytes / frames}; colliders {t.ColliderCount}, contacts {t.ContactCount}, synced last step {t.SyncedLastStep}");
        return 0;
    }
}
