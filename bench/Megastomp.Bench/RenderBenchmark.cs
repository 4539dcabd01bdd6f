using System.Diagnostics;
using System.Globalization;
using Megastomp.Desktop;
using Megastomp.Engine;
using Megastomp.Game;

namespace Megastomp.Bench;

/// <summary>
/// The window benchmark: the level scene rendered frame after frame at 1280×720 (run it under
/// xvfb-run -a), against its floor, the same city's static geometry alone drawn as merged tiles culled
/// like the game's, with no movers, effects, interface or game step, a floor frame after each level
/// frame from the same camera. Prints median and 99th-percentile frame times and the ratio.
/// </summary>
public static class RenderBenchmark
{
    public sealed record Times(double MedianMs, double P99Ms, double BytesPerFrame);

    /// <summary>render [--frames N] [--warmup N] [--level N] [--monster N] [--bot] [--engage] [--stress]</summary>
    public static int Run(string[] args)
    {
        int frames = 600, warmup = 60, level = 1, monster = 1;
        bool stress = args.Contains("--stress");
        bool bot = args.Contains("--bot");
        bool engage = args.Contains("--engage");
        args = args.Where(a => a is not ("--stress" or "--bot" or "--engage")).ToArray();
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

        var window = BenchWindow.Open();
        if (window is null) return 2;
        if (stress)
        {
            using (window) return RunStress(window, frames, warmup);
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "megastomp-bench-" + Environment.ProcessId);
        try
        {
            using (window)
            {
                // With --bot the monster walks the streets and strikes buildings while it is measured.
                string[] launch = ["--scene", "level", "--level", $"{level}", "--monster", $"{monster}", "--data-dir", dataDir, "--mute"];
                var options = LaunchOptions.Parse(bot ? [.. launch, "--bot"] : launch).Options!;
                var host = new GameHost(options, window.Platform, window.Audio);
                window.Attach(host.Runtime);
                host.Start();
                var rt = host.Runtime;
                if (engage)
                {
                    // Every enemy and helicopter awake round the monster in the middle of the city.
                    host.Frame(Runtime.HeadlessFrame);
                    FightBenchmark.EngageAll(host);
                }
                rt.TargetFrameRate = 0;

                // Whole frames as the player gets them: input, game step, 3D, interface, present.
                // The step is made into a delegate once: a method group here would allocate every frame.
                Action<float> step = host.Frame;
                Action levelFrame = () =>
                {
                    rt.TargetFrameRate = 0; // the game may set a cap; measure uncapped
                    window.Frame(rt, step, Runtime.HeadlessFrame);
                };
                var level1 = Measure(frames, warmup, levelFrame);
                var stats = window.Scene.Stats;
                // The same scene drawn again and again without stepping the game: the renderer's share.
                var drawOnly = Measure(frames, warmup, () => window.Render(rt));
                // The floor from the camera of each level frame, one of each in turn.
                int meshes = window.Scene.UseMergedStaticsOnly(rt);
                window.Scene.FloorOnly = false;
                var (pairedLevel, floor) = BenchAll.Interleaved(window, rt, frames, levelFrame);

                Console.WriteLine($"window frame: level {level}, monster {monster}{(bot ? $", bot playing ({host.Bot!.Strikes} strikes, {host.Bot.Specials} specials)" : "")}, {window.Width}x{window.Height}, {frames} frames after {warmup} warm-up");
                Console.WriteLine($"  level scene         median {level1.MedianMs:F2} ms   p99 {level1.P99Ms:F2} ms   {level1.BytesPerFrame:F0} bytes allocated per frame");
                Console.WriteLine($"                      {stats.DrawCalls} draw calls, {stats.StaticRenderers} static renderers in {stats.StaticChunks} chunks, {stats.Movers} movers ({stats.Instances} drawn), {stats.Culled} culled");
                Console.WriteLine($"  level, drawing only median {drawOnly.MedianMs:F2} ms   p99 {drawOnly.P99Ms:F2} ms   {drawOnly.BytesPerFrame:F0} bytes allocated per frame");
                Console.WriteLine($"  floor (statics merged by tile into {meshes} mesh{(meshes == 1 ? "" : "es")}, culled like the level's, nothing else), frames interleaved with the level's");
                Console.WriteLine($"                      level median {pairedLevel.MedianMs:F2} ms   floor median {floor.MedianMs:F2} ms   p99 {floor.P99Ms:F2} ms");
                Console.WriteLine($"  ratio level/floor   median {pairedLevel.MedianMs / floor.MedianMs:F2}   p99 {pairedLevel.P99Ms / floor.P99Ms:F2}");
                host.Runtime.Shutdown();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A synthetic city four times as dense as the level's: 1,600 buildings with lit windows on a
    /// 40 × 40 grid and 400 walking movers, seen from street height; the same figures against its floor.
    /// </summary>
    static int RunStress(GameWindow window, int frames, int warmup)
    {
        var rt = new Runtime(new RuntimeOptions { Headless = false, Seed = 5 });
        var movers = new List<Transform>();
        rt.Scenes.Register(0, "stress", scene =>
        {
            var rng = new System.Random(5);
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(2, 6, -60);
            cam.Transform.LookAt(new Vector3(0, 3, 0));
            Add(null, Mesh.Plane, new Vector3(0, 0, 0), new Vector3(400, 1, 400), Megastomp.Engine.Color.Rgb(80, 110, 76), true);
            for (int gx = -20; gx < 20; gx++)
                for (int gz = -20; gz < 20; gz++)
                {
                    float h = 5 + (float)rng.NextDouble() * 20;
                    var b = Add(null, Mesh.Box, new Vector3(gx * 9 + 4.5f, h / 2, gz * 9 + 4.5f), new Vector3(6, h, 6),
                        Megastomp.Engine.Color.Rgb(120 + rng.Next(100), 120 + rng.Next(80), 120 + rng.Next(60)), true);
                    for (int k = 0; k < 4; k++)
                        Add(b.Transform, Mesh.Box, new Vector3(0, -0.3f + k * 0.2f, -0.51f), new Vector3(0.7f, 0.08f, 0.02f), Megastomp.Engine.Color.Rgb(255, 230, 150), true, unlit: true);
                }
            for (int i = 0; i < 400; i++)
                movers.Add(Add(null, i % 5 == 0 ? Mesh.Box : Mesh.Capsule, new Vector3(rng.Next(-180, 180), 1, rng.Next(-180, 180)),
                    i % 5 == 0 ? new Vector3(2, 1.4f, 4) : new Vector3(0.6f, 1.8f, 0.6f), Megastomp.Engine.Color.Rgb(rng.Next(256), rng.Next(256), rng.Next(256)), false).Transform);
        });
        rt.Scenes.LoadNow(0);
        int step = 0;
        void Walk(float dt)
        {
            rt.Step(dt);
            step++;
            for (int i = 0; i < movers.Count; i++)
                movers[i].Position += new Vector3(MathF.Sin(step * 0.01f + i), 0, MathF.Cos(step * 0.013f + i)) * 0.05f;
        }
        var city = Measure(frames, warmup, () => window.Frame(rt, Walk, Runtime.HeadlessFrame));
        var stats = window.Scene.Stats;
        int meshes = window.Scene.UseMergedStaticsOnly(rt);
        window.Scene.FloorOnly = false;
        var (pairedCity, floor) = BenchAll.Interleaved(window, rt, frames, () => window.Frame(rt, Walk, Runtime.HeadlessFrame));
        Console.WriteLine($"window frame: stress city, {window.Width}x{window.Height}, {frames} frames after {warmup} warm-up");
        Console.WriteLine($"  stress city         median {city.MedianMs:F2} ms   p99 {city.P99Ms:F2} ms   {city.BytesPerFrame:F0} bytes allocated per frame");
        Console.WriteLine($"                      {stats.DrawCalls} draw calls, {stats.StaticRenderers} static renderers in {stats.StaticChunks} chunks, {stats.Movers} movers ({stats.Instances} drawn), {stats.Culled} culled");
        Console.WriteLine($"  floor (statics merged by tile into {meshes} meshes, culled like the city's), frames interleaved with the city's");
        Console.WriteLine($"                      city median {pairedCity.MedianMs:F2} ms   floor median {floor.MedianMs:F2} ms   p99 {floor.P99Ms:F2} ms");
        Console.WriteLine($"  ratio city/floor    median {pairedCity.MedianMs / floor.MedianMs:F2}   p99 {pairedCity.P99Ms / floor.P99Ms:F2}");
        return 0;
    }

    internal static GameObject Add(Transform? parent, Mesh mesh, Vector3 at, Vector3 size, Megastomp.Engine.Color c, bool isStatic = false, bool unlit = false)
    {
        var go = new GameObject("Part", parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Color = c;
        mr.Static = isStatic;
        mr.Unlit = unlit;
        return go;
    }

    internal static Camera? MainCamera()
    {
        if (GameObject.FindWithTag("MainCamera")?.GetComponent<Camera>() is { IsActiveAndEnabled: true } tagged) return tagged;
        return Component.FindObjectOfType<Camera>();
    }

    /// <summary><paramref name="afterEach"/> runs after each measured frame, outside its time and allocation count.</summary>
    internal static Times Measure(int frames, int warmup, Action frame, Action? afterEach = null)
    {
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        long allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            afterEach?.Invoke();
        }
        Array.Sort(times);
        return new Times(times[frames / 2], times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)], allocated / (double)frames);
    }
}
