using System.Diagnostics;
using System.Globalization;
using Megastomp.Desktop;
using Megastomp.Engine;
using Megastomp.Engine.Effects;
using Megastomp.Game;

namespace Megastomp.Bench;

/// <summary>
/// Destruction at scale on the real level: (1) many buildings broken at once and their debris left to
/// settle, then the level's frame time; (2) the moment of a collapse, with hundreds of pieces awake.
/// Headless by default; with --window the same in the window at 1280×720 (under xvfb-run -a), the
/// settled city against its floor (the same city drawn as merged static geometry: the grown rubble
/// mounds are static city, and any piece still lying there is merged too). --parts also times the
/// frame's parts against the floor and lists what the level draws beyond it.
/// --screenshots DIR saves pictures of a collapse, the rubble street, the beam and a torn helicopter.
/// </summary>
public static class DestructionBenchmark
{
    /// <summary>wreck [--window [--parts]] [--collapse | --beam] [--low] [--buildings N] [--pieces N] [--frames N] [--level N] [--screenshots DIR]</summary>
    public static int Run(string[] args)
    {
        bool windowed = args.Contains("--window");
        // The LOW quality preset, as the settings panel sets it, for this run only.
        if (args.Contains("--low")) Level.ExtraArgs = [.. SettingDefinitions.LowPreset.SelectMany(p => new[] { "--setting", $"{p.Key}={p.Value}" })];
        bool beam = args.Contains("--beam");
        int buildings = 200, pieces = 300, frames = 600, level = 1;
        string? shots = null;
        bool parts = args.Contains("--parts");
        var rest = args.Where(a => a is not ("--window" or "--beam" or "--collapse" or "--low" or "--parts")).ToArray();
        for (int i = 0; i + 1 < rest.Length; i += 2)
        {
            if (rest[i] == "--screenshots") { shots = rest[i + 1]; continue; }
            if (!int.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
            {
                Console.Error.WriteLine($"megastomp-bench: {rest[i]} needs a positive whole number");
                return 2;
            }
            switch (rest[i])
            {
                case "--buildings": buildings = v; break;
                case "--pieces": pieces = v; break;
                case "--frames": frames = v; break;
                case "--level": level = v; break;
                default: Console.Error.WriteLine($"megastomp-bench: unknown option {rest[i]}"); return 2;
            }
        }
        if (shots is not null) Directory.CreateDirectory(shots);
        GameWindow? window = null;
        if (windowed)
        {
            window = BenchWindow.Open();
            if (window is null) return 2;
        }
        using (window)
        {
            // One level per run of the process: the pictures need the first game the process starts.
            if (beam && shots is not null && window is not null) Beam(window, level, shots);
            else if (args.Contains("--collapse")) Collapse(window, level, pieces, shots);
            else Settled(window, level, buildings, frames, shots, parts);
        }
        return 0;
    }

    internal sealed class Level : IDisposable
    {
        /// <summary>More of the command line for every level this process starts (settings overrides).</summary>
        public static string[] ExtraArgs = [];

        readonly string _dir = Directory.CreateTempSubdirectory("megastomp-bench-").FullName;
        public readonly GameHost Host;
        public readonly GameWindow? Window;
        readonly Action<float> _step;
        public readonly collisionEffects Breaker;

        /// <param name="bot">The bot plays.</param>
        /// <param name="asItIs">The level's own sky and weather (else daylight without weather, for the pictures).</param>
        public Level(GameWindow? window, int level, int monster, bool bot = false, bool asItIs = false)
        {
            Window = window;
            string[] launch = ["--scene", "level", "--level", $"{level}", "--monster", $"{monster}", "--data-dir", _dir, "--mute", .. ExtraArgs];
            if (bot) launch = [.. launch, "--bot"];
            var options = LaunchOptions.Parse(window is null ? [.. launch, "--headless"] : launch).Options!;
            Host = window is null ? new GameHost(options) : new GameHost(options, window.Platform, window.Audio);
            window?.Attach(Host.Runtime);
            Host.Start();
            Host.Runtime.TargetFrameRate = 0;
            _step = Host.Frame;
            Step(60);
            // No win: the complete panel would stop the clock and leave the debris hanging.
            var gui = ingamegui.instance!;
            for (int i = 0; i < gui.pointsarray.Length; i++) gui.pointsarray[i] = int.MaxValue;
            // Daylight and no weather, so the pictures show what breaks.
            if (!asItIs && gui.sky is { } day)
            {
                var render = Rt.Scenes.Active.Render;
                day.ApplyTo(render);
                render.AmbientColor = gui.skycolor;
            }
            if (!asItIs) gui.weather?.SetActive(false);
            Breaker = new GameObject("BenchBreaker").AddComponent<collisionEffects>();
        }

        public Runtime Rt => Host.Runtime;
        public DebrisWorld Debris => Rt.Scenes.FindObjectOfType<DebrisWorld>()!;
        public GameObject Monster => ingamegui.instance!.players[ingamegui.instance.currentplayer]!;

        public void Frame(Action? beforePresent = null)
        {
            Rt.TargetFrameRate = 0;
            if (Window is null) Host.Frame(Runtime.HeadlessFrame);
            else Window.Frame(Rt, _step, Runtime.HeadlessFrame, beforePresent);
        }

        public void Step(int n) { for (int i = 0; i < n; i++) Frame(); }

        /// <summary>Tops the monster's health up, so no revive offer pauses a long measure.</summary>
        public void KeepStanding()
        {
            if (ingamegui.instance?.players[GameManagerScript.current_player]?.GetComponent<playerhealth>() is { } h && h.totalhealth < 200f)
                h.totalhealth = 400f;
        }

        public void Shot(string? dir, string name)
        {
            if (dir is null || Window is null) return;
            Frame(() => File.WriteAllBytes(Path.Combine(dir, name), GameWindow.CapturePng()));
            var cam = RenderBenchmark.MainCamera();
            Console.WriteLine($"  screenshot          {Path.Combine(dir, name)} (monster at {Monster.Transform.Position}, active {Monster.ActiveInHierarchy}, camera at {cam?.Transform.Position} target {Megastomp.Engine.Controllers.ThirdPersonCamera.Instance?.Target?.Position})");
        }

        /// <summary>The level's destructible buildings, nearest the monster first.</summary>
        public List<GameObject> Buildings()
        {
            var all = new List<MeshRenderer>();
            Rt.Scenes.FindObjectsOfType(all);
            var at = Monster.Transform.Position;
            return all.Select(r => r.GameObject).Where(g => g.CompareTag("Building") || g.CompareTag("SmallBuilding"))
                .Distinct().OrderBy(g => Vector3.DistanceSquared(g.Transform.Position, at)).ToList();
        }

        /// <summary>Stands the monster in the street before a building, facing it.</summary>
        public void Face(GameObject building, float gap)
        {
            var m = Monster.Transform;
            var b = building.Transform.Position;
            var dir = b - m.Position;
            dir.Y = 0;
            if (dir.LengthSquared() < 1e-3f) dir = Vector3.UnitZ;
            dir = Vector3.Normalize(dir);
            var box = building.GetComponent<Megastomp.Engine.Physics.BoxCollider>();
            float half = box is null ? 5f : MathF.Max(box.Size.X, box.Size.Z) / 2f;
            var stand = new Vector3(b.X, 0, b.Z) - dir * (half + gap);
            float yaw = MathF.Atan2(dir.X, dir.Z);
            m.SetPositionAndRotation(stand, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0));
            // The camera behind the monster, a little to one side, so the building shows past it.
            if (Megastomp.Engine.Controllers.ThirdPersonCamera.Instance is { } cam) { cam.Yaw = yaw * 180f / MathF.PI - 25f; cam.Pitch = 14f; }
        }

        public void Dispose()
        {
            Host.Runtime.Shutdown();
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void Settled(GameWindow? window, int levelNo, int count, int frames, string? shots, bool parts = false)
    {
        using var level = new Level(window, levelNo, 1);
        var all = level.Buildings();
        if (shots is not null && window is not null && all.Count > 2)
        {
            // A building mid-collapse with its explosion, then a helicopter torn in two.
            level.Face(all[0], 14f);
            level.Step(40);
            level.Breaker.destroybuildingforspecielattack(all[0]);
            level.Step(14);
            level.Shot(shots, "collapse.png");
            Helicopter(level, shots);
            all = level.Buildings();
        }
        int broken = 0;
        var sw = Stopwatch.StartNew();
        // Across the city, a few a frame, as a long fight would leave it.
        foreach (var b in all.Take(count))
        {
            level.Breaker.destroybuildingforspecielattack(b);
            if (++broken % 10 == 0) level.Frame();
        }
        int settleFrames = 0;
        while (level.Debris.AwakeCount > 0 && settleFrames < 60 * 60) { level.Frame(); settleFrames++; }
        level.Step(240); // explosions and dust burn out
        var debris = level.Debris;
        Console.WriteLine($"settled city: level {levelNo}, {broken} of {all.Count} buildings broken, {debris.PieceCount} debris pieces ({debris.AwakeCount} awake), settled in {settleFrames / 60f:F1} s of game time ({sw.Elapsed.TotalSeconds:F1} s wall)");
        if (shots is not null && all.Count > broken) level.Face(all[broken], 14f);
        if (window is null)
        {
            var frame = RenderBenchmark.Measure(frames, 60, () => level.Frame());
            Console.WriteLine($"  headless frame       median {frame.MedianMs:F3} ms   p99 {frame.P99Ms:F3} ms   {frame.BytesPerFrame:F0} bytes allocated per frame");
            return;
        }
        level.Shot(shots, "rubble-street.png");
        // The floor: every static renderer (grown mounds too) and every debris piece merged, nothing stepped; its frames
        // taken in turn with the level's from the same camera.
        window.Scene.UseMergedStaticsOnly(level.Rt, r => r.GameObject.CompareTag(level.Debris.PieceTag));
        window.Scene.FloorOnly = false;
        level.Step(60);
        var stats = window.Scene.Stats;
        var (l, f) = BenchAll.Interleaved(window, level.Rt, frames, () => level.Frame());
        Console.WriteLine($"  window frame         median {l.MedianMs:F3} ms   p99 {l.P99Ms:F3} ms");
        Console.WriteLine($"                      {stats.DrawCalls} draw calls, {stats.Movers} movers ({stats.Instances} drawn), {stats.StaticRenderers} static renderers, {stats.ChunkRebuilds} chunk rebuilds");
        Console.WriteLine($"  floor (merged)       median {f.MedianMs:F3} ms   ratio {l.MedianMs / f.MedianMs:F2} (interleaved; processor time {BenchAll.LastCpuRatio:F2})   {1000 / l.MedianMs:F0} frames per second");
        if (parts) Parts(window, level, frames);
    }

    /// <summary>
    /// The settled frame taken apart, each part in turn with the others from the same camera: the whole
    /// frame, the picture with and without the interface (no game step), the floor; then what the level
    /// draws that the floor does not.
    /// </summary>
    internal static void Parts(GameWindow window, Level level, int frames)
    {
        var rt = level.Rt;
        (string Name, Action Run)[] parts =
        [
            ("whole frame", () => level.Frame()),
            ("scene and interface", () => window.Render(rt)),
            ("scene", () => window.Render(rt, withInterface: false)),
            ("floor", () => { window.Scene.FloorOnly = true; window.Render(rt, withInterface: false); window.Scene.FloorOnly = false; }),
        ];
        var times = parts.Select(_ => new double[frames]).ToArray();
        var cpu = new TimeSpan[parts.Length];
        var main = new double[parts.Length];
        int redraws = window.Interface.Redraws;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
            for (int k = 0; k < parts.Length; k++)
            {
                rt.TargetFrameRate = 0;
                var c0 = Environment.CpuUsage.TotalTime;
                double m0 = ThreadClock.Ms();
                sw.Restart();
                parts[k].Run();
                times[k][i] = sw.Elapsed.TotalMilliseconds;
                cpu[k] += Environment.CpuUsage.TotalTime - c0;
                main[k] += ThreadClock.Ms() - m0;
            }
        for (int k = 0; k < parts.Length; k++)
        {
            Array.Sort(times[k]);
            Console.WriteLine($"  part {parts[k].Name,-20} median {times[k][frames / 2]:F2} ms   processor time {cpu[k].TotalMilliseconds / frames:F2} ms a frame (frame thread {main[k] / frames:F2} ms)");
        }
        var quads = window.Interface.Quads;
        Console.WriteLine($"  interface            {window.Interface.WidgetsDrawn} widgets, its picture redrawn {window.Interface.Redraws - redraws} times in {frames * 2} frames, put on screen as {quads.Count} quads of {quads.Sum(q => q.Width * q.Height):F0} px");
        window.Render(rt, withInterface: false);
        var s = window.Scene.Stats;
        Console.WriteLine($"  drawn                {s.DrawCalls} draw calls, {s.StaticMeshes} tile meshes, {s.Instances} instances of {s.Movers} movers ({s.MoverVertices} vertices), {s.EffectQuads} effect quads");
        var renderers = new List<MeshRenderer>();
        rt.Scenes.FindObjectsOfType(renderers);
        static string Root(GameObject g)
        {
            var t = g.Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.GameObject.Name;
        }
        foreach (var g in renderers.Where(r => r.IsActiveAndEnabled && !r.Static).GroupBy(r => Root(r.GameObject)).OrderByDescending(g => g.Count()))
            Console.WriteLine($"  movers under {g.Key,-14} {g.Count()}");
        var drawers = new List<Component>();
        foreach (var c in rt.Draw.Components)
            if (c is IEffectDrawer && c.IsActiveAndEnabled) drawers.Add(c);
        foreach (var g in drawers.GroupBy(c => $"{c.GetType().Name} ({Root(c.GameObject)})").OrderByDescending(g => g.Count()))
            Console.WriteLine($"  effects {g.Key,-28} {g.Count()}");
    }

    static void Collapse(GameWindow? window, int levelNo, int pieces, string? shots)
    {
        using var level = new Level(window, levelNo, 1);
        var all = level.Buildings();
        if (shots is not null && all.Count > 0) level.Face(all[0], 16f);
        level.Step(30);
        var debris = level.Debris;
        int broken = 0;
        foreach (var b in all)
        {
            if (debris.AwakeCount >= pieces) break;
            level.Breaker.destroybuildingforspecielattack(b);
            broken++;
        }
        int awake = debris.AwakeCount;
        var times = new List<double>();
        var steps = new List<double>();
        var sw = new Stopwatch();
        double effectPixels = 0, effectPeak = 0;
        for (int i = 0; i < 90; i++)
        {
            int before = debris.StepsTaken;
            sw.Restart();
            if (shots is not null && i is 15 or 60 or 89) level.Shot(shots, i == 15 ? "collapse.png" : i == 60 ? "collapse-1s.png" : "collapse-1.5s.png");
            else level.Frame();
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (window is not null)
            {
                effectPixels += window.Scene.Stats.EffectPixels;
                effectPeak = Math.Max(effectPeak, window.Scene.Stats.EffectPixels);
            }
            if (debris.StepsTaken > before) steps.Add(debris.LastStepMs);
        }
        var sorted = times.OrderBy(t => t).ToList();
        var stepSorted = steps.OrderBy(t => t).ToList();
        Console.WriteLine($"collapse: {broken} buildings broken in one frame, {awake} pieces awake ({debris.AwakeCount} still awake 1.5 s later)");
        Console.WriteLine($"  {(window is null ? "headless" : "window")} frames      the break's frame {times[0]:F2} ms, next {times[1]:F2} ms   worst {sorted[^1]:F2} ms   median of the next 1.5 s {sorted[sorted.Count / 2]:F2} ms");
        if (window is not null)
            Console.WriteLine($"  effects             {effectPixels / 90 / (1280 * 720):F2} screens of blended quads a frame, at most {effectPeak / (1280 * 720):F2}");
        if (stepSorted.Count > 0)
            Console.WriteLine($"  debris step         median {stepSorted[stepSorted.Count / 2]:F2} ms   worst {stepSorted[^1]:F2} ms   first {steps[0]:F2} ms");
    }

    static void Beam(GameWindow window, int levelNo, string shots)
    {
        using var level = new Level(window, levelNo, 5);
        var all = level.Buildings();
        var target = all.FirstOrDefault(b => b.CompareTag("Building")) ?? all.FirstOrDefault();
        if (target is null) return;
        level.Face(target, 10f);
        level.Step(40);
        var attack = level.Monster.GetComponent<attackplayer>()!;
        attack.activefireparticlesp5();
        level.Shot(shots, "beam.png");
        level.Step(8);
        level.Shot(shots, "beam-after.png");
    }

    static void Helicopter(Level level, string shots)
    {
        var heli = level.Rt.Scenes.FindWithTag("heli");
        var striker = level.Monster.GetComponentInChildren<collisionEffects>();
        if (heli is null || striker is null) { Console.WriteLine("  no helicopter in this level"); return; }
        heli.Transform.Position = level.Monster.Transform.Position + level.Monster.Transform.Forward * 6 + new Vector3(0, 9, 0);
        striker.Contact(heli);
        level.Step(70);
        level.Shot(shots, "helicopter-halves.png");
    }
}
