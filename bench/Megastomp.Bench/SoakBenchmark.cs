using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Megastomp.Desktop;
using Megastomp.Engine;
using Megastomp.Game;

namespace Megastomp.Bench;

/// <summary>
/// A long bot road that goes both ways: from the menu the bot plays a fixed tour of levels and
/// monsters in turn (down as well as up), leaving each level after a while through its pause panel.
/// It counts errors and level loads and samples the process's resident memory; in the window it
/// shows whether memory grows with every level loaded (it should level off after the first round).
/// </summary>
public static class SoakBenchmark
{
    /// <summary>soak [--window] [--sound] [--minutes M] [--levels 20,1,5] [--monsters 1,2,3] [--stay S] [--sample S]</summary>
    public static int Run(string[] args)
    {
        bool window = false, sound = false;
        double minutes = 5, stay = 40, sample = 30;
        int[] levels = [20, 1, 5], monsters = [1, 2, 3];
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--window") { window = true; continue; }
            if (a == "--sound") { sound = true; continue; }
            if (i + 1 >= args.Length) return Fail($"{a} needs a value");
            string v = args[++i];
            bool ok = a switch
            {
                "--minutes" => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0,
                "--stay" => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out stay) && stay > 0,
                "--sample" => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out sample) && sample > 0,
                "--levels" => TryList(v, Megastomp.Game.Content.Levels.Count, out levels),
                "--monsters" => TryList(v, Megastomp.Game.Content.Monsters.Count, out monsters),
                _ => false,
            };
            if (!ok) return Fail($"bad option {a} {v}");
        }
        // One visit per level of each round; the monsters take turns across rounds.
        var tour = new List<(int, int)>();
        for (int k = 0; k < levels.Length * monsters.Length / Gcd(levels.Length, monsters.Length); k++)
            tour.Add((levels[k % levels.Length], monsters[k % monsters.Length]));

        var dataDir = Directory.CreateTempSubdirectory("megastomp-soak-").FullName;
        try
        {
            // Everything open, so the tour can pick any level and monster.
            var ints = new Dictionary<string, int> { ["unlock_level"] = Megastomp.Game.Content.Levels.Count, ["pronce"] = 1, ["coins"] = 50 };
            for (int n = 1; n <= Megastomp.Game.Content.Monsters.Count; n++) ints["character" + n] = 1;
            File.WriteAllText(Path.Combine(dataDir, PrefsStore.FileName),
                JsonSerializer.Serialize(new { format = 1, ints, floats = new Dictionary<string, float>() }));
            var options = LaunchOptions.Parse(["--scene", "mainmenu", "--bot", "--data-dir", dataDir, "--seed", "5", .. sound ? Array.Empty<string>() : ["--mute"]]).Options!
                with { Headless = !window };
            Console.WriteLine($"soak: {(window ? "window 1280x720" : "headless")}, {minutes} min, tour {string.Join(" ", tour.Select(t => $"L{t.Item1}/M{t.Item2}"))}, {stay} s a level");
            if (!window) return Soak(new GameHost(options, new HeadlessPlatform()), tour, stay, minutes, sample, null);
            var w = BenchWindow.Open(mute: !sound);
            if (w is null) return 2;
            using (w)
            {
                var host = new GameHost(options, w.Platform, w.Audio);
                w.Attach(host.Runtime);
                return Soak(host, tour, stay, minutes, sample, w);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static int Soak(GameHost host, List<(int, int)> tour, double stay, double minutes, double sample, GameWindow? window)
    {
        host.Runtime.Log.Sink = null;
        host.MenuBot!.Tour = tour;
        host.Bot!.LeaveAfter = stay;
        host.Start();
        var wall = Stopwatch.StartNew();
        var rt = host.Runtime;
        double end = minutes * 60, nextSample = 0;
        int roundLevels = tour.Count;
        var samples = new List<(double Seconds, int Started, double RssMb)>();
        // One more at the same moment of every round (10 s into its first level), so rounds compare like for like.
        var rounds = new List<(double Seconds, int Started, double RssMb)>();
        double roundSampleAt = double.PositiveInfinity;
        int roundsSeen = 0;
        string lastError = "";
        rt.Log.Sink = (level, line) => { if (level == LogLevel.Error) lastError = line; };
        bool Stop()
        {
            double t = window is null ? rt.Clock.RealTime : wall.Elapsed.TotalSeconds;
            int started = host.MenuBot.LevelsStarted;
            if (started > 0 && (started - 1) / roundLevels + 1 > roundsSeen)
            {
                roundsSeen = (started - 1) / roundLevels + 1;
                roundSampleAt = t + 10;
            }
            if (t >= roundSampleAt)
            {
                roundSampleAt = double.PositiveInfinity;
                double r = Rss();
                rounds.Add((t, started, r));
                Console.WriteLine(FormattableString.Invariant($"  {t,7:F0} s  round {roundsSeen,3} begins: rss {r,7:F1} MB"));
            }
            if (t >= nextSample)
            {
                nextSample += sample;
                double rss = Rss();
                samples.Add((t, host.MenuBot.LevelsStarted, rss));
                Console.WriteLine(FormattableString.Invariant(
                    $"  {t,7:F0} s  levels {host.MenuBot.LevelsStarted,4}  L{GameManagerScript.current_level}/M{GameManagerScript.current_player}  rss {rss,7:F1} MB  managed {GC.GetTotalMemory(false) / 1048576.0,6:F1} MB  errors {host.Errors}"));
            }
            return t >= end || rt.QuitRequested;
        }
        if (window is null) while (!Stop()) host.Frame(Runtime.HeadlessFrame);
        else DesktopGame.RunFrames(window, host, Stop);
        rt.Shutdown();

        // Growth after the first round (the first visit of every level and monster builds its caches).
        Console.WriteLine($"soak: {host.MenuBot.LevelsStarted} levels started ({roundsSeen} rounds), {host.MenuBot.LevelsWon} won, {host.MenuBot.LevelsFailed} failed, {host.Errors} errors{(lastError.Length > 0 ? " (last: " + lastError + ")" : "")}");
        Console.WriteLine($"soak: resident memory after the first round, at the start of each round: {Growth(rounds.Skip(1).ToList())}");
        Console.WriteLine($"soak: resident memory after the first round, every {sample} s: {Growth(samples.Where(s => s.Started > roundLevels).ToList())}");
        return host.Errors > 0 ? 1 : 0;
    }

    static double Rss()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>Least-squares slope of resident memory over time, in MB per hour.</summary>
    static string Growth(List<(double Seconds, int Started, double RssMb)> s)
    {
        if (s.Count < 3) return "not enough samples";
        double mx = s.Average(p => p.Seconds), my = s.Average(p => p.RssMb);
        double slope = s.Sum(p => (p.Seconds - mx) * (p.RssMb - my)) / s.Sum(p => (p.Seconds - mx) * (p.Seconds - mx));
        return FormattableString.Invariant($"{slope * 3600:+0.00;-0.00} MB per hour (least squares over {s.Count} samples, {s[0].RssMb:F1} -> {s[^1].RssMb:F1} MB in {(s[^1].Seconds - s[0].Seconds) / 60:F1} min)");
    }

    static bool TryList(string v, int max, out int[] list)
    {
        list = [];
        var parts = v.Split(',');
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out result[i]) || result[i] < 1 || result[i] > max) return false;
        list = result;
        return list.Length > 0;
    }

    static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);

    static int Fail(string message)
    {
        Console.Error.WriteLine("megastomp-bench soak: " + message);
        return 2;
    }
}
