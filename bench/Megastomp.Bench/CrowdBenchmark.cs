/*
 * Times frames of level 1 in two commands and prints medians to the console. Run builds a headless
 * game and then a windowed one, fills each with the walkers from AddCrowd, and switches that crowd
 * on and off in short blocks to find its cost. Ratio starts one windowed game per monster and
 * times each full frame against a floor-only redraw of the same moment. Both do their work in a
 * callback to InWindow, which owns the window and scratch folder and passes the callback's exit
 * code back. Bad arguments or a missing window give 2.
 */
using System.Diagnostics;
using System.Globalization;
using Megastomp.Desktop;
using Megastomp.Engine;
using Megastomp.Game;
using Megastomp.Game.Content;

namespace Megastomp.Bench;

/// <summary>
/// Ready for a crowd: the real level with N stand-in walkers (three parts each and a shadow) on its
/// streets around the monster, in the window at 1280×720 and headless; and the level alone against its
/// static floor for every monster, level and floor frames interleaved along one camera path.
/// </summary>
public static class CrowdBenchmark
{
    internal const string CrowdTag = "Crowd";

    /// <summary>A stand-in walker: strolls along its street, turning back at the street's ends.</summary>
    sealed class Walker : Component
    {
        public CityRect Street;
        public Vector3 Heading;
        public float Speed;

        protected override void Update()
        {
            var p = Transform.Position + Heading * (Speed * Time.DeltaTime);
            // A step that would leave the street is dropped whole: the walker stands still for
            // that frame with its heading reversed and moves back on the next. So its position is
            // only ever replaced by one the street contains.
            if (!Street.Contains(p.X, p.Z)) { Heading = -Heading; p = Transform.Position; }
            Transform.Position = p;
        }
    }

    /// <summary>crowd [--movers N] [--frames N] [--warmup N] [--no-shadows] [--headless-only] [--compare] [--shot FILE]</summary>
    public static int Run(string[] args)
    {
        int movers = 800, frames = 600, warmup = 120;
        bool compare = args.Contains("--compare");
        bool shadows = !args.Contains("--no-shadows");
        bool headlessOnly = args.Contains("--headless-only");
        // The bare flags are taken out first, because the loop below reads what is left strictly
        // as pairs of option and value.
        args = args.Where(a => a != "--no-shadows" && a != "--headless-only" && a != "--compare").ToArray();
        string? shot = null;
        // Cut out before the pair loop too, since its value is a file name and the loop accepts
        // only whole numbers.
        int si = Array.IndexOf(args, "--shot");
        if (si >= 0)
        {
            if (si + 1 >= args.Length) return Fail("--shot needs a file");
            shot = args[si + 1];
            args = [.. args[..si], .. args[(si + 2)..]];
        }
        for (int i = 0; i < args.Length; i += 2)
        {
            // NumberStyles.None takes digits only, so "-5", "+5" and "1,000" are refused, as is a
            // number too large for an int. Zero passes: "--movers 0" measures the level with an
            // empty crowd.
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 0)
                return Fail($"{args[i]} needs a whole number");
            switch (args[i])
            {
                case "--movers": movers = v; break;
                // At least one frame, so the arrays and lists below have an element at their
                // median index.
                case "--frames": frames = Math.Max(1, v); break;
                case "--warmup": warmup = v; break;
                default: return Fail($"unknown option {args[i]}");
            }
        }
        return InWindow((window, dataDir) =>
        {
            Console.WriteLine($"crowd: level 1, monster 1, {movers} stand-in walkers of 3 parts with shadows, {window.Width}x{window.Height}, {frames} frames after {warmup} warm-up");

            // Headless: the game's step alone, with the crowd walking.
            var headless = new GameHost(Options(dataDir, 1, headless: true));
            headless.Start();
            // The crowd comes after Start because AddCrowd looks up the player to choose the
            // streets around it.
            AddCrowd(headless.Runtime, movers, shadows);
            Action<float> headlessStep = headless.Frame;
            var h = RenderBenchmark.Measure(frames * 3, warmup, () => headlessStep(Runtime.HeadlessFrame));
            Console.WriteLine($"  headless frame      median {h.MedianMs:F3} ms   p99 {h.P99Ms:F3} ms   {h.BytesPerFrame:F0} bytes allocated per frame");
            // The frame thread's own processor time, which a busy machine stretches far less than the wall clock.
            var cpuTimes = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                double before = ThreadClock.Ms();
                headlessStep(Runtime.HeadlessFrame);
                cpuTimes[i] = ThreadClock.Ms() - before;
            }
            // Sorted in place, so an index is a rank. For 600 frames the median is entry 300 and
            // the 99th percentile entry 594; for one frame both are entry 0.
            Array.Sort(cpuTimes);
            Console.WriteLine($"  headless thread CPU median {cpuTimes[frames / 2]:F3} ms   p99 {cpuTimes[Math.Min(frames - 1, frames * 99 / 100)]:F3} ms");
            // The headless game is shut down before the windowed one is built, so the two never
            // run side by side in this process.
            headless.Runtime.Shutdown();
            if (headlessOnly) return 0;

            var host = new GameHost(Options(dataDir, 1, headless: false), window.Platform, window.Audio);
            window.Attach(host.Runtime);
            host.Start();
            var rt = host.Runtime;
            var crowd = AddCrowd(rt, movers, shadows);
            var stepClock = new Stopwatch();
            // The stopwatch runs only inside host.Frame, so its total leaves out the drawing that
            // window.Frame does around the step.
            Action<float> step = dt => { stepClock.Start(); host.Frame(dt); stepClock.Stop(); };
            var w = RenderBenchmark.Measure(frames, warmup, () =>
            {
                // Set again before each frame rather than once, so a value set during the last
                // step does not carry over into this one.
                rt.TargetFrameRate = 0;
                window.Frame(rt, step, Runtime.HeadlessFrame);
            });
            var s = window.Scene.Stats;
            // Printed before any later section runs, because those pass the same step and would
            // add to stepClock. The divisor counts the warm-up frames as well, since the clock
            // runs through them too.
            Console.WriteLine($"  game step in window mean {stepClock.Elapsed.TotalMilliseconds / (frames + warmup):F2} ms");
            // Renders without stepping the game, so the same moment is drawn again and again and
            // the time holds no game logic.
            var drawOnly = RenderBenchmark.Measure(frames, 10, () => window.Render(rt));
            Console.WriteLine($"  drawing only        median {drawOnly.MedianMs:F2} ms   p99 {drawOnly.P99Ms:F2} ms");
            // Frames per second come from the median time: 8 ms gives 1000 / 8 = 125.
            Console.WriteLine($"  window frame        median {w.MedianMs:F2} ms ({1000 / w.MedianMs:F0} fps)   p99 {w.P99Ms:F2} ms   {w.BytesPerFrame:F0} bytes allocated per frame");
            Console.WriteLine($"                      {s.DrawCalls} draw calls, {s.Movers} movers ({s.Instances} drawn, {s.MoverVertices} vertices), {s.Culled} culled");

            // The same level with and without the crowd in alternating blocks of frames, so a busy
            // machine slows both alike: what the crowd itself costs.
            const int Block = 10;
            var with = new List<double>();
            var without = new List<double>();
            var sw = new Stopwatch();
            // Processor time of the whole process (the rasterizer's threads included) says what the
            // crowd costs even when a busy machine stretches the wall clock.
            var cpu = new double[2];
            int[] cpuFrames = [0, 0];
            // 600 frames make 60 blocks, 30 for each side. At least two blocks run however small
            // the count, so both lists and both frame counters are filled before the medians and
            // divisions below.
            for (int b = 0; b < Math.Max(2, frames / Block); b++)
            {
                bool on = b % 2 == 0;
                crowd.SetActive(on);
                rt.TargetFrameRate = 0;
                window.Frame(rt, step, Runtime.HeadlessFrame); // the switch frame is not counted
                // Read once around the whole block instead of around each frame; the sum is
                // divided by the counted frames when printed.
                var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
                for (int i = 0; i < Block; i++)
                {
                    rt.TargetFrameRate = 0;
                    sw.Restart();
                    window.Frame(rt, step, Runtime.HeadlessFrame);
                    (on ? with : without).Add(sw.Elapsed.TotalMilliseconds);
                }
                cpu[on ? 0 : 1] += (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds;
                // Counted per side because an odd number of blocks is uneven: 50 frames give 5
                // blocks, 30 frames with the crowd and 20 without.
                cpuFrames[on ? 0 : 1] += Block;
            }
            // The last block may have left the crowd off, as with 60 blocks, and the comparison
            // below needs it walking.
            crowd.SetActive(true);
            // Far primitives as flat cards or in their coarse solid forms, in alternating blocks.
            if (compare)
            {
                // Index 0 holds the solid forms and index 1 the flat ones, in all three arrays.
                var ab = new List<double>[] { new(), new() };
                var abSubmit = new List<double>[] { new(), new() };
                var abCpu = new double[2];
                for (int b = 0; b < Math.Max(4, frames / Block); b++)
                {
                    int k = b % 2;
                    window.Scene.FlatFarForms = k == 1;
                    rt.TargetFrameRate = 0;
                    // The frame that follows the switch goes untimed, as in the crowd blocks
                    // above.
                    window.Frame(rt, step, Runtime.HeadlessFrame);
                    var c0 = Process.GetCurrentProcess().TotalProcessorTime;
                    for (int i = 0; i < Block; i++)
                    {
                        rt.TargetFrameRate = 0;
                        sw.Restart();
                        window.Frame(rt, step, Runtime.HeadlessFrame);
                        ab[k].Add(sw.Elapsed.TotalMilliseconds);
                    }
                    abCpu[k] += (Process.GetCurrentProcess().TotalProcessorTime - c0).TotalMilliseconds;
                    // One step outside the window's own frame; the three draws below then submit
                    // the same unchanged scene.
                    rt.Step(Runtime.HeadlessFrame);
                    for (int i = 0; i < 3; i++)
                    {
                        Raylib_cs.Raylib.BeginDrawing();
                        sw.Restart();
                        window.Scene.Draw(rt, window.Width, window.Height);
                        // Flushes raylib's batched vertices while the stopwatch still runs. Left
                        // out, EndDrawing would send them after the time had been taken.
                        Raylib_cs.Rlgl.DrawRenderBatchActive();
                        abSubmit[k].Add(sw.Elapsed.TotalMilliseconds);
                        Raylib_cs.Raylib.EndDrawing();
                    }
                }
                for (int k = 0; k < 2; k++) { ab[k].Sort(); abSubmit[k].Sort(); }
                Console.WriteLine($"  far forms solid -> flat: frame {ab[0][ab[0].Count / 2]:F2} -> {ab[1][ab[1].Count / 2]:F2} ms, 3D pass submitted {abSubmit[0][abSubmit[0].Count / 2]:F2} -> {abSubmit[1][abSubmit[1].Count / 2]:F2} ms, processor time {abCpu[0] / ab[0].Count:F2} -> {abCpu[1] / ab[1].Count:F2} ms a frame (all threads)");
                // The flat forms stay on for the sections that follow, whichever variant the last
                // block used.
                window.Scene.FlatFarForms = true;
            }
            // The 3D pass handed to the driver (gathering, culling, vertex work), timed apart from the presenting.
            var submitWith = new List<double>();
            var submitWithout = new List<double>();
            for (int b = 0; b < Math.Max(2, frames / Block); b++)
            {
                bool on = b % 2 == 0;
                crowd.SetActive(on);
                // A single step after the switch; all ten draws of the block then show the same
                // state, so only submission is timed.
                rt.Step(Runtime.HeadlessFrame);
                for (int i = 0; i < Block; i++)
                {
                    Raylib_cs.Raylib.BeginDrawing();
                    sw.Restart();
                    window.Scene.Draw(rt, window.Width, window.Height);
                    Raylib_cs.Rlgl.DrawRenderBatchActive();
                    (on ? submitWith : submitWithout).Add(sw.Elapsed.TotalMilliseconds);
                    Raylib_cs.Raylib.EndDrawing();
                }
            }
            submitWith.Sort();
            submitWithout.Sort();
            // Back on for the screenshot, since an even number of blocks ends with the crowd
            // hidden.
            crowd.SetActive(true);
            if (shot is not null)
            {
                // Five ordinary frames after the switch, then a sixth in which the capture runs as
                // a callback from within window.Frame.
                for (int i = 0; i < 5; i++) window.Frame(rt, step, Runtime.HeadlessFrame);
                window.Frame(rt, step, Runtime.HeadlessFrame, () => File.WriteAllBytes(shot, GameWindow.CapturePng()));
            }
            with.Sort();
            without.Sort();
            // Both lists are sorted by now, so the middle entry is the median. Medians of 8 ms
            // with and 5 ms without give a crowd cost of 3 ms; a noisy machine and a small crowd
            // can make it negative.
            double wm = with[with.Count / 2], om = without[without.Count / 2];
            Console.WriteLine($"  interleaved         with the crowd median {wm:F2} ms ({1000 / wm:F0} fps), without {om:F2} ms: the crowd costs {wm - om:F2} ms");
            Console.WriteLine($"  processor time      with the crowd {cpu[0] / cpuFrames[0]:F2} ms a frame, without {cpu[1] / cpuFrames[1]:F2} ms (all threads)");
            Console.WriteLine($"  3D pass submitted   with the crowd median {submitWith[submitWith.Count / 2]:F2} ms, without {submitWithout[submitWithout.Count / 2]:F2} ms");
            rt.Shutdown();
            return 0;
        });
    }

    /// <summary>ratio [--frames N] [--warmup N] [--monsters a,b,..] [--no-bot]: level and floor frames interleaved.</summary>
    public static int Ratio(string[] args)
    {
        int frames = 400, warmup = 60;
        int[] monsters = Enumerable.Range(1, Monsters.Count).ToArray();
        // By default the bot plays, so the camera tours the streets and the attacks' effects show.
        bool bot = !args.Contains("--no-bot");
        args = args.Where(a => a != "--no-bot").ToArray();
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length) return Fail($"{args[i]} needs a value");
            if (args[i] == "--monsters") { monsters = args[i + 1].Split(',').Select(int.Parse).ToArray(); continue; }
            // Zero is refused here, for --warmup as well, which differs from Run. With at least
            // one frame, the medians always have an entry to read.
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
                return Fail($"{args[i]} needs a positive whole number");
            switch (args[i])
            {
                case "--frames": frames = v; break;
                case "--warmup": warmup = v; break;
                default: return Fail($"unknown option {args[i]}");
            }
        }
        return InWindow((window, dataDir) =>
        {
            Console.WriteLine($"level 1 against its floor (the city's static geometry alone as merged meshes, no interface), frames interleaved, {window.Width}x{window.Height}, {frames} pairs after {warmup}");
            // Every monster gets a host of its own, shut down at the end of its round before the
            // next is built.
            foreach (int monster in monsters)
            {
                var host = new GameHost(Options(dataDir, monster, headless: false, bot: bot), window.Platform, window.Audio);
                window.Attach(host.Runtime);
                host.Start();
                var rt = host.Runtime;
                Action<float> step = host.Frame;
                for (int i = 0; i < warmup; i++) { rt.TargetFrameRate = 0; window.Frame(rt, step, Runtime.HeadlessFrame); }
                // Called after the warm-up, so the floor is made from the city as it stands once
                // those frames have played.
                window.Scene.UseMergedStaticsOnly(rt);
                // The first timed frame has to draw the full level; the loop turns the floor on
                // only for its second half.
                window.Scene.FloorOnly = false;
                var level = new double[frames];
                var floor = new double[frames];
                var sw = new Stopwatch();
                var levelStats = window.Scene.Stats;
                for (int i = 0; i < frames; i++)
                {
                    rt.TargetFrameRate = 0;
                    sw.Restart();
                    window.Frame(rt, step, Runtime.HeadlessFrame);
                    level[i] = sw.Elapsed.TotalMilliseconds;
                    // Taken before the floor is rendered, so the printed counts belong to the
                    // level frame.
                    levelStats = window.Scene.Stats;
                    // The same view, the floor only.
                    window.Scene.FloorOnly = true;
                    sw.Restart();
                    // No step happens between the two halves of a pair, so the floor is seen from
                    // the camera position the level frame ended with. Its time holds neither game
                    // logic nor interface, while the level's holds both.
                    window.Render(rt, withInterface: false);
                    floor[i] = sw.Elapsed.TotalMilliseconds;
                    window.Scene.FloorOnly = false;
                }
                Array.Sort(level);
                Array.Sort(floor);
                // A level median of 6 ms over a floor median of 4 ms prints as ratio 1.50.
                double lm = level[frames / 2], fm = floor[frames / 2];
                var name = Monsters.Get(monster).Name;
                var st = levelStats;
                Console.WriteLine($"  monster {monster} ({name,-16}) level median {lm:F2} ms   floor median {fm:F2} ms   ratio {lm / fm:F2}   ({st.DrawCalls} draws, {st.Instances} instances, {st.EffectQuads} effect quads in the last level frame)");
                rt.Shutdown();
            }
            return 0;
        });
    }

    /// <summary>Runs <paramref name="run"/> in a fresh 1280×720 window with a scratch data folder, removed afterwards.</summary>
    static int InWindow(Func<GameWindow, string, int> run)
    {
        var window = BenchWindow.Open();
        // Returns before the scratch folder is made, so nothing is left to remove.
        if (window is null) return 2;
        var dataDir = Directory.CreateTempSubdirectory("megastomp-bench-").FullName;
        try
        {
            // The window is disposed on leaving this statement, before the finally block deletes
            // the folder, also when the run throws.
            using (window) return run(window, dataDir);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that the run's own result or
            // exception still reaches the caller.
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Builds the game's launch options by way of its command line. The level and seed are fixed,
    /// so runs differ only in monster, bot and headless mode.
    /// </summary>
    internal static LaunchOptions Options(string dataDir, int monster, bool headless, bool bot = false)
    {
        var list = new List<string> { "--scene", "level", "--level", "1", "--monster", $"{monster}", "--data-dir", dataDir, "--mute", "--seed", "7" };
        if (headless) list.Add("--headless");
        if (bot) list.Add("--bot");
        return LaunchOptions.Parse([.. list]).Options!;
    }

    /// <summary>N walkers on the streets nearest the monster: a body, a head and a pack, with a shadow.</summary>
    internal static GameObject AddCrowd(Runtime rt, int count, bool shadows = true)
    {
        // The tag lookup and the new objects below name no runtime, so the one given has to be
        // made current first.
        rt.MakeCurrent();
        var player = GameObject.FindWithTag("Player");
        // Without a player the streets nearest the origin are used.
        var centre = player?.Transform.Position ?? Vector3.Zero;
        // Has to name the same level as Options does, or the walkers would be placed on another
        // city's streets.
        var city = CityLayout.ForLevel(1);
        var streets = city.Streets.OrderBy(st => Vector2.Distance(new(st.CenterX, st.CenterZ), new(centre.X, centre.Z))).Take(6).ToArray();
        // The fixed seed gives the headless and windowed games the same sequence. Adding or moving
        // a draw below changes all the walkers after it; the shadows use none, so --no-shadows
        // keeps the same crowd.
        var rng = new System.Random(11);
        // The parent of all walkers: switching this one object on or off is how Run shows or hides
        // the whole crowd.
        var all = new GameObject("Crowd");
        for (int i = 0; i < count; i++)
        {
            // Dealt out in turn: 800 walkers on six streets put 134 on each of the two nearest and
            // 133 on the rest.
            var st = streets[i % streets.Length];
            var go = new GameObject("Walker", all.Transform) { Tag = CrowdTag };
            go.Transform.Position = new Vector3(st.MinX + (float)rng.NextDouble() * st.Width, 0, st.MinZ + (float)rng.NextDouble() * st.Depth);
            if (shadows) go.AddComponent<ShadowCaster>().Radius = 0.7f;
            var walker = go.AddComponent<Walker>();
            walker.Street = st;
            // Walks along the longer side; a square street counts as running along Z. The draw
            // below turns about half of them round.
            walker.Heading = st.Width > st.Depth ? Vector3.UnitX : Vector3.UnitZ;
            if (rng.Next(2) == 0) walker.Heading = -walker.Heading;
            // Between 1 and 2.5 units a second.
            walker.Speed = 1f + (float)rng.NextDouble() * 1.5f;
            var shirt = Color.Rgb(rng.Next(60, 250), rng.Next(60, 250), rng.Next(60, 250));
            RenderBenchmark.Add(go.Transform, Mesh.Capsule, new Vector3(0, 0.8f, 0), new Vector3(0.55f, 1.3f, 0.4f), shirt);
            RenderBenchmark.Add(go.Transform, Mesh.Sphere, new Vector3(0, 1.65f, 0), new Vector3(0.34f), Color.Rgb(230, 190, 160));
            RenderBenchmark.Add(go.Transform, Mesh.Box, new Vector3(0, 1.0f, -0.25f), new Vector3(0.4f, 0.5f, 0.18f), Color.Rgb(70, 60, 50));
        }
        return all;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("megastomp-bench: " + message);
        return 2;
    }
}
