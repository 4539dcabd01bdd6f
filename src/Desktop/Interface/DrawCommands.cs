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
    // The pixels each call can touch: call i's rectangles are _touched[_touchStart[i]] up to the next call's start.
    int[] _touchStart = new int[257];
    readonly List<Rectangle> _touched = new();
    Cmd[] _last = new Cmd[256];
    string?[] _lastTexts = new string?[256];
    object?[] _lastRefs = new object?[256];
    int _count, _lastCount;
    Rectangle? _scissor;

    // Groups: the calls of one widget (or the notice), in order; compared with the last frame's one by one.
    (object Owner, int Start)[] _groups = new (object, int)[64], _lastGroups = new (object, int)[64];
    int _groupCount, _lastGroupCount;

    public int Count => _count;
    public int GroupCount => _groupCount;

    /// <summary>Starts a new frame; the one before is kept to compare with.</summary>
    public void Begin()
    {
        (_cmds, _last) = (_last, _cmds);
        (_texts, _lastTexts) = (_lastTexts, _texts);
        (_refs, _lastRefs) = (_lastRefs, _refs);
        (_groups, _lastGroups) = (_lastGroups, _groups);
        _lastCount = _count;
        _lastGroupCount = _groupCount;
        Array.Clear(_texts, 0, _count);
        Array.Clear(_refs, 0, _count);
        _count = 0;
        _touched.Clear();
        _groupCount = 0;
        _scissor = null;
    }

    /// <summary>What follows, up to the next group, is <paramref name="owner"/>'s.</summary>
    public void Group(object owner)
    {
        if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groupCount * 2);
        _groups[_groupCount++] = (owner, _count);
    }

    /// <summary>The rectangles holding every pixel group <paramref name="g"/> can touch.</summary>
    public ReadOnlySpan<Rectangle> Touched(int g)
    {
        int from = TouchStart(GroupStart(g)), to = TouchStart(GroupStart(g + 1));
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_touched).Slice(from, to - from);
    }

    int TouchStart(int cmd) => cmd < _count ? _touchStart[cmd] : _touched.Count;

    /// <summary>Where group <paramref name="g"/>'s calls start (the end for g == GroupCount).</summary>
    public int GroupStart(int g) => g < _groupCount ? _groups[g].Start : _count;

    /// <summary>Whether group <paramref name="g"/> has the same owner and exactly the same calls as the last frame's group <paramref name="g"/>.</summary>
    public bool SameAsLast(int g)
    {
        if (g >= _lastGroupCount || !ReferenceEquals(_groups[g].Owner, _lastGroups[g].Owner)) return false;
        int s = _groups[g].Start, n = GroupStart(g + 1) - s;
        int ls = _lastGroups[g].Start, ln = (g + 1 < _lastGroupCount ? _lastGroups[g + 1].Start : _lastCount) - ls;
        if (n != ln) return false;
        if (!MemoryMarshal.AsBytes(_cmds.AsSpan(s, n)).SequenceEqual(MemoryMarshal.AsBytes(_last.AsSpan(ls, n)))) return false;
        for (int i = 0; i < n; i++)
            if (!ReferenceEquals(_refs[s + i], _lastRefs[ls + i]) || !string.Equals(_texts[s + i], _lastTexts[ls + i], StringComparison.Ordinal)) return false;
        return true;
    }

    ref Cmd Add(Op op, string? text = null, object? reference = null)
    {
        if (_count == _cmds.Length)
        {
            int n = _count * 2;
            Array.Resize(ref _cmds, n); Array.Resize(ref _texts, n); Array.Resize(ref _refs, n); Array.Resize(ref _touchStart, n + 1);
            Array.Resize(ref _last, n); Array.Resize(ref _lastTexts, n); Array.Resize(ref _lastRefs, n);
        }
        _texts[_count] = text;
        _refs[_count] = reference;
        _touchStart[_count] = _touched.Count;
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
        _touched.Add(new Rectangle(x0, y0, x1 - x0, y1 - y0));
    }

    void Touch(Rectangle r, float pad = 0) => Touch(r.X - pad, r.Y - pad, r.X + r.Width + pad, r.Y + r.Height + pad);

    /// <summary>A rectangle with round corners of <paramref name="radius"/>: a middle band and, above and below it, bands that leave the corners out.</summary>
    void TouchRounded(Rectangle r, float radius)
    {
        radius = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        int k = Math.Clamp((int)(radius / 6), 0, 12);
        if (k == 0) { Touch(r); return; }
        float x0 = r.X, x1 = r.X + r.Width, y0 = r.Y, y1 = r.Y + r.Height;
        Touch(x0, y0 + radius, x1, y1 - radius);
        float step = radius / k;
        for (int j = 0; j < k; j++)
        {
            // Band j of the corner, its edge nearest the middle where the round is widest.
            float near = radius - (j + 1) * step;
            float inset = radius - MathF.Sqrt(Math.Max(0, radius * radius - near * near));
            Touch(x0 + inset, y0 + j * step, x1 - inset, y0 + (j + 1) * step);
            Touch(x0 + inset, y1 - (j + 1) * step, x1 - inset, y1 - j * step);
        }
    }

    /// <summary>An arc between radii from angle <paramref name="from"/> to <paramref name="to"/> (degrees, raylib's sense): its ends and the extremes it passes.</summary>
    void TouchArc(Vector2 c, float inner, float outer, float from, float to, bool withCentre)
    {
        if (to < from) (from, to) = (to, from);
        if (to - from >= 360) { TouchRounded(new Rectangle(c.X - outer, c.Y - outer, 2 * outer, 2 * outer), outer); return; }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void At(float deg)
        {
            float a = deg * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
            foreach (float r in (ReadOnlySpan<float>)[inner, outer])
            {
                float x = c.X + cs * r, y = c.Y + sn * r;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        }
        At(from);
        At(to);
        for (float q = MathF.Ceiling(from / 90) * 90; q < to; q += 90) At(q);
        if (withCentre) { x0 = Math.Min(x0, c.X); y0 = Math.Min(y0, c.Y); x1 = Math.Max(x1, c.X); y1 = Math.Max(y1, c.Y); }
        Touch(x0, y0, x1, y1);
    }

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
        TouchRounded(r, roundness * Math.Min(r.Width, r.Height) / 2);
    }

    public void RoundedLines(Rectangle r, float roundness, int segments, float thick, RlColor col)
    {
        ref var c = ref Add(Op.RoundedLines);
        (c.R, c.A, c.N, c.B, c.C1) = (r, roundness, segments, thick, col);
        // Drawn outside the rectangle, its round grown by the width.
        TouchRounded(new Rectangle(r.X - thick, r.Y - thick, r.Width + 2 * thick, r.Height + 2 * thick), roundness * Math.Min(r.Width, r.Height) / 2 + thick);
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
        TouchArc(centre, 0, radius, from, to, withCentre: true);
    }

    public void Circle(Vector2 centre, float radius, RlColor col)
    {
        ref var c = ref Add(Op.Circle);
        (c.P, c.A, c.C1) = (centre, radius, col);
        TouchRounded(new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), radius);
    }

    public void Ring(Vector2 centre, float inner, float outer, float from, float to, int segments, RlColor col)
    {
        ref var c = ref Add(Op.Ring);
        (c.P, c.A, c.B, c.C, c.D, c.N, c.C1) = (centre, inner, outer, from, to, segments, col);
        TouchArc(centre, Math.Min(inner, outer), Math.Max(inner, outer), from, to, withCentre: false);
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
        // Glyphs may reach a little past the measured box.
        Touch(pos.X - size * 0.1f, pos.Y - size * 0.1f, pos.X + extent.X + size * 0.1f, pos.Y + extent.Y + size * 0.1f);
    }

    public void Icon(IconShape[] shapes, Vector2 centre, float size, RlColor col)
    {
        ref var c = ref Add(Op.Icon, null, shapes);
        (c.P, c.A, c.C1) = (centre, size, col);
        _shapeBounds.Clear();
        IconDrawer.Bounds(shapes, centre, size, _shapeBounds);
        foreach (var b in _shapeBounds) Touch(b);
    }

    /// <summary>
    /// Plays calls <paramref name="from"/> to <paramref name="to"/> to whatever target is bound, under the scissor
    /// the calls before them left; text bytes come from <paramref name="text"/>.
    /// </summary>
    public void Replay(int from, int to, TextCache text, Font font)
    {
        bool clipped = false;
        for (int i = from - 1; i >= 0; i--)
        {
            if (_cmds[i].Op == Op.EndScissor) break;
            if (_cmds[i].Op != Op.Scissor) continue;
            ref var sc = ref _cmds[i];
            Raylib.BeginScissorMode((int)sc.R.X, (int)sc.R.Y, (int)sc.R.Width, (int)sc.R.Height);
            clipped = true;
            break;
        }
        for (int i = from; i < to; i++)
        {
            ref var c = ref _cmds[i];
            switch (c.Op)
            {
                case Op.Scissor: Raylib.BeginScissorMode((int)c.R.X, (int)c.R.Y, (int)c.R.Width, (int)c.R.Height); clipped = true; break;
                case Op.EndScissor: Raylib.EndScissorMode(); clipped = false; break;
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
        if (clipped) Raylib.EndScissorMode();
    }

    /// <summary>
    /// The pixels calls <paramref name="from"/> to <paramref name="to"/> can touch, as a few rectangles that do not
    /// overlap (a pixel put on screen twice would blend twice) and cover nothing else.
    /// </summary>
    public void Cover(ReadOnlySpan<byte> place, byte which, List<Rectangle> into)
    {
        into.Clear();
        _boxes.Clear();
        for (int g = 0; g < _groupCount; g++)
        {
            if (place[g] != which) continue;
            foreach (var t in Touched(g)) AddBox(t);
        }
        Decompose(into);
    }

    /// <summary>The same for calls <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Cover(int from, int to, List<Rectangle> into)
    {
        into.Clear();
        _boxes.Clear();
        for (int i = TouchStart(from), end = TouchStart(to); i < end; i++) AddBox(_touched[i]);
        Decompose(into);
    }

    void AddBox(Rectangle t)
    {
        {
            // Most calls lie inside another's box (a label on its panel): those add nothing.
            for (int k = 0; k < _boxes.Count; k++) if (Contains(_boxes[k], t)) return;
            for (int k = _boxes.Count - 1; k >= 0; k--) if (Contains(t, _boxes[k])) _boxes.RemoveAt(k);
            _boxes.Add(t);
        }
    }

    void Decompose(List<Rectangle> into)
    {
        if (_boxes.Count == 0) return;
        // The boxes' edges cut the screen into a grid; covered cells are joined along rows, then rows with the same runs down.
        _xs.Clear(); _ys.Clear();
        foreach (var b in _boxes) { _xs.Add(b.X); _xs.Add(b.X + b.Width); _ys.Add(b.Y); _ys.Add(b.Y + b.Height); }
        _xs.Sort(); _ys.Sort();
        Distinct(_xs); Distinct(_ys);
        int nx = _xs.Count - 1, ny = _ys.Count - 1;
        if (_cells.Length < nx * ny) _cells = new bool[nx * ny * 2];
        Array.Clear(_cells, 0, nx * ny);
        foreach (var b in _boxes)
        {
            int x0 = _xs.BinarySearch(b.X), x1 = _xs.BinarySearch(b.X + b.Width), y0 = _ys.BinarySearch(b.Y), y1 = _ys.BinarySearch(b.Y + b.Height);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) _cells[y * nx + x] = true;
        }
        // Open rectangles: the runs of the band above, still growing downwards.
        _open.Clear();
        for (int y = 0; y <= ny; y++)
        {
            _runs.Clear();
            if (y < ny)
                for (int x = 0; x < nx; x++)
                {
                    if (!_cells[y * nx + x]) continue;
                    int x0 = x;
                    while (x < nx && _cells[y * nx + x]) x++;
                    _runs.Add((x0, x));
                }
            for (int k = _open.Count - 1; k >= 0; k--)
            {
                var o = _open[k];
                int same = _runs.IndexOf((o.X0, o.X1));
                if (same >= 0) { _runs.RemoveAt(same); continue; }
                into.Add(new Rectangle(_xs[o.X0], _ys[o.Y0], _xs[o.X1] - _xs[o.X0], _ys[y] - _ys[o.Y0]));
                _open.RemoveAt(k);
            }
            foreach (var (x0, x1) in _runs) _open.Add((x0, x1, y));
        }
    }

    readonly List<Rectangle> _boxes = new();
    readonly List<Rectangle> _shapeBounds = new();
    readonly List<float> _xs = new(), _ys = new();
    readonly List<(int X0, int X1)> _runs = new();
    readonly List<(int X0, int X1, int Y0)> _open = new();
    bool[] _cells = new bool[1024];

    static bool Contains(Rectangle a, Rectangle b) => b.X >= a.X && b.Y >= a.Y && b.X + b.Width <= a.X + a.Width && b.Y + b.Height <= a.Y + a.Height;

    static void Distinct(List<float> v)
    {
        int n = 0;
        for (int i = 0; i < v.Count; i++) if (n == 0 || v[i] != v[n - 1]) v[n++] = v[i];
        v.RemoveRange(n, v.Count - n);
    }
}
