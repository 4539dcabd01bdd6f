namespace Megastomp.Game;

/// <summary>Where saved progress and analytics live on this machine.</summary>
public static class DataPaths
{
    public const string FolderName = "megastomp";

    /// <summary>The per-user default: XDG data home on Linux, the usual app-data folders on Windows and macOS.</summary>
    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), FolderName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", FolderName);
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        return Path.Combine(home, ".local", "share", FolderName);
    }

    /// <summary>The data directory for a run: --data-dir if given, else the default.</summary>
    public static string Resolve(LaunchOptions options) =>
        Path.GetFullPath(options.DataDir is { Length: > 0 } d ? d : DefaultDataDirectory());

    /// <summary>Longest --data-dir accepted, and longest single name in it (bytes of UTF-8).</summary>
    public const int MaxPathLength = 4000, MaxNameBytes = 255;
    static readonly string[] SystemFolders = ["/proc", "/sys"];

    /// <summary>
    /// Why the --data-dir of <paramref name="options"/> cannot hold saved progress, or null when it
    /// can (or none was given). Makes the folder if it is missing. A folder that exists but is
    /// read-only is accepted: the game runs and says it cannot save.
    /// </summary>
    public static string? Problem(LaunchOptions options)
    {
        if (options.DataDir is not { Length: > 0 } given) return null;
        string Bad(string why) => $"--data-dir {LaunchOptions.Quote(given)} {why}";
        if (given.Length > MaxPathLength) return Bad($"is longer than {MaxPathLength} characters");
        string full;
        try { full = Path.GetFullPath(given); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return Bad("is not a usable path"); }
        foreach (var name in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes) return Bad($"has a name longer than {MaxNameBytes} bytes");
        if (!OperatingSystem.IsWindows())
            foreach (var sys in SystemFolders)
                if (full == sys || full.StartsWith(sys + "/", StringComparison.Ordinal)) return Bad("is inside a system folder");
        if (File.Exists(full)) return Bad("is a file, not a folder");
        if (Directory.Exists(full)) return null;
        for (var up = Path.GetDirectoryName(full); up is not null; up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return Bad($"is under {LaunchOptions.Quote(up)}, which is a file");
            if (Directory.Exists(up)) break;
        }
        try { Directory.CreateDirectory(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Bad($"cannot be created ({ex.Message})"); }
        return null;
    }
}
