namespace Megastomp.Engine;

/// <summary>Where the player's last input came from: keyboard and mouse (touch too), or a gamepad.</summary>
public enum InputDevice { Keyboard, Gamepad }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;       // screen pixels, origin top-left
    public Vector2 DeltaPosition;  // since last frame
    public TouchPhase Phase;
}

/// <summary>
/// What the backends report each frame, before the engine derives presses and axes.
/// Keyboard, mouse, gamepad and touch are written by the desktop; tests and the bot write here too.
/// </summary>
public sealed class RawInput
{
    internal const int KeySlots = 512;
    public readonly bool[] Keys = new bool[KeySlots];
    public Vector2 MousePosition;
    public bool[] MouseButtons = new bool[3];
    public float Scroll;
    /// <summary>Gamepad left stick (x right, y forward) and right stick (camera), −1..1.</summary>
    public Vector2 PadMove, PadLook;
    /// <summary>Gamepad buttons held, indexed by <see cref="PadButton"/>; what each does is <see cref="InputState.PadKeys"/>.</summary>
    public readonly bool[] PadButtons = new bool[PadButtonSlots];
    public const int PadButtonSlots = 16;
    public readonly List<Touch> Touches = new();
    /// <summary>The pointer is over the window (false when the desktop loses it).</summary>
    public bool HasPointer = true;
    /// <summary>A gamepad button, stick or trigger is in use this frame (its buttons also set <see cref="Keys"/>).</summary>
    public bool PadActive;

    public void SetKey(KeyCode k, bool down)
    {
        int i = (int)k;
        if (i > 0 && i < KeySlots) Keys[i] = down;
    }
}

/// <summary>Per-frame input as components read it.</summary>
public sealed class InputState
{
    readonly bool[] _held = new bool[RawInput.KeySlots];
    readonly bool[] _prev = new bool[RawInput.KeySlots];
    readonly bool[] _virtual = new bool[RawInput.KeySlots];
    readonly bool[] _tapNext = new bool[RawInput.KeySlots];
    readonly bool[] _rawPrev = new bool[RawInput.KeySlots];
    bool[] _mousePrev = new bool[3];
    Vector2 _lastMouse;
    bool _haveLastMouse;
    readonly List<Touch> _touches = new();

    public RawInput Raw { get; } = new();

    /// <summary>Movement from the on-screen joystick, set by the interface each frame.</summary>
    public Vector2 VirtualMove;
    /// <summary>Camera turn from drags on the free screen, in the units of "Mouse X"/"Mouse Y".</summary>
    public Vector2 DragLook;
    /// <summary>"Mouse X" per pixel of drag.</summary>
    public float LookSensitivity = 0.1f;
    /// <summary>"Mouse X" per unit of right-stick deflection each 1/60 s: the stick turns by how long
    /// it is held, so the same at any frame rate (150° a second pushed all the way, as shipped).</summary>
    public float PadLookSensitivity = 1f;
    /// <summary>Turns "Mouse Y" round: pushing up looks down.</summary>
    public bool InvertLookY;
    /// <summary>The keys that move forward, back, left and right (the arrow keys always do too).</summary>
    public readonly KeyCode[] MoveKeys = [KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D];
    /// <summary>The key each held gamepad button stands for (None: the button does nothing).</summary>
    public readonly KeyCode[] PadKeys = new KeyCode[RawInput.PadButtonSlots];

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public float MouseX { get; private set; }
    public float MouseY { get; private set; }
    public Vector2 MousePosition => Raw.MousePosition;
    public Vector2 MouseDelta { get; private set; }
    public float Scroll => Raw.Scroll;
    public IReadOnlyList<Touch> Touches => _touches;
    /// <summary>The device of the latest input: a pad in use, or a key, click, touch or mouse move.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>Presses <paramref name="k"/> for one frame, the next: a key that stands in for another.</summary>
    public void QueueKeyTap(KeyCode k)
    {
        int i = (int)k;
        if (i > 0 && i < RawInput.KeySlots) _tapNext[i] = true;
    }
    public int TouchCount => _touches.Count;

    /// <summary>Held on-screen keys, set by the interface before presses are derived.</summary>
    internal void SetVirtualKey(KeyCode k, bool down)
    {
        int i = (int)k;
        if (i > 0 && i < RawInput.KeySlots) _virtual[i] |= down;
    }

    internal void BeginFrame()
    {
        Array.Clear(_virtual);
        for (int i = 0; i < _tapNext.Length; i++)
            if (_tapNext[i]) { _virtual[i] = true; _tapNext[i] = false; }
        VirtualMove = Vector2.Zero;
        DragLook = Vector2.Zero;
        var m = Raw.MousePosition;
        MouseDelta = _haveLastMouse ? m - _lastMouse : Vector2.Zero;
        _lastMouse = m;
        _haveLastMouse = true;
        _touches.Clear();
        _touches.AddRange(Raw.Touches);
    }

    /// <summary>After the interface has run: derive presses, releases and axes.</summary>
    internal void FinishFrame(float realDelta)
    {
        Array.Copy(_held, _prev, _held.Length);
        bool fresh = false;
        for (int i = 0; i < _held.Length; i++)
        {
            fresh |= Raw.Keys[i] && !_rawPrev[i];
            _rawPrev[i] = Raw.Keys[i];
            _held[i] = Raw.Keys[i] || _virtual[i];
        }
        for (int b = 0; b < PadKeys.Length; b++)
            if (Raw.PadButtons[b] && Index(PadKeys[b]) is int k) _held[k] = true;
        // The pad's first buttons are also joystick buttons 0 and 1, whatever they are bound to.
        if (Raw.PadButtons[(int)PadButton.A]) _held[(int)KeyCode.JoystickButton0] = true;
        if (Raw.PadButtons[(int)PadButton.B]) _held[(int)KeyCode.JoystickButton1] = true;
        if (Raw.PadActive) LastDevice = InputDevice.Gamepad;
        else if (fresh || Raw.Touches.Count > 0 || MouseDelta != Vector2.Zero) LastDevice = InputDevice.Keyboard;
        float h = MathF.Min(1f, Key(MoveKeys[3]) + Key(KeyCode.RightArrow)) - MathF.Min(1f, Key(MoveKeys[2]) + Key(KeyCode.LeftArrow));
        float v = MathF.Min(1f, Key(MoveKeys[0]) + Key(KeyCode.UpArrow)) - MathF.Min(1f, Key(MoveKeys[1]) + Key(KeyCode.DownArrow));
        Horizontal = Mathf.Clamp(h + Raw.PadMove.X + VirtualMove.X, -1f, 1f);
        Vertical = Mathf.Clamp(v + Raw.PadMove.Y + VirtualMove.Y, -1f, 1f);
        // A drag turns by its pixels, the stick by how long it is held.
        float stick = PadLookSensitivity * Math.Clamp(realDelta, 0f, 0.1f) * 60f;
        MouseX = DragLook.X + Raw.PadLook.X * stick;
        MouseY = (DragLook.Y + Raw.PadLook.Y * stick) * (InvertLookY ? -1f : 1f);
        Array.Copy(Raw.MouseButtons, _mousePrev, 3);
    }

    float Key(KeyCode k) => Index(k) is int i && _held[i] ? 1f : 0f;

    public bool GetKey(KeyCode k) => Index(k) is int i && _held[i];
    public bool GetKeyDown(KeyCode k) => Index(k) is int i && _held[i] && !_prev[i];
    public bool GetKeyUp(KeyCode k) => Index(k) is int i && !_held[i] && _prev[i];

    static int? Index(KeyCode k)
    {
        int i = (int)k;
        return i > 0 && i < RawInput.KeySlots ? i : null;
    }

    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Horizontal,
        "Vertical" => Vertical,
        "Mouse X" => MouseX,
        "Mouse Y" => MouseY,
        _ => 0f,
    };
}

/// <summary>Facade over the current runtime's input.</summary>
public static class Input
{
    static InputState S => Runtime.Current.Input;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.Touches[i];
    public static Vector2 MousePosition => S.MousePosition;
    public static bool CursorVisible { get => Runtime.Current.Platform.CursorVisible; set => Runtime.Current.Platform.CursorVisible = value; }
}
