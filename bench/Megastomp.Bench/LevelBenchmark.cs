/*
 * Plays a level through GameHost in a temporary data directory and prints frame times, allocations
 * and the largest single-frame bursts. After the warm-up, each frame is measured on its own and
 * then classed as start, play or win from the state of the live ingamegui, because a level can end
 * and another load during the run. Those classes feed separate totals and decide which frames the
 * optional AllocationStacks keeps for its report. The allocation figures cover the calling thread.
 */
using System.Diagnostics;
using Megastomp.Game;
using Megastomp.Engine;

namespace Megastomp.Bench;

/// <summary>
/// The level scene headless, as the game plays it (optionally with the bot at the controls): frame
/// times and bytes allocated per frame by the engine and the game together.
/// </summary>
public static class LevelBenchmark
{
    /// <summary>
    /// A play or win frame must allocate more than this for its stacks to be kept.
    /// </summary>
    const long BurstBytes = 16 * 1024;
    const int StartFrames = 3;

    /// <summary>
    /// Returns 0 after a full run, or 2 when the launch options are refused. Needs at least one
    /// frame, since the percentiles index the times array.
    /// </summary>
    public static int Run(int frames, int warmup, int level, int monster, bool bot, bool stacks = false)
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

            using var traced = stacks ? new AllocationStacks() : null;
            traced?.Start();
            var times = new double[frames];
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gen0 = GC.CollectionCount(0);
            var sw = new Stopwatch();
            // The largest single-frame bursts, with what happened in those frames; frames in play (no
            // panel up, no level loading) counted apart from the rest.
            var bursts = new List<(long Bytes, int Frame, string What)>();
            int downBefore = 0, playFrames = 0;
            long playBytes = 0, playWorst = 0, winWorst = 0, startWorst = 0;
            bool wonBefore = false;
            ingamegui? lastGui = null;
            int sinceStart = 0;
            for (int i = 0; i < frames; i++)
            {
                traced?.Begin();
                // Read after Begin, so whatever the tracer allocates there stays out of this
                // frame's figure.
                long frameStart = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Frame(Megastomp.Engine.Runtime.HeadlessFrame);
                times[i] = sw.Elapsed.TotalMilliseconds;
                long used = GC.GetAllocatedBytesForCurrentThread() - frameStart;
                // A destroyed gui can still be referenced by the static instance, so a dead one is
                // treated as null, meaning no level is up.
                var gui = ingamegui.instance is { IsAlive: true } g ? g : null;
                bool won = gui?.completepanel is { ActiveInHierarchy: true };
                // True only in the frame where the panel first shows; later frames with it still
                // up do not count as wins.
                bool winFrame = won && !wonBefore;
                // A level's first frames wake it (its navigation, pools, the buildings' damaged looks): counted apart.
                if (gui != lastGui) { lastGui = gui; sinceStart = 0; }
                // sinceStart goes up only while a gui lives: values 0, 1 and 2 are starting
                // frames, and the fourth frame is the first that can count as play.
                bool starting = gui is not null && sinceStart++ < StartFrames;
                bool play = gui is not null && !gui.PlayStopped && !starting;
                if (starting) startWorst = Math.Max(startWorst, used);
                wonBefore = won;
                traced?.End(keep: (play || winFrame) && used > BurstBytes);
                if (play) { playFrames++; playBytes += used; playWorst = Math.Max(playWorst, used); }
                if (winFrame) winWorst = Math.Max(winWorst, used);
                // With no DestructionKit in the scene the last count stands, so a missing kit
                // reads as no change.
                int down = host.Runtime.Scenes.FindObjectOfType<DestructionKit>()?.BuildingsDestroyed ?? downBefore;
                // The list is kept largest first and at most five long, so its last entry is the
                // one a new frame has to beat.
                if (bursts.Count < 5 || used > bursts[^1].Bytes)
                {
                    // The first matching cause wins, so a win that also fells buildings is
                    // labelled as the win. Going from 3 destroyed to 5 gives "2 building(s) down";
                    // a drop in the count, as when a fresh kit starts lower, gives no such label.
                    string what = winFrame ? "the win" : starting ? "level start" : down > downBefore ? $"{down - downBefore} building(s) down" : play ? "in play" : gui?.Leaving == true || gui is null ? "loading" : "a panel up";
                    bursts.Add((used, i, what));
                    bursts.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
                    if (bursts.Count > 5) bursts.RemoveAt(5);
                }
                downBefore = down;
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
            // The divisor is at least 1, so a run with no play frames prints 0 bytes rather than
            // NaN.
            Console.WriteLine($"  in play             {playFrames} frames, {playBytes / Math.Max(1.0, playFrames):F1} bytes a frame, worst frame {playWorst / 1024.0:F1} KB; worst win frame {winWorst / 1024.0:F1} KB; worst of a level's first {StartFrames} frames {startWorst / 1024.0:F1} KB");
            foreach (var (b, f, what) in bursts)
                Console.WriteLine($"  burst               {b / 1024.0,8:F1} KB in frame {f}{(what.Length > 0 ? " (" + what + ")" : "")}");
            Console.WriteLine($"  errors logged       {host.Errors}");
            if (traced is not null)
            {
                Console.WriteLine($"  what the frames in play (and the win frames) over {BurstBytes / 1024} KB allocated:");
                traced.Report();
            }
            return 0;
        }
        finally
        {
            // Runs on the early return and on exceptions too; a directory that fails to delete
            // with an IOException is left behind rather than hiding the outcome.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
