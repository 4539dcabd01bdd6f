using Megastomp.Engine;
using Raylib_cs;

namespace Megastomp.Desktop.Input;

/// <summary>
/// Fills the engine's raw input from raylib each frame: keyboard (as the game's key codes), mouse,
/// the first gamepad (its buttons, which the engine turns into the keys they are bound to) and real touches.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>raylib key → our key code.</summary>
    internal static readonly (KeyboardKey Key, KeyCode Code)[] KeyMap = BuildKeyMap();

    /// <summary>raylib's pad buttons in the engine's numbering; the game's bindings say what each does.</summary>
    internal static readonly (GamepadButton Button, PadButton Pad)[] PadMap =
    {
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LB),
        (GamepadButton.RightTrigger1, PadButton.RB),
        (GamepadButton.LeftTrigger2, PadButton.LT),
        (GamepadButton.RightTrigger2, PadButton.RT),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftThumb, PadButton.L3),
        (GamepadButton.RightThumb, PadButton.R3),
    };

    const int KeySlots = 512; // as many as the engine keeps
    const float StickDeadZone = 0.18f;
    const float TriggerThreshold = 0.3f;
    const float MouseTouchTolerance = 1.5f;

    readonly List<Touch> _previous = new();
    bool _wasOnScreen, _movedInside;
    Vector2 _lastMouse = new(float.NaN);
    readonly List<Touch> _current = new();
    /// <summary>Our key code for each raylib key, 0 where we have none.</summary>
    static readonly KeyCode[] CodeOfKey = BuildCodeOfKey();
    static readonly KeyCode[] Codes = KeyMap.Select(k => k.Code).Distinct().ToArray();
    readonly bool[] _keyHeld = new bool[KeySlots];
    readonly PressLatch _keys = new(KeySlots);
    readonly PressLatch _buttons = new(3);
    readonly RawButtons? _raw;
    readonly Action<int, bool> _onRawButton;
    readonly bool[] _rawDown = new bool[3];
    bool _pointerInside;

    /// <param name="display">An open X connection to read raw button events from; 0 for raylib's state alone.</param>
    public RaylibInput(nint display = 0)
    {
        _raw = RawButtons.Open(display);
        _onRawButton = OnRawButton;
    }

    bool _altHeld, _enterTaken;

    /// <summary>Fullscreen switches asked for since the last call (F11 or Alt+Enter, each tap counts).</summary>
    public int TakeFullscreenToggles()
    {
        int n = _fullscreenToggles;
        _fullscreenToggles = 0;
        return n;
    }

    int _fullscreenToggles;

    /// <summary>
    /// A key the window handles: F11, and Enter while Alt is down. Such a press switches fullscreen and
    /// never reaches the game, so it cannot also press the focused button.
    /// </summary>
    bool WindowKey(KeyboardKey key, bool alt)
    {
        if (key == KeyboardKey.F11) { _fullscreenToggles++; return true; }
        if (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter)
        {
            _fullscreenToggles++;
            _enterTaken = true;
            return true;
        }
        return false;
    }

    /// <summary>True when clicks come from the server's event stream rather than polled state.</summary>
    public bool QueuesClicks => _raw is not null;

    /// <summary>
    /// In a frame the game does not run (a hit-stop), keeps the presses raylib queued, so the next
    /// <see cref="Poll"/> still shows each one, however short it was.
    /// </summary>
    public void Collect()
    {
        bool alt = _altHeld;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
            if (WindowKey(key, alt)) continue;
            if ((uint)k < (uint)CodeOfKey.Length && CodeOfKey[k] != 0) _keys.Press((int)CodeOfKey[k]);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) { }
        _altHeld = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        _raw?.Drain(_onRawButton);
    }

    /// <summary>Reads the devices into <paramref name="raw"/>; call once per frame before the game steps.</summary>
    public void Poll(RawInput raw)
    {
        // Every key press since the last frame, from raylib's queue, even one already released.
        Collect();
        bool enterDown = Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter);
        if (!enterDown) _enterTaken = false;
        for (int i = 0; i < KeyMap.Length; i++) _keyHeld[(int)KeyMap[i].Code] = false;
        // Several keys may share a code (both Enter keys), so OR them in.
        for (int i = 0; i < KeyMap.Length; i++)
            if (Raylib.IsKeyDown(KeyMap[i].Key)) _keyHeld[(int)KeyMap[i].Code] = true;
        // Enter of an Alt+Enter belongs to the window until it is let go, whichever key comes up first.
        if (_enterTaken) _keyHeld[(int)KeyCode.Return] = false;
        _keyHeld[(int)KeyCode.F11] = false;
        foreach (var code in Codes) raw.Keys[(int)code] = _keys.Next((int)code, _keyHeld[(int)code]);

        var mouse = Raylib.GetMousePosition();
        raw.MousePosition = mouse;
        _pointerInside = PointerInside(mouse);
        bool left, right, middle;
        if (_raw is not null)
        {
            left = _buttons.Next(0, _rawDown[0]);
            right = _buttons.Next(1, _rawDown[1]);
            middle = _buttons.Next(2, _rawDown[2]);
        }
        else
        {
            left = Raylib.IsMouseButtonDown(MouseButton.Left);
            right = Raylib.IsMouseButtonDown(MouseButton.Right);
            middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        }
        raw.MouseButtons[0] = left;
        raw.MouseButtons[1] = right;
        raw.MouseButtons[2] = middle;
        raw.Keys[(int)KeyCode.Mouse0] = left;
        raw.Keys[(int)KeyCode.Mouse1] = right;
        raw.Keys[(int)KeyCode.Mouse2] = middle;
        raw.HasPointer = _pointerInside || left || right;
        raw.Scroll = Raylib.GetMouseWheelMove();

        PollPad(raw);
        PollTouches(raw, mouse, left || right || middle);
    }

    /// <summary>
    /// A button event from the server. Presses count only over the window (or while raylib sees the
    /// button down there); releases always count, so a drag that ends outside still ends.
    /// </summary>
    void OnRawButton(int slot, bool pressed)
    {
        if (!pressed) { _rawDown[slot] = false; return; }
        var b = slot switch { 0 => MouseButton.Left, 1 => MouseButton.Right, _ => MouseButton.Middle };
        if (!_pointerInside && !Raylib.IsMouseButtonDown(b)) return;
        _rawDown[slot] = true;
        _buttons.Press(slot);
    }

    /// <summary>
    /// Whether the pointer is over the window. raylib only learns it from enter/leave events, and a
    /// window opened under a still pointer never gets one, so movement inside counts as well.
    /// </summary>
    bool PointerInside(Vector2 mouse)
    {
        bool onScreen = Raylib.IsCursorOnScreen();
        if (_wasOnScreen && !onScreen) _movedInside = false; // it left
        _wasOnScreen = onScreen;
        bool inBounds = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        if (mouse != _lastMouse && inBounds) _movedInside = true;
        if (!inBounds) _movedInside = false;
        _lastMouse = mouse;
        return onScreen || _movedInside;
    }

    static void PollPad(RawInput raw)
    {
        raw.PadMove = Vector2.Zero;
        raw.PadLook = Vector2.Zero;
        Array.Clear(raw.PadButtons);
        raw.PadActive = false;
        if (!Raylib.IsGamepadAvailable(0)) return;
        raw.PadMove = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        raw.PadLook = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        for (int i = 0; i < PadMap.Length; i++)
            if (Raylib.IsGamepadButtonDown(0, PadMap[i].Button)) raw.PadButtons[(int)PadMap[i].Pad] = true;
        // Analogue triggers rest at −1 on most pads.
        if (Raylib.GetGamepadAxisCount(0) > 5)
        {
            if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > TriggerThreshold) raw.PadButtons[(int)PadButton.LT] = true;
            if (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > TriggerThreshold) raw.PadButtons[(int)PadButton.RT] = true;
        }
        // The d-pad moves too.
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) raw.PadMove.Y = 1;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) raw.PadMove.Y = -1;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) raw.PadMove.X = -1;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) raw.PadMove.X = 1;
        // Any button (raylib numbers them from 1), a stick past its dead zone: the pad is the device in use.
        bool any = raw.PadMove != Vector2.Zero || raw.PadLook != Vector2.Zero;
        for (int b = 1; !any && b <= (int)GamepadButton.RightThumb; b++) any = Raylib.IsGamepadButtonDown(0, (GamepadButton)b);
        raw.PadActive = any;
    }

    static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        float len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        // Rescale past the dead zone so small deflections still start slowly.
        return v / len * Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
    }

    void PollTouches(RawInput raw, Vector2 mouse, bool mouseDown)
    {
        _current.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var pos = Raylib.GetTouchPosition(i);
            int id = Raylib.GetTouchPointId(i);
            if (IsMouseEcho(pos, mouse, mouseDown)) continue;
            _current.Add(new Touch { FingerId = id, Position = pos });
        }
        raw.Touches.Clear();
        MergeTouches(_previous, _current, raw.Touches);
        _previous.Clear();
        _previous.AddRange(_current);
    }

    /// <summary>
    /// raylib on the desktop reports the pressed mouse as touch point 0; only touches away from the
    /// mouse are real fingers.
    /// </summary>
    internal static bool IsMouseEcho(Vector2 touch, Vector2 mouse, bool mouseDown) =>
        mouseDown && Vector2.DistanceSquared(touch, mouse) <= MouseTouchTolerance * MouseTouchTolerance;

    /// <summary>Touches of this frame with their phases, plus an Ended entry for each finger that lifted.</summary>
    internal static void MergeTouches(List<Touch> previous, List<Touch> current, List<Touch> into)
    {
        foreach (var t in current)
        {
            int p = IndexOf(previous, t.FingerId);
            var touch = t;
            if (p < 0) { touch.Phase = TouchPhase.Began; touch.DeltaPosition = Vector2.Zero; }
            else
            {
                touch.DeltaPosition = t.Position - previous[p].Position;
                touch.Phase = touch.DeltaPosition.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            into.Add(touch);
        }
        foreach (var old in previous)
        {
            if (IndexOf(current, old.FingerId) >= 0) continue;
            into.Add(new Touch { FingerId = old.FingerId, Position = old.Position, Phase = TouchPhase.Ended });
        }
    }

    static int IndexOf(List<Touch> list, int fingerId)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].FingerId == fingerId) return i;
        return -1;
    }

    static KeyCode[] BuildCodeOfKey()
    {
        var map = new KeyCode[400];
        foreach (var (key, code) in KeyMap)
            if ((int)key < map.Length) map[(int)key] = code;
        return map;
    }

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
