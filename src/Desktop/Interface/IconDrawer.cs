/*
 * Turns a list of IconShape values into raylib draw calls, or into the rectangles those calls
 * cover. Draw and Bounds walk the list in order and work out positions and lengths from the same
 * centre c, half size h and stroke t, so a change to how one op is drawn needs the matching change
 * in Bounds. Draw sends lines and ellipses through the Line and Ellipse helpers, which build them
 * from triangles. No state is kept between calls, and later shapes land on top of earlier ones.
 */
using Megastomp.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Megastomp.Desktop.Interface;

/// <summary>
/// Draws an icon the game describes as shapes, <paramref name="s"/> pixels across around a centre. Face
/// culling is off while the interface draws, so a shape's winding does not matter.
/// </summary>
internal static class IconDrawer
{
    public static void Draw(IReadOnlyList<IconShape> shapes, Vector2 c, float s, RlColor col)
    {
        float h = s * 0.5f;
        // The stroke is 12% of the size but at least 1.5 pixels, so small icons keep visible
        // lines: s = 50 gives 6, while s = 10 would give 1.2 and gets 1.5.
        float t = MathF.Max(1.5f, s * 0.12f); // stroke
        for (int i = 0; i < shapes.Count; i++)
        {
            var sh = shapes[i];
            var colour = sh.Dim == 1 ? col : Dim(col, sh.Dim);
            var a = sh.A.Of(c, h, t);
            switch (sh.Op)
            {
                case IconOp.Rect:
                case IconOp.Rounded:
                {
                    // Resolving B round zero instead of c makes it a width and height, with A as
                    // the top left corner.
                    var size = sh.B.Of(Vector2.Zero, h, t);
                    var r = new Rectangle(a.X, a.Y, size.X, size.Y);
                    if (sh.Op == IconOp.Rect) Raylib.DrawRectangleRec(r, colour);
                    else Raylib.DrawRectangleRounded(r, sh.Roundness, sh.Segments, colour);
                    break;
                }
                case IconOp.Turned:
                {
                    var size = sh.B.Of(Vector2.Zero, h, t);
                    // The origin is half the size, so here A is the rectangle's middle and From
                    // turns it, in degrees, about that point.
                    Raylib.DrawRectanglePro(new Rectangle(a.X, a.Y, size.X, size.Y), size * 0.5f, sh.From, colour);
                    break;
                }
                case IconOp.Tri: Raylib.DrawTriangle(a, sh.B.Of(c, h, t), sh.C.Of(c, h, t), colour); break;
                case IconOp.Circle: Raylib.DrawCircleV(a, sh.R.Of(h, t), colour); break;
                case IconOp.Ring: Raylib.DrawRing(a, sh.R.Of(h, t), sh.R2.Of(h, t), sh.From, sh.To, sh.Segments, colour); break;
                case IconOp.Line: Line(a, sh.B.Of(c, h, t), sh.R.Of(h, t), colour); break;
                case IconOp.Ellipse: Ellipse((int)a.X, (int)a.Y, sh.R.Of(h, t), sh.R2.Of(h, t), colour); break;
            }
        }
    }

    /// <summary>Every pixel <see cref="Draw"/> can touch for these arguments, shape by shape.</summary>
    public static void Bounds(IReadOnlyList<IconShape> shapes, Vector2 c, float s, List<Rectangle> into)
    {
        float h = s * 0.5f;
        // Must stay the same formula as in Draw, or the boxes stop matching the pixels.
        float t = MathF.Max(1.5f, s * 0.12f);
        for (int i = 0; i < shapes.Count; i++)
        {
            var sh = shapes[i];
            var a = sh.A.Of(c, h, t);
            switch (sh.Op)
            {
                case IconOp.Rect:
                case IconOp.Rounded:
                {
                    var size = sh.B.Of(Vector2.Zero, h, t);
                    into.Add(Box(a.X, a.Y, a.X + size.X, a.Y + size.Y));
                    break;
                }
                case IconOp.Turned:
                {
                    var size = sh.B.Of(Vector2.Zero, h, t);
                    // Half the diagonal reaches the corners at whatever angle the rectangle is
                    // turned: a 6 by 8 one gives 5.
                    float r = size.Length() / 2;
                    into.Add(Box(a.X - r, a.Y - r, a.X + r, a.Y + r));
                    break;
                }
                case IconOp.Tri:
                {
                    Vector2 b = sh.B.Of(c, h, t), d = sh.C.Of(c, h, t);
                    into.Add(Box(MathF.Min(a.X, MathF.Min(b.X, d.X)), MathF.Min(a.Y, MathF.Min(b.Y, d.Y)), MathF.Max(a.X, MathF.Max(b.X, d.X)), MathF.Max(a.Y, MathF.Max(b.Y, d.Y))));
                    break;
                }
                case IconOp.Circle:
                {
                    float r = sh.R.Of(h, t);
                    into.Add(Box(a.X - r, a.Y - r, a.X + r, a.Y + r));
                    break;
                }
                case IconOp.Ring:
                {
                    // Takes the larger radius whichever field holds it, and ignores From and To,
                    // so a partial arc reports the box of its full circle.
                    float r = MathF.Max(sh.R.Of(h, t), sh.R2.Of(h, t));
                    into.Add(Box(a.X - r, a.Y - r, a.X + r, a.Y + r));
                    break;
                }
                case IconOp.Line:
                {
                    var b = sh.B.Of(c, h, t);
                    // R is the full thickness of a line, so half of it lies on each side.
                    float r = sh.R.Of(h, t) / 2;
                    into.Add(Box(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r));
                    break;
                }
                case IconOp.Ellipse:
                {
                    // Drawn round the whole-pixel centre.
                    float rx = sh.R.Of(h, t), ry = sh.R2.Of(h, t);
                    float x = (int)a.X, y = (int)a.Y;
                    into.Add(Box(x - rx, y - ry, x + rx, y + ry));
                    break;
                }
            }
        }
    }

    static Rectangle Box(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    // raylib draws lines and ellipses as bare triangles, each a draw of its own between the textured
    // shapes round them; the same triangles as textured shapes join the rest of the batch.

    /// <summary>raylib's DrawLineEx: the same two triangles, vertex for vertex.</summary>
    internal static void Line(Vector2 from, Vector2 to, float thick, RlColor col)
    {
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        float length = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        // Written as negated tests so that NaN is turned away too; a zero length would divide by
        // zero below.
        if (!(length > 0) || !(thick > 0)) return;
        float scale = thick / (2 * length);
        // The line's direction turned a quarter and scaled to half the thickness. From (0,0) to
        // (10,0) with thick 4, scale is 0.2 and r is (0,2), so the corners lie 2 above and below
        // each end.
        var r = new Vector2(-scale * d.Y, scale * d.X);
        var p0 = new Vector2(from.X - r.X, from.Y - r.Y);
        var p1 = new Vector2(from.X + r.X, from.Y + r.Y);
        var p2 = new Vector2(to.X - r.X, to.Y - r.Y);
        var p3 = new Vector2(to.X + r.X, to.Y + r.Y);
        Raylib.DrawTriangle(p2, p0, p1, col);
        // Shares the edge p2 to p1 with the first triangle, which closes the quad.
        Raylib.DrawTriangle(p3, p2, p1, col);
    }

    /// <summary>raylib's DrawEllipse: the same 36 triangles round the centre.</summary>
    internal static void Ellipse(int cx, int cy, float rx, float ry, RlColor col)
    {
        const float DegToRad = MathF.PI / 180f;
        var centre = new Vector2(cx, cy);
        // Steps of 10 degrees; the last one runs from 350 to 360 and so closes the outline.
        for (int i = 0; i < 360; i += 10)
        {
            var next = new Vector2(cx + MathF.Cos(DegToRad * (i + 10)) * rx, cy + MathF.Sin(DegToRad * (i + 10)) * ry);
            var here = new Vector2(cx + MathF.Cos(DegToRad * i) * rx, cy + MathF.Sin(DegToRad * i) * ry);
            Raylib.DrawTriangle(centre, next, here, col);
        }
    }

    /// <summary>
    /// Scales the colour and leaves alpha alone. Keep k within 0 to 1, since the byte casts do not
    /// clamp.
    /// </summary>
    static RlColor Dim(RlColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
