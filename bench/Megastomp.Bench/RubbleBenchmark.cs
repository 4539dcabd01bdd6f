/*
 * Measures frame times, debris steps and allocated bytes while buildings break or a level loads,
 * and can also take pictures of a collapse. Run parses the arguments, opens one window if asked
 * and repeats the chosen scenario in it; with no window the scenarios get null and run headless.
 * Collapse, Alloc and Shots drive a DestructionBenchmark.Level directly, while Start goes through
 * a GameHost from the menu. Results are printed, and the goals are just text beside them: a missed
 * goal leaves the exit code at 0, while bad arguments or a window that does not open give 2.
 */
using System.Diagnostics;
using System.Globalization;
using Megastomp.Desktop;
using Megastomp.Engine;
using Megastomp.Engine.Effects;
using Megastomp.Game;

namespace Megastomp.Bench;

/// <summary>
/// What rubble costs at its worst moments, headless or in the window (--window, under xvfb-run -a):
/// <list type="bullet">
/// <item><c>collapse</c>: N buildings (25) broken in one frame; every frame and every debris step of the next 5 s.</item>
/// <item><c>start</c>: PLAY on the level strip, the loading bar, and the level's first 5 s, frame by frame (with --restart, then the level's restart button and the same again).</item>
/// <item><c>alloc</c>: bytes one building break allocates: the break itself and its first second, less a quiet second.</item>
/// </list>
/// </summary>
public static class RubbleBenchmark
{
    /// <summary>With MEGASTOMP_BENCH_VERBOSE=1: every slow debris step, every break's bytes.</summary>
    static bool Verbose => Environment.GetEnvironmentVariable("MEGASTOMP_BENCH_VERBOSE") is "1";

    /// <summary>rubble collapse|start|alloc [--window] [--buildings N] [--level N] [--monster N] [--runs N] [--stacks] [--restart]</summary>
    public static int Run(string[] args)
    {
        // Handled ahead of the other modes because its arguments go by position and it needs a
        // window whatever the flags say.
        if (args.Length >= 2 && args[0] == "shots")
        {
            // Pictures of one collapse from beside it: the fall, the heap, the mound it settles into.
            var w = BenchWindow.Open();
            if (w is null) return 2;
            // A level or monster that is missing or not a number becomes 1, so "shots DIR
            // --as-it-is" still works: the flag fails to parse as a level and is found by
            // Contains.
            using (w) Shots(w, args[1], args.Length >= 3 && int.TryParse(args[2], out int lv) ? lv : 1,
                args.Length >= 4 && int.TryParse(args[3], out int mo) ? mo : 1, args.Contains("--as-it-is"));
            return 0;
        }
        if (args.Length == 0 || args[0] is not ("collapse" or "start" or "alloc"))
        {
            Console.Error.WriteLine("megastomp-bench: rubble needs collapse, start, alloc or shots DIR [LEVEL [MONSTER]] [--as-it-is]");
            return 2;
        }
        string what = args[0];
        bool windowed = args.Contains("--window");
        bool stacks = args.Contains("--stacks");
        bool restart = args.Contains("--restart");
        int buildings = 25, level = what == "start" ? 30 : 1, monster = 1, runs = 3;
        // The valueless flags are taken out first, wherever they stand, so that the rest can be
        // read strictly as name and number pairs.
        var rest = args.Skip(1).Where(a => a is not ("--window" or "--stacks" or "--restart")).ToArray();
        for (int i = 0; i < rest.Length; i++)
        {
            // NumberStyles.None refuses signs and spaces, and the last test refuses zero, so both
            // "--runs -1" and "--runs 0" end here. The number is checked before the name, so an
            // unknown option without a value gets this message.
            if (i + 1 >= rest.Length || !int.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
            {
                Console.Error.WriteLine($"megastomp-bench: {rest[i]} needs a positive whole number");
                return 2;
            }
            switch (rest[i])
            {
                case "--buildings": buildings = v; break;
                case "--level": level = v; break;
                case "--monster": monster = v; break;
                case "--runs": runs = v; break;
                default: Console.Error.WriteLine($"megastomp-bench: unknown option {rest[i]}"); return 2;
            }
            // Steps over the value just used; the loop's own increment then moves to the next
            // name.
            i++;
        }
        GameWindow? window = null;
        if (windowed)
        {
            window = BenchWindow.Open();
            if (window is null) return 2;
        }
        // A null window is allowed in a using statement and simply disposes nothing. The runs
        // share one window, but each builds its own level or host.
        using (window)
        {
            for (int r = 0; r < runs; r++)
            {
                switch (what)
                {
                    case "collapse": Collapse(window, level, monster, buildings); break;
                    case "start": Start(window, level, monster, restart); break;
                    default: Alloc(window, level, monster, stacks); break;
                }
            }
        }
        return 0;
    }

    /// <summary>
    /// Breaks up to count buildings with no frame in between, then runs 300 frames, 60 to the
    /// second, and keeps wall and processor time for each. A level with fewer buildings breaks what
    /// it has, and the report prints the number really broken.
    /// </summary>
    static void Collapse(GameWindow? window, int levelNo, int monster, int count)
    {
        using var level = new DestructionBenchmark.Level(window, levelNo, monster);
        var all = level.Buildings();
        // Facing the buildings and the first 30 steps come before the stopwatch starts, so their
        // cost is not charged to the break.
        level.Face(all[0], 16f);
        level.Step(30);
        var debris = level.Debris;
        int broken = 0;
        var sw = Stopwatch.StartNew();
        foreach (var b in all.Take(count))
        {
            level.Breaker.destroybuildingforspecielattack(b);
            broken++;
        }
        double breakMs = sw.Elapsed.TotalMilliseconds;
        int pieces = debris.AwakeCount;
        var frames = new List<double>();
        var steps = new List<double>();
        var stepCpu = new List<double>();
        var cpu = new List<double>();
        int bodies = 0;
        // Set on the type itself and before the first measured frame, so that the clock is in
        // place by the time LastStepCpuMs is read below.
        DebrisWorld.ThreadCpuMs = ThreadClock.Ms;
        using var jit = Verbose ? new BenchAll.JitWatch("") : null;
        jit?.Start();
        var spans = new List<(DateTime From, DateTime To)>();
        // These baselines are taken after the break, so the collections and kilobytes printed at
        // the end cover the frames that follow it and leave out the break itself.
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        long bytes = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < 300; i++)
        {
            int before = debris.StepsTaken;
            double stepBefore = debris.LastStepMs;
            sw.Restart();
            double cpu0 = ThreadClock.Ms();
            var from = DateTime.UtcNow;
            double stepMs = 0;
            if (window is null) level.Frame();
            else
            {
                // Assigned again for each frame instead of once, so a value set by game code
                // during one frame does not carry over into the next measurement.
                level.Rt.TargetFrameRate = 0;
                // The window calls back for the game's step, which is timed apart so that a slow
                // frame can be split into game and window. The step length is fixed, so 300 frames
                // cover the same game time however slow they are.
                window.Frame(level.Rt, dt =>
                {
                    long t0 = Stopwatch.GetTimestamp();
                    level.Host.Frame(dt);
                    stepMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }, Runtime.HeadlessFrame);
            }
            frames.Add(sw.Elapsed.TotalMilliseconds);
            cpu.Add(ThreadClock.Ms() - cpu0);
            // Kept in UTC because the compile events are matched to frames by time of day after
            // the loop.
            spans.Add((from, DateTime.UtcNow));
            if (Verbose && window is not null && frames[^1] > 33) Console.WriteLine($"    frame {i}: {frames[^1]:F1} ms, of it the game's step {stepMs:F1} ms; {window.Scene.Stats.DrawCalls} draws, {window.Scene.Stats.Movers} movers ({window.Scene.Stats.Instances} instances), {window.Scene.Stats.EffectQuads} effect quads");
            bodies = Math.Max(bodies, debris.BodyCount);
            // A frame may pass without a debris step, and LastStepMs would then still hold the
            // previous one. A step is recorded when that time or the counter has changed, with at
            // most one entry per frame.
            if (debris.LastStepMs != stepBefore || debris.StepsTaken > before)
            {
                steps.Add(debris.LastStepMs);
                stepCpu.Add(debris.LastStepCpuMs);
                if (Verbose && debris.LastStepMs > 3) Console.WriteLine($"    step at frame {i}: {debris.LastStepMs:F2} ms (CPU {debris.LastStepCpuMs:F2} ms), solver {debris.LastSolverMs:F2} ms, removals {debris.LastRemoveMs:F2} ms, {debris.BodyCount} bodies, {debris.LiveCount} pieces, frame CPU {cpu[^1]:F2} ms; {debris.LastStages()}");
            }
        }
        if (jit is not null)
        {
            Thread.Sleep(1500); // the runtime's events arrive a little late
            jit.Stop();
            for (int i = 0; i < spans.Count; i++)
            {
                var (a, b) = spans[i];
                // A method belongs to the frame whose start and end enclose its event time. This
                // shows which slow frames were spent compiling and not simulating.
                var made = jit.Timed.Where(t => t.At.ToUniversalTime() >= a && t.At.ToUniversalTime() <= b).Select(t => t.Method).ToList();
                if (made.Count > 0) Console.WriteLine($"    frame {i} ({frames[i]:F1} ms, CPU {cpu[i]:F1} ms) compiled {made.Count}: {string.Join(", ", made.Take(12))}");
            }
        }
        Console.WriteLine($"  collections in the next 5 s: gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}; {(GC.GetTotalAllocatedBytes(precise: true) - bytes) / 1024.0:F0} KB allocated");
        // The frame of the break also carries the break itself.
        frames[0] += breakMs;
        var f = frames.OrderBy(t => t).ToList();
        var s = steps.OrderBy(t => t).ToList();
        Console.WriteLine($"collapse: level {levelNo}, {broken} buildings broken in one frame ({breakMs:F2} ms), {pieces} pieces, at most {bodies} in the solver, {debris.LiveCount} left 5 s later in {debris.MoundCount} mounds");
        Console.WriteLine($"  {(window is null ? "headless" : "window")} frames      first {frames[0]:F2} ms, next {frames[1]:F2} ms, worst {f[^1]:F2} ms (goal < 33), median {f[f.Count / 2]:F2} ms");
        Console.WriteLine($"  of which CPU        first {cpu[0]:F2} ms, worst {cpu.Max():F2} ms (the rest of a frame is waiting for a core)");
        // If no debris step was seen the lists are empty, and both the index from the end and Max
        // would throw.
        if (s.Count > 0)
        {
            Console.WriteLine($"  debris step         worst {s[^1]:F2} ms (goal <= 4), first {steps[0]:F2} ms, median {s[s.Count / 2]:F2} ms over {s.Count} steps");
            Console.WriteLine($"  of which CPU        worst {stepCpu.Max():F2} ms, first {stepCpu[0]:F2} ms (a step longer than its CPU waited for a core)");
        }
    }

    /// <summary>
    /// Takes the player's route: main menu, level strip, loading, level. The save data goes into a
    /// temporary directory, so the unlock written here does not reach a real save.
    /// </summary>
    static void Start(GameWindow? window, int levelNo, int monster, bool restart)
    {
        string dir = Directory.CreateTempSubdirectory("megastomp-bench-").FullName;
        try
        {
            string[] launch = ["--scene", "mainmenu", "--panel", "levels", "--monster", $"{monster}", "--data-dir", dir, "--mute"];
            var options = LaunchOptions.Parse(window is null ? [.. launch, "--headless"] : launch).Options!;
            var host = window is null ? new GameHost(options) : new GameHost(options, window.Platform, window.Audio);
            window?.Attach(host.Runtime);
            host.Start();
            var rt = host.Runtime;
            // Shared by the local functions: Step writes it during a frame, and Measure reads it
            // straight afterwards to tell the game's share from the whole frame.
            double stepMs = 0;
            void Step(float dt)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Frame(dt);
                stepMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            void Frame(float dt)
            {
                rt.TargetFrameRate = 0;
                if (window is null) Step(dt);
                else window.Frame(rt, Step, dt);
            }
            // Gives the menu scene 30 frames to come up before the level strip is looked for in
            // it.
            for (int i = 0; i < 30; i++) Frame(Runtime.HeadlessFrame);
            var strip = rt.Scenes.FindObjectOfType<level_selection>();
            if (strip is null) { Console.WriteLine("start: no level strip"); return; }
            // The unlock has to be stored before the button press, so that the requested level
            // counts as open when the strip handles it.
            rt.Prefs.SetInt(SaveKeys.unlock_level, levelNo);
            strip.level_btn_pressed(levelNo);
            // The first 5 s of the level scene that replaces the one running now (a menu, or the level restarted).
            void Measure(string what)
            {
                var before = rt.Scenes.Active;
                // Comparing with the scene active on entry matters for a restart: the old level
                // has the same name and would otherwise be taken for the new one.
                bool IsNew(Scene s) => s != before && s.Name == "level";
                // Real time, as a player sees it: each frame advances by what the last one took.
                var sw = new Stopwatch();
                var loading = new List<double>();
                var level = new List<double>();
                var levelCpu = new List<double>();
                float dt = Runtime.HeadlessFrame;
                double levelTime = -1;
                using var jit = Verbose ? new BenchAll.JitWatch("") : null;
                jit?.Start();
                var traced = new List<(int Frame, double Ms, double Step, double Cpu, string Gcs, DateTime From, DateTime To)>();
                // Verbose: each of the level's first ten frames taken apart (wall and frame-thread processor time per part).
                var parts = Verbose && window is not null ? new Megastomp.Desktop.Rendering.FrameProfile(ThreadClock.Ms) : null;
                if (parts is not null) window!.Scene.Profile = parts;
                // levelTime stays at -1 during loading and starts from 0 on the swap, so the 5 s
                // limit covers the level alone. The cap of 5000 frames ends the loop if the level
                // does not appear.
                for (int i = 0; i < 5000 && levelTime < 5.0; i++)
                {
                    bool inLevel = IsNew(rt.Scenes.Active);
                    var from = DateTime.UtcNow;
                    int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                    double cpu0 = ThreadClock.Ms();
                    sw.Restart();
                    Frame(dt);
                    double ms = sw.Elapsed.TotalMilliseconds;
                    double cpu = ThreadClock.Ms() - cpu0;
                    string gcs = $"collections {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}";
                    bool nowLevel = IsNew(rt.Scenes.Active);
                    // level.Count is read before this frame is added, so it is the frame's own
                    // index: the details are printed for frames 0, 1, 2 and 60.
                    if (Verbose && window is not null && nowLevel && (level.Count < 3 || level.Count == 60))
                    {
                        var st = window.Scene.Stats;
                        Console.WriteLine($"    level frame {level.Count}: {ms:F1} ms; {st.DrawCalls} draws, {st.StaticChunks} tiles ({st.StaticMeshes} meshes, {st.StaticRenderers} statics), {st.ChunkRebuilds} tiles built, {st.TileEdits} tile edits, {st.Movers} movers, {st.Culled} culled");
                    }
                    if (Verbose && nowLevel && (ms > 33 || level.Count < 3)) traced.Add((level.Count, ms, stepMs, cpu, gcs, from, DateTime.UtcNow));
                    if (parts is not null)
                    {
                        if (nowLevel && level.Count < 10) Console.WriteLine($"    level frame {level.Count} parts: {PartsLine(parts)}");
                        // Cleared after each frame, loading frames included, so that a printed
                        // line holds the parts of one frame and not a running sum.
                        parts.Reset();
                    }
                    // A 50 ms frame makes the next one advance 0.05 s; 250 ms is cut to 0.1 s and
                    // 2 ms is raised to 1/240 s. Headless runs replace this with the fixed step on
                    // the next line, so their game time does not depend on the machine's speed.
                    dt = (float)Math.Clamp(ms / 1000.0, 1.0 / 240, 0.1);
                    if (window is null) dt = Runtime.HeadlessFrame;
                    if (!nowLevel) loading.Add(ms);
                    else
                    {
                        // The frame that swaps the level in counts as the level's first.
                        if (!inLevel) levelTime = 0;
                        level.Add(ms);
                        levelCpu.Add(cpu);
                        levelTime += dt;
                    }
                }
                if (jit is not null)
                {
                    Thread.Sleep(1500); // the runtime's events arrive a little late
                    jit.Stop();
                    foreach (var t in traced)
                    {
                        var made = jit.Timed.Where(c => c.At.ToUniversalTime() >= t.From && c.At.ToUniversalTime() <= t.To).Select(c => c.Method).ToList();
                        Console.WriteLine($"    level frame {t.Frame}: {t.Ms:F1} ms, the game's step {t.Step:F1} ms, CPU {t.Cpu:F1} ms, {t.Gcs} (gen 0/1/2); compiled {made.Count}: {string.Join("\n        ", made)}");
                    }
                }
                // The window outlives this measurement, so the profile is detached or later frames
                // would go on writing into it.
                if (parts is not null) window!.Scene.Profile = null;
                if (Verbose && window is not null) Console.WriteLine($"    code warm-up: {Megastomp.Desktop.CodeWarmUp.Prepared} methods prepared");
                var l = level.OrderBy(t => t).ToList();
                // DefaultIfEmpty supplies a 0 when the level came up without a loading frame, as
                // Max throws on an empty list.
                Console.WriteLine($"{what}: level {levelNo}, monster {monster}, {(window is null ? "headless" : "window")}: loading bar {loading.Count} frames, worst {loading.DefaultIfEmpty().Max():F1} ms");
                if (l.Count > 0)
                    Console.WriteLine($"  level's first 5 s   swap frame {level[0]:F1} ms, next {(level.Count > 1 ? level[1] : 0):F1} ms, worst {l[^1]:F1} ms (goal <= 33), {level.Count(t => t > 33)} frames over 33 ms, median {l[l.Count / 2]:F1} ms");
                if (l.Count > 0)
                    Console.WriteLine($"  of which CPU        swap frame {levelCpu[0]:F1} ms, next {(levelCpu.Count > 1 ? levelCpu[1] : 0):F1} ms, worst {levelCpu.Max():F1} ms (the rest is waiting for a core, or the rasterizer's own threads)");
            }

            Measure("level start");
            if (restart)
            {
                var gui = rt.Scenes.FindObjectOfType<ingamegui>();
                if (gui is null) { Console.WriteLine("start: no level controller to restart"); return; }
                gui.restart_btn_pressed();
                // Runs in the same process and host as the first measurement, so code compiled for
                // the first start is already there. Comparing the two lines shows how much of the
                // cost belongs to a first visit.
                Measure("level restart");
            }
            rt.Shutdown();
        }
        finally
        {
            // A directory that cannot be deleted is left behind; letting the exception out would
            // hide the results or replace an error thrown by the measurement.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The parts of a frame that took a tenth of a millisecond or more: wall / frame-thread processor time.</summary>
    static string PartsLine(Megastomp.Desktop.Rendering.FrameProfile p) => string.Join(", ",
        Enumerable.Range(0, Megastomp.Desktop.Rendering.FrameProfile.Parts).Where(k => p.WallMs[k] >= 0.1)
            .Select(k => $"{(Megastomp.Desktop.Rendering.FrameProfile.Part)k} {p.WallMs[k]:F1}/{p.CpuMs[k]:F1}"));

    /// <summary>
    /// Takes four pictures, the first three of a single building at 20, 90 and 570 steps after its
    /// break, about 0.3, 1.5 and 9.5 s at 60 steps a second. The steps add up, so changing one
    /// moves the pictures after it.
    /// </summary>
    static void Shots(GameWindow window, string dir, int levelNo, int monster, bool asItIs)
    {
        Directory.CreateDirectory(dir);
        using var level = new DestructionBenchmark.Level(window, levelNo, monster, asItIs: asItIs);
        var all = level.Buildings();
        // Picks the tallest of the first twelve buildings by collider height. One without a box
        // collider counts as 0, and a level without buildings makes First throw.
        var tower = all.Take(12).OrderByDescending(b => b.GetComponent<Megastomp.Engine.Physics.BoxCollider>()?.Size.Y ?? 0).First();
        level.Face(tower, 9f);
        level.Step(30);
        level.Breaker.destroybuildingforspecielattack(tower);
        level.Step(20);
        level.Shot(dir, "rubble-falling.png");
        level.Step(70);
        level.Shot(dir, "rubble-landed.png");
        level.Step(60 * 8);
        level.Shot(dir, "rubble-mound.png");
        // A ruined street: the next few buildings down, settled.
        foreach (var b in all.Where(b => b != tower && b.IsAlive).Take(6)) level.Breaker.destroybuildingforspecielattack(b);
        level.Step(60 * 9);
        level.Shot(dir, "rubble-street.png");
    }

    /// <summary>
    /// Breaks up to twelve buildings one after another and counts bytes over two spans for each:
    /// the break with its own frame, and the whole first second less a quiet one.
    /// </summary>
    static void Alloc(GameWindow? window, int levelNo, int monster, bool stacks = false)
    {
        using var traced = stacks ? new AllocationStacks() : null;
        traced?.Start();
        using var level = new DestructionBenchmark.Level(window, levelNo, monster);
        // The tag is tested before Take, so other breakable things do not use up any of the twelve
        // places.
        var all = level.Buildings().Where(b => b.CompareTag("Building")).Take(12).ToList();
        // Two seconds pass first, so that allocations from the level's start do not inflate the
        // quiet baseline; too high a baseline would make the breaks look cheaper.
        level.Step(120);
        long Total() => GC.GetTotalAllocatedBytes(precise: true);
        // A quiet second for the baseline: what the level allocates without a break.
        long t0 = Total();
        level.Step(60);
        long quiet = Total() - t0;
        var breaks = new List<long>();
        var seconds = new List<long>();
        foreach (var b in all)
        {
            // Total covers the whole process and own just this thread, so the gap between them in
            // the verbose line is what other threads allocated.
            long a = Total(), own = GC.GetAllocatedBytesForCurrentThread();
            traced?.Begin();
            level.Breaker.destroybuildingforspecielattack(b);
            level.Frame();
            breaks.Add(Total() - a);
            own = GC.GetAllocatedBytesForCurrentThread() - own;
            // With the break's own frame this makes 60, the same length as the quiet second, so
            // the two can be subtracted: 900 KB against a quiet 700 KB gives 200 KB.
            level.Step(59);
            traced?.End();
            seconds.Add(Total() - a - quiet);
            if (Verbose) Console.WriteLine($"    {b.Name}: {breaks[^1] / 1024.0:F1} KB ({own / 1024.0:F1} KB on the frame thread), first second {seconds[^1] / 1024.0:F1} KB");
            // Four more seconds outside both spans let the debris calm down, so that less of this
            // break's work is counted against the next building.
            level.Step(240);
        }
        // Sorting waits until the loop is over because the verbose line reads the last entry as
        // the newest. With twelve buildings the median is index 6, the upper of the two middle
        // values.
        breaks.Sort();
        seconds.Sort();
        Console.WriteLine($"building break allocation: level {levelNo}, {all.Count} buildings one at a time, a quiet second allocates {quiet / 1024.0:F1} KB");
        Console.WriteLine($"  the break and its frame   median {breaks[breaks.Count / 2] / 1024.0:F1} KB, worst {breaks[^1] / 1024.0:F1} KB (goal <= 16)");
        Console.WriteLine($"  its first second, less a quiet one   median {seconds[seconds.Count / 2] / 1024.0:F1} KB, worst {seconds[^1] / 1024.0:F1} KB");
        traced?.Report();
    }
}
