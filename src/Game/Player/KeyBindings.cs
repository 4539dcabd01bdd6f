using Megastomp.Engine;

namespace Megastomp.Game;

/// <summary>What the player can do with a key, a pad button or an on-screen button.</summary>
public enum GameAction { Jump, Sprint, Strafe, Back, Punch, Special, Fire, Grab, SpeedUp, Pause }

/// <summary>
/// The desktop controls: which key code stands for each action. The keyboard reports these codes
/// directly and the gamepad reports the same codes for its buttons, so game code asks for keys only.
/// Movement is the axes (WASD, arrows, left stick, joystick); camera turn is "Mouse X"/"Mouse Y".
/// </summary>
public static class KeyBindings
{
    static readonly KeyCode[] Keys =
    {
        KeyCode.Space,     // Jump
        KeyCode.LeftShift, // Sprint
        KeyCode.Tab,       // Strafe
        KeyCode.Escape,    // Back
        KeyCode.J,         // Punch
        KeyCode.K,         // Special
        KeyCode.L,         // Fire
        KeyCode.E,         // Grab
        KeyCode.T,         // SpeedUp (hold)
        KeyCode.P,         // Pause
    };

    public static IReadOnlyList<KeyCode> All => Keys;
    public static KeyCode KeyFor(GameAction action) => Keys[(int)action];
    public static bool Held(GameAction action) => Input.GetKey(KeyFor(action));
    public static bool Pressed(GameAction action) => Input.GetKeyDown(KeyFor(action));
    public static bool Released(GameAction action) => Input.GetKeyUp(KeyFor(action));

    /// <summary>The pad button of each action, as the desktop maps them, by action.</summary>
    static readonly string[] PadNames = ["A", "LB", "RB", "BACK", "X", "Y", "RT", "B", "LT", "START"];

    /// <summary>The gamepad button that does <paramref name="action"/>, as a glyph shows it ("X").</summary>
    public static string PadName(GameAction action) => PadNames[(int)action];

    static readonly Dictionary<KeyCode, string> Names = new();

    /// <summary>A key as a glyph shows it: "J", "SPACE", "SHIFT".</summary>
    public static string KeyName(KeyCode key)
    {
        lock (Names)
        {
            if (Names.TryGetValue(key, out var name)) return name;
            name = key switch
            {
                KeyCode.LeftShift or KeyCode.RightShift => "SHIFT",
                KeyCode.Escape => "ESC",
                KeyCode.Return => "ENTER",
                >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => key.ToString().ToUpperInvariant(),
            };
            Names[key] = name;
            return name;
        }
    }

    /// <summary>
    /// What a glyph for <paramref name="action"/> reads on <paramref name="device"/>, from the bindings
    /// as they stand now (read at draw time, so a rebinding shows at once).
    /// </summary>
    public static string Glyph(GameAction action, InputDevice device) =>
        device == InputDevice.Gamepad ? PadName(action) : KeyName(KeyFor(action));
}
