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
    }

    readonly Runtime _rt;
    readonly List<Canvas> _canvases = new();
    readonly List<Widget> _drawList = new();
    readonly List<Pointer> _pointers = new();
    readonly Stack<Pointer> _spare = new(); // so a tap does not allocate
    bool _orderDirty = true;

    internal UISystem(Runtime rt) => _rt = rt;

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
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled) CollectFrom(c.Transform);
        }
    }

    void CollectFrom(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w && w.Enabled) _drawList.Add(w);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectFrom(children[i]);
    }

    /// <summary>Topmost widget under a canvas point that takes pointers.</summary>
    public Widget? HitTest(Vector2 canvasPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var w = _drawList[i];
            if (!w.RaycastTarget || !w.IsActiveAndEnabled) continue;
            if (w.GetRect(ScreenSize).Contains(canvasPoint)) return w;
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
        if (w is null) return;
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
        if (w is null) return;
        switch (w)
        {
            case Button b:
                b.IsPressed = false;
                if (b.IsActiveAndEnabled && b.Interactable && b.GetRect(ScreenSize).Contains(ScreenToCanvas(screen)))
                    RunAll(b, b.OnClick, "click");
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

    void RunAll(Component owner, List<Action> handlers, string what)
    {
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception ex) { _rt.Log.Exception(ex, owner, what); }
        }
    }
}
