using System.Globalization;
using System.Text.Json;

namespace Megastomp.Game;

public enum SettingsSection { Controls, Display, Quality }

/// <summary>
/// One setting of settings.json that takes one of a few values, shown in the settings panel as a
/// row the player steps through. Values are held as their text ("true", "1.25", "near", "none",
/// "1280x720") and written to the file as JSON of the natural kind (true/false, a number, a string).
/// </summary>
public sealed class ChoiceSetting
{
    public required string Key { get; init; }
    public required string Label { get; init; }
    public required SettingsSection Section { get; init; }
    /// <summary>The values the panel steps through, in order.</summary>
    public required string[] Choices { get; init; }
    public required string Default { get; init; }
    /// <summary>What a good value looks like, for the error line.</summary>
    public required string Expected { get; init; }
    /// <summary>The text form of a file value, or null when it is not one this setting takes.</summary>
    public required Func<JsonElement, string?> Read { get; init; }
    /// <summary>How the value reads in the panel.</summary>
    public Func<string, string> Show { get; init; } = static v => v.ToUpperInvariant();

    /// <summary>The JSON the value is written as.</summary>
    public JsonElement ToJson(string value)
    {
        if (value is "true" or "false") return JsonSerializer.SerializeToElement(value == "true");
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return JsonSerializer.SerializeToElement(d);
        return JsonSerializer.SerializeToElement(value);
    }

    /// <summary>The next (or previous) choice after <paramref name="current"/>, which need not be one of them.</summary>
    public string Step(string current, int direction)
    {
        int i = Array.IndexOf(Choices, current);
        if (i < 0 && double.TryParse(current, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
        {
            // A value from the file between two choices steps to the neighbour on that side.
            i = direction > 0 ? Choices.Length - 1 : 0;
            for (int k = 0; k < Choices.Length; k++)
            {
                double c = double.Parse(Choices[k], CultureInfo.InvariantCulture);
                if (direction > 0 && c > v) return Choices[k];
                if (direction < 0 && c < v) i = k;
            }
            return Choices[i];
        }
        if (i < 0) return Default;
        return Choices[((i + direction) % Choices.Length + Choices.Length) % Choices.Length];
    }
}

/// <summary>Every setting of settings.json apart from the key bindings, and what each accepts.</summary>
public static class SettingDefinitions
{
    public const string MouseSensitivity = "mouse_sensitivity", StickSensitivity = "stick_sensitivity", InvertLook = "invert_look",
        CameraDistance = "camera_distance", DisplayMode = "display_mode", WindowSize = "window_size", Vsync = "vsync",
        FrameCap = "frame_cap", InterfaceScale = "interface_scale", ShowFps = "show_fps", Shadows = "shadows",
        Particles = "particles", Rubble = "rubble", DrawDistance = "draw_distance";

    /// <summary>Prefix of the keyboard bindings ("key.punch") and of the gamepad's ("pad.punch").</summary>
    public const string KeyPrefix = "key.", PadPrefix = "pad.";

    public const float MinSensitivity = 0.25f, MaxSensitivity = 4f;
    public const int MinWidth = 160, MinHeight = 120, MaxWindow = 16384;

    static readonly string[] Sizes = ["960x540", "1280x720", "1600x900", "1920x1080", "2560x1440"];
    static readonly string[] Amounts = ["low", "normal", "high"];

    public static readonly ChoiceSetting[] All =
    [
        Number(MouseSensitivity, "MOUSE SENSITIVITY", SettingsSection.Controls, ["0.25", "0.5", "0.75", "1", "1.25", "1.5", "2", "3", "4"], "1",
            MinSensitivity, MaxSensitivity, v => v + "x"),
        Number(StickSensitivity, "STICK SENSITIVITY", SettingsSection.Controls, ["0.25", "0.5", "0.75", "1", "1.25", "1.5", "2", "3", "4"], "1",
            MinSensitivity, MaxSensitivity, v => v + "x"),
        Toggle(InvertLook, "INVERT VERTICAL LOOK", SettingsSection.Controls, false),
        Words(CameraDistance, "CAMERA DISTANCE", SettingsSection.Controls, ["near", "normal", "far"], "normal"),

        Words(DisplayMode, "WINDOW MODE", SettingsSection.Display, ["windowed", "fullscreen", "borderless"], "windowed"),
        new ChoiceSetting
        {
            Key = WindowSize, Label = "WINDOW SIZE", Section = SettingsSection.Display, Choices = Sizes, Default = "1280x720",
            Expected = $"a size like \"1280x720\" ({MinWidth}x{MinHeight} to {MaxWindow}x{MaxWindow})",
            Read = e => e.ValueKind == JsonValueKind.String && ParseSize(e.GetString()!) is { } s ? $"{s.Width}x{s.Height}" : null,
            Show = v => v.Replace("x", " x ", StringComparison.Ordinal),
        },
        Toggle(Vsync, "VERTICAL SYNC", SettingsSection.Display, false),
        new ChoiceSetting
        {
            Key = FrameCap, Label = "FRAME CAP", Section = SettingsSection.Display, Choices = ["30", "60", "120", "none"], Default = "60",
            Expected = "30, 60, 120 or \"none\"",
            Read = e => e.ValueKind == JsonValueKind.String && e.GetString() == "none" ? "none"
                : e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n is 30 or 60 or 120 ? Text(n) : null,
            Show = v => v == "none" ? "NONE" : v + " FPS",
        },
        Number(InterfaceScale, "INTERFACE SCALE", SettingsSection.Display, ["80", "90", "100", "110", "120", "130", "140", "150"], "100",
            80, 150, v => v + " %", wholeOnly: true),
        Toggle(ShowFps, "SHOW FRAME RATE", SettingsSection.Display, false),

        Toggle(Shadows, "SHADOWS", SettingsSection.Quality, true),
        Words(Particles, "PARTICLES", SettingsSection.Quality, Amounts, "normal"),
        Words(Rubble, "RUBBLE", SettingsSection.Quality, Amounts, "normal"),
        Words(DrawDistance, "DRAW DISTANCE", SettingsSection.Quality, ["near", "normal", "far"], "normal"),
    ];

    /// <summary>The LOW preset: what keeps a ruined late level smooth on a software renderer.</summary>
    public static readonly (string Key, string Value)[] LowPreset =
        [(Shadows, "false"), (Particles, "low"), (Rubble, "low"), (DrawDistance, "near")];

    /// <summary>The quality settings as they come.</summary>
    public static readonly (string Key, string Value)[] NormalPreset =
        [(Shadows, "true"), (Particles, "normal"), (Rubble, "normal"), (DrawDistance, "normal")];

    public static ChoiceSetting? Find(string key)
    {
        foreach (var s in All) if (s.Key == key) return s;
        return null;
    }

    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < MinWidth || h < MinHeight || w > MaxWindow || h > MaxWindow) return null;
        return (w, h);
    }

    static string Text(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static ChoiceSetting Toggle(string key, string label, SettingsSection section, bool on) => new()
    {
        Key = key, Label = label, Section = section, Choices = ["false", "true"], Default = on ? "true" : "false",
        Expected = "true or false",
        Read = e => e.ValueKind switch { JsonValueKind.True => "true", JsonValueKind.False => "false", _ => null },
        Show = v => v == "true" ? "ON" : "OFF",
    };

    static ChoiceSetting Words(string key, string label, SettingsSection section, string[] words, string initial) => new()
    {
        Key = key, Label = label, Section = section, Choices = words, Default = initial,
        Expected = string.Join(", ", words.Select(w => $"\"{w}\"")),
        Read = e => e.ValueKind == JsonValueKind.String && Array.IndexOf(words, e.GetString()) >= 0 ? e.GetString() : null,
    };

    static ChoiceSetting Number(string key, string label, SettingsSection section, string[] steps, string initial, float min, float max,
        Func<string, string> show, bool wholeOnly = false) => new()
    {
        Key = key, Label = label, Section = section, Choices = steps, Default = initial, Show = show,
        Expected = $"{(wholeOnly ? "a whole number" : "a number")} from {Text(min)} to {Text(max)}",
        Read = e =>
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || !double.IsFinite(v) || v < min || v > max) return null;
            if (wholeOnly && v != Math.Floor(v)) return null;
            return Text(v);
        },
    };
}
