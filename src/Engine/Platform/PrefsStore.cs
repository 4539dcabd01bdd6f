using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Megastomp.Engine;

/// <summary>
/// Saved progress: int and float values by case-sensitive key. Reads come from memory; writes mark the
/// store dirty and are flushed at the end of the frame, on scene change and on quit. The file is
/// written atomically; a damaged file is set aside and the game starts from defaults.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly RuntimeLog _log;
    bool _dirty;
    bool _saveDisabled;

    /// <summary>A store that lives in memory only (no data directory).</summary>
    public PrefsStore(RuntimeLog log) => _log = log;

    public PrefsStore(RuntimeLog log, string dataDirectory) : this(log)
    {
        Directory = dataDirectory;
        Load();
    }

    public string? Directory { get; }
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);
    public bool IsDirty => _dirty;
    /// <summary>False when the data directory cannot be written; the game goes on without saving.</summary>
    public bool CanSave => Directory is not null && !_saveDisabled;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _floats.Remove(key); // one type per key, as on the platform this replaces
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            // JSON has no NaN or infinity: storing one would make every later save fail.
            _log.Once("prefs-nonfinite-" + key, LogLevel.Warning, $"saved value \"{key}\" ignored: {value} is not a finite number");
            return;
        }
        _ints.Remove(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        _floats[key] = value;
        _dirty = true;
    }

    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, float> Floats => _floats;

    void Load()
    {
        var path = FilePath!;
        try { System.IO.Directory.CreateDirectory(Directory!); }
        catch (Exception ex)
        {
            DisableSaving($"cannot create the data directory {Directory}: {ex.Message}");
            return;
        }
        ProbeWritable();
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception ex)
        {
            // Unreadable but present: leave it alone and do not overwrite it.
            DisableSaving($"cannot read saved progress {path}: {ex.Message}");
            return;
        }
        if (!TryParse(text, out var why)) SetAside(path, why);
    }

    bool TryParse(string text, out string why)
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            if (!root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.Number || fmt.GetInt32() != 1)
            { why = "unknown format"; return false; }
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var floats = new Dictionary<string, float>(StringComparer.Ordinal);
            if (root.TryGetProperty("ints", out var i))
            {
                if (i.ValueKind != JsonValueKind.Object) { why = "\"ints\" is not an object"; return false; }
                foreach (var p in i.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    { why = $"int \"{p.Name}\" is not a 32-bit integer"; return false; }
                    ints[p.Name] = v;
                }
            }
            if (root.TryGetProperty("floats", out var f))
            {
                if (f.ValueKind != JsonValueKind.Object) { why = "\"floats\" is not an object"; return false; }
                foreach (var p in f.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float v) || !float.IsFinite(v))
                    { why = $"float \"{p.Name}\" is not a number"; return false; }
                    floats[p.Name] = v;
                }
            }
            foreach (var kv in ints) _ints[kv.Key] = kv.Value;
            foreach (var kv in floats) _floats[kv.Key] = kv.Value;
            return true;
        }
        catch (JsonException ex) { why = "not valid JSON (" + ex.Message + ")"; return false; }
        catch (FormatException ex) { why = ex.Message; return false; }
        catch (InvalidOperationException ex) { why = ex.Message; return false; }
    }

    void ProbeWritable()
    {
        var probe = Path.Combine(Directory!, $".write-test-{Environment.ProcessId}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception ex) { DisableSaving($"the data directory {Directory} cannot be written ({ex.Message})"); }
    }

    void SetAside(string path, string why)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        try
        {
            if (File.Exists(aside)) aside += "-" + Guid.NewGuid().ToString("N")[..6];
            File.Move(path, aside);
            _log.Error($"saved progress {path} is damaged ({why}); it was moved to {aside} and the game starts from defaults");
        }
        catch (Exception ex)
        {
            DisableSaving($"saved progress {path} is damaged ({why}) and could not be moved aside ({ex.Message}); it is left untouched");
        }
    }

    void DisableSaving(string why)
    {
        _saveDisabled = true;
        _log.Once("prefs-unsaved", LogLevel.Error, why + "; progress will not be saved in this run");
    }

    /// <summary>Writes the file if anything changed: temporary file, flush to disk, rename over.</summary>
    public void Flush()
    {
        if (!_dirty || !CanSave) return;
        var path = FilePath!;
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Serialize();
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            _dirty = false;
        }
        catch (Exception ex)
        {
            try { File.Delete(tmp); } catch { /* best effort */ }
            _log.Once("prefs-write-failed", LogLevel.Error, $"cannot save progress to {path}: {ex.Message}; progress will not be saved in this run");
            _saveDisabled = true;
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("ints");
            foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var kv in _floats.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}

/// <summary>Facade over the current runtime's saved progress.</summary>
public static class PlayerPrefs
{
    static PrefsStore S => Runtime.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void Save() => S.Flush();
}
