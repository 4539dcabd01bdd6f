using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Megastomp.Desktop;
using Megastomp.Desktop.Rendering;
using Megastomp.Engine;
using Megastomp.Game;
using Megastomp.Game.Content;

namespace Megastomp.Bench;

/// <summary>
/// <c>bench all</c>: every frame-time, ratio and garbage goal in one go. Each measure runs in a fresh
/// process of its own (so one measure's compiled code, heap or leftover level cannot colour the next),
/// each is repeated, and one table gives the goal, the median and 99th percentile over the repeats
/// (median of each repeat's figure) and pass or fail. Level and floor frames are always interleaved,
/// one of each in turn along the same camera, so a busy machine slows both alike.
/// Run it under xvfb-run -a.
/// </summary>
public static class BenchAll
{
    /// <summary>One line of the table: what is measured, its goal and how a value is held against it.</summary>
    sealed record Goal(string Id, string What, string GoalText, Func<double, bool> Pass, string Format = "F2");

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const double RatioGoal = 1.25;
    const int Monsters = 5;

    static IEnumerable<Goal> Goals()
    {
        foreach (int level in new[] { 1, 30 })
            for (int m = 1; m <= Monsters; m++)
                yield return new($"ratio.L{level}.M{m}", $"level {level}, {Game.Content.Monsters.Get(m).Name.ToLowerInvariant()}: level/floor", "<= 1.25", v => v <= RatioGoal);
        yield return new("wreck.ratio", "level 30, 200 buildings broken: level/floor", "<= 1.25", v => v <= RatioGoal);
        yield return new("wreck.fps", "level 30, 200 buildings broken: frames/s", ">= 60", v => v >= 60, "F0");
        yield return new("crowd.fps", "3,200 walkers drawn: frames/s", ">= 60", v => v >= 60, "F0");
        yield return new("crowd.headless", "3,200 walkers headless: ms/frame", "<= 1", v => v <= 1, "F3");
        yield return new("fight.bytes", "level-30 fight headless: bytes/frame", "<= 64", v => v <= 64, "F0");
        yield return new("fight.ms", "level-30 fight headless: ms/frame", "-", _ => true, "F3");
        yield return new("soak.gc", "10-minute bot level: collections (all gens)", "0", v => v == 0, "F0");
        yield return new("soak.bytes", "10-minute bot level: bytes/frame", "-", _ => true, "F0");
        yield return new("hitch.compiles", "drawing code compiled in play (frame thread)", "0", v => v == 0, "F0");
        yield return new("hitch.worst", "level 1 window, bot breaking: worst frame ms", "< 33", v => v < 33);
        yield return new("collapse.frame", "25 buildings at once: collapse frame ms", "< 33", v => v < 33);
        yield return new("collapse.step", "25 buildings at once: debris step ms", "<= 4", v => v <= 4);
    }

    /// <summary>The measures, each one child process; every one reports some of the goals' rows.</summary>
    static readonly string[] Measures = ["ratio 1", "ratio 30", "wreck", "crowd", "fight", "soak", "hitch", "collapse"];

    /// <summary>all [--repeats N] [--only name,name]</summary>
    public static int Run(string[] args)
    {
        int repeats = 3;
        var only = Measures.ToList();
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length) return Fail($"{args[i]} needs a value");
            if (args[i] == "--repeats" && int.TryParse(args[i + 1], NumberStyles.None, Inv, out int r) && r > 0) repeats = r;
            else if (args[i] == "--only") only = Measures.Where(m => args[i + 1].Split(',').Contains(m.Split(' ')[0])).ToList();
            else return Fail($"unknown or bad option {args[i]} {args[i + 1]}");
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "") return Fail("no display; run under xvfb-run -a");
        var rows = new Dictionary<string, List<(double Median, double P99)>>();
        var notes = new List<string>();
        var clock = Stopwatch.StartNew();
        // Repeats round the whole set, not one measure three times running: a busy spell hits each once.
        for (int rep = 1; rep <= repeats; rep++)
            foreach (var measure in only)
            {
                Console.Error.WriteLine($"[{clock.Elapsed:mm\\:ss}] repeat {rep}/{repeats}: {measure}");
                foreach (var (id, median, p99, note) in RunChild(measure))
                {
                    if (!rows.TryGetValue(id, out var list)) rows[id] = list = new();
                    list.Add((median, p99));
                    if (note.Length > 0 && rep == repeats) notes.Add($"{id}: {note}");
                }
            }
        Console.WriteLine($"bench all: {repeats} repeat{(repeats == 1 ? "" : "s")} of each measure, median over the repeats; 1280x720 window; {clock.Elapsed.TotalMinutes:F1} min");
        Console.WriteLine($"  {"measure",-50} {"goal",-8} {"median",10} {"p99",10}  result");
        int failed = 0;
        foreach (var goal in Goals())
        {
            if (!rows.TryGetValue(goal.Id, out var list)) continue;
            double median = MedianOf(list.Select(x => x.Median)), p99 = MedianOf(list.Select(x => x.P99));
            bool pass = goal.Pass(median);
            if (!pass) failed++;
            string p = double.IsNaN(p99) ? "-" : p99.ToString(goal.Format, Inv);
            Console.WriteLine($"  {goal.What,-50} {goal.GoalText,-8} {median.ToString(goal.Format, Inv),10} {p,10}  {(pass ? "pass" : "FAIL")}");
        }
        foreach (var n in notes) Console.WriteLine("  note " + n);
        return failed == 0 ? 0 : 1;
    }

    static double MedianOf(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    static List<(string Id, double Median, double P99, string Note)> RunChild(string measure)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started as "dotnet Megastomp.Bench.dll": the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BenchAll).Assembly.Location);
        psi.ArgumentList.Add("measure");
        foreach (var a in measure.Split(' ')) psi.ArgumentList.Add(a);
        var result = new List<(string, double, double, string)>();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (!line.StartsWith("@row\t", StringComparison.Ordinal)) continue;
            var f = line.Split('\t');
            result.Add((f[1], double.Parse(f[2], Inv), double.Parse(f[3], Inv), f.Length > 4 ? f[4] : ""));
        }
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"  measure {measure} ended with code {p.ExitCode}");
        return result;
    }

    static void Row(string id, double median, double p99, string note = "") =>
        Console.WriteLine($"@row\t{id}\t{median.ToString("R", Inv)}\t{p99.ToString("R", Inv)}\t{note}");

    /// <summary>measure NAME [args]: one measure in this process, its rows on standard output.</summary>
    public static int Measure(string[] args)
    {
        if (args.Length == 0) return Fail("measure needs a name");
        switch (args[0])
        {
            case "ratio":
            {
                // --parts: where the frame thread's time goes, pass by pass; --finish also waits for the
                // rasterizer after each pass, so the pixels are counted in the pass that drew them.
                bool finish = args.Contains("--finish");
                bool parts = finish || args.Contains("--parts");
                var rest = args.Skip(1).Where(a => a is not ("--parts" or "--finish")).ToArray();
                int levelNo = 1;
                if (rest.Length > 1 || (rest.Length == 1 && !int.TryParse(rest[0], NumberStyles.None, Inv, out levelNo)))
                    return Fail("measure ratio takes a level number, --parts and --finish");
                int[]? only = Environment.GetEnvironmentVariable("MEGASTOMP_BENCH_MONSTERS") is { Length: > 0 } list
                    ? list.Split(',').Select(x => int.Parse(x, Inv)).ToArray() : null;
                return InWindow(w => Ratio(w, levelNo, parts ? new FrameProfile(ThreadClock.Ms) { Finish = finish } : null, only));
            }
            case "wreck": return InWindow(Wreck);
            case "crowd": return InWindow(Crowd);
            case "hitch": return InWindow(Hitch);
            case "collapse": return InWindow(Collapse);
            case "fight":
            {
                var r = FightBenchmark.Measure(30, 2000, 300, engageAll: true);
                Row("fight.bytes", r.Bytes, double.NaN);
                Row("fight.ms", r.Median, r.P99);
                return 0;
            }
            case "soak": return Soak();
            default: return Fail($"unknown measure {args[0]}");
        }
    }

    static int InWindow(Action<GameWindow> run)
    {
        var window = BenchWindow.Open();
        if (window is null) return 2;
        using (window) run(window);
        return 0;
    }

    /// <summary>Level and floor frames in turn: the level frame as the player gets it, then the floor alone from the same camera.</summary>
    internal static (RenderBenchmark.Times Level, RenderBenchmark.Times Floor) Interleaved(GameWindow window, Runtime rt, int pairs, Action levelFrame,
        FrameProfile? levelProfile = null, FrameProfile? floorProfile = null)
    {
        var level = new double[pairs];
        var floor = new double[pairs];
        var sw = new Stopwatch();
        TimeSpan levelCpu = default, floorCpu = default;
        double levelMain = 0, floorMain = 0;
        for (int i = 0; i < pairs; i++)
        {
            rt.TargetFrameRate = 0;
            var cpu = Environment.CpuUsage.TotalTime;
            double main = ThreadClock.Ms();
            window.Scene.Profile = levelProfile;
            sw.Restart();
            levelFrame();
            level[i] = sw.Elapsed.TotalMilliseconds;
            window.Scene.Profile = floorProfile;
            var between = Environment.CpuUsage.TotalTime;
            double mainBetween = ThreadClock.Ms();
            levelCpu += between - cpu;
            levelMain += mainBetween - main;
            window.Scene.FloorOnly = true;
            sw.Restart();
            window.Render(rt, withInterface: false);
            floor[i] = sw.Elapsed.TotalMilliseconds;
            floorCpu += Environment.CpuUsage.TotalTime - between;
            floorMain += ThreadClock.Ms() - mainBetween;
            window.Scene.FloorOnly = false;
            window.Scene.Profile = null;
        }
        LastCpuRatio = levelCpu / floorCpu;
        LastCpuMs = (levelCpu.TotalMilliseconds / pairs, floorCpu.TotalMilliseconds / pairs);
        LastMainMs = (levelMain / pairs, floorMain / pairs);
        return (Summary(level), Summary(floor));
    }

    /// <summary>
    /// Processor time of all the last <see cref="Interleaved"/> level frames over that of its floor frames,
    /// every thread counted (the software rasterizer's too): steadier than frame times on a busy machine.
    /// </summary>
    internal static double LastCpuRatio { get; private set; }
    /// <summary>Processor time of one level frame and one floor frame of the last <see cref="Interleaved"/>, on average, every thread counted.</summary>
    internal static (double Level, double Floor) LastCpuMs { get; private set; }
    /// <summary>The same for the frame thread alone (the game, the draw calls, and the software rasterizer's vertex stage).</summary>
    internal static (double Level, double Floor) LastMainMs { get; private set; }
    static string CpuNote => $"processor time {LastCpuRatio:F2} ({LastCpuMs.Level:F1}/{LastCpuMs.Floor:F1} ms, frame thread {LastMainMs.Level:F1}/{LastMainMs.Floor:F1} ms)";

    static RenderBenchmark.Times Summary(double[] times)
    {
        Array.Sort(times);
        return new(times[times.Length / 2], times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)], 0);
    }

    /// <summary>Each monster in the level with the bot playing, the camera following it round the streets.</summary>
    static void Ratio(GameWindow window, int levelNo, FrameProfile? profile = null, int[]? only = null)
    {
        var floorProfile = profile is null ? null : new FrameProfile(ThreadClock.Ms) { Finish = profile.Finish };
        for (int m = 1; m <= Monsters; m++)
        {
            if (only is not null && !only.Contains(m)) continue;
            profile?.Reset();
            floorProfile?.Reset();
            using var level = new DestructionBenchmark.Level(window, levelNo, m, bot: true, asItIs: true);
            level.Step(90);
            window.Scene.UseMergedStaticsOnly(level.Rt);
            window.Scene.FloorOnly = false;
            int faded = 0;
            double effects = 0;
            int redraws = window.Interface.Redraws;
            var (l, f) = Interleaved(window, level.Rt, 300, () => { level.KeepStanding(); level.Frame(); faded += window.Scene.Stats.Faded; effects += window.Scene.Stats.EffectPixels; },
                profile, floorProfile);
            Row($"ratio.L{levelNo}.M{m}", l.MedianMs / f.MedianMs, l.P99Ms / f.P99Ms,
                $"level {l.MedianMs:F2} ms, floor {f.MedianMs:F2} ms, {CpuNote}, {faded / 300.0:F1} faded renderers and {effects / 300 / (1280 * 720):F2} screens of effects a frame, the interface's picture redrawn in {window.Interface.Redraws - redraws} of 300 frames");
            if (profile is null) continue;
            PrintParts(profile, floorProfile!);
            DestructionBenchmark.Parts(window, level, 300);
            Shares(window, level.Rt, 200);
        }
    }

    /// <summary>The level frame's parts beside the floor frame's, a frame's average each.</summary>
    static void PrintParts(FrameProfile level, FrameProfile floor)
    {
        Console.WriteLine($"  {"part",-10} {"level ms",9} {"thread",6} {"all",6} {"vertices",9} {"triangles",9}   {"floor ms",9} {"thread",6} {"all",6} {"vertices",9}   (processor ms: frame thread, all threads){(level.Finish ? "; each pass waited for" : "")}");
        var sum = new double[6];
        double ln = Math.Max(1, level.Frames), fn = Math.Max(1, floor.Frames);
        for (int k = 0; k < FrameProfile.Parts; k++)
        {
            double[] row = [level.WallMs[k] / ln, level.CpuMs[k] / ln, level.AllCpuMs[k] / ln, floor.WallMs[k] / fn, floor.CpuMs[k] / fn, floor.AllCpuMs[k] / fn];
            for (int j = 0; j < row.Length; j++) sum[j] += row[j];
            Console.WriteLine($"  {(FrameProfile.Part)k,-10} {row[0],9:F2} {row[1],6:F2} {row[2],6:F2} {level.Vertices[k] / ln,9:F0} {level.Triangles[k] / ln,9:F0}   {row[3],9:F2} {row[4],6:F2} {row[5],6:F2} {floor.Vertices[k] / fn,9:F0}");
        }
        Console.WriteLine($"  {"all",-10} {sum[0],9:F2} {sum[1],6:F2} {sum[2],6:F2} {"",9} {"",9}   {sum[3],9:F2} {sum[4],6:F2} {sum[5],6:F2}");
        foreach (var (name, (v, n)) in level.Batches.OrderByDescending(kv => kv.Value.Vertices).Take(16))
            Console.WriteLine($"    {name,-40} {v / ln,8:F0} vertices in {n / ln,6:F1} instances a frame");
        foreach (var (kind, (q, px)) in level.Effects.OrderByDescending(kv => kv.Value.Pixels))
            Console.WriteLine($"    effects {kind,-32} {q / ln,8:F0} quads covering {px / ln / (1280 * 720),5:F2} screens a frame");
    }

    /// <summary>
    /// Each pass's share of the scene alone (no step, no interface): the scene drawn whole and without that
    /// one pass in turn, from the same camera, wall clock and every thread's processor time. Attribution
    /// only: nothing measured for a goal leaves a pass out.
    /// </summary>
    static void Shares(GameWindow window, Runtime rt, int frames)
    {
        ScenePasses[] skips = [ScenePasses.None, ScenePasses.Near, ScenePasses.Far, ScenePasses.Shadows, ScenePasses.Faded, ScenePasses.Effects];
        var times = skips.Select(_ => new double[frames]).ToArray();
        var cpu = new double[skips.Length];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
            for (int k = 0; k < skips.Length; k++)
            {
                window.Scene.Skip = skips[k];
                var c0 = Environment.CpuUsage.TotalTime;
                sw.Restart();
                window.Render(rt, withInterface: false);
                times[k][i] = sw.Elapsed.TotalMilliseconds;
                cpu[k] += (Environment.CpuUsage.TotalTime - c0).TotalMilliseconds;
            }
        window.Scene.Skip = ScenePasses.None;
        var whole = Summary(times[0]);
        Console.WriteLine($"  scene alone          median {whole.MedianMs:F2} ms   processor time {cpu[0] / frames:F2} ms a frame");
        for (int k = 1; k < skips.Length; k++)
        {
            var t = Summary(times[k]);
            Console.WriteLine($"  share of {skips[k],-10}  {whole.MedianMs - t.MedianMs,6:F2} ms   processor time {(cpu[0] - cpu[k]) / frames,6:F2} ms");
        }
    }

    static void Wreck(GameWindow window)
    {
        using var level = new DestructionBenchmark.Level(window, 30, 1);
        var all = level.Buildings();
        int broken = 0;
        foreach (var b in all.Take(200))
        {
            level.Breaker.destroybuildingforspecielattack(b);
            if (++broken % 10 == 0) level.Frame();
        }
        for (int i = 0; i < 60 * 60 && level.Debris.AwakeCount > 0; i++) level.Frame();
        level.Step(240);
        // The floor: the city's statics (the grown rubble mounds among them: they are static city now) and
        // every piece still lying there merged; the level itself is left as it is.
        window.Scene.UseMergedStaticsOnly(level.Rt, r => r.GameObject.CompareTag(level.Debris.PieceTag));
        window.Scene.FloorOnly = false;
        var (l, f) = Interleaved(window, level.Rt, 300, () => level.Frame());
        Row("wreck.ratio", l.MedianMs / f.MedianMs, l.P99Ms / f.P99Ms, $"{broken} broken, {level.Debris.PieceCount} pieces; level {l.MedianMs:F2} ms, floor {f.MedianMs:F2} ms, {CpuNote}");
        Row("wreck.fps", 1000 / l.MedianMs, 1000 / l.P99Ms);
    }

    static void Crowd(GameWindow window)
    {
        const int Walkers = 3200;
        var dir = Directory.CreateTempSubdirectory("megastomp-bench-").FullName;
        try
        {
            var headless = new GameHost(CrowdBenchmark.Options(dir, 1, headless: true));
            headless.Start();
            CrowdBenchmark.AddCrowd(headless.Runtime, Walkers);
            Action<float> hstep = headless.Frame;
            var h = RenderBenchmark.Measure(1500, 300, () => hstep(Runtime.HeadlessFrame));
            headless.Runtime.Shutdown();
            Row("crowd.headless", h.MedianMs, h.P99Ms);

            ingamegui.instance = null;
            var host = new GameHost(CrowdBenchmark.Options(dir, 1, headless: false), window.Platform, window.Audio);
            window.Attach(host.Runtime);
            host.Start();
            var rt = host.Runtime;
            CrowdBenchmark.AddCrowd(rt, Walkers);
            Action<float> step = host.Frame;
            var w = RenderBenchmark.Measure(400, 120, () => { rt.TargetFrameRate = 0; window.Frame(rt, step, Runtime.HeadlessFrame); });
            var s = window.Scene.Stats;
            Row("crowd.fps", 1000 / w.MedianMs, 1000 / w.P99Ms, $"{w.MedianMs:F2} ms; {s.DrawCalls} draws, {s.Instances} instances of {s.Movers} movers, {s.MoverVertices} vertices");
            rt.Shutdown();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Ten minutes of game time headless with the bot breaking the city; the level never ends.</summary>
    static int Soak()
    {
        using var level = new DestructionBenchmark.Level(null, 1, 1, bot: true);
        level.Step(300);
        const int Frames = 60 * 600;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            level.KeepStanding();
            level.Frame();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        g0 = GC.CollectionCount(0) - g0; g1 = GC.CollectionCount(1) - g1; g2 = GC.CollectionCount(2) - g2;
        int strikes = level.Host.Bot?.Strikes ?? 0, specials = level.Host.Bot?.Specials ?? 0;
        int down = level.Rt.Scenes.FindObjectOfType<Megastomp.Game.DestructionKit>()?.BuildingsDestroyed ?? 0;
        Row("soak.gc", g0 + g1 + g2, double.NaN, $"gen 0/1/2: {g0}/{g1}/{g2}; the bot struck {strikes} times, used {specials} specials, {down} buildings down");
        Row("soak.bytes", bytes / (double)Frames, double.NaN);
        return 0;
    }

    /// <summary>
    /// The level in the window with the bot breaking buildings: the worst frame, and every method of the
    /// drawing code the compiler took up on the frame thread after the first two seconds.
    /// </summary>
    static void Hitch(GameWindow window)
    {
        using var jit = new JitWatch("Megastomp.Desktop.Rendering");
        using var level = new DestructionBenchmark.Level(window, 1, 1, bot: true);
        level.Step(120);
        jit.Start();
        var times = new double[1800];
        var cpu = new double[times.Length];
        var debrisMs = new double[times.Length];
        var debris = level.Debris;
        var sw = new Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            level.KeepStanding();
            int steps = debris.StepsTaken;
            double c0 = ThreadClock.Ms();
            sw.Restart();
            level.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            cpu[i] = ThreadClock.Ms() - c0;
            debrisMs[i] = debris.StepsTaken > steps ? debris.LastStepMs : 0;
        }
        Thread.Sleep(1500); // the runtime's events arrive a little late
        var compiled = jit.Stop();
        if (Environment.GetEnvironmentVariable("MEGASTOMP_BENCH_VERBOSE") is "1")
            foreach (int i in Enumerable.Range(0, times.Length).OrderByDescending(i => times[i]).Take(8))
                Console.WriteLine($"    frame {i}: {times[i]:F1} ms, CPU {cpu[i]:F1} ms, debris step {debrisMs[i]:F2} ms");
        var t = Summary(times);
        Row("hitch.compiles", compiled.Count, double.NaN, compiled.Count == 0 ? "" : string.Join(", ", compiled.Distinct().Take(8)));
        Row("hitch.worst", times[^1], t.P99Ms, $"median {t.MedianMs:F2} ms, {level.Host.Bot?.Strikes ?? 0} strikes");
    }

    /// <summary>The 25 buildings nearest the monster broken in one frame, in the window.</summary>
    static void Collapse(GameWindow window)
    {
        using var level = new DestructionBenchmark.Level(window, 1, 1);
        var all = level.Buildings();
        level.Face(all[0], 16f);
        level.Step(30);
        var debris = level.Debris;
        foreach (var b in all.Take(25)) level.Breaker.destroybuildingforspecielattack(b);
        var frames = new List<double>();
        var steps = new List<double>();
        var stepCpu = new List<double>();
        var sw = new Stopwatch();
        Megastomp.Engine.Effects.DebrisWorld.ThreadCpuMs = ThreadClock.Ms;
        for (int i = 0; i < 120; i++)
        {
            int before = debris.StepsTaken;
            sw.Restart();
            level.Frame();
            frames.Add(sw.Elapsed.TotalMilliseconds);
            if (debris.StepsTaken > before) { steps.Add(debris.LastStepMs); stepCpu.Add(debris.LastStepCpuMs); }
        }
        var f = Summary([.. frames]);
        Row("collapse.frame", frames.Max(), f.P99Ms, $"worst of 120 frames; the break's own {frames[0]:F1} ms, median {f.MedianMs:F2} ms");
        if (steps.Count > 0)
        {
            var st = Summary([.. steps]);
            Row("collapse.step", steps.Max(), st.P99Ms, $"worst step; first {steps[0]:F2} ms, median {st.MedianMs:F2} ms; processor time of the worst {stepCpu[steps.IndexOf(steps.Max())]:F2} ms, most {stepCpu.Max():F2} ms");
        }
    }

    /// <summary>Counts methods of one namespace compiled on this thread, from the runtime's own events.</summary>
    internal sealed class JitWatch : EventListener
    {
        readonly string _prefix;
        readonly List<string> _seen = new();
        /// <summary>The same, with when each was compiled.</summary>
        public readonly List<(DateTime At, string Method)> Timed = new();
        string? _thread;
        bool _on;

        public JitWatch(string prefix) => _prefix = prefix;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime's JIT keyword (0x10): MethodLoadVerbose for every method compiled.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
        }

        public void Start()
        {
            // The OS id of this thread, which the runtime's events carry.
            _thread = Path.GetFileName(Directory.ResolveLinkTarget("/proc/thread-self", false)?.FullName ?? "");
            lock (_seen) { _seen.Clear(); Timed.Clear(); _on = true; }
        }

        public List<string> Stop()
        {
            lock (_seen) { _on = false; return new List<string>(_seen); }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!_on || e.EventName is null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.Payload is null) return;
            int ns = e.PayloadNames!.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
            if (ns < 0 || e.Payload[ns] is not string space || !space.StartsWith(_prefix, StringComparison.Ordinal)) return;
            if (e.OSThreadId.ToString(Inv) != _thread) return;
            lock (_seen) if (_on) { _seen.Add($"{space}.{e.Payload[name]}"); Timed.Add((e.TimeStamp, _seen[^1])); }
        }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("megastomp-bench: " + message);
        return 2;
    }
}

/// <summary>What allocates: the runtime's allocation samples (one about every 100 KB) by type, while a run goes on.</summary>
internal sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, int> _types = new();
    bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's GC keyword (0x1) at verbose level carries GCAllocationTick.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    public void Start() { lock (_types) { _types.Clear(); _on = true; } }

    public List<(string Type, int Samples)> Stop()
    {
        lock (_types)
        {
            _on = false;
            return _types.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0 || e.Payload[i] is not string type) return;
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }
}
