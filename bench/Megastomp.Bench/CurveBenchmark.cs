/*
 * Plays many levels with bots and prints how the difficulty rises. Run turns its options into a
 * list of jobs and hands each to RunChild, at most four at a time. RunChild starts this same
 * program again with the curve-one command, whose work RunOne does: it plays one level headless
 * and writes a Result as one line of JSON to standard output. The parent reads that line back,
 * gathers the results under a lock and gives them to Print. The argument order and the Result
 * record are the contract between the two processes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Megastomp.Engine;
using Megastomp.Game;

namespace Megastomp.Bench;

/// <summary>
/// The difficulty curve: levels played headless by the bots, one child process per run, a few at a
/// time, and a table of how each went (win time, revives used, health left, points per life, stars).
/// </summary>
public static class CurveBenchmark
{
    const string Usage =
        "curve [--levels A-B] [--monsters 1,2,..] [--seeds 1,2,3] [--novice-levels A-B] [--idle-levels A-B] [--jobs N] [--cap S] [--out FILE]";

    sealed record Job(string Bot, int Level, int Monster, int Seed);

    /// <summary>
    /// Travels as JSON from child to parent. Seconds is the win time for a win and otherwise the
    /// clock when play stopped. Won and Failed both false means that the cap ran out or the child
    /// gave no result.
    /// </summary>
    sealed record Result(string Bot, int Level, int Monster, int Seed, bool Won, double Seconds, int Revives, double Health,
        double MaxHealth, int Points, int Stars, bool Failed);

    public static int Run(string[] args)
    {
        // The defaults make 30 × 5 × 3 = 450 normal runs and 5 × 5 × 3 = 75 novice runs, with no
        // idle ones.
        var levels = Range(1, 30);
        var monsters = Range(1, 5);
        var seeds = new List<int> { 1, 2, 3 };
        var novice = Range(1, 5);
        var idle = new List<int>();
        int jobs = 4;
        double cap = 600;
        string? outFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            if (i + 1 >= args.Length) return Fail($"{opt} needs a value; {Usage}");
            // Steps past the value as well, so the loop's own increment lands on the next option.
            string v = args[++i];
            try
            {
                switch (opt)
                {
                    case "--levels": levels = ParseRange(v); break;
                    case "--monsters": monsters = ParseList(v); break;
                    case "--seeds": seeds = ParseList(v); break;
                    case "--novice-levels": novice = v == "none" ? [] : ParseRange(v); break;
                    case "--idle-levels": idle = v == "none" ? [] : ParseRange(v); break;
                    // Clamped rather than refused: 0 becomes 1 and 16 becomes 4.
                    case "--jobs": jobs = Math.Clamp(int.Parse(v, CultureInfo.InvariantCulture), 1, 4); break;
                    case "--cap": cap = double.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--out": outFile = v; break;
                    default: return Fail($"unknown option {opt}; {Usage}");
                }
            }
            catch (FormatException) { return Fail($"{opt}: bad value \"{v}\"; {Usage}"); }
            catch (OverflowException) { return Fail($"{opt}: bad value \"{v}\"; {Usage}"); }
        }
        // Checked before any child starts, so a range such as 25-40 ends the command at once.
        if (levels.Any(l => l is < 1 or > 30) || novice.Any(l => l is < 1 or > 30) || idle.Any(l => l is < 1 or > 30))
            return Fail("levels run from 1 to 30");
        if (monsters.Any(m => m is < 1 or > 5)) return Fail("monsters run from 1 to 5");
        if (cap <= 0) return Fail("--cap must be above 0");

        var list = new List<Job>();
        foreach (int s in seeds)
        {
            foreach (int l in levels) foreach (int m in monsters) list.Add(new Job("normal", l, m, s));
            foreach (int l in novice) foreach (int m in monsters) list.Add(new Job("novice", l, m, s));
        }
        // The idle bot stays outside the seed loop: one run per level, with monster 1 and seed 1
        // only.
        foreach (int l in idle) list.Add(new Job("idle", l, 1, 1));
        // The long runs first, so the last few processes do not run on alone.
        list = [.. list.OrderByDescending(j => j.Bot == "idle" ? 0 : j.Level)];

        var results = new List<Result>();
        var clock = Stopwatch.StartNew();
        // An existing file is overwritten. Without --out the writer is null and the writes below
        // do nothing.
        using var writer = outFile is null ? null : new StreamWriter(outFile, append: false);
        int done = 0;
        Parallel.ForEach(list, new ParallelOptions { MaxDegreeOfParallelism = jobs }, job =>
        {
            // Runs outside the lock, so the children really play side by side; only the
            // bookkeeping below takes turns.
            var r = RunChild(job, cap);
            lock (results)
            {
                results.Add(r);
                done++;
                writer?.WriteLine(JsonSerializer.Serialize(r));
                // Flushed after each result, so the finished runs are in the file even if the
                // sweep is stopped halfway.
                writer?.Flush();
                Console.Error.WriteLine($"[{done}/{list.Count} {clock.Elapsed:hh\\:mm\\:ss}] {r.Bot} L{r.Level} M{r.Monster} s{r.Seed}: " +
                    (r.Won ? $"won {r.Seconds:F0}s" : r.Failed ? $"failed {r.Seconds:F0}s" : "timed out") + $" revives {r.Revives} stars {r.Stars}");
            }
        });
        Print(results, cap);
        return 0;
    }

    /// <summary>One run in a process of its own (the game keeps process-wide state).</summary>
    static Result RunChild(Job job, double cap)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the process path names the host and not this program,
        // so the assembly has to be its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(CurveBenchmark).Assembly.Location);
        foreach (var a in new[] { "curve-one", job.Bot, $"{job.Level}", $"{job.Monster}", $"{job.Seed}", cap.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drains and drops the child's error output; a full pipe that nobody reads would block the
        // child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Read to the end before waiting: a child with more output than the pipe holds could not
        // exit until someone read it.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Other output may come before the result, so the last line that opens a JSON object is
        // taken.
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        // A child without a result line, after a crash for instance, is entered as a run that
        // reached the cap with nothing to show.
        if (line is null) return new Result(job.Bot, job.Level, job.Monster, job.Seed, false, cap, 0, 0, 0, 0, 0, false);
        return JsonSerializer.Deserialize<Result>(line)!;
    }

    /// <summary>The child: plays one level until it is won, lost or the cap runs out, and prints the result.</summary>
    public static int RunOne(string[] args)
    {
        if (args.Length != 5) return Fail("curve-one BOT LEVEL MONSTER SEED CAP");
        string bot = args[0];
        int level = int.Parse(args[1], CultureInfo.InvariantCulture), monster = int.Parse(args[2], CultureInfo.InvariantCulture);
        int seed = int.Parse(args[3], CultureInfo.InvariantCulture);
        double cap = double.Parse(args[4], CultureInfo.InvariantCulture);
        // A folder for each run, so children playing at the same time do not share saved data.
        var dataDir = Directory.CreateTempSubdirectory("megastomp-curve-").FullName;
        try
        {
            string[] baseArgs = ["--headless", "--scene", "level", "--level", $"{level}", "--monster", $"{monster}", "--seed", $"{seed}",
                "--data-dir", dataDir, "--mute"];
            // The name "normal" has no case of its own and falls through to the plain bot.
            string[] botArgs = bot switch { "idle" => ["--bot-idle"], "novice" => ["--bot", "novice"], _ => ["--bot"] };
            var options = LaunchOptions.Parse([.. baseArgs, .. botArgs]).Options ?? throw new InvalidOperationException("bad options");
            Console.SetError(TextWriter.Null);
            var host = new GameHost(options);
            host.Start();
            int points = 0;
            bool failed = false;
            while (host.Runtime.Clock.RealTime < cap)
            {
                host.Frame(Runtime.HeadlessFrame);
                // Until the level's interface exists there is nothing to read; the frames go on
                // and the cap still ends the loop.
                if (ingamegui.instance is not { IsAlive: true } gui) continue;
                // Keeps the highest total seen, so a later drop does not lower the result.
                points = Math.Max(points, gui.TotalPoints);
                // Tested before the failed panel, so a frame that shows both counts as a win.
                if (host.Stats.WinTime is not null) break;
                if (gui.failed_panel is { ActiveSelf: true }) { failed = true; break; }
            }
            var g = ingamegui.instance;
            var health = g?.players.ElementAtOrDefault(g.currentplayer)?.GetComponent<playerhealth>();
            bool won = host.Stats.WinTime is not null;
            // A win counts for at least the level's entry in pointsarray: 4900 seen against an
            // entry of 5000 gives 5000.
            if (won && g is not null) points = Math.Max(points, g.pointsarray[level]);
            var r = new Result(bot, level, monster, seed, won, won ? host.Stats.WinTime!.Value : host.Runtime.Clock.RealTime,
                host.Stats.WinRevives ?? g?.RevivesUsed ?? 0, host.Stats.WinHealth ?? health?.totalhealth ?? 0, health?.maxhealth ?? 0,
                points, host.Stats.WinStars ?? 0, failed);
            // Shut down before printing, so whatever the shutdown writes comes ahead of the result
            // line.
            host.Runtime.Shutdown();
            Console.Out.WriteLine(JsonSerializer.Serialize(r));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Groups the results by bot and level, so the order in which the children finished does not
    /// matter.
    /// </summary>
    static void Print(List<Result> results, double cap)
    {
        // The empty first entry lets the monster numbers 1 to 5 serve as indexes.
        string[] names = ["", "dinosaur", "ape", "beast", "dragon", "lizard"];
        foreach (var bot in new[] { "normal", "novice" })
        {
            var mine = results.Where(r => r.Bot == bot).ToList();
            if (mine.Count == 0) continue;
            Console.WriteLine();
            Console.WriteLine($"{bot} bot: per level and monster over the seeds: wins/runs, slowest win time (s), most revives used, least health left (% of full), points per life, fewest stars");
            Console.WriteLine($"{"level",5} | " + string.Join(" | ", Enumerable.Range(1, 5).Select(m => $"{names[m],-30}")));
            foreach (var byLevel in mine.GroupBy(r => r.Level).OrderBy(g => g.Key))
            {
                var cells = new List<string>();
                for (int m = 1; m <= 5; m++)
                {
                    var runs = byLevel.Where(r => r.Monster == m).ToList();
                    // A monster that was not played keeps a blank cell of full width, so the
                    // columns stay in line.
                    if (runs.Count == 0) { cells.Add($"{"",-30}"); continue; }
                    var wins = runs.Where(r => r.Won).ToList();
                    string time = wins.Count > 0 ? $"{wins.Max(r => r.Seconds),4:F0}s" : "   -";
                    // The first life counts as one: 9000 points with 2 revives are 9000 / 3 = 3000
                    // per life.
                    double ppl = runs.Average(r => r.Points / (1.0 + r.Revives));
                    // Health below zero counts as empty, and a run without a known maximum as 0%,
                    // which avoids dividing by zero.
                    double hp = runs.Min(r => r.MaxHealth > 0 ? Math.Max(0, r.Health) / r.MaxHealth * 100 : 0);
                    string stars = wins.Count > 0 ? $"{wins.Min(r => r.Stars)}*" : "-*";
                    cells.Add($"{wins.Count}/{runs.Count} {time} r{runs.Max(r => r.Revives)} {hp,3:F0}% {ppl,5:F0}p {stars}".PadRight(30));
                }
                Console.WriteLine($"{byLevel.Key,5} | " + string.Join(" | ", cells));
            }
            // The curve: per level, the slowest win over monsters and seeds, and its ratio to the level before.
            Console.WriteLine($"slowest win per level ({bot}):");
            double? prev = null;
            foreach (var byLevel in mine.GroupBy(r => r.Level).OrderBy(g => g.Key))
            {
                var wins = byLevel.Where(r => r.Won).ToList();
                double slow = wins.Count > 0 ? wins.Max(r => r.Seconds) : double.NaN;
                // Compared with the last level that had a win, which need not be the one just
                // before: 90 s on level 3, no win on level 4 and 135 s on level 5 print x1.50 at
                // level 5.
                string ratio = prev is double p && p > 0 && !double.IsNaN(slow) ? $" x{slow / p:F2}" : "";
                Console.WriteLine($"  level {byLevel.Key,2}: {(double.IsNaN(slow) ? "no win" : $"{slow:F0} s")}{ratio}  ({byLevel.Count(r => r.Won)}/{byLevel.Count()} won)");
                if (!double.IsNaN(slow)) prev = slow;
            }
        }
        var idle = results.Where(r => r.Bot == "idle").OrderBy(r => r.Level).ToList();
        if (idle.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine("idle bot (monster 1, seed 1): level, outcome, seconds");
            foreach (var r in idle)
                Console.WriteLine($"  level {r.Level,2}: {(r.Won ? "WON" : r.Failed ? "failed" : "still standing")} at {r.Seconds:F1} s");
        }
        Console.WriteLine($"(cap {cap} s of game time per run)");
    }

    /// <summary>
    /// Both ends are included, so Range(1, 5) holds five numbers.
    /// </summary>
    static List<int> Range(int a, int b) => Enumerable.Range(a, b - a + 1).ToList();

    /// <summary>
    /// Turns "1-3,7" into 1, 2, 3, 7. Repeats are kept and played again. A backward range such as
    /// "5-2" throws the FormatException that Run reports as a bad value.
    /// </summary>
    static List<int> ParseRange(string v)
    {
        var list = new List<int>();
        foreach (var part in v.Split(','))
        {
            var ab = part.Split('-');
            int a = int.Parse(ab[0], CultureInfo.InvariantCulture), b = ab.Length > 1 ? int.Parse(ab[1], CultureInfo.InvariantCulture) : a;
            if (b < a) throw new FormatException();
            list.AddRange(Range(a, b));
        }
        return list;
    }

    /// <summary>
    /// Lists take ranges too, so "--seeds 1-3" equals "--seeds 1,2,3".
    /// </summary>
    static List<int> ParseList(string v) => ParseRange(v);

    static int Fail(string message)
    {
        Console.Error.WriteLine("megastomp-bench: " + message);
        return 2;
    }
}
