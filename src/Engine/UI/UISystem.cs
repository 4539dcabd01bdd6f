namespace Megastomp.Engine.UI;

/// <summary>
/// Lays out and routes pointers for every live canvas. Pointer events go to the topmost widget that
/// takes them; drags that start on free screen turn the camera.
/// </summary>
public sealed class UISystem
{
    sealed class Pointer
    {
        public int Id;
        public bool Down;
        public Widget? Captured;
        public bool FreeDrag;
        public bool Dragged;
        public Vector2 Last;
        public bool Seen;
        public ScrollView? Scroll;   // the view a press landed in; it becomes a drag past the threshold
        public Vector2 PressedAt;
        public bool Dragging;
    }

    readonly Runtime _rt;
    readonly List<Canvas> _canvases = new();
    readonly List<Widget> _drawList = new();
    readonly List<Pointer> _pointers = new();
    readonly Stack<Pointer> _spare = new(); // so a tap does not allocate
    bool _orderDirty = true;
    readonly FocusNavigator _focus;
    readonly List<ScrollView> _views = new();

    internal UISystem(Runtime rt)
    {
        _rt = rt;
        _focus = new FocusNavigator(this, rt);
    }

    /// <summary>The button holding the keyboard and gamepad focus, if any.</summary>
    public Button? Focused => _focus.Focused;
    /// <summary>The focus has been moved or used by keys or the pad since the last pointer press, so it is drawn.</summary>
    public bool FocusVisible => _focus.Visible;
    /// <summary>Gives the focus to a button (or takes it away with null).</summary>
    public void Focus(Button? b, bool visible = false) => _focus.Set(b, visible);

    /// <summary>Window size in pixels; headless runs keep the reference size.</summary>
    public Vector2 ScreenSize { get; set; } = Canvas.ReferenceResolution;
    public float Scale => Canvas.ScaleFor(ScreenSize);
    /// <summary>Active widgets in draw order (back to front), rebuilt every frame.</summary>
    public IReadOnlyList<Widget> DrawList => _drawList;
    /// <summary>True while the mouse hovers a widget that takes pointers.</summary>
    public bool PointerOverWidget { get; private set; }
    /// <summary>True while a mouse drag is turning the camera (it has moved since the button went down).</summary>
    public bool MouseDragsCamera { get; private set; }
    bool _rightDragged;

    internal void Register(Canvas c) { _canvases.Add(c); _orderDirty = true; }
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void MarkOrderDirty() => _orderDirty = true;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    /// <summary>Rebuilds the draw list from the live canvases.</summary>
    public void Collect()
    {
        if (_orderDirty)
        {
            // Insertion sort: stable, so equal orders never swap between frames, and there are few canvases.
            for (int i = 1; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                int j = i - 1;
                while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
                _canvases[j + 1] = c;
            }
            _orderDirty = false;
        }
        _drawList.Clear();
        _views.Clear();
        _focusables.Clear();
        _dialogsOnly = false;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            int before = _focusables.Count;
            _modalSeen = false;
            CollectFrom(c.Transform, c.KeyboardNavigation);
            if (c.NavigateDialogsOnly && !_modalSeen) _focusables.RemoveRange(before, _focusables.Count - before);
            if (c.KeyboardNavigation) _dialogsOnly = c.NavigateDialogsOnly && _modalSeen;
        }
    }

    /// <summary>Buttons the focus may move between this frame, in draw order.</summary>
    internal List<Button> Focusables => _focusables;
    readonly List<Button> _focusables = new();
    bool _modalSeen;
    bool _dialogsOnly;
    /// <summary>The focus this frame is in a dialog of a canvas that navigates dialogs only.</summary>
    internal bool DialogsOnly => _dialogsOnly;

    void CollectFrom(Transform t, bool navigable)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w && w.Enabled)
            {
                _drawList.Add(w);
                if (w is ScrollView v) _views.Add(v);
                if (!navigable) continue;
                // What a dialog covers is out of the focus's reach.
                if (w.Modal) { _focusables.Clear(); _modalSeen = true; }
                else if (w is Button b && b.Focusable) _focusables.Add(b);
            }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectFrom(children[i], navigable);
    }

    /// <summary>False for a widget whose centre a scroll view has scrolled out of sight (clipped away).</summary>
    public bool InView(Widget w) =>
        w.EnclosingScrollView() is not { } view || view.GetRect(ScreenSize).Contains(w.GetRect(ScreenSize).Center);

    /// <summary>Topmost widget under a canvas point that takes pointers.</summary>
    public Widget? HitTest(Vector2 canvasPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var w = _drawList[i];
            if (!w.RaycastTarget || !w.IsActiveAndEnabled) continue;
            if (!w.GetRect(ScreenSize).Contains(canvasPoint)) continue;
            // Content scrolled out of its view is clipped, so it takes nothing there.
            if (w.EnclosingScrollView() is { } view && !view.GetRect(ScreenSize).Contains(canvasPoint)) continue;
            return w;
        }
        return null;
    }

    /// <summary>Frame step 1: pointer events for buttons, joystick and on-screen keys.</summary>
    internal void ProcessPointers()
    {
        Collect();
        var raw = _rt.Input.Raw;
        foreach (var p in _pointers) p.Seen = false;

        var mouse = raw.MousePosition;
        var hover = raw.HasPointer ? HitTest(ScreenToCanvas(mouse)) : null;
        PointerOverWidget = hover is not null;
        for (int i = 0; i < _drawList.Count; i++)
            if (_drawList[i] is Button b) b.IsHovered = b == hover && b.Interactable;

        Handle(-1, mouse, raw.MouseButtons[0] && raw.HasPointer);
        for (int i = 0; i < raw.Touches.Count; i++)
        {
            var t = raw.Touches[i];
            Handle(t.FingerId, t.Position, t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        }
        for (int i = _pointers.Count - 1; i >= 0; i--)
        {
            var p = _pointers[i];
            if (p.Seen) continue;
            if (p.Down) Release(p, p.Last);
            _pointers.RemoveAt(i);
            p.Captured = null;
            _spare.Push(p);
        }
        // The right mouse button always turns the camera, even over widgets.
        bool rightDown = raw.MouseButtons.Length > 1 && raw.MouseButtons[1];
        if (rightDown) AddLook(_rt.Input.MouseDelta);
        _rightDragged = rightDown && (_rightDragged || _rt.Input.MouseDelta != Vector2.Zero);
        bool leftDragged = false;
        foreach (var q in _pointers) if (q.Id == -1) leftDragged = q.Down && q.FreeDrag && q.Dragged;
        MouseDragsCamera = leftDragged || _rightDragged;

        if (raw.Scroll != 0 && raw.HasPointer) Wheel(ScreenToCanvas(mouse), raw.Scroll);
        for (int i = 0; i < _views.Count; i++)
            if (_views[i].IsActiveAndEnabled) _views[i].Advance(_rt.Clock.UnscaledDeltaTime);
        _focus.Step();
    }

    void Wheel(Vector2 canvasPoint, float notches)
    {
        for (int i = _views.Count - 1; i >= 0; i--)
        {
            var v = _views[i];
            if (!v.IsActiveAndEnabled || !v.UserScroll || !v.GetRect(ScreenSize).Contains(canvasPoint)) continue;
            v.ScrollBy(-notches * v.WheelStep);
            return;
        }
    }

    void Handle(int id, Vector2 screenPos, bool down)
    {
        Pointer? p = null;
        foreach (var q in _pointers) if (q.Id == id) { p = q; break; }
        if (p is null)
        {
            if (!down) return;
            p = _spare.Count > 0 ? _spare.Pop() : new Pointer();
            p.Id = id;
            p.Down = false;
            p.Captured = null;
            p.FreeDrag = false;
            p.Scroll = null;
            p.Dragging = false;
            p.Dragged = false;
            p.Last = screenPos;
            _pointers.Add(p);
        }
        p.Seen = true;
        if (down && !p.Down) Press(p, screenPos);
        else if (down) Hold(p, screenPos);
        else if (p.Down) Release(p, screenPos);
        p.Last = screenPos;
    }

    void Press(Pointer p, Vector2 screen)
    {
        p.Down = true;
        p.Dragged = false;
        p.Last = screen;
        var hit = HitTest(ScreenToCanvas(screen));
        var w = hit is null ? null : HandlerFor(hit);
        p.Captured = w;
        p.FreeDrag = w is null;
        p.PressedAt = screen;
        p.Dragging = false;
        p.Scroll = w is ScrollView sv ? sv : w?.EnclosingScrollView();
        if (p.Scroll is { UserScroll: false }) p.Scroll = null;
        if (w is null) return;
        if (w is Button fb && fb.Focusable && fb.Interactable) _focus.Set(fb, visible: false);
        else _focus.HideFocus();
        switch (w)
        {
            case Button b when b.Interactable: b.IsPressed = true; break;
            case Joystick j: j.IsHeld = true; UpdateStick(j, screen); break;
            case OnScreenKey k: k.IsHeld = true; _rt.Input.SetVirtualKey(k.Key, true); break;
        }
        var pe = w.GetComponent<PointerEvents>();
        if (pe is not null) RunAll(pe, pe.OnPointerDown, "pointer down");
    }

    /// <summary>
    /// The control a press belongs to: the widget hit, or the nearest control above it, so that an icon
    /// or image inside a button does not swallow the button's press. A plain panel still blocks.
    /// </summary>
    static Widget HandlerFor(Widget hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            bool canvas = false, events = false;
            Widget? widget = null;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Button or Joystick or OnScreenKey when comps[i].IsActiveAndEnabled: return (Widget)comps[i];
                    case Widget w when widget is null: widget = w; break;
                    case PointerEvents: events = true; break;
                    case Canvas: canvas = true; break;
                }
            }
            if (events && widget is not null) return widget;
            if (canvas) break;
        }
        return hit;
    }

    void Hold(Pointer p, Vector2 screen)
    {
        if (p.FreeDrag)
        {
            if (screen != p.Last) p.Dragged = true;
            AddLook(screen - p.Last);
            return;
        }
        if (p.Scroll is { } view && view.IsActiveAndEnabled)
        {
            if (!p.Dragging && Vector2.Distance(screen, p.PressedAt) >= view.DragThreshold)
            {
                // A press that travels is a drag of the view, not a click of what it started on.
                p.Dragging = true;
                if (p.Captured is Button cb) cb.IsPressed = false;
                p.Captured = null;
            }
            if (p.Dragging)
            {
                var d = (screen - p.Last) / Scale;
                view.ScrollBy(-(view.Horizontal ? d.X : d.Y));
                return;
            }
        }
        switch (p.Captured)
        {
            case Joystick j when j.IsActiveAndEnabled: UpdateStick(j, screen); break;
            case OnScreenKey k when k.IsActiveAndEnabled: _rt.Input.SetVirtualKey(k.Key, true); break;
            case Button b: b.IsPressed = b.IsActiveAndEnabled && b.Interactable && b.GetRect(ScreenSize).Contains(ScreenToCanvas(screen)); break;
        }
    }

    void Release(Pointer p, Vector2 screen)
    {
        p.Down = false;
        var w = p.Captured;
        p.Captured = null;
        p.FreeDrag = false;
        p.Scroll = null;
        p.Dragging = false;
        if (w is null) return;
        switch (w)
        {
            case Button b:
                b.IsPressed = false;
                if (b.IsActiveAndEnabled && b.Interactable && b.GetRect(ScreenSize).Contains(ScreenToCanvas(screen)))
                    Click(b);
                break;
            case Joystick j: j.IsHeld = false; j.Value = Vector2.Zero; break;
            case OnScreenKey k: k.IsHeld = false; break;
        }
        if (w.IsAlive && w.GetComponent<PointerEvents>() is { } pe) RunAll(pe, pe.OnPointerUp, "pointer up");
    }

    void UpdateStick(Joystick j, Vector2 screen)
    {
        var r = j.GetRect(ScreenSize);
        var d = ScreenToCanvas(screen) - r.Center;
        float radius = MathF.Max(1, MathF.Min(r.Width, r.Height) / 2);
        var v = new Vector2(d.X / radius, -d.Y / radius);
        if (v.Length() > 1) v = Vector2.Normalize(v);
        if (v.Length() < j.DeadZone) v = Vector2.Zero;
        j.Value = v;
    }

    void AddLook(Vector2 screenDelta)
    {
        var s = _rt.Input.LookSensitivity;
        _rt.Input.DragLook += new Vector2(screenDelta.X * s, -screenDelta.Y * s);
    }

    /// <summary>After the pointers: held sticks and keys feed input for this frame.</summary>
    internal void FeedInput()
    {
        for (int i = 0; i < _drawList.Count; i++)
        {
            switch (_drawList[i])
            {
                case Joystick j when j.IsHeld && j.IsActiveAndEnabled: _rt.Input.VirtualMove += j.Value; break;
                case OnScreenKey k when k.IsHeld && k.IsActiveAndEnabled: _rt.Input.SetVirtualKey(k.Key, true); break;
            }
        }
    }

    internal void Click(Button b)
    {
        _clicked = b;
        _clickedFrame = _rt.Clock.FrameCount;
        RunAll(b, b.OnClick, "click");
    }

    Button? _clicked;
    int _clickedFrame = -1;

    /// <summary>Where the button clicked in this frame is (canvas units), or null: a notice it raises keeps clear of it.</summary>
    public Rect? ClickedThisFrame =>
        _clicked is { IsAlive: true } b && _clickedFrame == _rt.Clock.FrameCount ? b.GetRect(ScreenSize) : null;

    /// <summary>
    /// Whether a key standing for <paramref name="w"/> may press it now, as a pointer could: the widget
    /// is shown (alive, active, enabled, on a live canvas, not scrolled out of its view) and, for a
    /// button, interactable.
    /// </summary>
    public bool Pressable(Widget w)
    {
        if (!w.IsAlive || !w.IsActiveAndEnabled || w is Button { Interactable: false }) return false;
        for (var t = w.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c.IsActiveAndEnabled && InView(w);
        return false;
    }

    /// <summary>
    /// A key that stands for a button presses it the way a click does: only while it is
    /// <see cref="Pressable"/>, and a handler that throws is logged like a click's. False when it was not pressed.
    /// </summary>
    public bool PressByKey(Button b)
    {
        if (!Pressable(b)) return false;
        RunAll(b, b.OnClick, "key press");
        return true;
    }

    /// <summary>
    /// A key held for a button that acts while held (its pointer-down and pointer-up handlers): going
    /// down presses it only while it is <see cref="Pressable"/>; coming up releases what the key pressed.
    /// The button is drawn held meanwhile. False when nothing happened.
    /// </summary>
    public bool HoldByKey(Button b, bool down)
    {
        if (down == b.KeyHeld || down && !Pressable(b) || !b.IsAlive) return false;
        b.KeyHeld = down;
        if (b.GetComponent<PointerEvents>() is { } pe) RunAll(pe, down ? pe.OnPointerDown : pe.OnPointerUp, down ? "key down" : "key up");
        return true;
    }

    /// <summary>An on-screen key, pressed for one frame by the keyboard while it is <see cref="Pressable"/>.</summary>
    public bool TapByKey(OnScreenKey k)
    {
        if (!Pressable(k)) return false;
        _rt.Input.QueueKeyTap(k.Key);
        return true;
    }

    void RunAll(Component owner, List<Action> handlers, string what)
    {
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception ex) { _rt.Log.Exception(ex, owner, what); }
        }
    }
}
