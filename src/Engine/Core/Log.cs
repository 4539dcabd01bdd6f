namespace Megastomp.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The runtime's log: keeps recent lines for tests and tools, and forwards each to a sink.</summary>
public sealed class RuntimeLog
{
    const int Keep = 2000;
    readonly Queue<string> _lines = new();
    readonly HashSet<string> _onceKeys = new();

    /// <summary>Where lines go besides memory; the desktop writes them to standard error.</summary>
    public Action<LogLevel, string>? Sink { get; set; }
    public int Errors { get; private set; }
    public IEnumerable<string> Lines => _lines;

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Errors++;
        var line = level switch { LogLevel.Warning => "warning: " + message, LogLevel.Error => "error: " + message, _ => message };
        _lines.Enqueue(line);
        if (_lines.Count > Keep) _lines.Dequeue();
        Sink?.Invoke(level, line);
    }

    public void Info(string m) => Write(LogLevel.Info, m);
    public void Warning(string m) => Write(LogLevel.Warning, m);
    public void Error(string m) => Write(LogLevel.Error, m);

    /// <summary>Writes a line only the first time its key is seen.</summary>
    public void Once(string key, LogLevel level, string message)
    {
        if (_onceKeys.Add(key)) Write(level, message);
    }

    public void Exception(Exception ex, Component? where, string during)
    {
        string at = where is null ? "" : $" in {where.GetType().Name} on '{where.GameObject?.Name}'";
        var frame = ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        Error($"{ex.GetType().Name}{at} during {during}: {ex.Message} {frame}");
    }

    public bool Contains(string fragment) => _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>Facade for game code's diagnostic lines.</summary>
public static class Debug
{
    public static void Log(string message) => Runtime.Current.Log.Info(message);
    public static void LogWarning(string message) => Runtime.Current.Log.Warning(message);
}

/// <summary>Random numbers from the runtime's seeded source.</summary>
public static class Rand
{
    static System.Random R => Runtime.Current.Random;
    /// <summary>Uniform in [min, max).</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);
    /// <summary>Integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);
    public static float Value => (float)R.NextDouble();
}
