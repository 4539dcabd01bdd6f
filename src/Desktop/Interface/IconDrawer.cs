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
                case IconOp.Line: Raylib.DrawLineEx(a, sh.B.Of(c, h, t), sh.R.Of(h, t), colour); break;
                case IconOp.Ellipse: Raylib.DrawEllipse((int)a.X, (int)a.Y, sh.R.Of(h, t), sh.R2.Of(h, t), colour); break;
            }
        }
    }

    static RlColor Dim(RlColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
