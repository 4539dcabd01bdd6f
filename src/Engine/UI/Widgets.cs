namespace Megastomp.Engine.UI;

/// <summary>A rectangle in canvas units (reference 1280×720, origin top-left, y down).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>Root of an interface: everything below it is laid out in reference units and scaled to the window.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);
    int _sortOrder;

    /// <summary>Higher draws on top and takes pointers first; equal orders keep the order of enabling.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            GameObject?.Runtime.UI.MarkOrderDirty();
        }
    }

    /// <summary>Canvas units per screen pixel's inverse: screen = canvas × Scale.</summary>
    public static float ScaleFor(Vector2 screen) =>
        MathF.Max(0.01f, MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y));

    /// <summary>The canvas rectangle for a screen: reference size, widened to the window's aspect.</summary>
    public static Rect RectFor(Vector2 screen)
    {
        float s = ScaleFor(screen);
        return new Rect(0, 0, screen.X / s, screen.Y / s);
    }

    /// <summary>Arrow keys, the pad's stick and Enter / A move and press a focus between its buttons.</summary>
    public bool KeyboardNavigation;
    /// <summary>
    /// The focus only reaches buttons of an open dialog (after a <see cref="Widget.Modal"/> backdrop), and
    /// presses only once a direction key has shown it: a level's controls stay the level's.
    /// </summary>
    public bool NavigateDialogsOnly;
    /// <summary>Drawn straight over the screen, or through the scene's camera (a plane just in front of it).</summary>
    public CanvasRenderMode RenderMode = CanvasRenderMode.Overlay;

    protected internal override void OnEnable() => GameObject.Runtime.UI.Register(this);
    protected internal override void OnDisable() => GameObject.Runtime.UI.Unregister(this);
}

public enum CanvasRenderMode { Overlay, Camera }

/// <summary>
/// A laid-out rectangle: anchors (0..1 of the parent, y down), pivot, position from the anchor point
/// and size. Anchors apart stretch with the parent; size then adds to the stretched span.
/// </summary>
public class Widget : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);
    /// <summary>Takes pointer events (buttons, joystick, keys, blocking panels).</summary>
    public bool RaycastTarget = true;
    /// <summary>While shown, keyboard focus stays on buttons drawn after it (a dialog's backdrop).</summary>
    public bool Modal;

    /// <summary>Sets anchors and pivot to one point of the parent (0..1, y down).</summary>
    public Widget Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = Pivot = new(x, y);
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by a margin.</summary>
    public Widget Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new(-2 * margin, -2 * margin);
        return this;
    }

    public Widget Place(float x, float y, float w, float h)
    {
        Position = new(x, y);
        Size = new(w, h);
        return this;
    }

    /// <summary>This widget's rectangle in canvas units, for a screen of the given size.</summary>
    public Rect GetRect(Vector2 screen) => GetRect(screen, out _);

    /// <summary>
    /// The rectangle and the scale it is drawn at: a widget's transform scale (x, y) grows or shrinks
    /// it and everything inside it about its pivot, text included.
    /// </summary>
    public Rect GetRect(Vector2 screen, out Vector2 scale)
    {
        Rect parent = Canvas.RectFor(screen);
        var inherited = Vector2.One;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var w = t.GameObject.GetComponent<Widget>();
            if (w is not null) { parent = w.GetRect(screen, out inherited); break; }
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        var ls = Transform.LocalScale;
        scale = new Vector2(inherited.X * ls.X, inherited.Y * ls.Y);
        float ax0 = parent.X + parent.Width * AnchorMin.X, ay0 = parent.Y + parent.Height * AnchorMin.Y;
        float ax1 = parent.X + parent.Width * AnchorMax.X, ay1 = parent.Y + parent.Height * AnchorMax.Y;
        float w0 = (ax1 - ax0 + Size.X * inherited.X) * ls.X, h0 = (ay1 - ay0 + Size.Y * inherited.Y) * ls.Y;
        float cx = ax0 + (ax1 - ax0) * Pivot.X + Position.X * inherited.X, cy = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y * inherited.Y;
        return new Rect(cx - w0 * Pivot.X, cy - h0 * Pivot.Y, MathF.Max(0, w0), MathF.Max(0, h0));
    }

    public Rect Rect => GetRect(GameObject.Runtime.UI.ScreenSize);

    /// <summary>The nearest scroll view this widget sits inside, if any.</summary>
    public ScrollView? EnclosingScrollView()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ScrollView v) return v;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A coloured rectangle, optionally rounded and partly filled (bars).</summary>
public class Image : Widget
{
    float _fill = 1f;
    public Color Color = Color.White;
    public float CornerRadius;
    public FillMethod Fill = FillMethod.None;
    /// <summary>Optional outline drawn around the shape.</summary>
    public Color? Outline;
    /// <summary>Name of a small icon drawn inside: the renderer draws the shapes the game's icon table gives under it.</summary>
    public string? Icon;
    public Color IconColor = Color.White;

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text. The renderer caches drawn strings, so set Text only when it changes.</summary>
public sealed class Label : Widget
{
    string _text = "";
    public Color Color = Color.White;
    public float FontSize = 28;
    public TextAlign Align = TextAlign.Center;
    public bool Shadow = true;
    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }
}

/// <summary>A clickable image. Clicks run the handlers in order when a press is released over it.</summary>
public sealed class Button : Image
{
    public bool Interactable = true;
    public readonly List<Action> OnClick = new();
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>Held down through its keyboard key rather than the pointer; drawn as pressed.</summary>
    public bool KeyHeld { get; set; }
    /// <summary>Holds the keyboard and gamepad focus (drawn only once keys or the pad were used).</summary>
    public bool IsFocused { get; internal set; }
    /// <summary>Takes the keyboard focus; false for buttons only the pointer should reach.</summary>
    public bool Focusable = true;
    /// <summary>Gets the focus first when its panel opens.</summary>
    public bool PreferredFocus;
    public Button() => CornerRadius = 14;

    /// <summary>Adds a handler run on each click (after those added before); returns the button.</summary>
    public Button AddClickHandler(Action a)
    {
        OnClick.Add(a);
        return this;
    }
}

/// <summary>Press and release events of the widget on the same object (hold buttons).</summary>
public sealed class PointerEvents : Component
{
    public readonly List<Action> OnPointerDown = new();
    public readonly List<Action> OnPointerUp = new();
}

/// <summary>Virtual stick: dragging inside feeds the movement axes.</summary>
public sealed class Joystick : Image
{
    /// <summary>Deflection −1..1 (x right, y forward/up).</summary>
    public Vector2 Value { get; internal set; }
    public bool IsHeld { get; internal set; }
    public float DeadZone = 0.08f;
    public Joystick()
    {
        CornerRadius = 9999;
        Color = new Color(1, 1, 1, 0.18f);
    }
}

/// <summary>On-screen key: emits its key code while held.</summary>
public sealed class OnScreenKey : Image
{
    public KeyCode Key;
    public bool IsHeld { get; internal set; }
    public OnScreenKey() => CornerRadius = 9999;
}

/// <summary>
/// A full-screen wash for hits and danger: <see cref="Glow"/> of <see cref="Color"/> seeping in from
/// the screen's edges (a vignette), a flat <see cref="Flash"/> over everything, and up to
/// <see cref="MaxMarkers"/> arcs on a ring round the screen's middle that point where blows came from.
/// Takes no pointer events.
/// </summary>
public sealed class HitOverlay : Widget
{
    public const int MaxMarkers = 4;
    public Color Color = new(0.85f, 0.05f, 0.05f, 1f);
    /// <summary>0..1: how deep and strong the edge glow is.</summary>
    public float Glow;
    /// <summary>0..1: opacity of the flat flash.</summary>
    public float Flash;
    /// <summary>Markers: screen angle in degrees (0 up, clockwise) and strength 0..1.</summary>
    public readonly float[] MarkerAngle = new float[MaxMarkers], MarkerStrength = new float[MaxMarkers];
    public HitOverlay() => RaycastTarget = false;
}
