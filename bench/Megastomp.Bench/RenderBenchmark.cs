using System.Diagnostics;
using System.Globalization;
using Megastomp.Desktop;
using Megastomp.Engine;
using Megastomp.Game;

namespace Megastomp.Bench;

/// <summary>
/// The window benchmark: the level scene rendered frame after frame at 1280×720 (run it under
/// xvfb-run -a), against its floor, the same city's static geometry alone drawn as merged meshes
/// with no culling, chunking or game step. Prints median and 99th-percentile frame times and the ratio.
/// </summary>
public static class RenderBenchmark
{
    public sealed record Times(double MedianMs, double P99Ms, double BytesPerFrame);

    /// <summary>render [--frames N] [--warmup N] [--level N] [--monster N]</summary>
    public static int Run(string[] args)
    {
        int frames = 600, warmup = 60, level = 1, monster = 1;
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
            {
                Console.Error.WriteLine($"megastomp-bench: {args[i]} needs a positive whole number");
                return 2;
            }
            switch (args[i])
            {
                case "--frames": frames = v; break;
                case "--warmup": warmup = v; break;
                case "--level": level = v; break;
                case "--monster": monster = v; break;
                default: Console.Error.WriteLine($"megastomp-bench: unknown option {args[i]}"); return 2;
            }
        }

        var window = GameWindow.TryOpen(new WindowSettings { Width = 1280, Height = 720, Mute = true }, out var problem);
        if (window is null)
        {
            Console.Error.WriteLine($"megastomp-bench: no window ({problem}); run under xvfb-run -a");
            return 2;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "megastomp-bench-" + Environment.ProcessId);
        try
        {
            using (window)
            {
                var options = LaunchOptions.Parse(["--scene", "level", "--level", $"{level}", "--monster", $"{monster}", "--data-dir", dataDir, "--mute"]).Options!;
                var host = new GameHost(options, window.Platform, window.Audio);
                window.Attach(host.Runtime);
                host.Start();
                var rt = host.Runtime;
                rt.TargetFrameRate = 0;

                // Whole frames as the player gets them: input, game step, 3D, interface, present.
                var level1 = Measure(frames, warmup, () =>
                {
                    rt.TargetFrameRate = 0; // the game may set a cap; measure uncapped
                    window.Frame(rt, host.Frame, Runtime.HeadlessFrame);
                });
                var stats = window.Scene.Stats;
                // The same scene drawn again and again without stepping the game: the renderer's share.
                var drawOnly = Measure(frames, warmup, () => window.Render(rt));
                int meshes = window.Scene.UseMergedStaticsOnly(rt);
                var floor = Measure(frames, warmup, () => window.Render(rt));

                Console.WriteLine($"window frame: level {level}, monster {monster}, {window.Width}x{window.Height}, {frames} frames after {warmup} warm-up");
                Console.WriteLine($"  level scene         median {level1.MedianMs:F2} ms   p99 {level1.P99Ms:F2} ms   {level1.BytesPerFrame:F0} bytes allocated per frame");
                Console.WriteLine($"                      {stats.DrawCalls} draw calls, {stats.StaticRenderers} static renderers in {stats.StaticChunks} chunks, {stats.Movers} movers ({stats.Instances} drawn), {stats.Culled} culled");
                Console.WriteLine($"  level, drawing only median {drawOnly.MedianMs:F2} ms   p99 {drawOnly.P99Ms:F2} ms   {drawOnly.BytesPerFrame:F0} bytes allocated per frame");
                Console.WriteLine($"  floor (statics as {meshes} merged mesh{(meshes == 1 ? "" : "es")}, nothing else)");
                Console.WriteLine($"                      median {floor.MedianMs:F2} ms   p99 {floor.P99Ms:F2} ms");
                Console.WriteLine($"  ratio level/floor   median {level1.MedianMs / floor.MedianMs:F2}   p99 {level1.P99Ms / floor.P99Ms:F2}");
                host.Runtime.Shutdown();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static Times Measure(int frames, int warmup, Action frame)
    {
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return new Times(times[frames / 2], times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)], allocated / (double)frames);
    }
}
