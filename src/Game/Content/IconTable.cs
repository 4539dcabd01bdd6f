/*
 * Builds a fixed table from icon name to a list of shapes, filled once while the type initialises.
 * The small helpers do the geometry: angles become points through Polar, points become shapes, and
 * the helpers for arrows, stars, locks, hands and the rest return arrays that the table stores as
 * they are or merges with Join. Coordinates run from the icon's centre with y growing downwards,
 * so -0.9 lies near the top and an angle of -90 points up. A plain number scales with the icon,
 * while the second part of a two-part length scales with the stroke, which lets a bar keep its
 * line thickness at different icon sizes.
 */
using static Megastomp.Engine.UI.IconShape;
using L = Megastomp.Engine.UI.IconLength;
using P = Megastomp.Engine.UI.IconPoint;

namespace Megastomp.Game.Content;

/// <summary>
/// The interface's small pictures, drawn from shapes so no image files ship. Widgets name an icon
/// (<see cref="Image.Icon"/>); the renderer draws the shapes listed here under that name, in units of
/// half the icon's size and of its stroke, around its centre.
/// </summary>
public static class IconTable
{
    /// <summary>
    /// Carries Vector2 arithmetic over to the icon's point type. Both coordinates become plain
    /// numbers, so geometry worked out through here scales with the icon's size and has no stroke
    /// part.
    /// </summary>
    static P At(Vector2 v) => (v.X, v.Y);

    /// <summary>
    /// Angles start at the right and turn clockwise on screen because y grows downwards: Polar(1,
    /// 0) is (1, 0), Polar(1, 90) is (0, 1), the bottom, and Polar(1, -90) is the top.
    /// </summary>
    static Vector2 Polar(float r, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>
    /// The triangle reaches back from the tip by its size and spreads 0.6 of it to each side, so
    /// the base is 1.2 times the length. With tip (0.85, 0), 0 degrees and size 0.65, the base
    /// corners fall at (0.2, 0.39) and (0.2, -0.39).
    /// </summary>
    static IconShape Arrowhead(Vector2 tip, float degrees, float size)
    {
        var back = Polar(size, degrees + 180);
        var side = Polar(size * 0.6f, degrees + 90);
        return Tri(At(tip), At(tip + back + side), At(tip + back - side));
    }

    /// <summary>A shaft and a head pointing at <paramref name="degrees"/>, <paramref name="k"/> long (in h).</summary>
    static IconShape[] Arrow(Vector2 c, float degrees, float k)
    {
        var dir = Polar(1, degrees);
        var tip = c + dir * (k * 0.85f);
        // The shaft ends half of k before the tip, while the head reaches back 0.65 of k. For k =
        // 1 at 0 degrees the shaft runs from x = -0.8 to 0.35 and the head's base is at 0.2. That
        // overlap of 0.15 leaves no gap between them, and the shaft's thick end stays away from
        // the point.
        return [Line(At(c - dir * (k * 0.8f)), At(tip - dir * (k * 0.5f)), 1.3f), Arrowhead(tip, degrees, k * 0.65f)];
    }

    /// <summary>
    /// Each of the five points takes two triangles, one from the tip to its two notches and one
    /// from the centre to the same notches; the centre wedges together fill the middle.
    /// </summary>
    static IconShape[] Star()
    {
        var list = new List<IconShape>();
        for (int i = 0; i < 5; i++)
        {
            // Starting at -90 puts the first tip at the top. The notches lie 36 degrees to either
            // side, half of the 72 degree step, so neighbours share them: the first tip's right
            // notch and the second's left one are both at -54.
            float a0 = -90 + i * 72;
            var outer = Polar(0.95f, a0);
            var innerL = Polar(0.4f, a0 - 36);
            var innerR = Polar(0.4f, a0 + 36);
            list.Add(Tri(At(outer), At(innerL), At(innerR)));
            list.Add(Tri((0, 0), At(innerL), At(innerR)));
        }
        return [.. list];
    }

    /// <summary>
    /// The triangle's base corners lie on the circle's edge: 0.15k above its centre, a circle of
    /// radius 0.55k is about 0.53k wide to each side. Change these numbers together, or a step
    /// shows where the tongue meets the round bottom.
    /// </summary>
    static IconShape[] Flame(Vector2 c, float k, float dim = 1) =>
    [
        Circle(At(c + new Vector2(0, k * 0.3f)), k * 0.55f, dim),
        Tri(At(c + new Vector2(-k * 0.53f, k * 0.15f)), At(c + new Vector2(k * 0.53f, k * 0.15f)), At(c + new Vector2(k * 0.1f, -k * 0.95f)), dim),
    ];

    /// <summary>
    /// Must stay above the Shapes table: static fields are initialised in textual order, and the
    /// table's "sound" and "mute" entries read this one, which would still be null. The two
    /// triangles share a diagonal and make up the cone, which starts at x = -0.55, inside the box
    /// that ends at -0.45.
    /// </summary>
    static readonly IconShape[] Speaker =
    [
        Rect((-0.85f, -0.25f), (0.4f, 0.5f)),
        Tri((-0.55f, -0.25f), (-0.55f, 0.25f), (-0.05f, -0.7f)),
        Tri((-0.55f, 0.25f), (-0.05f, 0.7f), (-0.05f, -0.7f)),
    ];

    static IconShape[] Lock(bool open)
    {
        // The lift raises the arc and lengthens the left leg by the same amount, so the leg's foot
        // stays at -0.07, just inside the body whose top is at -0.1. Closed that is -0.17 + 0.1,
        // open it is -0.52 + 0.45.
        float lift = open ? 0.35f : 0;
        var list = new List<IconShape>
        {
            Rounded((-0.7f, -0.1f), (1.4f, 1.0f), 0.25f),
            Ring((0, -0.15f - lift), 0.38f, new L(0.38f, 1), 180, 360, 16),
            Rect(new P(new L(-0.38f, -1), -0.17f - lift), new P(new L(0, 1), lift + 0.1f)),
        };
        // Only the closed lock gets a right leg; without it the raised arc hangs free on that
        // side, which is what tells the two icons apart.
        if (!open) list.Add(Rect((0.38f, -0.17f), new P(new L(0, 1), 0.1f)));
        list.Add(Circle((0, 0.35f), 0.14f, 0.45f));
        return [.. list];
    }

    static IconShape[] Hand(bool claws)
    {
        var list = new List<IconShape> { Rounded((-0.55f, -0.05f), (1.1f, 0.85f), 0.4f, 6) };
        for (int i = 0; i < 4; i++)
        {
            // Fingers stand at x = -0.45, -0.15, 0.15 and 0.45 and start at y = 0, slightly below
            // the palm's top edge at -0.05, so they join it. Claws reach higher and lean 0.08 to
            // the right.
            float x = -0.45f + i * 0.3f;
            P tip = claws ? (x + 0.08f, -0.95f) : (x, -0.75f);
            list.Add(Line((x, 0), tip, 1.1f));
        }
        list.Add(Line((-0.5f, 0.35f), (-0.9f, -0.15f), 1.1f));
        return [.. list];
    }

    /// <summary>
    /// Eight teeth sit 45 degrees apart, each turned by its own angle plus 90 so that its 0.34 side
    /// lies along the radius. The ring's outer edge at 0.66 covers their inner ends, and its inner
    /// radius of 0.26 leaves the hole.
    /// </summary>
    static IconShape[] Gear()
    {
        var list = new List<IconShape>();
        for (int i = 0; i < 8; i++)
            list.Add(Turned(At(Polar(0.72f, i * 45)), (0.3f, 0.34f), i * 45 + 90));
        list.Add(Ring((0, 0), 0.26f, 0.66f, segments: 24));
        return [.. list];
    }

    /// <summary>
    /// Keeps the order of the arguments, so the shapes of a later part follow those of an earlier
    /// one in the result.
    /// </summary>
    static IconShape[] Join(params IconShape[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Names are matched case-sensitively, and a name entered twice would silently keep the later
    /// drawing, since the entries are set by index. Lookups hand out the stored arrays themselves,
    /// so changing an element would alter that icon for all its users. Stroke-wide bars are centred
    /// by starting half their thickness back: the upright of "plus" starts at -0.7 strokes and is
    /// 1.4 wide. Keep such pairs in step when changing a thickness, or the bar drifts off its
    /// middle line.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IconShape[]> Shapes = new Dictionary<string, IconShape[]>
    {
        ["pause"] = [Rounded((-0.7f, -0.8f), (0.5f, 1.6f), 0.3f), Rounded((0.2f, -0.8f), (0.5f, 1.6f), 0.3f)],
        ["play"] = [Tri((-0.55f, -0.8f), (-0.55f, 0.8f), (0.8f, 0))],
        ["home"] = [Tri((0, -0.9f), (-0.95f, -0.05f), (0.95f, -0.05f)), Rect((-0.62f, -0.1f), (1.24f, 0.95f)), Rect((0.35f, -0.85f), (0.22f, 0.45f))],
        ["restart"] = [Ring((0, 0), 0.55f, new L(0.55f, 1), 60, 340, 24), Arrowhead(Polar(0.6f, 60), 150, 0.45f)],
        ["next"] = Arrow(Vector2.Zero, 0, 1),
        ["right"] = Arrow(Vector2.Zero, 0, 1),
        ["back"] = Arrow(Vector2.Zero, 180, 1),
        ["left"] = Arrow(Vector2.Zero, 180, 1),
        ["up"] = Arrow(Vector2.Zero, -90, 1),
        ["down"] = Arrow(Vector2.Zero, 90, 1),
        ["fist"] =
        [
            Rounded((-0.7f, -0.35f), (1.4f, 1.05f), 0.45f, 6),
            Circle((-0.52f, -0.4f), 0.2f), Circle((-0.17f, -0.4f), 0.2f), Circle((0.18f, -0.4f), 0.2f), Circle((0.53f, -0.4f), 0.2f),
            Rounded((-0.95f, -0.05f), (0.55f, 0.35f), 0.8f),
        ],
        ["star"] = Star(),
        ["heli"] =
        [
            Ellipse((-0.1f, 0.05f), 0.55f, 0.35f),
            Line((0.3f, 0), (0.95f, -0.2f), 1),
            Line((-0.9f, -0.45f), (0.7f, -0.45f), 0.8f),
            Line((-0.1f, -0.45f), (-0.1f, -0.25f), 0.8f),
            Line((-0.6f, 0.6f), (0.4f, 0.6f), 0.7f),
        ],
        ["fire"] = Join(Flame(Vector2.Zero, 1), Flame(new Vector2(0, 0.3f), 0.45f, 0.55f)),
        ["bolt"] = [Tri((0.25f, -0.95f), (-0.55f, 0.15f), (0.1f, 0.1f)), Tri((-0.25f, 0.95f), (0.55f, -0.15f), (-0.1f, -0.1f))],
        ["clock"] = [Ring((0, 0), 0.78f, new L(0.78f, 1)), Line((0, 0), (0, -0.55f), 1), Line((0, 0), (0.4f, 0), 1)],
        ["coin"] =
        [
            Circle((0, 0), 0.9f),
            Ring((0, 0), 0.58f, new L(0.58f, 0.7f), dim: 0.7f),
            Rect(new P(new L(0, -0.5f), -0.35f), new P(new L(0, 1), 0.7f), 0.7f),
        ],
        ["lock"] = Lock(open: false),
        ["unlock"] = Lock(open: true),
        ["close"] = [Line((-0.65f, -0.65f), (0.65f, 0.65f), 1.3f), Line((0.65f, -0.65f), (-0.65f, 0.65f), 1.3f)],
        ["check"] = [Line((-0.7f, 0), (-0.2f, 0.5f), 1.3f), Line((-0.2f, 0.5f), (0.75f, -0.6f), 1.3f)],
        ["sound"] = Join(Speaker, [Ring((0.05f, 0), new L(0.45f), new L(0.45f, 0.7f), -50, 50, 10), Ring((0.05f, 0), new L(0.75f), new L(0.75f, 0.7f), -50, 50, 12)]),
        ["mute"] = Join(Speaker, [Line((0.3f, -0.3f), (0.9f, 0.3f), 1), Line((0.9f, -0.3f), (0.3f, 0.3f), 1)]),
        ["music"] =
        [
            Ellipse((-0.35f, 0.55f), 0.3f, 0.22f),
            Ellipse((0.55f, 0.4f), 0.3f, 0.22f),
            Line((-0.08f, 0.55f), (-0.08f, -0.7f), 1),
            Line((0.82f, 0.4f), (0.82f, -0.85f), 1),
            Line((-0.08f, -0.7f), (0.82f, -0.85f), 1.4f),
        ],
        ["settings"] = Gear(),
        ["share"] =
        [
            Line((-0.55f, 0), (0.5f, -0.55f), 0.8f), Line((-0.55f, 0), (0.5f, 0.55f), 0.8f),
            Circle((-0.55f, 0), 0.26f), Circle((0.5f, -0.55f), 0.26f), Circle((0.5f, 0.55f), 0.26f),
        ],
        ["video"] = [Rounded((-0.9f, -0.5f), (1.2f, 1.0f), 0.25f), Tri((0.35f, 0), (0.95f, -0.45f), (0.95f, 0.45f))],
        ["heart"] = [Circle((-0.38f, -0.2f), 0.42f), Circle((0.38f, -0.2f), 0.42f), Tri((-0.78f, -0.05f), (0.78f, -0.05f), (0, 0.85f))],
        ["jump"] = Join(Arrow(new Vector2(0, -0.1f), -90, 0.85f), [Line((-0.75f, 0.85f), (0.75f, 0.85f), 1)]),
        ["grab"] = Hand(claws: false),
        ["claw"] = Hand(claws: true),
        ["trophy"] =
        [
            Rounded((-0.55f, -0.8f), (1.1f, 0.9f), 0.5f, 6),
            Ring((-0.55f, -0.4f), 0.2f, new L(0.2f, 0.7f), 90, 270, 8),
            Ring((0.55f, -0.4f), 0.2f, new L(0.2f, 0.7f), -90, 90, 8),
            Rect(new P(new L(0, -0.6f), 0), new P(new L(0, 1.2f), 0.55f)),
            Rounded((-0.45f, 0.5f), (0.9f, 0.3f), 0.3f),
        ],
        ["info"] =
        [
            Ring((0, 0), 0.8f, new L(0.8f, 0.8f)),
            Circle((0, -0.4f), new L(0, 0.8f)),
            Rect(new P(new L(0, -0.6f), -0.15f), new P(new L(0, 1.2f), 0.6f)),
        ],
        ["menu"] =
        [
            Rounded(new P(-0.75f, new L(-0.5f, -0.6f)), new P(1.5f, new L(0, 1.2f)), 1),
            Rounded(new P(-0.75f, new L(0, -0.6f)), new P(1.5f, new L(0, 1.2f)), 1),
            Rounded(new P(-0.75f, new L(0.5f, -0.6f)), new P(1.5f, new L(0, 1.2f)), 1),
        ],
        ["speed"] = [Tri((-0.9f, -0.65f), (-0.9f, 0.65f), (0, 0)), Tri((-0.05f, -0.65f), (-0.05f, 0.65f), (0.85f, 0))],
        ["cart"] =
        [
            Tri((-0.7f, -0.45f), (0.85f, -0.45f), (0.6f, 0.3f)),
            Tri((-0.7f, -0.45f), (0.6f, 0.3f), (-0.45f, 0.3f)),
            Line((-0.95f, -0.75f), (-0.7f, -0.45f), 1),
            Circle((-0.35f, 0.65f), 0.16f), Circle((0.45f, 0.65f), 0.16f),
        ],
        ["plus"] =
        [
            Rounded(new P(-0.75f, new L(0, -0.7f)), new P(1.5f, new L(0, 1.4f)), 1),
            Rounded(new P(new L(0, -0.7f), -0.75f), new P(new L(0, 1.4f), 1.5f), 1),
        ],
        ["minus"] = [Rounded(new P(-0.75f, new L(0, -0.7f)), new P(1.5f, new L(0, 1.4f)), 1)],
        ["shield"] = [Rounded((-0.7f, -0.85f), (1.4f, 0.9f), 0.3f), Tri((-0.7f, -0.1f), (0.7f, -0.1f), (0, 0.95f))],
        ["target"] = [Ring((0, 0), 0.75f, new L(0.75f, 0.8f)), Ring((0, 0), 0.38f, new L(0.38f, 0.8f), segments: 24), Circle((0, 0), new L(0, 1))],
        ["beam"] = [Circle((-0.55f, 0), 0.35f), Tri((-0.5f, -0.2f), (-0.5f, 0.2f), (0.95f, -0.45f)), Tri((-0.5f, 0.2f), (0.95f, 0.45f), (0.95f, -0.45f))],
        ["slam"] = Join(Arrow(new Vector2(0, -0.25f), 90, 0.7f),
        [
            Line((-0.9f, 0.8f), (0.9f, 0.8f), 1),
            Line((-0.75f, 0.55f), (-0.95f, 0.3f), 0.8f),
            Line((0.75f, 0.55f), (0.95f, 0.3f), 0.8f),
        ]),
    };
}
