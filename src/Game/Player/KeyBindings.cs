namespace Megastomp.Game;

/// <summary>What the player can do with a key, a pad button or an on-screen button.</summary>
public enum GameAction { Jump, Sprint, Strafe, Back, Punch, Special, Fire, Grab, SpeedUp, Pause, MoveForward, MoveBack, MoveLeft, MoveRight }

/// <summary>
/// The desktop controls: which key code stands for each action, as the player set them in the
/// settings (defaults below). The keyboard reports these codes directly and each gamepad button
/// reports the code of the action it is bound to, so game code asks for keys only. Movement is the
/// axes (the move keys, arrows, left stick, joystick); camera turn is "Mouse X"/"Mouse Y".
/// </summary>
public static class KeyBindings
{
    static readonly KeyCode[] DefaultKeys =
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
        KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, // MoveForward, MoveBack, MoveLeft, MoveRight
    };

    /// <summary>The pad's buttons for each action; null where the pad uses its stick instead.</summary>
    static readonly PadButton?[] DefaultPads =
    {
        PadButton.A, PadButton.LB, PadButton.RB, PadButton.Back, PadButton.X, PadButton.Y, PadButton.RT, PadButton.B,
        PadButton.LT, PadButton.Start, null, null, null, null,
    };

    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    /// <summary>Keys the player may bind: letters, digits, function keys (not F11, the fullscreen key), space,
    /// tab, enter, backspace, delete, escape and the modifier keys. The arrows always move and steer menus.</summary>
    public static bool Bindable(KeyCode k) =>
        k is >= KeyCode.A and <= KeyCode.Z or >= KeyCode.Alpha0 and <= KeyCode.Alpha9 or >= KeyCode.F1 and <= KeyCode.F12
            or >= KeyCode.RightShift and <= KeyCode.LeftAlt
            or KeyCode.Space or KeyCode.Tab or KeyCode.Return or KeyCode.Backspace or KeyCode.Delete or KeyCode.Escape
        && k != KeyCode.F11;

    public static KeyCode DefaultKey(GameAction action) => DefaultKeys[(int)action];
    public static PadButton? DefaultPad(GameAction action) => DefaultPads[(int)action];
    /// <summary>Whether the action has a pad button of its own (movement uses the stick).</summary>
    public static bool HasPad(GameAction action) => DefaultPads[(int)action] is not null;

    /// <summary>The name the settings file and the panel use for an action ("punch", "speed_up").</summary>
    public static string Name(GameAction action) => action switch
    {
        GameAction.SpeedUp => "speed_up",
        GameAction.MoveForward => "move_forward",
        GameAction.MoveBack => "move_back",
        GameAction.MoveLeft => "move_left",
        GameAction.MoveRight => "move_right",
        _ => action.ToString().ToLowerInvariant(),
    };

    /// <summary>A key's name as the settings file writes it ("J", "LeftShift", "1").</summary>
    public static string KeyToken(KeyCode k) => k switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        _ => k.ToString(),
    };

    public static KeyCode? ParseKey(string name)
    {
        if (name.Length == 1 && name[0] is >= '0' and <= '9') return KeyCode.Alpha0 + (name[0] - '0');
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) return KeyCode.A + (char.ToUpperInvariant(name[0]) - 'A');
        if (name.StartsWith("Alpha", StringComparison.Ordinal)) return null;
        return Enum.TryParse<KeyCode>(name, ignoreCase: false, out var k) && Enum.IsDefined(k) && Bindable(k) ? k : null;
    }

    static PlayerSettings S => PlayerSettings.Current;
    public static IReadOnlyList<KeyCode> All => S.Keys;
    public static KeyCode KeyFor(GameAction action) => S.Keys[(int)action];
    public static PadButton? PadFor(GameAction action) => S.Pads[(int)action];
    public static bool Held(GameAction action) => Input.GetKey(KeyFor(action));
    public static bool Pressed(GameAction action) => Input.GetKeyDown(KeyFor(action));
    public static bool Released(GameAction action) => Input.GetKeyUp(KeyFor(action));

    /// <summary>The gamepad button that does <paramref name="action"/>, as a glyph shows it ("X"); "STICK" for movement.</summary>
    public static string PadName(GameAction action) => PadFor(action) is { } b ? PadName(b) : "STICK";

    public static string PadName(PadButton b) => b.ToString().ToUpperInvariant();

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
