/*
 * Checks that a recorded game plays back to the same result. For each run, Run starts the game
 * twice through Game, first as a recording bot and then as a replay of the file just written, and
 * compares the two printed summaries once Strip has taken out the wall time. The order is fixed,
 * because the replay reads what the recording wrote into the run's temporary directory. The exit
 * code is 0 when the runs agree, 1 when one differs and 2 for an unknown option.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Megastomp.Bench;

/// <summary>
/// The soak of record and replay: the bot plays the whole game headless for a long road with
/// --record, then the file is replayed headless; both summaries must agree field for field (wall time
/// aside). Each run is its own process, as a player's would be.
/// </summary>
static class ReplaySoak
{
    public static int Run(string[] args)
    {
        double seconds = 1800;
        int seed = 1, runs = 1;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        int failures = 0;
        for (int run = 0; run < runs; run++)
        {
            var dir = Directory.CreateTempSubdirectory("megastomp-soak-").FullName;
            try
            {
                var file = Path.Combine(dir, "road.replay");
                // Runs use consecutive seeds: --seed 5 --runs 3 plays 5, 6 and 7.
                var s = (seed + run).ToString(CultureInfo.InvariantCulture);
                var (recCode, recOut, recWall) = Game(["--headless", "--bot", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", s,
                    "--data-dir", Path.Combine(dir, "data"), "--record", file]);
                long bytes = new FileInfo(file).Length;
                var (repCode, repOut, repWall) = Game(["--headless", "--replay", file]);
                string a = Strip(recOut), b = Strip(repOut);
                // Equal text is not enough, since two processes that fail without output would
                // also match; both must exit with 0.
                bool same = a == b && recCode == 0 && repCode == 0;
                if (!same) failures++;
                Console.WriteLine($"seed {s}: {seconds} s road, record {recWall:0.0} s wall (exit {recCode}), replay {repWall:0.0} s wall (exit {repCode}), file {bytes / 1024.0:0.0} KB: {(same ? "same summary" : "DIFFERENT")}");
                Console.WriteLine("  recorded: " + recOut.Trim());
                if (!same) Console.WriteLine("  replayed: " + repOut.Trim());
            }
            finally { Directory.Delete(dir, true); }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Reads the last non-empty line as a JSON object, so output before it does not matter. The
    /// result is compared as text, so property order counts too.
    /// </summary>
    static string Strip(string summary)
    {
        var line = summary.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (line is null) return "";
        var node = JsonNode.Parse(line)!.AsObject();
        node.Remove("wall_seconds");
        return node.ToJsonString();
    }

    static (int Code, string Out, double Wall) Game(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Megastomp.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a full pipe without a reader would block the
        // child, and WaitForExit would not return.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, clock.Elapsed.TotalSeconds);
    }
}
