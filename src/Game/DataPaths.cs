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
}
