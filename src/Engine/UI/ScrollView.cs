namespace Megastomp.Engine.UI;

/// <summary>
/// A window onto a larger content widget: the content is clipped to the view and scrolled by pointer
/// drags, the mouse wheel, and keyboard focus moving onto a button out of sight. The view owns its
/// content: it creates it, sizes it and is the only one that places it.
/// </summary>
public sealed class ScrollView : Widget
{
    Widget? _content;
    Vector2 _offset;

    /// <summary>Scrolls left and right (true) or up and down (false).</summary>
    public bool Horizontal = true;
    /// <summary>Drags and the wheel scroll it; false for a window that only clips what something else moves.</summary>
    public bool UserScroll = true;
    /// <summary>Canvas units one notch of the wheel scrolls.</summary>
    public float WheelStep = 120f;
    /// <summary>Pixels a press must travel before it becomes a drag instead of a click.</summary>
    public float DragThreshold = 12f;
    /// <summary>How long (real seconds) a glide started by <see cref="ScrollTo(float, bool)"/> roughly takes.</summary>
    public float GlideRate = 10f;

    float _glideTarget = float.NaN;

    /// <summary>The scrolled content, made on first use; put the items under its transform.</summary>
    public Widget Content
    {
        get
        {
            if (_content is not null) return _content;
            var go = new GameObject("Content", Transform);
            _content = go.AddComponent<Widget>();
            _content.RaycastTarget = false;
            _content.AnchorMin = _content.AnchorMax = _content.Pivot = Vector2.Zero;
            _content.Size = Size;
            return _content;
        }
    }

    /// <summary>Length of the content along the scroll axis, in canvas units.</summary>
    public float ContentLength
    {
        get => Horizontal ? Content.Size.X : Content.Size.Y;
        set
        {
            var c = Content;
            c.Size = Horizontal ? new Vector2(value, Size.Y) : new Vector2(Size.X, value);
            Apply();
        }
    }

    /// <summary>How far the content is scrolled along the axis: 0 at its start, at most <see cref="MaxOffset"/>.</summary>
    public float Offset => Horizontal ? _offset.X : _offset.Y;

    public float ViewLength => Horizontal ? Rect.Width : Rect.Height;
    public float MaxOffset => MathF.Max(0f, ContentLength - ViewLength);

    /// <summary>Scrolls to an offset (clamped); stops any glide.</summary>
    public void ScrollTo(float offset)
    {
        _glideTarget = float.NaN;
        Set(offset);
    }

    /// <summary>Glides to an offset over the next frames (real time), or jumps there.</summary>
    public void ScrollTo(float offset, bool glide)
    {
        if (!glide) { ScrollTo(offset); return; }
        _glideTarget = Mathf.Clamp(offset, 0f, MaxOffset);
    }

    public void ScrollBy(float delta) => ScrollTo(Offset + delta);

    /// <summary>Keyboard focus brings a button to the middle of the view, not just into it.</summary>
    public bool CentreFocus;

    /// <summary>Scrolls just enough that a widget inside the content is wholly in view (or to its middle).</summary>
    public void Reveal(Widget inside, bool glide = true)
    {
        var view = Rect;
        var r = inside.Rect;
        if (CentreFocus)
        {
            float off = Horizontal ? r.Center.X - view.Center.X : r.Center.Y - view.Center.Y;
            ScrollTo(Offset + off, glide);
            return;
        }
        float lo = Horizontal ? r.X - view.X : r.Y - view.Y;
        float hi = Horizontal ? r.Right - view.X : r.Bottom - view.Y;
        float len = ViewLength;
        float target = Offset;
        if (lo < 0) target = Offset + lo - 8f;
        else if (hi > len) target = Offset + (hi - len) + 8f;
        if (target != Offset) ScrollTo(target, glide);
    }

    /// <summary>True when a canvas point lies inside the view (children outside it are clipped).</summary>
    public bool Shows(Vector2 canvasPoint) => Rect.Contains(canvasPoint);

    internal bool Gliding => !float.IsNaN(_glideTarget);

    internal void Advance(float realDelta)
    {
        if (float.IsNaN(_glideTarget)) return;
        float next = Offset + (_glideTarget - Offset) * Mathf.Clamp01(realDelta * GlideRate);
        if (MathF.Abs(_glideTarget - next) < 0.5f) next = _glideTarget;
        Set(next);
        if (next == _glideTarget) _glideTarget = float.NaN;
    }

    void Set(float offset)
    {
        float o = float.IsFinite(offset) ? Mathf.Clamp(offset, 0f, MaxOffset) : 0f;
        _offset = Horizontal ? new Vector2(o, 0) : new Vector2(0, o);
        Apply();
    }

    void Apply()
    {
        if (_content is null) return;
        _content.Position = -_offset;
    }
}
