using System.Diagnostics;
using Megastomp.Desktop;
using Megastomp.Engine;
using Megastomp.Game;
using Megastomp.Game.Content;

namespace Megastomp.Bench;

/// <summary>
/// The menu scene: how long it takes to build (headless, first build and later ones), and its frame
/// time rendered at 1280×720 on the main menu, with the monster turning on its turntable and the
/// promotion strip stepping (run it under xvfb-run -a).
/// </summary>
public static class MenuBenchmark
{
    /// <summary>menu [--frames N] [--warmup N]</summary>
    public static int Run(string[] args)
    {
        int frames = 600, warmup = 150;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], out int v) || v <= 0) { Console.Error.WriteLine($"megastomp-bench: {args[i]} needs a positive whole number"); return 2; }
            if (args[i] == "--frames") frames = v;
            else if (args[i] == "--warmup") warmup = v;
            else { Console.Error.WriteLine($"megastomp-bench: unknown option {args[i]}"); return 2; }
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "megastomp-bench-menu-" + Environment.ProcessId);
        try
        {
            // Build times, headless: the first build also synthesises the menu music once.
            var headless = new GameHost(LaunchOptions.Parse(["--headless", "--scene", "startup", "--data-dir", dataDir + "-h"]).Options!);
            headless.Runtime.Log.Sink = null;
            headless.Start();
            // The game synthesises the music on a worker thread during the start-up splash; measured apart here.
            var synth = Stopwatch.StartNew();
            MusicLoops.Menu();
            MusicLoops.Level();
            Thread.Sleep(300); // the rest of the start-up splash, as in the game
            Console.WriteLine($"start-up sounds, music loops and the menu city layout ready after {synth.Elapsed.TotalMilliseconds:F1} ms (worker thread, during the start-up splash)");
            var builds = new List<double>();
            for (int i = 0; i < 11; i++)
            {
                var sw = Stopwatch.StartNew();
                headless.Runtime.Scenes.LoadNow(MainMenuScene.BuildIndex);
                builds.Add(sw.Elapsed.TotalMilliseconds);
                headless.Frame(Runtime.HeadlessFrame);
            }
            headless.Runtime.Shutdown();
            headless.Runtime.Prefs.ReleaseLock();
            var later = builds.Skip(1).OrderBy(x => x).ToList();
            Console.WriteLine($"menu build: first (cold code) {builds[0]:F1} ms, later median {later[later.Count / 2]:F1} ms, worst {later[^1]:F1} ms");

            var window = BenchWindow.Open();
            if (window is null) return 2;
            using (window)
            {
                var host = new GameHost(LaunchOptions.Parse(["--scene", "mainmenu", "--panel", "main", "--data-dir", dataDir, "--mute"]).Options!, window.Platform, window.Audio);
                window.Attach(host.Runtime);
                host.Start();
                var rt = host.Runtime;
                Action<float> step = host.Frame;
                var promo = rt.Scenes.FindObjectOfType<Cross_Promotion>();
                float x0 = promo?.content?.Position.X ?? 0;
                var t = RenderBenchmark.Measure(frames, warmup, () =>
                {
                    rt.TargetFrameRate = 0;
                    window.Frame(rt, step, Runtime.HeadlessFrame);
                });
                bool stripMoved = promo?.content is { } c && c.Position.X != x0;
                Console.WriteLine($"menu frame: median {t.MedianMs:F2} ms ({1000 / t.MedianMs:F0} fps), p99 {t.P99Ms:F2} ms, {t.BytesPerFrame:F0} bytes/frame; strip moved: {stripMoved}");
                rt.Shutdown();
                rt.Prefs.ReleaseLock();
            }
            return 0;
        }
        finally
        {
            foreach (var d in new[] { dataDir, dataDir + "-h" })
                try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
