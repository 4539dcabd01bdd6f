using System.Diagnostics;
using Megastomp.Game;

namespace Megastomp.Bench;

/// <summary>
/// The level scene headless, as the game plays it (optionally with the bot at the controls): frame
/// times and bytes allocated per frame by the engine and the game together.
/// </summary>
public static class LevelBenchmark
{
    public static int Run(int frames, int warmup, int level, int monster, bool bot)
    {
        var dataDir = Directory.CreateTempSubdirectory("megastomp-bench-").FullName;
        try
        {
            string[] args = ["--headless", "--scene", "level", "--level", $"{level}", "--monster", $"{monster}", "--data-dir", dataDir, "--mute"];
            var parse = LaunchOptions.Parse(bot ? [.. args, "--bot"] : args);
            if (parse.Options is null)
            {
                Console.Error.WriteLine($"megastomp-bench: {parse.Error}");
                return 2;
            }
            var host = new GameHost(parse.Options);
            host.Start();
            for (int i = 0; i < warmup; i++) host.Frame(Megastomp.Engine.Runtime.HeadlessFrame);

            var times = new double[frames];
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gen0 = GC.CollectionCount(0);
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                host.Frame(Megastomp.Engine.Runtime.HeadlessFrame);
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            gen0 = GC.CollectionCount(0) - gen0;
            Array.Sort(times);
            Console.WriteLine($"level {level}, monster {monster}{(bot ? ", bot playing" : "")}, headless");
            Console.WriteLine($"  frames measured     {frames} (after {warmup} warm-up frames)");
            Console.WriteLine($"  median frame        {times[frames / 2]:F4} ms");
            Console.WriteLine($"  99th percentile     {times[Math.Min(frames - 1, (int)(frames * 0.99))]:F4} ms");
            Console.WriteLine($"  allocated per frame {allocated / (double)frames:F1} bytes ({allocated} bytes in all)");
            Console.WriteLine($"  gen-0 collections   {gen0}");
            Console.WriteLine($"  errors logged       {host.Errors}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
