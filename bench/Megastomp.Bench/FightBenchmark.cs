/*
 * Runs headless benchmarks chosen by the first argument and prints their results. "levels"
 * measures several levels through Measure, "nav" runs agents without the game, and anything else
 * is read as options for one fight. Measure starts a GameHost in a temporary data directory, warms
 * it up, times the frames one by one and returns a Result. It reads game state held in statics,
 * such as ingamegui.instance and FightTally.Current, so measurements run one after another.
 */
using System.Diagnostics;
using Megastomp.Engine;
using Megastomp.Engine.Navigation;
using Megastomp.Game;
using Megastomp.Game.Content;

namespace Megastomp.Bench;

/// <summary>
/// The fight's costs, headless: a level with every enemy engaged round the bot in the middle of the
/// city; how frame time grows from level 1 to 30; and navigation alone, 200 agents chasing a target
/// that keeps moving across the level-30 city.
/// </summary>
public static class FightBenchmark
{
    /// <summary>fight [--frames N] [--level N] [--idle] [--types] [--stacks] [--repeats N] | fight levels | fight nav [--agents N]</summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "levels") return Levels();
        // The agent count is read only when --agents comes directly after nav; otherwise 200
        // agents are used.
        if (args.Length > 0 && args[0] == "nav") return Nav(args.Length > 2 && args[1] == "--agents" ? int.Parse(args[2]) : 200);
        int frames = 3000, level = 30, repeats = 1;
        bool idle = args.Contains("--idle");
        bool types = args.Contains("--types"), stacks = args.Contains("--stacks");
        // The bare switches are taken out first so that what remains falls into pairs of name and
        // value. With "--idle --level 5" the loop sees only "--level" and "5". An unknown name is
        // skipped together with its value, a last name without a value is ignored, and a value
        // that is not a whole number makes int.Parse throw.
        args = args.Where(a => a is not ("--idle" or "--types" or "--stacks")).ToArray();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
            else if (args[i] == "--level") level = int.Parse(args[i + 1]);
            else if (args[i] == "--repeats") repeats = int.Parse(args[i + 1]);
        }
        using var sampler = types ? new AllocationSampler() : null;
        using var traced = stacks ? new AllocationStacks() : null;
        // Started before the game is built; Measure then marks the frames that count with Begin
        // and End.
        traced?.Start();
        var r = Measure(level, frames, warmup: 300, engageAll: true, bot: !idle, sampler, traced);
        // Each repeat builds a new host, and only the last Result is printed.
        for (int i = 1; i < repeats; i++) r = Measure(level, frames, warmup: 300, engageAll: true, bot: !idle, sampler, traced);
        Console.WriteLine($"fight: level {level}, every enemy engaged, {(idle ? "monster standing" : "bot fighting")} in the middle of the city, headless");
        Console.WriteLine($"  enemies {r.Enemies} (engaged {r.Engaged}), pedestrians {r.People}, bullets fired {r.Bullets} ({r.BulletsLive} in flight at the end)");
        Console.WriteLine($"  median frame        {r.Median:F4} ms");
        Console.WriteLine($"  99th percentile     {r.P99:F4} ms");
        Console.WriteLine($"  allocated per frame {r.Bytes:F1} bytes");
        Console.WriteLine($"  flow fields worked out {r.Fields}");
        if (sampler is not null)
            foreach (var (type, n) in sampler.Stop().Take(25)) Console.WriteLine($"  allocation samples  {n,5}  {type}");
        traced?.Report();
        return 0;
    }

    /// <summary>
    /// Median and P99 are in milliseconds and Bytes is a mean per frame. The counts are read after
    /// the last frame, and Fields has no starting value subtracted, so it takes in the warm-up too.
    /// </summary>
    public sealed record Result(double Median, double P99, double Bytes, int Enemies, int Engaged, int People, int Bullets, int BulletsLive, int Fields);

    /// <summary>Every ground enemy and helicopter woken, whatever its distance, and the monster put in the middle of the city.</summary>
    public static void EngageAll(GameHost host)
    {
        var rt = host.Runtime;
        var ground = new List<AIMovement>();
        rt.Scenes.FindObjectsOfType(ground);
        // A range of 100,000 units brings the monster within reach from anywhere in the city. Only
        // enemies that exist at this moment are changed; later ones keep their own distance.
        foreach (var e in ground) e.minidistancetoattack = 1e5f;
        var helis = new List<Helicontrols>();
        rt.Scenes.FindObjectsOfType(helis);
        foreach (var h in helis) h.shooting_distance = 1e5f;
        var city = CityLayout.ForLevel(GameManagerScript.current_level);
        var middle = new Vector3(city.StreetX[city.StreetX.Length / 2], 0, city.StreetZ[city.StreetZ.Length / 2]);
        // When there is no interface instance or no current player, nothing is moved and the
        // enemies are still woken.
        if (ingamegui.instance?.players[GameManagerScript.current_player] is { } monster) monster.Transform.Position = middle;
    }

    internal static Result Measure(int level, int frames, int warmup, bool engageAll, bool bot = true, AllocationSampler? sampler = null, AllocationStacks? stacks = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("megastomp-bench-").FullName;
        try
        {
            string[] launch = ["--headless", "--scene", "level", "--level", $"{level}", "--data-dir", dataDir, "--mute"];
            var options = LaunchOptions.Parse(bot ? [.. launch, "--bot"] : launch).Options!;
            var host = new GameHost(options);
            // Done before Start so that start-up messages have no sink to go to either.
            host.Runtime.Log.Sink = null;
            host.Start();
            // EngageAll can only change objects already in the scene, so the host runs a frame
            // before it.
            host.Frame(Runtime.HeadlessFrame);
            if (engageAll) EngageAll(host);
            for (int i = 0; i < warmup; i++) host.Frame(Runtime.HeadlessFrame);
            sampler?.Start();
            stacks?.Begin();
            var times = new double[frames];
            // Read after the times array is created, so that array is not counted as the game's
            // allocation.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                // The bot's revive offers would pause the level: keep the monster standing.
                if (ingamegui.instance?.players[GameManagerScript.current_player]?.GetComponent<playerhealth>() is { } h && h.totalhealth < 200f)
                    h.totalhealth = 400f;
                // Restarted after the health top-up, which therefore costs no measured time,
                // though anything it allocated would count in the bytes.
                sw.Restart();
                host.Frame(Runtime.HeadlessFrame);
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            // Taken before the sort and the result lists below, whose allocations do not belong to
            // the frames.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            stacks?.End();
            Array.Sort(times);
            var t = FightTally.Current!;
            var bullets = new List<destroyMe>();
            host.Runtime.Scenes.FindObjectsOfType(bullets);
            var people = new List<peopledestroy>();
            host.Runtime.Scenes.FindObjectsOfType(people);
            // With the times sorted, 3,000 frames give index 1,500 for the median and 2,970 for
            // the 99th percentile. At least one frame is needed, since an empty array has no
            // element to read.
            return new Result(times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))], bytes / (double)frames,
                t.enemies, t.EnemiesEngaged, people.Count, t.BulletsFired, bullets.Count, host.Runtime.Navigation.FieldsComputed);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    static int Levels()
    {
        Console.WriteLine("fight by level: bot playing from the start, headless, 1200 frames each after 300");
        Console.WriteLine("  level  enemies  pedestrians  median ms  p99 ms  bytes/frame");
        foreach (int level in new[] { 1, 5, 10, 15, 20, 25, 30 })
        {
            // The enemies keep their own attack distances here and the monster stays where the
            // level puts it, unlike the single fight run, so the figures of the two are not
            // comparable.
            var r = Measure(level, 1200, 300, engageAll: false);
            Console.WriteLine($"  {level,5}  {r.Enemies,7}  {r.People,11}  {r.Median,9:F3}  {r.P99,6:F3}  {r.Bytes,11:F0}");
        }
        return 0;
    }

    /// <summary>Agents alone on the level-30 grid, all chasing one target that runs round the streets.</summary>
    static int Nav(int count)
    {
        // No GameHost is started, so the frames hold the runtime and the agents but none of the
        // game's own scripts.
        var rt = new Runtime(new RuntimeOptions { Headless = true });
        var city = CityLayout.ForLevel(30);
        var grid = new NavGrid(city.Bounds.MinX, city.Bounds.MinZ, city.GridWidth, city.GridDepth, CityLayout.CellSize);
        for (int z = 0; z < city.GridDepth; z++)
            for (int x = 0; x < city.GridWidth; x++)
                if (!city.IsWalkable(x, z))
                {
                    var c = city.CellCenter(x, z);
                    // Blocks a square 1.8 wide round the cell's centre, which stays clear of the
                    // neighbouring cells as long as a cell is wider than that.
                    grid.Mark(c.X - 0.9f, c.Z - 0.9f, c.X + 0.9f, c.Z + 0.9f, true);
                }
        rt.Navigation.SetGrid(grid);
        // What a building knocked down costs the navigation: its cells freed, the areas labelled again, one field.
        var swLabel = Stopwatch.StartNew();
        const int knocks = 20;
        for (int k = 0; k < knocks; k++)
        {
            var b = city.Buildings[k % city.Buildings.Count].Footprint;
            // Even rounds free a footprint and odd rounds block one. With 20 or more buildings,
            // the ten freed footprints are still open when the agents run.
            grid.Mark(b.MinX, b.MinZ, b.MaxX, b.MaxZ, k % 2 == 1);
            // The answer is thrown away; asking for an area brings the relabelling into the timed
            // loop.
            grid.AreaOf(0);
        }
        double relabelMs = swLabel.Elapsed.TotalMilliseconds / knocks;
        var rng = new Random(3);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("agent");
            // Spawn points are reused in turn, and the offset of up to 2 units on each axis
            // spreads out agents that share one.
            go.Transform.Position = city.EnemySpawns[i % city.EnemySpawns.Count] + new Vector3((float)rng.NextDouble() * 4 - 2, 0, (float)rng.NextDouble() * 4 - 2);
            var a = go.AddComponent<NavMeshAgent>();
            a.Speed = 8f;
            a.Radius = 1f;
            agents.Add(a);
        }
        // The target walks a loop of the street grid at a monster's pace.
        var loop = new[] { new Vector3(city.StreetX[1], 0, city.StreetZ[1]), new Vector3(city.StreetX[^2], 0, city.StreetZ[1]),
            new Vector3(city.StreetX[^2], 0, city.StreetZ[^2]), new Vector3(city.StreetX[1], 0, city.StreetZ[^2]) };
        var target = loop[0];
        int leg = 1;
        const int frames = 3000;
        var times = new double[frames];
        var sw = new Stopwatch();
        long before = 0;
        // The 300 frames with a negative number are warm-up: they run in full but store no time,
        // and the allocation baseline is read at frame 0.
        for (int f = -300; f < frames; f++)
        {
            if (f == 0) before = GC.GetAllocatedBytesForCurrentThread();
            var to = loop[leg] - target;
            // The target moves about 0.117 units a frame, less than the 0.2 that counts as
            // arrival, so it cannot jump past a corner. The same test keeps Normalize from getting
            // a zero vector. After leg 3 the remainder leads back to corner 0.
            if (to.Length() < 0.2f) leg = (leg + 1) % loop.Length;
            else target += Vector3.Normalize(to) * (7f / 60f);
            sw.Restart();
            // Set again in every frame, as the target has usually moved, and timed along with the
            // step, so the cost of changing destinations is included.
            foreach (var a in agents) a.Destination = target;
            rt.Step();
            if (f >= 0) times[f] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        float near = agents.Count(a => Vector3.Distance(a.Transform.Position, target) < 25f) / (float)count;
        Console.WriteLine($"navigation: {count} agents chasing a target round the level-30 city ({grid.Width}x{grid.Depth} cells)");
        Console.WriteLine($"  median frame {times[frames / 2]:F4} ms   p99 {times[(int)(frames * 0.99)]:F4} ms   {bytes / (double)frames:F1} bytes per frame");
        // FieldsComputed covers the warm-up as well, which is why 300 is added to the frame count.
        // The share of agents near the target is a fraction that P0 prints as a percentage.
        Console.WriteLine($"  flow fields worked out {rt.Navigation.FieldsComputed} in {frames + 300} frames; {near:P0} of the agents within 25 of the target at the end");
        Console.WriteLine($"  a footprint freed or blocked and the areas labelled again: {relabelMs:F3} ms");
        return 0;
    }
}
