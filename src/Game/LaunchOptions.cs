using System.Globalization;

namespace Megastomp.Game;

/// <summary>Result of reading the command line: options, or a one-line message naming the bad option.</summary>
public sealed record LaunchParse(LaunchOptions? Options, string? Error)
{
    public const int BadUsageExitCode = 2;
    public bool Ok => Options is not null;
    public int ExitCode => Ok ? 0 : BadUsageExitCode;
}

/// <summary>What the command line asks for. Values are checked here; nothing is written while reading.</summary>
public sealed record LaunchOptions
{
    public const int DefaultHeadlessFrames = 600;
    public static readonly string[] SceneNames = ["startup", "mainmenu", "level"];

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? DataDir { get; init; }
    /// <summary>The random seed (--seed); null when not given, and the game seeds from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>"startup", "mainmenu" or "level".</summary>
    public string Scene { get; init; } = "startup";
    public int? Level { get; init; }
    public int? Monster { get; init; }
    public bool Bot { get; init; }
    /// <summary>The bot plays as a first-time player would (--bot novice).</summary>
    public bool BotNovice { get; init; }
    /// <summary>The bot stands still at the start and closes every offer (implies --bot).</summary>
    public bool BotIdle { get; init; }
    public string? Screenshot { get; init; }
    public int ScreenshotFrame { get; init; } = 60;
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public bool ShowFps { get; init; }
    /// <summary>The menu panel to open at start (with --scene mainmenu): main, settings, quit, shop, monsters, modes, levels.</summary>
    public string? Panel { get; init; }
    /// <summary>How the house adverts behave; null takes the default (instant headless, fill in a window).</summary>
    public AdsMode? Ads { get; init; }
    /// <summary>Settings for this run only, over settings.json and never saved (--setting key=value).</summary>
    public SettingOverrides Settings { get; init; } = SettingOverrides.None;
    /// <summary>--window was given: its size holds over the window-size setting.</summary>
    public bool WindowGiven { get; init; }

    /// <summary>This run's settings overrides: --setting, and --window, --fullscreen, --show-fps, which stand for their settings.</summary>
    public IEnumerable<(string Key, System.Text.Json.JsonElement Value)> SettingsForRun()
    {
        if (WindowGiven) yield return Setting(SettingDefinitions.WindowSize, $"{WindowWidth}x{WindowHeight}");
        if (Fullscreen) yield return Setting(SettingDefinitions.DisplayMode, "fullscreen");
        if (ShowFps) yield return Setting(SettingDefinitions.ShowFps, true);
        foreach (var s in Settings.Items) yield return s;
    }

    /// <summary>Where to record this run's replay (--record); in a window every run records itself (see <see cref="RecordIsAuto"/>).</summary>
    public string? Record { get; init; }
    /// <summary>Without --record, record into the data folder's replays (the window's own recordings); failing to only costs the replay.</summary>
    public bool RecordIsAuto { get; init; }
    /// <summary>A replay file to play back (--replay).</summary>
    public string? Replay { get; init; }

    /// <summary>Options a replay takes from the command line; every other one comes from the recording.</summary>
    public static readonly string[] ReplayOwnOptions = ["--replay", "--headless", "--mute", "--show-fps", "--screenshot", "--screenshot-frame"];

    public AdsMode AdsOrDefault => Ads ?? (Headless ? AdsMode.Instant : AdsMode.Fill);

    /// <summary>Build index of the first scene.</summary>
    public int SceneIndex => Array.IndexOf(SceneNames, Scene) is var i and >= 0 ? i : 0;

    public static readonly string Usage =
        "options: --headless --frames N --seconds S --data-dir DIR --seed N --scene startup|mainmenu|level " +
        $"--level 1-{Content.Levels.Count} --monster 1-{Content.Monsters.Count} --panel main|settings|quit|shop|monsters|modes|levels|controls|display|quality --bot [normal|novice] --bot-idle --screenshot FILE --screenshot-frame N " +
        "--window WxH --fullscreen --mute --show-fps --ads fill|nofill|instant --record FILE --replay FILE --setting key=value";

    public static LaunchParse Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new LaunchOptions();
        var given = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i] ?? "";
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Reads the option's value: "--x=v" or the next argument, which must not be another option.
            bool TryValue(out string value)
            {
                if (inline is not null)
                {
                    value = inline;
                    return inline.Length > 0;
                }
                if (i + 1 >= args.Length || args[i + 1] is null || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = "";
                    return false;
                }
                value = args[++i];
                return true;
            }
            LaunchParse NoValue() => Fail($"{name} needs a value");

            if (name.StartsWith("--", StringComparison.Ordinal)) given.Add(name);
            bool flag = true;
            switch (name)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--bot":
                    // An optional kind of player: "normal" (the default) or "novice".
                    if (inline is not null || i + 1 < args.Length && args[i + 1] is { } next && !next.StartsWith("--", StringComparison.Ordinal))
                    {
                        string kind = inline ?? args[++i];
                        if (kind is not ("normal" or "novice")) return Fail($"--bot takes normal or novice (got {Quote(kind)})");
                        inline = null;
                        o = o with { Bot = true, BotNovice = kind == "novice" };
                    }
                    else o = o with { Bot = true };
                    break;
                case "--bot-idle": o = o with { Bot = true, BotIdle = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--mute": o = o with { Mute = true }; break;
                case "--show-fps": o = o with { ShowFps = true }; break;
                default: flag = false; break;
            }
            if (flag)
            {
                if (inline is not null) return Fail($"{name} takes no value (got {Quote(inline)})");
                continue;
            }

            switch (name)
            {
                case "--frames":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (!TryInt(v, 1, int.MaxValue, out int n)) return Fail($"{name} must be a whole number above 0 (got {Quote(v)})");
                    o = o with { Frames = n };
                    break;
                }
                case "--seconds":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0 || s > 1e7)
                        return Fail($"{name} must be a number of seconds above 0 (got {Quote(v)})");
                    o = o with { Seconds = s };
                    break;
                }
                case "--data-dir":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOf('\0') >= 0) return Fail($"{name} must name a folder (got {Quote(v)})");
                    o = o with { DataDir = v };
                    break;
                }
                case "--seed":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (!TryInt(v, int.MinValue, int.MaxValue, out int n)) return Fail($"{name} must be a whole number (got {Quote(v)})");
                    o = o with { Seed = n };
                    break;
                }
                case "--scene":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (Array.IndexOf(SceneNames, v) < 0) return Fail($"{name} must be startup, mainmenu or level (got {Quote(v)})");
                    o = o with { Scene = v };
                    break;
                }
                case "--level":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (!TryInt(v, 1, Content.Levels.Count, out int n)) return Fail($"{name} must be a level from 1 to {Content.Levels.Count} (got {Quote(v)})");
                    o = o with { Level = n };
                    break;
                }
                case "--monster":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (!TryInt(v, 1, Content.Monsters.Count, out int n)) return Fail($"{name} must be a monster from 1 to {Content.Monsters.Count} (got {Quote(v)})");
                    o = o with { Monster = n };
                    break;
                }
                case "--panel":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (Array.IndexOf(Content.MainMenuScene.PanelNames, v) < 0)
                        return Fail($"{name} must be one of {string.Join(", ", Content.MainMenuScene.PanelNames)} (got {Quote(v)})");
                    o = o with { Panel = v };
                    break;
                }
                case "--screenshot":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOf('\0') >= 0) return Fail($"{name} must name a file (got {Quote(v)})");
                    o = o with { Screenshot = v };
                    break;
                }
                case "--screenshot-frame":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (!TryInt(v, 1, int.MaxValue, out int n)) return Fail($"{name} must be a whole number above 0 (got {Quote(v)})");
                    o = o with { ScreenshotFrame = n };
                    break;
                }
                case "--window":
                {
                    if (!TryValue(out var v)) return NoValue();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !TryInt(parts[0], 160, 16384, out int w) || !TryInt(parts[1], 120, 16384, out int h))
                        return Fail($"{name} must be a size like 1280x720 (got {Quote(v)})");
                    o = o with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
                    break;
                }
                case "--setting":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (PlayerSettings.Check(v, out var key, out var value) is { } bad) return Fail(bad);
                    if (!PlayerSettings.Known(key)) return Fail($"--setting: no setting {Quote(key)}; the settings are listed in the README");
                    o = o with { Settings = o.Settings.With(key, value) };
                    break;
                }
                case "--ads":
                {
                    if (!TryValue(out var v)) return NoValue();
                    AdsMode? mode = v switch { "fill" => AdsMode.Fill, "nofill" => AdsMode.NoFill, "instant" => AdsMode.Instant, _ => null };
                    if (mode is null) return Fail($"{name} must be fill, nofill or instant (got {Quote(v)})");
                    o = o with { Ads = mode };
                    break;
                }
                case "--record":
                case "--replay":
                {
                    if (!TryValue(out var v)) return NoValue();
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOf('\0') >= 0) return Fail($"{name} must name a file (got {Quote(v)})");
                    o = name == "--record" ? o with { Record = v } : o with { Replay = v };
                    break;
                }
                default:
                    return Fail($"unknown option {Quote(arg)}; {Usage}");
            }
        }
        if (o.Panel is not null && o.Scene != "mainmenu") return Fail("--panel needs --scene mainmenu");
        if (o.Replay is not null && given.Find(g => Array.IndexOf(ReplayOwnOptions, g) < 0) is { } taken)
            return Fail($"{taken} cannot be given with --replay: the recording holds how its run was started (with it: {string.Join(", ", ReplayOwnOptions[1..])})");
        return new LaunchParse(o, null);
    }

    /// <summary>
    /// The command line that starts a run like this one (the replay's own options left out): what a
    /// recording keeps, and reads back with <see cref="Parse"/>.
    /// </summary>
    public List<string> ToArgs()
    {
        var a = new List<string>();
        void Add(string name, string? value = null) { a.Add(name); if (value is not null) a.Add(value); }
        static string N(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        if (Headless) Add("--headless");
        if (Frames is int f) Add("--frames", N(f));
        if (Seconds is double s) Add("--seconds", N(s));
        if (DataDir is not null) Add("--data-dir", DataDir);
        if (Seed is int seed) Add("--seed", seed.ToString(CultureInfo.InvariantCulture));
        Add("--scene", Scene);
        if (Level is int level) Add("--level", N(level));
        if (Monster is int monster) Add("--monster", N(monster));
        if (Panel is not null) Add("--panel", Panel);
        if (BotNovice) Add("--bot", "novice");
        if (BotIdle) Add("--bot-idle");
        else if (Bot && !BotNovice) Add("--bot");
        if (Screenshot is not null) { Add("--screenshot", Screenshot); Add("--screenshot-frame", N(ScreenshotFrame)); }
        if (WindowGiven) Add("--window", $"{WindowWidth}x{WindowHeight}");
        if (Fullscreen) Add("--fullscreen");
        if (Mute) Add("--mute");
        if (ShowFps) Add("--show-fps");
        if (Ads is AdsMode ads) Add("--ads", ads switch { AdsMode.Fill => "fill", AdsMode.NoFill => "nofill", _ => "instant" });
        foreach (var (key, value) in Settings.Items) Add("--setting", key + "=" + value.GetRawText());
        return a;
    }

    static LaunchParse Fail(string message) => new(null, message);

    /// <summary>Longest part of a value echoed back in a message.</summary>
    public const int MaxEcho = 80;

    /// <summary>
    /// What the user typed, quoted for a message: control characters written out, and a value longer
    /// than <see cref="MaxEcho"/> cut, with its length, so one bad argument cannot flood the terminal.
    /// </summary>
    public static string Quote(string text) => text.Length <= MaxEcho ? $"\"{Escape(text)}\"" : $"\"{Cut(text)}\" ({Length(text)})";

    /// <summary>As <see cref="Quote"/>, without the quotes.</summary>
    public static string Shown(string text) => text.Length <= MaxEcho ? Escape(text) : $"{Cut(text)} ({Length(text)})";

    static string Cut(string text)
    {
        int cut = char.IsHighSurrogate(text[MaxEcho - 1]) ? MaxEcho - 1 : MaxEcho; // never half a character
        return Escape(text[..cut]) + "...";
    }

    static string Length(string text) => text.Length.ToString(CultureInfo.InvariantCulture) + " characters";

    static (string, System.Text.Json.JsonElement) Setting<T>(string key, T value) => (key, System.Text.Json.JsonSerializer.SerializeToElement(value));

    /// <summary>The text with control characters written out (\e, \n, \x07...), so echoing what the
    /// user typed can never drive the terminal.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !char.IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsControl(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\x1b' => "\\e",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => c < 0x100 ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}",
            });
        }
        return sb.ToString();
    }

    static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}

/// <summary>The --setting values of a command line, in order; equal when they say the same.</summary>
public sealed class SettingOverrides : IEquatable<SettingOverrides>
{
    public static readonly SettingOverrides None = new([]);

    SettingOverrides(IReadOnlyList<(string Key, System.Text.Json.JsonElement Value)> items) => Items = items;

    public IReadOnlyList<(string Key, System.Text.Json.JsonElement Value)> Items { get; }

    public SettingOverrides With(string key, System.Text.Json.JsonElement value) => new([.. Items, (key, value.Clone())]);

    public bool Equals(SettingOverrides? other) =>
        other is not null && other.Items.Count == Items.Count
        && Items.Zip(other.Items).All(p => p.First.Key == p.Second.Key && p.First.Value.GetRawText() == p.Second.Value.GetRawText());

    public override bool Equals(object? obj) => Equals(obj as SettingOverrides);
    public override int GetHashCode() => Items.Count;
}
