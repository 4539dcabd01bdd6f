using System.Text.Json;

namespace Megastomp.Engine;

/// <summary>
/// Writes analytics events as JSON lines to analytics.jsonl in the data directory; nothing leaves
/// the machine. Two clients share it: <see cref="Analytics"/> and <see cref="CustomAnalytics"/>.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";
    readonly string? _path;
    readonly RuntimeLog _log;
    readonly List<string> _pending = new();

    public AnalyticsLog(RuntimeLog log, string? dataDirectory)
    {
        _log = log;
        _path = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
    }

    /// <summary>Every event written in this run, newest last (tests read it).</summary>
    public List<string> Events { get; } = new();
    /// <summary>When set, every event fails as an unreachable service would.</summary>
    public bool SimulateFailure { get; set; }

    internal void Write(string client, string name, IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        if (SimulateFailure) throw new InvalidOperationException("analytics service unavailable");
        var buf = new MemoryStream();
        using (var w = new Utf8JsonWriter(buf))
        {
            w.WriteStartObject();
            w.WriteString("client", client);
            w.WriteString("event", name);
            w.WriteString("time", DateTime.UtcNow.ToString("O"));
            w.WriteStartObject("params");
            foreach (var (k, v) in parameters)
            {
                switch (v)
                {
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    case float f: w.WriteNumber(k, f); break;
                    case double d: w.WriteNumber(k, d); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    case null: w.WriteNull(k); break;
                    default: w.WriteString(k, v.ToString()); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var line = System.Text.Encoding.UTF8.GetString(buf.ToArray());
        Events.Add(line);
        _pending.Add(line);
    }

    internal void Flush()
    {
        if (_pending.Count == 0 || _path is null) { _pending.Clear(); return; }
        try { File.AppendAllLines(_path, _pending); }
        catch (Exception ex) { _log.Once("analytics-write", LogLevel.Warning, $"cannot write {_path}: {ex.Message}"); }
        _pending.Clear();
    }
}

/// <summary>First analytics client: events with one named parameter, and the level-up event.</summary>
public static class Analytics
{
    public const string LevelUpEvent = "level_up";
    public const string LevelParameter = "level";

    public static void LogEvent(string name, string parameter, int value) =>
        Runtime.Current.Analytics.Write("events", name, [new(parameter, value)]);

    public static void LogEvent(string name, string parameter, string value) =>
        Runtime.Current.Analytics.Write("events", name, [new(parameter, value)]);

    public static void LogLevelUp(int level) => LogEvent(LevelUpEvent, LevelParameter, level);
}

/// <summary>Second analytics client: custom events with a dictionary.</summary>
public static class CustomAnalytics
{
    public static void CustomEvent(string name, IDictionary<string, object?> data) =>
        Runtime.Current.Analytics.Write("custom", name, data);
}
