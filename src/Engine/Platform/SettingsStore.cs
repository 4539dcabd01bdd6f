using System.Text.Json;

namespace Megastomp.Engine;

/// <summary>
/// The player's settings: one flat JSON object of named values (text, numbers, true/false) in
/// <see cref="FileName"/> beside the saved progress, read and written like it (see <see cref="SavedFile"/>).
/// Keys this version does not know are kept and written back untouched. Overrides (the command line)
/// are read before the stored values and never saved. <see cref="Version"/> counts changes, so
/// readers can cache what they derive from the values.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const long MaxFileBytes = 1024 * 1024;
    public const int Format = 1;
    static readonly SavedFileWords Words = new("settings", "settings file", "settings");

    readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    readonly Dictionary<string, JsonElement> _overrides = new(StringComparer.Ordinal);
    readonly SavedFile? _file;
    bool _dirty;

    /// <summary>Settings in memory only.</summary>
    public SettingsStore() { }

    /// <param name="canSave">False when another copy of the game holds the data directory.</param>
    public SettingsStore(RuntimeLog log, string dataDirectory, bool canSave = true, Func<double>? now = null, PrefsFiles? files = null,
        Action<string>? notify = null)
    {
        _file = new SavedFile(log, Path.Combine(dataDirectory, FileName), MaxFileBytes, Words, files, now) { Notify = notify };
        _file.TryLoad(Parse);
        if (!canSave) _file.DisableQuietly();
        else _file.RemoveStaleTemporaries();
    }

    public string? FilePath => _file?.Path;
    public bool IsDirty => _dirty;
    public bool CanSave => _file is { CanSave: true };
    /// <summary>Goes up by one with every change of a value or an override.</summary>
    public int Version { get; private set; }
    /// <summary>The stored keys, known to this version or not.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>The value in effect: the override if there is one, else the stored one.</summary>
    public bool TryGet(string key, out JsonElement value) =>
        _overrides.TryGetValue(key, out value) || _values.TryGetValue(key, out value);


    public void Set(string key, string value) => Put(key, JsonSerializer.SerializeToElement(value));
    public void Set(string key, double value) => Put(key, JsonSerializer.SerializeToElement(value));
    public void Set(string key, bool value) => Put(key, JsonSerializer.SerializeToElement(value));

    /// <summary>Forgets the stored value, so the default holds again.</summary>
    public void Remove(string key)
    {
        bool had = _overrides.Remove(key);
        if (_values.Remove(key)) { _dirty = true; had = true; }
        if (had) Version++;
    }

    /// <summary>A value for this run only; a later <see cref="Set"/> of the key replaces it.</summary>
    public void Override(string key, JsonElement value)
    {
        _overrides[key] = value.Clone();
        Version++;
    }

    void Put(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool overridden = _overrides.Remove(key);
        if (_values.TryGetValue(key, out var old) && old.GetRawText() == value.GetRawText())
        {
            if (overridden) Version++;
            return;
        }
        _values[key] = value;
        _dirty = true;
        Version++;
    }

    string? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("format", out var fmt) || !fmt.TryGetInt32(out int f) || f != Format) return "unknown format";
            foreach (var p in root.EnumerateObject())
                if (p.Name != "format") _values[p.Name] = p.Value.Clone();
            return null;
        }
        catch (JsonException ex) { return "not valid JSON (" + ex.Message + ")"; }
        catch (InvalidOperationException ex) { return ex.Message; }
    }

    /// <summary>Writes the file if anything changed (end of frame, quit); while saves fail, only once the pause is over.</summary>
    public void Flush()
    {
        if (_file is { DueForTry: true }) FlushNow();
    }

    /// <summary>Writes the file now if anything changed.</summary>
    public void FlushNow()
    {
        if (!_dirty || _file is null || !_file.CanSave) return;
        if (_file.Write(Serialize())) _dirty = false;
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(kv.Key);
                kv.Value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
