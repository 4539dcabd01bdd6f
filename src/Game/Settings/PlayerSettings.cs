using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Megastomp.Game;

/// <summary>
/// The player's settings of one running game, read from its <see cref="SettingsStore"/> (settings.json):
/// the key and pad bindings, look sensitivity, camera distance, display and quality. A value the
/// file gets wrong is named in one log line and its default holds; the file keeps it until the
/// player changes that setting. Every change is pushed at once to the engine's input and quality
/// tables and saved at the end of the frame.
/// </summary>
public sealed class PlayerSettings
{
    static readonly ConditionalWeakTable<Runtime, PlayerSettings> ByRuntime = new();

    readonly Runtime _rt;
    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly KeyCode[] _keys = new KeyCode[KeyBindings.Actions.Length];
    readonly PadButton?[] _pads = new PadButton?[KeyBindings.Actions.Length];
    int _version = -1;

    PlayerSettings(Runtime rt)
    {
        _rt = rt;
        Refresh();
    }

    /// <summary>The settings of the game running on this thread.</summary>
    public static PlayerSettings Current => Of(Runtime.Current);

    public static PlayerSettings Of(Runtime rt) => ByRuntime.GetValue(rt, static r => new PlayerSettings(r));

    public SettingsStore Store => _rt.Settings;
    /// <summary>Goes up with every change; the window compares it to apply display settings.</summary>
    public int Version { get { Refresh(); return _version; } }

    public IReadOnlyList<KeyCode> Keys { get { Refresh(); return _keys; } }
    public IReadOnlyList<PadButton?> Pads { get { Refresh(); return _pads; } }

    /// <summary>The value in effect, as text (see <see cref="ChoiceSetting"/>).</summary>
    public string Get(ChoiceSetting s)
    {
        Refresh();
        return _values[s.Key];
    }

    public string Get(string key) => Get(SettingDefinitions.Find(key) ?? throw new ArgumentException($"no setting \"{key}\"", nameof(key)));

    public float MouseSensitivity => Number(SettingDefinitions.MouseSensitivity);
    public float StickSensitivity => Number(SettingDefinitions.StickSensitivity);
    public bool InvertLook => Get(SettingDefinitions.InvertLook) == "true";
    /// <summary>How far the camera sits, as a share of the monster's own distance.</summary>
    public float CameraDistanceScale => Get(SettingDefinitions.CameraDistance) switch { "near" => 0.72f, "far" => 1.35f, _ => 1f };
    public string DisplayMode => Get(SettingDefinitions.DisplayMode);
    public (int Width, int Height) WindowSize => SettingDefinitions.ParseSize(Get(SettingDefinitions.WindowSize)) ?? (1280, 720);
    public bool Vsync => Get(SettingDefinitions.Vsync) == "true";
    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int FrameCap => Get(SettingDefinitions.FrameCap) is var v && v == "none" ? 0 : int.Parse(v, CultureInfo.InvariantCulture);
    public float InterfaceScale => Number(SettingDefinitions.InterfaceScale) / 100f;
    public bool ShowFps => Get(SettingDefinitions.ShowFps) == "true";
    public bool Shadows => Get(SettingDefinitions.Shadows) == "true";
    public float ParticleShare => Amount(Get(SettingDefinitions.Particles));
    public float RubbleShare => Amount(Get(SettingDefinitions.Rubble));
    public float DrawDistanceShare => Get(SettingDefinitions.DrawDistance) switch { "near" => 0.6f, "far" => 1.4f, _ => 1f };

    static float Amount(string v) => v switch { "low" => 0.35f, "high" => 1.6f, _ => 1f };

    float Number(string key) => float.Parse(Get(key), CultureInfo.InvariantCulture);

    /// <summary>Sets a value from the panel; it holds at once and is saved at the end of the frame.</summary>
    public void Set(ChoiceSetting s, string value)
    {
        var json = s.ToJson(value);
        if (s.Read(json) is null) throw new ArgumentException($"\"{value}\" is not a value of {s.Key}", nameof(value));
        WriteJson(s.Key, json);
    }

    public void Set(string key, string value) => Set(SettingDefinitions.Find(key) ?? throw new ArgumentException($"no setting \"{key}\"", nameof(key)), value);

    void WriteJson(string key, JsonElement json)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.True or JsonValueKind.False: Store.Set(key, json.GetBoolean()); break;
            case JsonValueKind.Number: Store.Set(key, json.GetDouble()); break;
            default: Store.Set(key, json.GetString()!); break;
        }
        Refresh();
    }

    /// <summary>Sets several values at once (a preset).</summary>
    public void Apply(IEnumerable<(string Key, string Value)> values)
    {
        foreach (var (k, v) in values) Set(k, v);
    }

    /// <summary>True when every value of the preset is in effect.</summary>
    public bool Matches(IEnumerable<(string Key, string Value)> values) => values.All(p => Get(p.Key) == p.Value);

    // ------------------------------------------------------------------ bindings

    /// <summary>The other action already on <paramref name="key"/>, if any.</summary>
    public GameAction? KeyClash(GameAction action, KeyCode key)
    {
        var keys = Keys;
        for (int i = 0; i < keys.Count; i++)
            if (i != (int)action && keys[i] == key) return (GameAction)i;
        return null;
    }

    public GameAction? PadClash(GameAction action, PadButton button)
    {
        var pads = Pads;
        for (int i = 0; i < pads.Count; i++)
            if (i != (int)action && pads[i] == button) return (GameAction)i;
        return null;
    }

    /// <summary>Puts <paramref name="action"/> on <paramref name="key"/>; an action already there takes the old key of this one.</summary>
    public void BindKey(GameAction action, KeyCode key)
    {
        if (!KeyBindings.Bindable(key)) throw new ArgumentException($"{key} cannot be bound", nameof(key));
        var old = Keys[(int)action];
        if (KeyClash(action, key) is { } other) Store.Set(SettingDefinitions.KeyPrefix + KeyBindings.Name(other), KeyBindings.KeyToken(old));
        Store.Set(SettingDefinitions.KeyPrefix + KeyBindings.Name(action), KeyBindings.KeyToken(key));
        Refresh();
    }

    public void BindPad(GameAction action, PadButton button)
    {
        if (!KeyBindings.HasPad(action)) throw new ArgumentException($"{action} has no pad button", nameof(action));
        var old = Pads[(int)action]!.Value;
        if (PadClash(action, button) is { } other) Store.Set(SettingDefinitions.PadPrefix + KeyBindings.Name(other), old.ToString());
        Store.Set(SettingDefinitions.PadPrefix + KeyBindings.Name(action), button.ToString());
        Refresh();
    }

    /// <summary>Every key and pad button back to its default.</summary>
    public void ResetBindings()
    {
        foreach (var a in KeyBindings.Actions)
        {
            Store.Remove(SettingDefinitions.KeyPrefix + KeyBindings.Name(a));
            Store.Remove(SettingDefinitions.PadPrefix + KeyBindings.Name(a));
        }
        Refresh();
    }

    // ------------------------------------------------------------------ command line

    /// <summary>
    /// Reads "key=value" from the command line into an override for this run (never saved). The
    /// value is JSON or a bare word ("frame_cap=none", "key.punch=X"); null when it holds, else the error.
    /// </summary>
    public static string? Check(string assignment, out string key, out JsonElement value)
    {
        value = default;
        int eq = assignment.IndexOf('=');
        key = eq > 0 ? assignment[..eq] : assignment;
        if (eq <= 0) return $"--setting needs key=value (got {LaunchOptions.Quote(assignment)})";
        string text = assignment[(eq + 1)..];
        try { value = JsonSerializer.Deserialize<JsonElement>(text); }
        catch (JsonException) { value = JsonSerializer.SerializeToElement(text); }
        var why = Problem(key, value);
        return why is null ? null : "--setting " + why;
    }

    /// <summary>Why a value does not fit a known setting, or null when it does (or the key is not ours).</summary>
    static string? Problem(string key, JsonElement value)
    {
        if (SettingDefinitions.Find(key) is { } s)
            return s.Read(value) is null ? $"\"{key}\" must be {s.Expected} (got {Shown(value)})" : null;
        if (BindingAction(key, SettingDefinitions.KeyPrefix) is { } _)
            return value.ValueKind == JsonValueKind.String && KeyBindings.ParseKey(value.GetString()!) is not null ? null
                : $"\"{key}\" must name a key like \"J\", \"Space\" or \"LeftShift\" (got {Shown(value)})";
        if (BindingAction(key, SettingDefinitions.PadPrefix) is { } a)
            return KeyBindings.HasPad(a) && value.ValueKind == JsonValueKind.String && ParsePad(value.GetString()!) is not null ? null
                : $"\"{key}\" must name a pad button: {string.Join(", ", Enum.GetNames<PadButton>())} (got {Shown(value)})";
        return null;
    }

    public static bool Known(string key) =>
        SettingDefinitions.Find(key) is not null || BindingAction(key, SettingDefinitions.KeyPrefix) is not null
        || BindingAction(key, SettingDefinitions.PadPrefix) is { } a && KeyBindings.HasPad(a);

    /// <summary>Applies command-line overrides (already checked) for this run.</summary>
    public void Override(IEnumerable<(string Key, JsonElement Value)> values)
    {
        foreach (var (k, v) in values) Store.Override(k, v);
        Refresh();
    }

    static string Shown(JsonElement v) => LaunchOptions.Shown(v.GetRawText());

    static GameAction? BindingAction(string key, string prefix)
    {
        if (!key.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var name = key[prefix.Length..];
        foreach (var a in KeyBindings.Actions) if (KeyBindings.Name(a) == name) return a;
        return null;
    }

    static PadButton? ParsePad(string name) =>
        Enum.TryParse<PadButton>(name, ignoreCase: false, out var b) && Enum.IsDefined(b) ? b : null;

    // ------------------------------------------------------------------ reading

    /// <summary>Reads the store again when it changed, reports what it gets wrong, and pushes the values to the engine.</summary>
    void Refresh()
    {
        var store = _rt.Settings;
        if (store.Version == _version) return;
        _version = store.Version;
        foreach (var s in SettingDefinitions.All)
        {
            string v = s.Default;
            if (store.TryGet(s.Key, out var json))
            {
                if (s.Read(json) is { } ok) v = ok;
                else Report(s.Key, json, $"\"{s.Key}\" must be {s.Expected} (got {Shown(json)}); {s.Show(s.Default).ToLowerInvariant()} is used");
            }
            _values[s.Key] = v;
        }
        ReadBindings(store);
        Push();
    }

    void ReadBindings(SettingsStore store)
    {
        foreach (var a in KeyBindings.Actions)
        {
            int i = (int)a;
            _keys[i] = KeyBindings.DefaultKey(a);
            _pads[i] = KeyBindings.DefaultPad(a);
            var keyName = SettingDefinitions.KeyPrefix + KeyBindings.Name(a);
            if (store.TryGet(keyName, out var k))
            {
                if (Problem(keyName, k) is null) _keys[i] = KeyBindings.ParseKey(k.GetString()!)!.Value;
                else Report(keyName, k, Problem(keyName, k)! + "; " + KeyBindings.KeyToken(_keys[i]) + " is used");
            }
            var padName = SettingDefinitions.PadPrefix + KeyBindings.Name(a);
            if (store.TryGet(padName, out var p))
            {
                if (Problem(padName, p) is null) _pads[i] = ParsePad(p.GetString()!);
                else Report(padName, p, Problem(padName, p)! + (_pads[i] is { } d ? $"; {d} is used" : ""));
            }
        }
        // Two actions on one key would fire together: the whole table falls back to the defaults.
        if (FirstClash(_keys) is { } kc)
        {
            Report("key.clash", default, $"\"{SettingDefinitions.KeyPrefix}{KeyBindings.Name(kc.A)}\" and \"{SettingDefinitions.KeyPrefix}{KeyBindings.Name(kc.B)}\" are both {KeyBindings.KeyToken(_keys[(int)kc.A])}; the default keys are used");
            foreach (var a in KeyBindings.Actions) _keys[(int)a] = KeyBindings.DefaultKey(a);
        }
        if (FirstClash(_pads) is { } pc)
        {
            Report("pad.clash", default, $"\"{SettingDefinitions.PadPrefix}{KeyBindings.Name(pc.A)}\" and \"{SettingDefinitions.PadPrefix}{KeyBindings.Name(pc.B)}\" are both {_pads[(int)pc.A]}; the default pad buttons are used");
            foreach (var a in KeyBindings.Actions) _pads[(int)a] = KeyBindings.DefaultPad(a);
        }
    }

    static (GameAction A, GameAction B)? FirstClash<T>(T[] table)
    {
        for (int i = 0; i < table.Length; i++)
            for (int j = i + 1; j < table.Length; j++)
                if (table[i] is not null && table[i]!.Equals(table[j])) return ((GameAction)i, (GameAction)j);
        return null;
    }

    void Report(string key, JsonElement value, string message)
    {
        // Once per wrong value, not once per change of some other setting.
        if (!_reported.Add(key + "=" + (value.ValueKind == JsonValueKind.Undefined ? message : value.GetRawText()))) return;
        _rt.Log.Warning($"{SettingsStore.FileName}: {message}");
    }

    /// <summary>The engine's side of the settings: input tables, look, quality.</summary>
    void Push()
    {
        var input = _rt.Input;
        input.MoveKeys[0] = _keys[(int)GameAction.MoveForward];
        input.MoveKeys[1] = _keys[(int)GameAction.MoveBack];
        input.MoveKeys[2] = _keys[(int)GameAction.MoveLeft];
        input.MoveKeys[3] = _keys[(int)GameAction.MoveRight];
        Array.Clear(input.PadKeys);
        foreach (var a in KeyBindings.Actions)
            if (_pads[(int)a] is { } b) input.PadKeys[(int)b] = _keys[(int)a];
        input.LookSensitivity = 0.1f * MouseSensitivity;
        input.PadLookSensitivity = StickSensitivity;
        input.InvertLookY = InvertLook;
        var q = _rt.Quality;
        q.Shadows = Shadows;
        q.Particles = ParticleShare;
        q.Rubble = RubbleShare;
        q.DrawDistance = DrawDistanceShare;
    }
}
