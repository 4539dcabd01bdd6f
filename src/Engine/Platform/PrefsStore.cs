using System.Globalization;
using System.Text.Json;

namespace Megastomp.Engine;

/// <summary>
/// Saved progress: int and float values by case-sensitive key. Reads come from memory; writes mark the
/// store dirty and are flushed at the end of the frame, on scene change and on quit. The file is
/// written atomically; a damaged file is set aside and the game starts from defaults. A failed save
/// keeps the values in memory and is tried again with growing pauses, and at once on scene change and
/// quit. One process at a time saves to a data directory: it holds <see cref="LockFileName"/> there.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    public const string LockFileName = "megastomp.lock";
    /// <summary>Far above any real save; a larger file is set aside as damaged.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    const string ProbeName = ".write-test";

    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly RuntimeLog _log;
    readonly PrefsFiles _files;
    readonly SavedFile? _file;
    FileStream? _lock;
    bool _dirty;
    // What the file holds, as far as this run knows: what was read at start, then each save.
    readonly Dictionary<string, int> _savedInts = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _savedFloats = new(StringComparer.Ordinal);

    /// <summary>A store that lives in memory only (no data directory).</summary>
    public PrefsStore(RuntimeLog log)
    {
        _log = log;
        _files = new PrefsFiles();
    }

    /// <param name="now">Seconds of real time, for the pauses between tries.</param>
    public PrefsStore(RuntimeLog log, string dataDirectory, Func<double>? now = null, PrefsFiles? files = null, Action<string>? notify = null)
    {
        _log = log;
        _files = files ?? new PrefsFiles();
        Directory = dataDirectory;
        _file = new SavedFile(log, Path.Combine(dataDirectory, FileName), MaxFileBytes, SavedFileWords.Progress, _files, now) { Notify = notify };
        Load();
    }

    public string? Directory { get; }
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);
    /// <summary>The file saves are written to: <see cref="FilePath"/>, or where a link there leads.</summary>
    public string? SavePath => _file?.SavePath;
    public bool IsDirty => _dirty;
    /// <summary>False when this run cannot save at all (no directory, another copy holds it, an odd
    /// entry at the file's name); the game goes on without saving.</summary>
    public bool CanSave => _file is { CanSave: true };
    /// <summary>True while saves fail and are being retried.</summary>
    public bool IsFailing => _file is { IsFailing: true };
    /// <summary>True when another running copy of the game holds the data directory.</summary>
    public bool HeldByAnotherCopy { get; private set; }
    /// <summary>Shows a short message to the player (the runtime's on-screen notice).</summary>
    public Action<string>? Notify
    {
        get => _file?.Notify;
        set { if (_file is not null) _file.Notify = value; }
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _floats.Remove(key); // one type per key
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
        try { System.IO.Directory.CreateDirectory(Directory!); }
        catch (Exception ex)
        {
            _file!.Disable($"cannot create the data directory {Directory}: {SavedFile.Reason(ex)}");
            return;
        }
        TakeLock();
        if (!HeldByAnotherCopy) ProbeWritable();
        _file!.TryLoad(text => TryParse(text, out var why) ? null : why);
        if (!HeldByAnotherCopy) _file.RemoveStaleTemporaries();
    }

    void TakeLock()
    {
        var lockPath = Path.Combine(Directory!, LockFileName);
        try { _lock = _files.OpenLock(lockPath); }
        catch (IOException ex) when (ex is not FileNotFoundException and not DirectoryNotFoundException && (ex.HResult == 11 || ex.HResult == 35 || ex.HResult == unchecked((int)0x80070020)))
        {
            HeldByAnotherCopy = true;
            _file!.DisableQuietly();
            _log.Error($"Megastomp is already running with the data directory {Directory}; this copy will not save progress");
            Notify?.Invoke("Another copy of the game is running: progress will not be saved");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not writable; the probe below says so.
        }
    }

    /// <summary>Lets another process take the data directory (on quit).</summary>
    public void ReleaseLock()
    {
        _lock?.Dispose();
        _lock = null;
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
            foreach (var kv in ints) _ints[kv.Key] = _savedInts[kv.Key] = kv.Value;
            foreach (var kv in floats) _floats[kv.Key] = _savedFloats[kv.Key] = kv.Value;
            return true;
        }
        catch (JsonException ex) { why = "not valid JSON (" + ex.Message + ")"; return false; }
        catch (FormatException ex) { why = ex.Message; return false; }
        catch (InvalidOperationException ex) { why = ex.Message; return false; }
    }

    /// <summary>One fixed name, removed at once, so a kill during start-up leaves nothing new behind.</summary>
    void ProbeWritable()
    {
        var probe = Path.Combine(Directory!, ProbeName);
        try
        {
            _files.Delete(probe); // a leftover from a run that was killed here
            using (_files.CreateNew(probe)) { }
            _files.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _file!.BeginFailing($"the data directory {Directory} cannot be written ({SavedFile.Reason(ex)})");
        }
    }

    /// <summary>Writes the file if anything changed; while saves fail, only once the pause since the last try is over.</summary>
    public void Flush()
    {
        if (_file is { DueForTry: false }) return;
        FlushNow();
    }

    /// <summary>Writes the file if anything changed, now (scene change, quit).</summary>
    public void FlushNow()
    {
        if (!_dirty || !CanSave) return;
        if (!_file!.Write(Serialize())) return;
        _dirty = false;
        Copy(_ints, _savedInts);
        Copy(_floats, _savedFloats);
    }

    static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        to.Clear();
        foreach (var kv in from) to[kv.Key] = kv.Value;
    }

    /// <summary>
    /// The values that differ from what the file holds (key, value now, value in the file or null),
    /// by key; empty when everything is saved.
    /// </summary>
    public List<(string Key, string Now, string? Saved)> Unsaved()
    {
        var list = new List<(string, string, string?)>();
        if (!_dirty) return list;
        foreach (var kv in _ints)
            if (!_savedInts.TryGetValue(kv.Key, out var old) || old != kv.Value)
                list.Add((kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture), _savedInts.ContainsKey(kv.Key) ? old.ToString(CultureInfo.InvariantCulture) : null));
        foreach (var kv in _floats)
            if (!_savedFloats.TryGetValue(kv.Key, out var old) || !old.Equals(kv.Value))
                list.Add((kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture), _savedFloats.ContainsKey(kv.Key) ? old.ToString(CultureInfo.InvariantCulture) : null));
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    /// <summary>
    /// At quit, after the last try: when progress is left unsaved (the saves kept failing), says in
    /// the log what the file is missing. False when everything is saved.
    /// </summary>
    public bool LogUnsaved()
    {
        if (!_dirty || _file is not { IsFailing: true } file) return false;
        var unsaved = Unsaved();
        const int Show = 12;
        var shown = string.Join(", ", unsaved.Take(Show).Select(u => u.Saved is null ? $"{u.Key} {u.Now} (not in the file)" : $"{u.Key} {u.Now} (file: {u.Saved})"));
        if (unsaved.Count > Show) shown += $" and {unsaved.Count - Show} more";
        _log.Error($"quitting with progress not saved ({file.LastFailure}); {file.SavePath} lacks: {shown}");
        return true;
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
