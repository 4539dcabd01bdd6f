/*
 * Measures what the weather effects cost in frame time, either without a window or drawn in one.
 * Both modes start the real game on a level through the same helper, with a temporary data
 * directory that is deleted at the end, and time its frames with RenderBenchmark.Measure. The
 * headless mode compares each effect switched on and off; the window mode times whole sky presets,
 * each with its matching effect. Results go to the console, and the return value serves as an exit
 * code.
 */
using Megastomp.Desktop;
using Megastomp.Engine;
using Megastomp.Game;
using Megastomp.Game.Content;

namespace Megastomp.Bench;

/// <summary>
/// The weather effects: what each adds to a headless level frame (level frames with and without it,
/// in alternating blocks), and with --window the rain and snow presets rendered at 1280×720 (xvfb-run -a).
/// </summary>
public static class WeatherBenchmark
{
    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        return window ? RunWindow() : RunHeadless();
    }

    /// <summary>
    /// Starts the game and steps one frame before reading the gui instance, so callers get a level
    /// that has already run once. Without a platform and audio backend it must stay headless.
    /// </summary>
    static (GameHost Host, ingamegui Gui) Level(string dataDir, IPlatform? platform = null, IAudioBackend? audio = null, bool headless = true)
    {
        string[] launch = ["--scene", "level", "--level", "1", "--monster", "1", "--data-dir", dataDir, "--mute"];
        var options = LaunchOptions.Parse(headless ? [.. launch, "--headless"] : launch).Options!;
        var host = new GameHost(options, platform, audio);
        host.Start();
        host.Frame(Runtime.HeadlessFrame);
        return (host, ingamegui.instance!);
    }

    static int RunHeadless()
    {
        var dir = Directory.CreateTempSubdirectory("megastomp-bench-weather-").FullName;
        try
        {
            var (host, gui) = Level(dir);
            Action<float> step = host.Frame;
            void Frame() => step(Runtime.HeadlessFrame);
            Console.WriteLine("weather, headless level frame (median of 10 alternating blocks of 300 frames)");
            foreach (var effect in new[] { gui.rain, gui.rainsnow, gui.dirt, gui.crow, gui.crownight })
            {
                // Clears what the previous effect left switched on, so the difference below
                // belongs to one effect only.
                foreach (var e in new[] { gui.rain, gui.rainsnow, gui.dirt, gui.crow, gui.crownight }) e!.SetActive(false);
                var with = new List<double>();
                var without = new List<double>();
                for (int block = 0; block < 10; block++)
                {
                    // Off and on blocks take turns, so a slow drift in machine speed falls on both
                    // lists alike.
                    effect!.SetActive(false);
                    without.Add(RenderBenchmark.Measure(300, 30, Frame).MedianMs);
                    effect.SetActive(true);
                    with.Add(RenderBenchmark.Measure(300, 30, Frame).MedianMs);
                }
                with.Sort();
                without.Sort();
                // Index 5 of ten sorted block medians is the upper of the two middle values. A
                // small cost can come out negative through noise.
                double cost = with[5] - without[5];
                int particles = effect!.GetComponent<WeatherEffect>()!.Count;
                Console.WriteLine($"  {effect.Name,-10} {particles,4} particles   frame {with[5]:F3} ms vs {without[5]:F3} ms without: {cost:F3} ms");
            }
            host.Runtime.Shutdown();
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static int RunWindow()
    {
        var window = BenchWindow.Open();
        if (window is null) return 2;
        var dir = Directory.CreateTempSubdirectory("megastomp-bench-weather-").FullName;
        try
        {
            using (window)
            {
                var (host, gui) = Level(dir, window.Platform, window.Audio, headless: false);
                window.Attach(host.Runtime);
                var rt = host.Runtime;
                Action<float> step = host.Frame;
                Console.WriteLine($"weather presets in the window, {window.Width}x{window.Height}, 600 frames after 60");
                // Day has no effect and gives the baseline for the other two.
                foreach (var (preset, effect) in new[] { (SkyPresets.Day, (GameObject?)null), (SkyPresets.RainyEvening, gui.rain), (SkyPresets.Snow, gui.rainsnow) })
                {
                    foreach (var e in new[] { gui.rain, gui.rainsnow, gui.dirt, gui.crow, gui.crownight }) e!.SetActive(false);
                    preset.ApplyTo(rt.Scenes.Active.Render);
                    effect?.SetActive(true);
                    var t = RenderBenchmark.Measure(600, 60, () =>
                    {
                        // Set before every frame, so a cap left by the game's own step does not
                        // carry into the next one.
                        rt.TargetFrameRate = 0;
                        window.Frame(rt, step, Runtime.HeadlessFrame);
                    });
                    // Frame rate follows from the median: 4 ms gives 250 fps.
                    Console.WriteLine($"  {preset.Name,-14} {effect?.Name ?? "(none)",-9} median {t.MedianMs:F2} ms ({1000 / t.MedianMs:F0} fps)   p99 {t.P99Ms:F2} ms");
                }
                rt.Shutdown();
            }
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
