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
}
