using System.Runtime.InteropServices;
using Megastomp.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Megastomp.Desktop.Interface;

/// <summary>
/// One frame of the interface as the raylib calls that draw it: recorded, compared with the last frame's,
/// and played back only when something differs. Each call also notes the pixels it can touch, so the
/// picture can be put on screen over those alone.
/// </summary>
internal sealed unsafe class DrawCommands
{
    enum Op : byte { Scissor, EndScissor, Rect, Rounded, RoundedLines, RectLines, Sector, Circle, Ring, Triangle, GradientV, GradientH, Text, Icon }

    // Everything but the text and the icon, laid out flat so a frame compares as bytes.
    [StructLayout(LayoutKind.Sequential)]
    struct Cmd
    {
        public Op Op;
        public int N;
        public Rectangle R;
        public Vector2 P, Q, S;
        public float A, B, C, D;
        public RlColor C1, C2;
    }

    Cmd[] _cmds = new Cmd[256];
    string?[] _texts = new string?[256];
    object?[] _refs = new object?[256];
    Cmd[] _last = new Cmd[256];
    string?[] _lastTexts = new string?[256];
    object?[] _lastRefs = new object?[256];
    int _count, _lastCount = -1;
    readonly List<Rectangle> _bounds = new();
    Rectangle? _scissor;

    public int Count => _count;

    /// <summary>Starts a new frame; the one before is kept to compare with.</summary>
    public void Begin()
    {
        (_cmds, _last) = (_last, _cmds);
        (_texts, _lastTexts) = (_lastTexts, _texts);
        (_refs, _lastRefs) = (_lastRefs, _refs);
        _lastCount = _count;
        Array.Clear(_texts, 0, _count);
        Array.Clear(_refs, 0, _count);
        _count = 0;
        _bounds.Clear();
        _scissor = null;
    }

    /// <summary>Forgets the last frame, so the next <see cref="SameAsLast"/> says no.</summary>
    public void Invalidate() => _lastCount = -1;

    /// <summary>Whether this frame's calls are exactly the last frame's.</summary>
    public bool SameAsLast()
    {
        if (_count != _lastCount) return false;
        if (!MemoryMarshal.AsBytes(_cmds.AsSpan(0, _count)).SequenceEqual(MemoryMarshal.AsBytes(_last.AsSpan(0, _count)))) return false;
        for (int i = 0; i < _count; i++)
            if (!ReferenceEquals(_refs[i], _lastRefs[i]) || !string.Equals(_texts[i], _lastTexts[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Screen rectangles (whole pixels) that hold all the frame draws, each call's clipped to its scissor.</summary>
    public IReadOnlyList<Rectangle> Bounds => _bounds;

    ref Cmd Add(Op op, string? text = null, object? reference = null)
    {
        if (_count == _cmds.Length)
        {
            int n = _count * 2;
            Array.Resize(ref _cmds, n); Array.Resize(ref _texts, n); Array.Resize(ref _refs, n);
            Array.Resize(ref _last, n); Array.Resize(ref _lastTexts, n); Array.Resize(ref _lastRefs, n);
        }
        _texts[_count] = text;
        _refs[_count] = reference;
        ref var c = ref _cmds[_count++];
        c = default;
        c.Op = op;
        return ref c;
    }

    void Touch(float x0, float y0, float x1, float y1)
    {
        // A pixel's worth of margin each side: raylib's shapes round their edges to either neighbour.
        x0 = MathF.Floor(x0) - 2; y0 = MathF.Floor(y0) - 2; x1 = MathF.Ceiling(x1) + 2; y1 = MathF.Ceiling(y1) + 2;
        if (_scissor is { } s)
        {
            x0 = Math.Max(x0, s.X); y0 = Math.Max(y0, s.Y);
            x1 = Math.Min(x1, s.X + s.Width); y1 = Math.Min(y1, s.Y + s.Height);
        }
        if (x1 <= x0 || y1 <= y0) return;
        _bounds.Add(new Rectangle(x0, y0, x1 - x0, y1 - y0));
    }

    void Touch(Rectangle r, float pad = 0) => Touch(r.X - pad, r.Y - pad, r.X + r.Width + pad, r.Y + r.Height + pad);

    public void BeginScissor(int x, int y, int w, int h)
    {
        ref var c = ref Add(Op.Scissor);
        c.R = new Rectangle(x, y, w, h);
        _scissor = c.R;
    }

    public void EndScissor()
    {
        Add(Op.EndScissor);
        _scissor = null;
    }

    public void Rect(Rectangle r, RlColor col)
    {
        ref var c = ref Add(Op.Rect);
        (c.R, c.C1) = (r, col);
        Touch(r);
    }

    public void Rounded(Rectangle r, float roundness, int segments, RlColor col)
    {
        ref var c = ref Add(Op.Rounded);
        (c.R, c.A, c.N, c.C1) = (r, roundness, segments, col);
        Touch(r);
    }

    public void RoundedLines(Rectangle r, float roundness, int segments, float thick, RlColor col)
    {
        ref var c = ref Add(Op.RoundedLines);
        (c.R, c.A, c.N, c.B, c.C1) = (r, roundness, segments, thick, col);
        Touch(r, thick);
    }

    public void RectLines(Rectangle r, float thick, RlColor col)
    {
        ref var c = ref Add(Op.RectLines);
        (c.R, c.B, c.C1) = (r, thick, col);
        Touch(r);
    }

    public void Sector(Vector2 centre, float radius, float from, float to, int segments, RlColor col)
    {
        ref var c = ref Add(Op.Sector);
        (c.P, c.A, c.B, c.C, c.N, c.C1) = (centre, radius, from, to, segments, col);
        Touch(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
    }

    public void Circle(Vector2 centre, float radius, RlColor col)
    {
        ref var c = ref Add(Op.Circle);
        (c.P, c.A, c.C1) = (centre, radius, col);
        Touch(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
    }

    public void Ring(Vector2 centre, float inner, float outer, float from, float to, int segments, RlColor col)
    {
        ref var c = ref Add(Op.Ring);
        (c.P, c.A, c.B, c.C, c.D, c.N, c.C1) = (centre, inner, outer, from, to, segments, col);
        float r = Math.Max(inner, outer);
        Touch(centre.X - r, centre.Y - r, centre.X + r, centre.Y + r);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 d, RlColor col)
    {
        ref var c = ref Add(Op.Triangle);
        (c.P, c.Q, c.S, c.C1) = (a, b, d, col);
        Touch(Math.Min(a.X, Math.Min(b.X, d.X)), Math.Min(a.Y, Math.Min(b.Y, d.Y)), Math.Max(a.X, Math.Max(b.X, d.X)), Math.Max(a.Y, Math.Max(b.Y, d.Y)));
    }

    public void Gradient(bool vertical, int x, int y, int w, int h, RlColor from, RlColor to)
    {
        ref var c = ref Add(vertical ? Op.GradientV : Op.GradientH);
        (c.R, c.C1, c.C2) = (new Rectangle(x, y, w, h), from, to);
        Touch(c.R);
    }

    /// <summary>Text of <paramref name="owner"/>'s cached string; <paramref name="extent"/> is its measured size.</summary>
    public void Text(object owner, string text, Vector2 pos, float size, float spacing, Vector2 extent, RlColor col)
    {
        ref var c = ref Add(Op.Text, text, owner);
        (c.P, c.A, c.B, c.C1) = (pos, size, spacing, col);
        // Glyphs may reach a little past the measured box (italics, descenders).
        Touch(pos.X - size * 0.25f, pos.Y - size * 0.25f, pos.X + extent.X + size * 0.25f, pos.Y + extent.Y + size * 0.25f);
    }

    public void Icon(IconShape[] shapes, Vector2 centre, float size, RlColor col)
    {
        ref var c = ref Add(Op.Icon, null, shapes);
        (c.P, c.A, c.C1) = (centre, size, col);
        Touch(centre.X - size, centre.Y - size, centre.X + size, centre.Y + size);
    }

    /// <summary>Plays the frame's calls to whatever target is bound; text bytes come from <paramref name="text"/>.</summary>
    public void Replay(TextCache text, Font font)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _cmds[i];
            switch (c.Op)
            {
                case Op.Scissor: Raylib.BeginScissorMode((int)c.R.X, (int)c.R.Y, (int)c.R.Width, (int)c.R.Height); break;
                case Op.EndScissor: Raylib.EndScissorMode(); break;
                case Op.Rect: Raylib.DrawRectangleRec(c.R, c.C1); break;
                case Op.Rounded: Raylib.DrawRectangleRounded(c.R, c.A, c.N, c.C1); break;
                case Op.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(c.R, c.A, c.N, c.B, c.C1); break;
                case Op.RectLines: Raylib.DrawRectangleLinesEx(c.R, c.B, c.C1); break;
                case Op.Sector: Raylib.DrawCircleSector(c.P, c.A, c.B, c.C, c.N, c.C1); break;
                case Op.Circle: Raylib.DrawCircleV(c.P, c.A, c.C1); break;
                case Op.Ring: Raylib.DrawRing(c.P, c.A, c.B, c.C, c.D, c.N, c.C1); break;
                case Op.Triangle: Raylib.DrawTriangle(c.P, c.Q, c.S, c.C1); break;
                case Op.GradientV: Raylib.DrawRectangleGradientV((int)c.R.X, (int)c.R.Y, (int)c.R.Width, (int)c.R.Height, c.C1, c.C2); break;
                case Op.GradientH: Raylib.DrawRectangleGradientH((int)c.R.X, (int)c.R.Y, (int)c.R.Width, (int)c.R.Height, c.C1, c.C2); break;
                case Op.Text:
                    fixed (byte* p = text.Get(_refs[i]!, _texts[i]!))
                        Raylib.DrawTextEx(font, (sbyte*)p, c.P, c.A, c.B, c.C1);
                    break;
                case Op.Icon: IconDrawer.Draw((IconShape[])_refs[i]!, c.P, c.A, c.C1); break;
            }
        }
        if (_scissor is not null) Raylib.EndScissorMode();
    }

    /// <summary>
    /// The touched rectangles merged into a few that cover them all and do not overlap: overlapping ones
    /// join, near ones while the join adds little area, so the picture goes on screen as a handful of
    /// quads over the widgets alone.
    /// </summary>
    public void MergeBounds(List<Rectangle> into)
    {
        into.Clear();
        into.AddRange(_bounds);
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < into.Count && !merged; i++)
                for (int j = i + 1; j < into.Count; j++)
                {
                    var a = into[i];
                    var b = into[j];
                    float x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
                    float x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
                    float union = (x1 - x0) * (y1 - y0);
                    // Overlapping ones always join (a pixel put on screen twice would blend twice); others when the
                    // one quad shades no more than a quarter more than the two would.
                    float overlap = Overlap(a, b);
                    if (overlap > 0 || union <= (a.Width * a.Height + b.Width * b.Height) * 1.25f + 256)
                    {
                        into[i] = new Rectangle(x0, y0, x1 - x0, y1 - y0);
                        into.RemoveAt(j);
                        merged = true;
                        break;
                    }
                }
        }
    }

    static float Overlap(Rectangle a, Rectangle b)
    {
        float w = Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X);
        float h = Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
