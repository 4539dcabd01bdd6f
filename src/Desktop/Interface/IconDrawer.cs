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
                    var size = sh.B.Of(Vector2.Zero, h, t);
                    var r = new Rectangle(a.X, a.Y, size.X, size.Y);
                    if (sh.Op == IconOp.Rect) Raylib.DrawRectangleRec(r, colour);
                    else Raylib.DrawRectangleRounded(r, sh.Roundness, sh.Segments, colour);
                    break;
                }
                case IconOp.Turned:
                {
                    var size = sh.B.Of(Vector2.Zero, h, t);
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

    // raylib draws lines and ellipses as bare triangles, each a draw of its own between the textured
    // shapes round them; the same triangles as textured shapes join the rest of the batch.

    /// <summary>raylib's DrawLineEx: the same two triangles, vertex for vertex.</summary>
    internal static void Line(Vector2 from, Vector2 to, float thick, RlColor col)
    {
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        float length = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        if (!(length > 0) || !(thick > 0)) return;
        float scale = thick / (2 * length);
        var r = new Vector2(-scale * d.Y, scale * d.X);
        var p0 = new Vector2(from.X - r.X, from.Y - r.Y);
        var p1 = new Vector2(from.X + r.X, from.Y + r.Y);
        var p2 = new Vector2(to.X - r.X, to.Y - r.Y);
        var p3 = new Vector2(to.X + r.X, to.Y + r.Y);
        Raylib.DrawTriangle(p2, p0, p1, col);
        Raylib.DrawTriangle(p3, p2, p1, col);
    }

    /// <summary>raylib's DrawEllipse: the same 36 triangles round the centre.</summary>
    internal static void Ellipse(int cx, int cy, float rx, float ry, RlColor col)
    {
        const float DegToRad = MathF.PI / 180f;
        var centre = new Vector2(cx, cy);
        for (int i = 0; i < 360; i += 10)
        {
            var next = new Vector2(cx + MathF.Cos(DegToRad * (i + 10)) * rx, cy + MathF.Sin(DegToRad * (i + 10)) * ry);
            var here = new Vector2(cx + MathF.Cos(DegToRad * i) * rx, cy + MathF.Sin(DegToRad * i) * ry);
            Raylib.DrawTriangle(centre, next, here, col);
        }
    }

    static RlColor Dim(RlColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
