namespace Megastomp.Engine.UI;

/// <summary>
/// Keyboard and gamepad focus over the buttons of navigable canvases: the arrow keys or the pad's
/// stick and d-pad move it to the nearest button in that direction, Enter, Space or the pad's A press
/// it. It shows once a key or the pad was used and hides again when the pointer presses.
/// </summary>
sealed class FocusNavigator
{
    enum Dir { None, Up, Down, Left, Right }

    const float StickOn = 0.5f;
    const float RepeatDelay = 0.45f, RepeatEvery = 0.16f;
    const float PressLook = 0.12f;

    static readonly KeyCode[] Keys =
        [KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Return, KeyCode.Space, KeyCode.JoystickButton0];

    readonly UISystem _ui;
    readonly Runtime _rt;
    readonly bool[] _prev = new bool[Keys.Length];
    Dir _stick;
    double _stickNext;
    Button? _pressed;
    double _pressedUntil;

    public FocusNavigator(UISystem ui, Runtime rt)
    {
        _ui = ui;
        _rt = rt;
    }

    public Button? Focused { get; private set; }
    public bool Visible { get; private set; }

    public void Set(Button? b, bool visible)
    {
        if (Focused is not null) Focused.IsFocused = false;
        Focused = b;
        if (b is not null) b.IsFocused = true;
        Visible = b is not null && visible;
    }

    public void HideFocus() => Visible = false;

    public void Step()
    {
        var list = _ui.Focusables;
        double now = _rt.Clock.RealTime;
        if (_pressed is not null && now >= _pressedUntil)
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }

        if (Focused is null || !Usable(Focused) || !list.Contains(Focused))
            Set(Default(list), Visible);

        var raw = _rt.Input.Raw;
        Dir dir = Dir.None;
        bool submit = false;
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = raw.Keys[(int)Keys[i]];
            if (down && !_prev[i])
            {
                if (i < 4) dir = (Dir)(i + 1);
                else submit = true;
            }
            _prev[i] = down;
        }
        var pad = raw.PadMove;
        Dir stick = MathF.Abs(pad.X) >= MathF.Abs(pad.Y)
            ? (pad.X >= StickOn ? Dir.Right : pad.X <= -StickOn ? Dir.Left : Dir.None)
            : (pad.Y >= StickOn ? Dir.Up : pad.Y <= -StickOn ? Dir.Down : Dir.None);
        if (stick != _stick) { _stick = stick; _stickNext = now + RepeatDelay; if (stick != Dir.None) dir = stick; }
        else if (stick != Dir.None && now >= _stickNext) { _stickNext = now + RepeatEvery; dir = stick; }

        if (Focused is null) return;
        if (dir != Dir.None)
        {
            // The first key shows where the focus is; later ones move it.
            if (Visible && Nearest(Focused, dir, list) is { } next) Set(next, true);
            else Visible = true;
            if (Focused.EnclosingScrollView() is { } view) view.Reveal(Focused);
        }
        // In a level's dialog a stray jump press must not press a button: keys show the focus first.
        if (submit && _ui.DialogsOnly && !Visible) submit = false;
        if (submit)
        {
            var b = Focused;
            Visible = true;
            if (_pressed is not null) _pressed.IsPressed = false;
            b.IsPressed = true;
            _pressed = b;
            _pressedUntil = now + PressLook;
            _ui.Click(b);
        }
    }

    static bool Usable(Button b) => b.IsAlive && b.IsActiveAndEnabled && b.Interactable && b.Focusable;

    static Button? Default(List<Button> list)
    {
        Button? first = null;
        foreach (var b in list)
        {
            if (!Usable(b)) continue;
            if (b.PreferredFocus) return b;
            first ??= b;
        }
        return first;
    }

    /// <summary>
    /// The closest usable button whose centre lies that way, weighing sideways distance double, so
    /// the focus keeps to its row or column where it can.
    /// </summary>
    Button? Nearest(Button from, Dir dir, List<Button> list)
    {
        var screen = _ui.ScreenSize;
        var c = from.GetRect(screen).Center;
        Button? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var b in list)
        {
            if (b == from || !Usable(b)) continue;
            var d = b.GetRect(screen).Center - c;
            float along = dir switch { Dir.Right => d.X, Dir.Left => -d.X, Dir.Down => d.Y, _ => -d.Y };
            float side = dir is Dir.Left or Dir.Right ? MathF.Abs(d.Y) : MathF.Abs(d.X);
            // Only what lies that way: a button almost straight beside is not "up" from here.
            if (along <= 1f || along < 0.2f * side) continue;
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
