using Megastomp.Desktop.Rendering;
using Megastomp.Engine;
using Megastomp.Engine.UI;
using Raylib_cs;
using EColor = Megastomp.Engine.Color;
using RlColor = Raylib_cs.Color;
using ERect = Megastomp.Engine.UI.Rect;
using EImage = Megastomp.Engine.UI.Image;

namespace Megastomp.Desktop.Interface;

/// <summary>
/// Draws the live canvases over the 3D picture, scaled from the 1280×720 reference, then the notice
/// toast. Buttons look pressed, hovered or disabled; labels come from cached UTF-8 strings.
/// </summary>
/// <remarks>
/// The software rasterizer pays dearly for the interface's many small, layered, blended shapes, and most
/// frames draw exactly what the last one did. So each frame's draw calls are recorded first
/// (<see cref="Prepare"/>, before the 3D pass); only when they differ from the last frame's are they played
/// into a picture of the interface, and that picture goes on screen through rectangles over the widgets alone.
/// </remarks>
public sealed unsafe class InterfaceRenderer : IDisposable
{
    readonly GameFont _font;
    readonly TextCache _text = new();
    readonly HashSet<string> _unknownIcons = new();
    readonly IReadOnlyDictionary<string, IconShape[]> _icons;
    float _scale = 1;
    readonly DrawCommands _out = new();
    readonly List<Rectangle> _quads = new();
    RenderTexture2D _picture;
    bool _prepared;

    /// <param name="icons">The game's icons: the shapes to draw for each name a widget gives.</param>
    public InterfaceRenderer(IReadOnlyDictionary<string, IconShape[]> icons)
    {
        _icons = icons;
        _font = GameFont.Load();
        _measureNotice = MeasureNotice;
    }

    /// <summary>The font file in use, or "raylib default".</summary>
    public string FontSource => _font.Source;
    public bool HasTrueTypeFont => _font.IsTrueType;
    public int WidgetsDrawn { get; private set; }

    /// <summary>Off: every frame played straight onto the screen, as the cache's reference.</summary>
    public bool Cached { get; set; } = true;
    /// <summary>How many times the interface's picture was drawn afresh.</summary>
    public int Redraws { get; private set; }
    /// <summary>The screen rectangles the picture was last put on screen through.</summary>
    public IReadOnlyList<Rectangle> Quads => _quads;

    /// <summary>
    /// Records the frame's interface and, if the part kept as a picture changed, draws that picture. Called
    /// before the 3D pass so the picture's own target switch does not cut the scene's work short;
    /// <see cref="Draw"/> calls it if not.
    /// </summary>
    /// <remarks>
    /// A widget that changed in the last <see cref="LiveFrames"/> frames is live. Live widgets at the bottom of
    /// the draw order (the hit wash, say) and at its top (the notice) are drawn onto the screen every frame, under
    /// and over the picture; the rest is the picture, drawn again only on a frame where something in it changes.
    /// </remarks>
    public void Prepare(Runtime rt, int width, int height)
    {
        _prepared = true;
        _frame++;
        _out.Begin();
        Record(rt, width, height);
        int n = _out.GroupCount;
        if (_liveUntil.Length < n) Array.Resize(ref _liveUntil, Math.Max(n, _liveUntil.Length * 2));
        if (_place.Length < n) { Array.Resize(ref _place, Math.Max(n, _place.Length * 2)); Array.Resize(ref _pictured, _place.Length); }
        bool changed = false;
        for (int g = 0; g < n; g++)
            if (!_out.SameAsLast(g)) _liveUntil[g] = _frame + LiveFrames;
        Place(n);
        if (!Cached) return;
        if (_picture.Id == 0 || _picture.Texture.Width != width || _picture.Texture.Height != height)
        {
            if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
            _picture = Raylib.LoadRenderTexture(width, height);
            _pictureValid = false;
        }
        if (_pictureValid && n == _picturedGroups && _place.AsSpan(0, n).SequenceEqual(_pictured.AsSpan(0, n)))
        {
            for (int g = 0; g < n && !changed; g++) changed = _place[g] == InPicture && _liveUntil[g] == _frame + LiveFrames;
            if (!changed) return;
        }
        _place.AsSpan(0, n).CopyTo(_pictured);
        (_picturedGroups, _pictureValid) = (n, false);
        Redraws++;
        _out.Cover(_place, InPicture, _quads);
        UseOwnBatch();
        Raylib.BeginTextureMode(_picture);
        try
        {
            Raylib.ClearBackground(new RlColor((byte)0, (byte)0, (byte)0, (byte)0));
            // Colour blended as on screen, coverage kept alongside: the picture holds premultiplied colour, and put
            // over the scene with (1, 1 - alpha) it gives what drawing each shape there would have.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Play(InPicture);
            _pictureValid = true;
        }
        finally
        {
            // Whatever happened, the scene must not go on drawing into the picture.
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            LeaveOwnBatch();
        }
    }

    const byte Under = 0, InPicture = 1, Over = 2;

    /// <summary>
    /// Where each widget is drawn. Live ones first in the draw order go under the picture. A live one later
    /// goes over it, drawn straight onto the screen after it, when nothing in the picture drawn after it
    /// could touch its pixels, so the order of whatever overlaps stays as it was; else it is in the picture.
    /// </summary>
    void Place(int n)
    {
        int under = 0;
        while (under < n && _liveUntil[under] > _frame) _place[under++] = Under;
        _later.Clear();
        for (int g = n - 1; g >= under; g--)
        {
            var touched = _out.Touched(g);
            if (_liveUntil[g] > _frame && !Overlaps(touched, _later)) { _place[g] = Over; continue; }
            _place[g] = InPicture;
            foreach (var t in touched) _later.Add(t);
        }
    }

    static bool Overlaps(ReadOnlySpan<Rectangle> a, List<Rectangle> b)
    {
        foreach (var x in a)
            foreach (var y in b)
                if (x.X < y.X + y.Width && y.X < x.X + x.Width && x.Y < y.Y + y.Height && y.Y < x.Y + x.Height) return true;
        return false;
    }

    /// <summary>How many frames a widget stays live after it last changed.</summary>
    public const int LiveFrames = 30;
    long _frame;
    long[] _liveUntil = new long[64];
    // Per widget: under the picture, in it, or over it; and as the picture was last drawn.
    byte[] _place = new byte[64], _pictured = new byte[64];
    readonly List<Rectangle> _later = new();
    int _picturedGroups;
    bool _pictureValid;

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>The interface on screen: the live widgets below, the picture through the quads over its widgets, the live ones above.</summary>
    public void Draw(Runtime rt, int width, int height)
    {
        if (!_prepared) Prepare(rt, width, height);
        _prepared = false;
        UseOwnBatch();
        try { DrawPrepared(); }
        finally { LeaveOwnBatch(); }
    }

    // The interface's own vertex buffers. The software driver does not rename a buffer the frame still
    // reads: filling the shared batch again right after the 3D pass drew from it would make the driver
    // finish the whole scene first and start a second one.
    RenderBatch* _batch;

    void UseOwnBatch()
    {
        if (_batch == null)
        {
            _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
            *_batch = Rlgl.LoadRenderBatch(BatchBuffers, 4096);
        }
        Rlgl.SetRenderBatchActive(_batch);
    }

    void LeaveOwnBatch()
    {
        Rlgl.SetRenderBatchActive(null);
    }

    // Enough that no frame fills one twice: the picture's quads, the live widgets under and over it.
    const int BatchBuffers = 8;

    void DrawPrepared()
    {
        if (!Cached)
        {
            Play(null);
            return;
        }
        Play(Under);
        if (_quads.Count > 0)
        {
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var tex = _picture.Texture;
            var white = new RlColor((byte)255, (byte)255, (byte)255, (byte)255);
            foreach (var q in _quads)
            {
                float x0 = Math.Max(0, q.X), y0 = Math.Max(0, q.Y);
                float x1 = Math.Min(tex.Width, q.X + q.Width), y1 = Math.Min(tex.Height, q.Y + q.Height);
                if (x1 <= x0 || y1 <= y0) continue;
                // The target is stored bottom row first.
                var src = new Rectangle(x0, tex.Height - y1, x1 - x0, -(y1 - y0));
                Raylib.DrawTexturePro(tex, src, new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0, white);
            }
            Raylib.EndBlendMode();
        }
        Play(Over);
    }

    /// <summary>The widgets placed at <paramref name="where"/> (all of them for null), in order.</summary>
    void Play(byte? where)
    {
        Rlgl.DisableBackfaceCulling();
        int n = _out.GroupCount;
        for (int g = 0; g < n; g++)
        {
            if (where is { } w && _place[g] != w) continue;
            int end = g + 1;
            while (end < n && (where is null || _place[end] == where)) end++;
            _out.Replay(_out.GroupStart(g), _out.GroupStart(end), _text, _font.Font);
            g = end - 1;
        }
        // The shapes are batched: draw them while culling is still off, or triangles wound the other
        // way (arrow heads, the cart, the jump icon) vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void Record(Runtime rt, int width, int height)
    {
        var ui = rt.UI;
        var screen = new Vector2(width, height);
        ui.ScreenSize = screen;
        _scale = Canvas.ScaleFor(screen);
        ui.Collect();
        int drawn = 0;
        var list = ui.DrawList;
        ScrollView? clipView = null;
        _clip = null;
        _focusVisible = ui.FocusVisible;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (!w.IsAlive || !w.IsActiveAndEnabled) continue;
            _out.Group(w);
            // Scrolled content is clipped to its view.
            var view = w.EnclosingScrollView();
            if (view != clipView)
            {
                clipView = view;
                if (_clip is not null) _out.EndScissor();
                _clip = view is null ? null : ToScreen(view.GetRect(screen));
                RestoreClip();
            }
            var r = ToScreen(w.GetRect(screen, out var ws));
            if (r.Width <= 0 || r.Height <= 0) continue;
            _widgetScale = MathF.Min(ws.X, ws.Y);
            if (_clip is { } cr && (r.X > cr.X + cr.Width || r.X + r.Width < cr.X || r.Y > cr.Y + cr.Height || r.Y + r.Height < cr.Y)) continue;
            r.Y += PressedParentLift(w);
            switch (w)
            {
                case Label l: DrawLabel(l, r); break;
                case Joystick j: DrawJoystick(j, r); break;
                case HitOverlay o: DrawHitOverlay(o, r); break;
                case OnScreenKey k: DrawKey(k, r, rt); break;
                case Button b: DrawButton(b, r, rt); break;
                case EImage img: DrawImage(img, r, img.Color, rt); break;
                default: continue;
            }
            drawn++;
        }
        if (_clip is not null) { _out.EndScissor(); _clip = null; }
        WidgetsDrawn = drawn;
        _out.Group(_noticeLines);
        DrawNotice(rt, width, height);
    }

    /// <summary>Text and icons on a pressed button sink with it.</summary>
    float PressedParentLift(Widget w)
    {
        for (var t = w.Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button b) return (b.IsPressed || b.KeyHeld) && b.Interactable ? 3 * _scale : 0;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return 0;
    }

    Rectangle? _clip;
    bool _focusVisible;
    // The scale of the widget being drawn (strip items grow and shrink).
    float _widgetScale = 1;

    void RestoreClip()
    {
        if (_clip is { } c) BeginClipRaw(c);
    }

    /// <summary>A fill's clip inside the current view clip; false when nothing of it shows.</summary>
    bool BeginFillClip(Rectangle fill)
    {
        if (_clip is { } c)
        {
            _out.EndScissor();
            float x0 = Math.Max(fill.X, c.X), y0 = Math.Max(fill.Y, c.Y);
            float x1 = Math.Min(fill.X + fill.Width, c.X + c.Width), y1 = Math.Min(fill.Y + fill.Height, c.Y + c.Height);
            fill = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (BeginClip(fill)) return true;
        RestoreClip();
        return false;
    }

    void EndFillClip()
    {
        _out.EndScissor();
        RestoreClip();
    }

    void BeginClipRaw(Rectangle clip)
    {
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        int w = Math.Max(1, (int)MathF.Ceiling(clip.X + clip.Width) - x), h = Math.Max(1, (int)MathF.Ceiling(clip.Y + clip.Height) - y);
        _out.BeginScissor(x, y, w, h);
    }

    Rectangle ToScreen(ERect r) => new(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);

    void DrawButton(Button b, Rectangle r, Runtime rt)
    {
        var face = b.Color;
        bool enabled = b.Interactable;
        if (!enabled) face = Desaturate(face, 0.65f).WithAlpha(face.A * 0.6f);
        else if (b.IsPressed || b.KeyHeld) face = face.Scaled(0.78f);
        else if (b.IsHovered) face = Lighten(face, 0.14f);
        float lift = enabled && (b.IsPressed || b.KeyHeld) ? 3 * _scale : 0;
        float radius = b.CornerRadius * _scale * _widgetScale;
        // Drop shadow gives buttons their weight; pressed buttons sink onto it.
        if (face.A > 0.05f)
        {
            var shadow = new Rectangle(r.X, r.Y + 5 * _scale, r.Width, r.Height);
            Shape(shadow, radius, new RlColor((byte)0, (byte)0, (byte)0, (byte)(90 * Math.Min(1f, face.A))));
        }
        var body = new Rectangle(r.X, r.Y + lift, r.Width, r.Height);
        DrawImage(b, body, face, rt);
        if (face.A > 0.05f && b.Fill == FillMethod.None)
        {
            // A soft highlight on the upper half.
            var hi = new Rectangle(body.X + radius * 0.3f, body.Y + 2 * _scale, body.Width - radius * 0.6f, body.Height * 0.42f);
            Shape(hi, Math.Max(0, radius - 2 * _scale), new RlColor((byte)255, (byte)255, (byte)255, (byte)(enabled ? 34 : 16)));
        }
        if (b.IsFocused && _focusVisible)
        {
            // The keyboard focus: a bright double ring just outside the button.
            float pad = 6 * _scale, thick = Math.Max(2f, 4 * _scale);
            var ring = new Rectangle(body.X - pad, body.Y - pad, body.Width + 2 * pad, body.Height + 2 * pad);
            float rr = radius + pad;
            _out.RoundedLines(ring, Roundness(ring, rr), Segments(rr), thick, new RlColor((byte)255, (byte)236, (byte)120, (byte)255));
            var outer = Inset(ring, -thick);
            _out.RoundedLines(outer, Roundness(outer, rr + thick), Segments(rr + thick), Math.Max(1f, 1.5f * _scale), new RlColor((byte)20, (byte)20, (byte)30, (byte)200));
        }
    }

    void DrawImage(EImage img, Rectangle r, EColor color, Runtime rt)
    {
        float radius = img.CornerRadius * _scale * _widgetScale;
        if (color.A > 0.003f)
        {
            var c = SceneRenderer.ToRl(color);
            float fill = img.FillAmount;
            switch (img.Fill)
            {
                case FillMethod.None:
                    Shape(r, radius, c);
                    break;
                case FillMethod.Horizontal when fill > 0:
                    if (BeginFillClip(new Rectangle(r.X, r.Y, r.Width * fill, r.Height))) { Shape(r, radius, c); EndFillClip(); }
                    break;
                case FillMethod.Vertical when fill > 0:
                    float h = r.Height * fill;
                    if (BeginFillClip(new Rectangle(r.X, r.Y + r.Height - h, r.Width, h))) { Shape(r, radius, c); EndFillClip(); }
                    break;
                case FillMethod.Radial when fill > 0:
                    var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                    _out.Sector(centre, Math.Min(r.Width, r.Height) / 2, -90, -90 + 360 * fill, 48, c);
                    break;
            }
        }
        if (img.Outline is { } o && o.A > 0)
        {
            float thick = Math.Max(1.5f, 3 * _scale);
            var oc = SceneRenderer.ToRl(o);
            if (radius <= 0.5f) _out.RectLines(r, thick, oc);
            else _out.RoundedLines(Inset(r, thick / 2), Roundness(r, radius), Segments(radius), thick, oc);
        }
        if (!string.IsNullOrEmpty(img.Icon))
        {
            if (!_icons.TryGetValue(img.Icon, out var shapes))
            {
                if (_unknownIcons.Add(img.Icon)) rt.Log.Warning($"no icon named \"{img.Icon}\"");
                return;
            }
            float size = Math.Min(r.Width, r.Height) * 0.62f;
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            var ic = SceneRenderer.ToRl(img.IconColor.WithAlpha(img.IconColor.A * (img is Button { Interactable: false } ? 0.55f : 1f)));
            // A faint dark copy underneath keeps white icons readable on light buttons.
            _out.Icon(shapes, centre + new Vector2(0, 2 * _scale), size, new RlColor((byte)0, (byte)0, (byte)0, (byte)(ic.A * 0.3f)));
            _out.Icon(shapes, centre, size, ic);
        }
    }

    void DrawJoystick(Joystick j, Rectangle r)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = Math.Min(r.Width, r.Height) / 2;
        var baseColor = SceneRenderer.ToRl(j.Color);
        float stroke = Math.Max(2, 3 * _scale);
        // A dark rim outside the light one, so the ring shows on snow and bright streets as well as at night.
        _out.Circle(centre, radius, new RlColor((byte)0, (byte)0, (byte)0, (byte)40));
        _out.Circle(centre, radius, baseColor);
        _out.Ring(centre, radius, radius + stroke * 1.2f, 0, 360, 48, new RlColor((byte)20, (byte)28, (byte)40, (byte)150));
        _out.Ring(centre, radius - stroke, radius, 0, 360, 48, new RlColor((byte)255, (byte)255, (byte)255, (byte)150));
        var knob = centre + new Vector2(j.Value.X, -j.Value.Y) * (radius * 0.55f);
        float kr = radius * 0.42f;
        _out.Circle(knob + new Vector2(0, 3 * _scale), kr, new RlColor((byte)0, (byte)0, (byte)0, (byte)60));
        _out.Circle(knob, kr + stroke, new RlColor((byte)20, (byte)28, (byte)40, (byte)140));
        _out.Circle(knob, kr, new RlColor((byte)255, (byte)255, (byte)255, (byte)(j.IsHeld ? 200 : 150)));
        _out.Ring(knob, kr * 0.72f, kr * 0.8f, 0, 360, 32, new RlColor((byte)255, (byte)255, (byte)255, (byte)220));
    }

    /// <summary>The hit wash: edge glow in bands fading inwards, the flat flash, the arcs pointing at blows.</summary>
    void DrawHitOverlay(HitOverlay o, Rectangle r)
    {
        var c = o.Color;
        byte R = (byte)(Math.Clamp(c.R, 0f, 1f) * 255), G = (byte)(Math.Clamp(c.G, 0f, 1f) * 255), B = (byte)(Math.Clamp(c.B, 0f, 1f) * 255);
        RlColor With(float a) => new(R, G, B, (byte)(Math.Clamp(a, 0f, 1f) * 255));
        HitWash(_out, r, R, G, B, o.Flash, o.Glow);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float ring = MathF.Min(r.Width, r.Height) * 0.36f;
        for (int i = 0; i < HitOverlay.MaxMarkers; i++)
        {
            float s = Math.Clamp(o.MarkerStrength[i], 0f, 1f);
            if (s <= 0.01f) continue;
            // raylib's ring angles run clockwise from the right; ours from the top.
            float a = o.MarkerAngle[i] - 90f;
            float thick = Math.Max(4, 10 * _scale);
            _out.Ring(centre, ring, ring + thick, a - 22f, a + 22f, 16, With(0.9f * s));
            var tip = centre + new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * (ring + thick * 2.6f);
            var side = new Vector2(-MathF.Sin(a * MathF.PI / 180f), MathF.Cos(a * MathF.PI / 180f)) * thick * 1.4f;
            var inner = centre + new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * (ring + thick);
            _out.Triangle(tip, inner - side, inner + side, With(0.95f * s));
            _out.Triangle(tip, inner + side, inner - side, With(0.95f * s));
        }
    }

    /// <summary>
    /// The flat flash over <paramref name="r"/>, then its edge glow: a band along each edge fading inwards.
    /// Flash and glow share their colour, so where one band lies over the flash alone a single band of their
    /// combined coverage draws the same pixels; only the corners, where two bands cross, take all three
    /// layers. (The flash and the bands drawn whole cover the screen and then its edges again: while a hit
    /// shows, that was most of the interface's cost.)
    /// </summary>
    internal static void HitWash(DrawCommands to, Rectangle r, byte red, byte green, byte blue, float flashAlpha, float glowAmount)
    {
        RlColor With(float a) => new(red, green, blue, (byte)(Math.Clamp(a, 0f, 1f) * 255));
        bool flash = flashAlpha > 0.003f;
        float glow = Math.Clamp(glowAmount, 0f, 1f);
        if (!(glow > 0.003f))
        {
            if (flash) to.Rect(r, With(flashAlpha));
            return;
        }
        float depth = MathF.Min(r.Width, r.Height) * (0.12f + 0.16f * glow);
        var edge = With(0.75f * glow);
        var clear = With(0f);
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height, d = (int)depth;
        if (!flash || r.X != x || r.Y != y || r.Width != w || r.Height != h || 2 * d >= w || 2 * d >= h)
        {
            if (flash) to.Rect(r, With(flashAlpha));
            to.Gradient(true, x, y, w, d, edge, clear);
            to.Gradient(true, x, y + h - d, w, d, clear, edge);
            to.Gradient(false, x, y, d, h, edge, clear);
            to.Gradient(false, x + w - d, y, d, h, clear, edge);
            return;
        }
        var f = With(flashAlpha);
        // A band of alpha a over the flash's alpha b leaves 1 - (1 - a)(1 - b); linear in a, so still a gradient.
        var fe = new RlColor(red, green, blue, (byte)MathF.Round(255 - (255 - edge.A) * (255 - f.A) / 255f));
        to.Rect(new Rectangle(x + d, y + d, w - 2 * d, h - 2 * d), f);
        to.Gradient(true, x + d, y, w - 2 * d, d, fe, f);
        to.Gradient(true, x + d, y + h - d, w - 2 * d, d, f, fe);
        to.Gradient(false, x, y + d, d, h - 2 * d, fe, f);
        to.Gradient(false, x + w - d, y + d, d, h - 2 * d, f, fe);
        // The corners as before: the flash, the band along the top or bottom, the one along the side.
        foreach (var (cx, top) in (ReadOnlySpan<(int, bool)>)[(x, true), (x + w - d, true), (x, false), (x + w - d, false)])
        {
            int cy = top ? y : y + h - d;
            to.Rect(new Rectangle(cx, cy, d, d), f);
            if (top) to.Gradient(true, cx, y, d, d, edge, clear);
            else to.Gradient(true, cx, y + h - d, d, d, clear, edge);
            if (cx == x) to.Gradient(false, x, cy, d, d, edge, clear);
            else to.Gradient(false, x + w - d, cy, d, d, clear, edge);
        }
    }

    void DrawKey(OnScreenKey k, Rectangle r, Runtime rt)
    {
        var face = k.IsHeld ? Lighten(k.Color, 0.2f) : k.Color;
        if (face.A > 0.05f)
            Shape(new Rectangle(r.X, r.Y + 4 * _scale, r.Width, r.Height), k.CornerRadius * _scale, new RlColor((byte)0, (byte)0, (byte)0, (byte)70));
        DrawImage(k, k.IsHeld ? new Rectangle(r.X, r.Y + 2 * _scale, r.Width, r.Height) : r, face, rt);
    }

    void DrawLabel(Label l, Rectangle r)
    {
        var text = l.Text;
        if (text.Length == 0 || l.Color.A <= 0.003f || _widgetScale < 0.1f) return;
        var bytes = _text.Get(l, text);
        var font = _font.Font;
        float size = Math.Max(4f, l.FontSize * _scale * _widgetScale);
        fixed (byte* p = bytes)
        {
            var s = (sbyte*)p;
            float spacing = size * 0.02f;
            var m = Raylib.MeasureTextEx(font, s, size, spacing);
            // Shrink long text to fit its box rather than spill out of it.
            if (m.X > r.Width && r.Width > 0)
            {
                float k = Math.Max(0.55f, r.Width / m.X);
                size *= k; spacing *= k; m *= k;
            }
            float x = l.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - m.X,
                _ => r.X + (r.Width - m.X) / 2,
            };
            float y = r.Y + (r.Height - m.Y) / 2;
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            var col = SceneRenderer.ToRl(l.Color);
            if (l.Shadow)
            {
                float off = Math.Max(1f, size * 0.06f);
                _out.Text(l, text, pos + new Vector2(off, off * 1.2f), size, spacing, m, new RlColor((byte)0, (byte)0, (byte)0, (byte)(150 * l.Color.A)));
            }
            _out.Text(l, text, pos, size, spacing, m, col);
        }
    }

    string? _noticeFor;
    float _noticeScale, _noticeWidth;
    readonly List<string> _noticeLines = new();
    readonly Func<string, float> _measureNotice;

    /// <summary>Where the last notice was drawn, in pixels (empty when none shows).</summary>
    public ERect NoticeRect { get; private set; }

    /// <summary>
    /// The notice toast: its text broken into lines that fit the window (a long address shortened in the
    /// middle), low in the middle, and clear of the button whose press raised it.
    /// </summary>
    void DrawNotice(Runtime rt, int width, int height)
    {
        var notice = rt.Notice;
        NoticeRect = default;
        if (string.IsNullOrEmpty(notice)) return;
        double left = rt.NoticeUntil - rt.Clock.RealTime;
        float alpha = (float)Math.Clamp(left / 0.35, 0, 1);
        float size = 26 * _scale;
        float padX = 28 * _scale, padY = 14 * _scale, margin = 12 * _scale;
        float maxText = Math.Min(width - 2 * (margin + padX), 1000 * _scale);
        if (!ReferenceEquals(notice, _noticeFor) || _noticeScale != _scale || _noticeWidth != maxText)
        {
            (_noticeFor, _noticeScale, _noticeWidth) = (notice, _scale, maxText);
            _noticeSize = size;
            _noticeLines.Clear();
            _noticeLines.AddRange(NoticeLayout.Lines(notice, maxText, _measureNotice));
            _noticeTextWidth = 0;
            foreach (var line in _noticeLines) _noticeTextWidth = Math.Max(_noticeTextWidth, _measureNotice(line));
        }
        float lineH = size * 1.2f, textW = _noticeTextWidth;
        var boxSize = new Vector2(textW + 2 * padX, lineH * _noticeLines.Count + 2 * padY);
        ERect? avoid = rt.NoticeAvoid is { } a ? new ERect(a.X * _scale, a.Y * _scale, a.Width * _scale, a.Height * _scale) : null;
        var at = NoticeLayout.Place(boxSize, new Vector2(width, height), avoid, margin);
        var box = new Rectangle(at.X, at.Y, boxSize.X, boxSize.Y);
        NoticeRect = new ERect(box.X, box.Y, box.Width, box.Height);
        float radius = Math.Min(box.Height / 2, 30 * _scale);
        Shape(new Rectangle(box.X, box.Y + 4 * _scale, box.Width, box.Height), radius, new RlColor((byte)0, (byte)0, (byte)0, (byte)(80 * alpha)));
        Shape(box, radius, new RlColor((byte)24, (byte)28, (byte)40, (byte)(225 * alpha)));
        _out.RoundedLines(Inset(box, 1.5f * _scale), Roundness(box, radius), 24, 2.5f * _scale, new RlColor((byte)255, (byte)200, (byte)60, (byte)(230 * alpha)));
        for (int i = 0; i < _noticeLines.Count; i++)
        {
            var bytes = _text.Get(_noticeLines[i], _noticeLines[i]);
            fixed (byte* p = bytes)
            {
                var s = (sbyte*)p;
                float w = Raylib.MeasureTextEx(_font.Font, s, size, size * 0.02f).X;
                var pos = new Vector2(MathF.Round(box.X + (box.Width - w) / 2), MathF.Round(box.Y + padY + i * lineH + (lineH - size) / 2));
                _out.Text(_noticeLines[i], _noticeLines[i], pos, size, size * 0.02f, new Vector2(w, size), new RlColor((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
            }
        }
    }

    float _noticeSize, _noticeTextWidth;

    float MeasureNotice(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(_font.Font, (sbyte*)p, _noticeSize, _noticeSize * 0.02f).X;
    }

    /// <summary>Text drawn straight onto the screen (overlays), cached per owner object.</summary>
    public void DrawOverlayText(object owner, string text, Vector2 position, float size, EColor color)
    {
        var bytes = _text.Get(owner, text);
        fixed (byte* p = bytes)
        {
            Raylib.DrawTextEx(_font.Font, (sbyte*)p, position + new Vector2(1, 1), size, size * 0.02f, new RlColor((byte)0, (byte)0, (byte)0, (byte)170));
            Raylib.DrawTextEx(_font.Font, (sbyte*)p, position, size, size * 0.02f, SceneRenderer.ToRl(color));
        }
    }

    void Shape(Rectangle r, float radius, RlColor c)
    {
        if (radius <= 0.5f) _out.Rect(r, c);
        else _out.Rounded(r, Roundness(r, radius), Segments(radius), c);
    }

    static float Roundness(Rectangle r, float radius) => Math.Clamp(2 * radius / Math.Max(1, Math.Min(r.Width, r.Height)), 0f, 1f);
    static int Segments(float radius) => Math.Clamp((int)(radius / 3), 4, 16);
    static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, Math.Max(0, r.Width - 2 * d), Math.Max(0, r.Height - 2 * d));

    bool BeginClip(Rectangle clip)
    {
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        int w = (int)MathF.Ceiling(clip.X + clip.Width) - x, h = (int)MathF.Ceiling(clip.Y + clip.Height) - y;
        if (w <= 0 || h <= 0) return false;
        _out.BeginScissor(x, y, w, h);
        return true;
    }

    static EColor Lighten(EColor c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);

    static EColor Desaturate(EColor c, float k)
    {
        float grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return new(c.R + (grey - c.R) * k, c.G + (grey - c.G) * k, c.B + (grey - c.B) * k, c.A);
    }

    public void Dispose()
    {
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _picture = default;
        if (_batch != null)
        {
            Rlgl.UnloadRenderBatch(*_batch);
            System.Runtime.InteropServices.NativeMemory.Free(_batch);
            _batch = null;
        }
        _font.Dispose();
    }
}
