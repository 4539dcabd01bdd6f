namespace Megastomp.Game.Replay;

/// <summary>
/// A replay made ready to play: the file checked, the recorded run's options read back, and its saved
/// files copied into a temporary data folder of its own, so the player's own progress is never touched.
/// Disposing removes the folder.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    ReplaySession(ReplayFile file, LaunchOptions options, string dataDirectory)
    {
        File = file;
        Options = options;
        DataDirectory = dataDirectory;
        Platform = new HeadlessPlatform { Reachability = file.Header.Network };
        Player = file.Play();
    }

    public ReplayFile File { get; }
    /// <summary>The recorded run's options, on the temporary data folder.</summary>
    public LaunchOptions Options { get; }
    public string DataDirectory { get; }
    /// <summary>Links and the clipboard stay inside the replay; the network reads as it was recorded.</summary>
    public HeadlessPlatform Platform { get; }
    public ReplayFile.ReplayPlayer Player { get; }

    /// <summary>
    /// Opens the replay that <paramref name="commandLine"/> names (its --headless, --mute, --show-fps and
    /// --screenshot apply to the playback). A file that cannot be played throws <see cref="ReplayFileException"/>.
    /// </summary>
    public static ReplaySession Open(LaunchOptions commandLine)
    {
        var path = commandLine.Replay ?? throw new ArgumentException("no replay file given", nameof(commandLine));
        var file = ReplayFile.Load(path);
        var h = file.Header;
        var parse = LaunchOptions.Parse([.. h.Args]);
        if (parse.Options is not { } recorded || recorded.Replay is not null)
            throw ReplayHeader.Damaged(LaunchOptions.Escape(path), $"its command line does not read ({parse.Error ?? "a replay of a replay"})");
        string dir = Directory.CreateTempSubdirectory("megastomp-replay-").FullName;
        try
        {
            foreach (var (name, bytes) in h.Files) System.IO.File.WriteAllBytes(Path.Combine(dir, name), bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(dir);
            throw new ReplayFileException($"cannot set up the replay's saved progress in {dir}: {ex.Message}");
        }
        var options = recorded with
        {
            Seed = h.Seed,
            Ads = h.Ads,
            DataDir = dir,
            Headless = commandLine.Headless,
            Mute = recorded.Mute || commandLine.Mute,
            ShowFps = recorded.ShowFps || commandLine.ShowFps,
            Frames = null,
            Seconds = null,
            Screenshot = commandLine.Screenshot,
            ScreenshotFrame = commandLine.ScreenshotFrame,
            Record = null,
            RecordIsAuto = false,
            Replay = file.Path,
        };
        return new ReplaySession(file, options, dir);
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => TryDelete(DataDirectory);
}

/// <summary>
/// The window's own recordings: one per run in the data folder's "replays", the last three kept;
/// a run that crashed is renamed "crash-..." and kept apart, the last three of those too.
/// </summary>
public static class AutoReplays
{
    public const string FolderName = "replays";
    public const int Keep = 3;

    /// <summary>Renames a crashed run's recording out of the way of the pruning; returns where it is now.</summary>
    public static string KeepCrash(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        var name = Path.GetFileName(path);
        if (!name.StartsWith("run-", StringComparison.Ordinal)) return path;
        var kept = Path.Combine(dir, "crash-" + name["run-".Length..]);
        try
        {
            Prune(dir, "crash-*", Keep - 1);
            System.IO.File.Move(path, kept);
            return kept;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return path; }
    }

    /// <summary>Removes the oldest files matching <paramref name="pattern"/> until <paramref name="leave"/> remain.</summary>
    static void Prune(string dir, string pattern, int leave)
    {
        var old = Directory.GetFiles(dir, pattern + ReplayFormat.Extension)
            .OrderBy(System.IO.File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal).ToArray();
        for (int i = 0; i < old.Length - leave; i++) System.IO.File.Delete(old[i]);
    }

    /// <summary>
    /// A fresh file name for this run's recording, after removing the oldest recordings so that, with
    /// this one, <see cref="Keep"/> remain. Null (with the reason) when the folder cannot be used.
    /// </summary>
    public static string? Next(string dataDirectory, DateTime utcNow, out string? problem)
    {
        problem = null;
        var dir = Path.Combine(dataDirectory, FolderName);
        try
        {
            Directory.CreateDirectory(dir);
            Prune(dir, "run-*", Keep - 1);
            string stem = "run-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            string path = Path.Combine(dir, stem + ReplayFormat.Extension);
            for (int n = 2; System.IO.File.Exists(path); n++) path = Path.Combine(dir, $"{stem}-{n}{ReplayFormat.Extension}");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"this run is not recorded: the replay folder {dir} cannot be used ({ex.Message})";
            return null;
        }
    }
}
