namespace Megastomp.Game;

/// <summary>A screen area that turns mouse and finger drags into a per-frame drag in pixels.</summary>
public sealed class FixedTouchField : Component
{
    public Vector2 TouchDist;
    public Vector2 PointerOld;
    public int PointerId;
    public bool Pressed;

    [ThreadStatic] public static FixedTouchField? instance;

    protected override void OnEnable() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Binds the area's pointer events (a widget with <see cref="PointerEvents"/> on the same object).</summary>
    protected override void Awake()
    {
        var events = GetComponent<PointerEvents>();
        if (events is null) return;
        events.OnPointerDown.Add(OnPointerDown);
        events.OnPointerUp.Add(OnPointerUp);
    }

    public void OnPointerDown()
    {
        Pressed = true;
        // The finger that pressed is the newest touch; the mouse has none.
        int n = Input.TouchCount;
        PointerId = n > 0 ? n - 1 : -1;
        PointerOld = n > 0 ? Input.GetTouch(n - 1).Position : Input.MousePosition;
    }

    public void OnPointerUp() => Pressed = false;

    protected override void Update()
    {
        if (!Pressed) { TouchDist = Vector2.Zero; return; }
        Vector2 now;
        if (PointerId >= 0 && PointerId < Input.TouchCount) now = Input.GetTouch(PointerId).Position;
        else now = Input.MousePosition;
        TouchDist = now - PointerOld;
        PointerOld = now;
    }
}
