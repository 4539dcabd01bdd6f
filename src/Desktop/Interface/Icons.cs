/*
 * Draws a fixed set of named icons straight through raylib, picking the shapes with one switch on
 * the name. Positions and most lengths are fractions of h, half the icon's size, measured from the
 * centre c, while line widths come from the stroke t. Shapes that several icons share, such as
 * arrows, the speaker and the flame, are built by the helpers below, which end in raylib calls of
 * their own. Within a case the order of calls matters where a dimmed detail goes over a filled
 * body. Nothing is stored between calls, so an icon is drawn afresh each time.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Megastomp.Desktop.Interface;

/// <summary>
/// The interface's small pictures, drawn from shapes so no image files ship. Each fits a square of
/// side <c>s</c> around its centre. Face culling is off while the interface draws, so winding is free.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Holds the same names as the cases in Draw. Nothing ties the two together, so an icon added
    /// or renamed in one must be changed in the other as well.
    /// </summary>
    public static readonly string[] Names =
    {
        "pause", "play", "home", "restart", "next", "back", "fist", "star", "heli", "fire", "bolt", "clock",
        "coin", "lock", "unlock", "close", "check", "sound", "mute", "music", "settings", "share", "video",
        "heart", "jump", "grab", "trophy", "info", "menu", "speed", "cart", "plus", "minus", "shield",
        "target", "beam", "slam", "claw", "up", "down", "left", "right",
    };

    /// <summary>Draws an icon; false when the name is not one of ours.</summary>
    public static bool Draw(string name, Vector2 c, float s, RlColor col)
    {
        // Screen y grows downwards, so in the offsets below a negative y is above the centre.
        float h = s * 0.5f;
        // The floor of 1.5 pixels takes over below s = 12.5, where 12% of the size would be
        // thinner.
        float t = MathF.Max(1.5f, s * 0.12f); // stroke
        // The match is exact and case-sensitive; a null name falls to the default case.
        switch (name)
        {
            case "pause":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.7f, c.Y - h * 0.8f, h * 0.5f, h * 1.6f), 0.3f, 4, col);
                // The bars span -0.7h to -0.2h and 0.2h to 0.7h, which leaves a gap of 0.4h
                // centred on c.
                Raylib.DrawRectangleRounded(new Rectangle(c.X + h * 0.2f, c.Y - h * 0.8f, h * 0.5f, h * 1.6f), 0.3f, 4, col);
                return true;
            case "play":
                Tri(new(c.X - h * 0.55f, c.Y - h * 0.8f), new(c.X - h * 0.55f, c.Y + h * 0.8f), new(c.X + h * 0.8f, c.Y), col);
                return true;
            case "home":
                Tri(new(c.X, c.Y - h * 0.9f), new(c.X - h * 0.95f, c.Y - h * 0.05f), new(c.X + h * 0.95f, c.Y - h * 0.05f), col);
                // The walls start at -0.1h, a little above the roof's base at -0.05h, so no seam
                // shows between them.
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.62f, c.Y - h * 0.1f, h * 1.24f, h * 0.95f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X + h * 0.35f, c.Y - h * 0.85f, h * 0.22f, h * 0.45f), col);
                return true;
            case "restart":
                // Angles run clockwise from the right, so this arc leaves an 80 degree gap, from
                // 340 round to 60.
                Raylib.DrawRing(c, h * 0.55f, h * 0.55f + t, 60, 340, 24, col);
                // The tip sits where the arc starts, at 60 degrees. Its heading of 150 is 60 + 90,
                // square to the radius, so the head follows the circle and its body reaches back
                // into the gap.
                Arrowhead(c + Polar(h * 0.6f, 60), 150, h * 0.45f, col);
                return true;
            case "next":
            case "right":
                Arrow(c, 0, h, t, col);
                return true;
            case "back":
            case "left":
                Arrow(c, 180, h, t, col);
                return true;
            case "up":
                // Minus 90 degrees is up because y grows downwards.
                Arrow(c, -90, h, t, col);
                return true;
            case "down":
                Arrow(c, 90, h, t, col);
                return true;
            case "fist":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.7f, c.Y - h * 0.35f, h * 1.4f, h * 1.05f), 0.45f, 6, col);
                // Knuckles at -0.52h, -0.17h, 0.18h and 0.53h. They are 0.4h wide but 0.35h apart,
                // so neighbours overlap into one ridge.
                for (int i = 0; i < 4; i++)
                    Raylib.DrawCircleV(new(c.X - h * 0.52f + i * h * 0.35f, c.Y - h * 0.4f), h * 0.2f, col);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.95f, c.Y - h * 0.05f, h * 0.55f, h * 0.35f), 0.8f, 4, col);
                return true;
            case "star":
                Star(c, h, col);
                return true;
            case "heli":
                // DrawEllipse takes a whole-pixel centre, so the body is cut to integers while the
                // lines round it keep their fractions.
                Raylib.DrawEllipse((int)(c.X - h * 0.1f), (int)(c.Y + h * 0.05f), h * 0.55f, h * 0.35f, col);
                Raylib.DrawLineEx(new(c.X + h * 0.3f, c.Y), new(c.X + h * 0.95f, c.Y - h * 0.2f), t, col);
                Raylib.DrawLineEx(new(c.X - h * 0.9f, c.Y - h * 0.45f), new(c.X + h * 0.7f, c.Y - h * 0.45f), t * 0.8f, col);
                // The mast runs down to -0.25h, past the top of the body at -0.3h, so the rotor
                // stays joined to it.
                Raylib.DrawLineEx(new(c.X - h * 0.1f, c.Y - h * 0.45f), new(c.X - h * 0.1f, c.Y - h * 0.25f), t * 0.8f, col);
                Raylib.DrawLineEx(new(c.X - h * 0.6f, c.Y + h * 0.6f), new(c.X + h * 0.4f, c.Y + h * 0.6f), t * 0.7f, col);
                return true;
            case "fire":
                Flame(c, h, col);
                // The inner flame is 45% of the size, moved down and darkened; it has to follow
                // the outer one to be seen.
                Flame(c + new Vector2(0, h * 0.3f), h * 0.45f, Dim(col, 0.55f));
                return true;
            case "bolt":
                Tri(new(c.X + h * 0.25f, c.Y - h * 0.95f), new(c.X - h * 0.55f, c.Y + h * 0.15f), new(c.X + h * 0.1f, c.Y + h * 0.1f), col);
                // The first triangle mirrored through the centre: each offset has its sign
                // reversed, so the halves must be edited as a pair.
                Tri(new(c.X - h * 0.25f, c.Y + h * 0.95f), new(c.X + h * 0.55f, c.Y - h * 0.15f), new(c.X - h * 0.1f, c.Y - h * 0.1f), col);
                return true;
            case "clock":
                Raylib.DrawRing(c, h * 0.78f, h * 0.78f + t, 0, 360, 32, col);
                // The longer hand points up and the shorter one right, so the clock reads three.
                Raylib.DrawLineEx(c, c + new Vector2(0, -h * 0.55f), t, col);
                Raylib.DrawLineEx(c, c + new Vector2(h * 0.4f, 0), t, col);
                return true;
            case "coin":
                Raylib.DrawCircleV(c, h * 0.9f, col);
                // The rim and the bar are darker versions of col, drawn after the disc so they
                // show on it.
                Raylib.DrawRing(c, h * 0.58f, h * 0.58f + t * 0.7f, 0, 360, 32, Dim(col, 0.7f));
                Raylib.DrawRectangleRec(new Rectangle(c.X - t * 0.5f, c.Y - h * 0.35f, t, h * 0.7f), Dim(col, 0.7f));
                return true;
            case "lock":
            case "unlock":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.7f, c.Y - h * 0.1f, h * 1.4f, h * 1.0f), 0.25f, 4, col);
                // An open lock is the closed one with its shackle raised by 0.35h.
                float lift = name == "unlock" ? h * 0.35f : 0;
                // From 180 to 360 degrees is the upper half of the ring, as y grows downwards.
                Raylib.DrawRing(new(c.X, c.Y - h * 0.15f - lift), h * 0.38f, h * 0.38f + t, 180, 360, 16, col);
                // The leg grows by lift as its top rises, so it ends at -0.07h either way, just
                // inside the body that starts at -0.1h.
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.38f - t, c.Y - h * 0.17f - lift, t, lift + h * 0.1f), col);
                // The right leg is left out for "unlock", so that side of the shackle hangs free.
                if (name == "lock") Raylib.DrawRectangleRec(new Rectangle(c.X + h * 0.38f, c.Y - h * 0.17f, t, h * 0.1f), col);
                Raylib.DrawCircleV(new(c.X, c.Y + h * 0.35f), h * 0.14f, Dim(col, 0.45f));
                return true;
            case "close":
                Raylib.DrawLineEx(c + new Vector2(-h, -h) * 0.65f, c + new Vector2(h, h) * 0.65f, t * 1.3f, col);
                Raylib.DrawLineEx(c + new Vector2(h, -h) * 0.65f, c + new Vector2(-h, h) * 0.65f, t * 1.3f, col);
                return true;
            case "check":
                Raylib.DrawLineEx(c + new Vector2(-h * 0.7f, 0), c + new Vector2(-h * 0.2f, h * 0.5f), t * 1.3f, col);
                Raylib.DrawLineEx(c + new Vector2(-h * 0.2f, h * 0.5f), c + new Vector2(h * 0.75f, -h * 0.6f), t * 1.3f, col);
                return true;
            case "sound":
            case "mute":
                Speaker(c, h, col);
                if (name == "sound")
                {
                    // Arcs from -50 to 50 degrees open to the right, away from the speaker.
                    Raylib.DrawRing(c + new Vector2(h * 0.05f, 0), h * 0.45f, h * 0.45f + t * 0.7f, -50, 50, 10, col);
                    Raylib.DrawRing(c + new Vector2(h * 0.05f, 0), h * 0.75f, h * 0.75f + t * 0.7f, -50, 50, 12, col);
                }
                else
                {
                    // The cross for "mute" is centred 0.6h to the right, in the space the sound
                    // waves would take.
                    Raylib.DrawLineEx(c + new Vector2(h * 0.3f, -h * 0.3f), c + new Vector2(h * 0.9f, h * 0.3f), t, col);
                    Raylib.DrawLineEx(c + new Vector2(h * 0.9f, -h * 0.3f), c + new Vector2(h * 0.3f, h * 0.3f), t, col);
                }
                return true;
            case "music":
                Raylib.DrawEllipse((int)(c.X - h * 0.35f), (int)(c.Y + h * 0.55f), h * 0.3f, h * 0.22f, col);
                Raylib.DrawEllipse((int)(c.X + h * 0.55f), (int)(c.Y + h * 0.4f), h * 0.3f, h * 0.22f, col);
                // The stem stands at -0.08h, just inside the note head's right edge at -0.35h +
                // 0.3h = -0.05h. The second note keeps the same margin, 0.82h against 0.85h.
                Raylib.DrawLineEx(new(c.X - h * 0.08f, c.Y + h * 0.55f), new(c.X - h * 0.08f, c.Y - h * 0.7f), t, col);
                Raylib.DrawLineEx(new(c.X + h * 0.82f, c.Y + h * 0.4f), new(c.X + h * 0.82f, c.Y - h * 0.85f), t, col);
                Raylib.DrawLineEx(new(c.X - h * 0.08f, c.Y - h * 0.7f), new(c.X + h * 0.82f, c.Y - h * 0.85f), t * 1.4f, col);
                return true;
            case "settings":
                for (int i = 0; i < 8; i++)
                {
                    var p = c + Polar(h * 0.72f, i * 45);
                    // The origin is half the tooth's size, so it turns about its own middle at p.
                    // The extra 90 degrees lays the 0.34h side along the radius: a tooth reaches
                    // from 0.55h to 0.89h, and its foot is buried in the ring, which ends at
                    // 0.66h.
                    Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, h * 0.3f, h * 0.34f), new(h * 0.15f, h * 0.17f), i * 45 + 90, col);
                }
                Raylib.DrawRing(c, h * 0.26f, h * 0.66f, 0, 360, 24, col);
                return true;
            case "share":
                var p1 = c + new Vector2(-h * 0.55f, 0);
                var p2 = c + new Vector2(h * 0.5f, -h * 0.55f);
                var p3 = c + new Vector2(h * 0.5f, h * 0.55f);
                Raylib.DrawLineEx(p1, p2, t * 0.8f, col);
                Raylib.DrawLineEx(p1, p3, t * 0.8f, col);
                // The discs are wider than the links and cover their ends.
                Raylib.DrawCircleV(p1, h * 0.26f, col);
                Raylib.DrawCircleV(p2, h * 0.26f, col);
                Raylib.DrawCircleV(p3, h * 0.26f, col);
                return true;
            case "video":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.9f, c.Y - h * 0.5f, h * 1.2f, h * 1.0f), 0.25f, 4, col);
                // The lens points at the body, whose right edge is at 0.3h, and leaves a gap of
                // 0.05h.
                Tri(new(c.X + h * 0.35f, c.Y), new(c.X + h * 0.95f, c.Y - h * 0.45f), new(c.X + h * 0.95f, c.Y + h * 0.45f), col);
                return true;
            case "heart":
                Raylib.DrawCircleV(c + new Vector2(-h * 0.38f, -h * 0.2f), h * 0.42f, col);
                Raylib.DrawCircleV(c + new Vector2(h * 0.38f, -h * 0.2f), h * 0.42f, col);
                Tri(c + new Vector2(-h * 0.78f, -h * 0.05f), c + new Vector2(h * 0.78f, -h * 0.05f), c + new Vector2(0, h * 0.85f), col);
                return true;
            case "jump":
                // Shrunk to 0.85h and raised by 0.1h, the arrow's shaft ends near 0.58h and stays
                // clear of the ground line at 0.85h. The stroke is passed unscaled so both lines
                // keep their usual weight.
                Arrow(c + new Vector2(0, -h * 0.1f), -90, h * 0.85f, t, col);
                Raylib.DrawLineEx(c + new Vector2(-h * 0.75f, h * 0.85f), c + new Vector2(h * 0.75f, h * 0.85f), t, col);
                return true;
            case "grab":
            case "claw":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.55f, c.Y - h * 0.05f, h * 1.1f, h * 0.85f), 0.4f, 6, col);
                for (int i = 0; i < 4; i++)
                {
                    // Fingers at -0.45h, -0.15h, 0.15h and 0.45h, starting at c.Y inside the palm.
                    float x = c.X - h * 0.45f + i * h * 0.3f;
                    // The claw is the same hand with longer fingers that lean right by 0.08h.
                    var tip = name == "claw" ? new Vector2(x + h * 0.08f, c.Y - h * 0.95f) : new Vector2(x, c.Y - h * 0.75f);
                    Raylib.DrawLineEx(new(x, c.Y), tip, t * 1.1f, col);
                }
                Raylib.DrawLineEx(new(c.X - h * 0.5f, c.Y + h * 0.35f), new(c.X - h * 0.9f, c.Y - h * 0.15f), t * 1.1f, col);
                return true;
            case "trophy":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.55f, c.Y - h * 0.8f, h * 1.1f, h * 0.9f), 0.5f, 6, col);
                // The handles are half rings centred on the cup's sides: 90 to 270 degrees is the
                // left half, -90 to 90 the right.
                Raylib.DrawRing(new(c.X - h * 0.55f, c.Y - h * 0.4f), h * 0.2f, h * 0.2f + t * 0.7f, 90, 270, 8, col);
                Raylib.DrawRing(new(c.X + h * 0.55f, c.Y - h * 0.4f), h * 0.2f, h * 0.2f + t * 0.7f, -90, 90, 8, col);
                // The stem starts inside the cup, which ends at 0.1h, and stops inside the base,
                // which begins at 0.5h.
                Raylib.DrawRectangleRec(new Rectangle(c.X - t * 0.6f, c.Y, t * 1.2f, h * 0.55f), col);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.45f, c.Y + h * 0.5f, h * 0.9f, h * 0.3f), 0.3f, 4, col);
                return true;
            case "info":
                Raylib.DrawRing(c, h * 0.8f, h * 0.8f + t * 0.8f, 0, 360, 32, col);
                Raylib.DrawCircleV(c + new Vector2(0, -h * 0.4f), t * 0.8f, col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - t * 0.6f, c.Y - h * 0.15f, t * 1.2f, h * 0.6f), col);
                return true;
            case "menu":
                // The rows lie at -0.5h, 0 and 0.5h; taking off 0.6t, half a bar's height, centres
                // each bar on its row.
                for (int i = -1; i <= 1; i++)
                    Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.75f, c.Y + i * h * 0.5f - t * 0.6f, h * 1.5f, t * 1.2f), 1f, 4, col);
                return true;
            case "speed":
                Tri(new(c.X - h * 0.9f, c.Y - h * 0.65f), new(c.X - h * 0.9f, c.Y + h * 0.65f), new(c.X, c.Y), col);
                Tri(new(c.X - h * 0.05f, c.Y - h * 0.65f), new(c.X - h * 0.05f, c.Y + h * 0.65f), new(c.X + h * 0.85f, c.Y), col);
                return true;
            case "cart":
                Tri(new(c.X - h * 0.7f, c.Y - h * 0.45f), new(c.X + h * 0.85f, c.Y - h * 0.45f), new(c.X + h * 0.6f, c.Y + h * 0.3f), col);
                // Shares the diagonal from the upper left to the lower right corner with the
                // triangle above, so the two make one four-sided basket.
                Tri(new(c.X - h * 0.7f, c.Y - h * 0.45f), new(c.X + h * 0.6f, c.Y + h * 0.3f), new(c.X - h * 0.45f, c.Y + h * 0.3f), col);
                Raylib.DrawLineEx(new(c.X - h * 0.95f, c.Y - h * 0.75f), new(c.X - h * 0.7f, c.Y - h * 0.45f), t, col);
                Raylib.DrawCircleV(new(c.X - h * 0.35f, c.Y + h * 0.65f), h * 0.16f, col);
                Raylib.DrawCircleV(new(c.X + h * 0.45f, c.Y + h * 0.65f), h * 0.16f, col);
                return true;
            case "plus":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.75f, c.Y - t * 0.7f, h * 1.5f, t * 1.4f), 1f, 4, col);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - t * 0.7f, c.Y - h * 0.75f, t * 1.4f, h * 1.5f), 1f, 4, col);
                return true;
            case "minus":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.75f, c.Y - t * 0.7f, h * 1.5f, t * 1.4f), 1f, 4, col);
                return true;
            case "shield":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.7f, c.Y - h * 0.85f, h * 1.4f, h * 0.9f), 0.3f, 4, col);
                // Starts 0.15h above the plate's lower edge so that the point and the plate merge.
                Tri(new(c.X - h * 0.7f, c.Y - h * 0.1f), new(c.X + h * 0.7f, c.Y - h * 0.1f), new(c.X, c.Y + h * 0.95f), col);
                return true;
            case "target":
                Raylib.DrawRing(c, h * 0.75f, h * 0.75f + t * 0.8f, 0, 360, 32, col);
                Raylib.DrawRing(c, h * 0.38f, h * 0.38f + t * 0.8f, 0, 360, 24, col);
                Raylib.DrawCircleV(c, t, col);
                return true;
            case "beam":
                Raylib.DrawCircleV(c + new Vector2(-h * 0.55f, 0), h * 0.35f, col);
                Tri(c + new Vector2(-h * 0.5f, -h * 0.2f), c + new Vector2(-h * 0.5f, h * 0.2f), c + new Vector2(h * 0.95f, -h * 0.45f), col);
                // Shares a diagonal with the triangle before it; together they form a beam that
                // widens from 0.4h to 0.9h.
                Tri(c + new Vector2(-h * 0.5f, h * 0.2f), c + new Vector2(h * 0.95f, h * 0.45f), c + new Vector2(h * 0.95f, -h * 0.45f), col);
                return true;
            case "slam":
                // With a size of 0.7h and a shift of -0.25h the tip stops near 0.35h, above the
                // ground line at 0.8h.
                Arrow(c + new Vector2(0, -h * 0.25f), 90, h * 0.7f, t, col);
                Raylib.DrawLineEx(c + new Vector2(-h * 0.9f, h * 0.8f), c + new Vector2(h * 0.9f, h * 0.8f), t, col);
                Raylib.DrawLineEx(c + new Vector2(-h * 0.75f, h * 0.55f), c + new Vector2(-h * 0.95f, h * 0.3f), t * 0.8f, col);
                Raylib.DrawLineEx(c + new Vector2(h * 0.75f, h * 0.55f), c + new Vector2(h * 0.95f, h * 0.3f), t * 0.8f, col);
                return true;
            default:
                // Nothing has been drawn at this point, so a caller may draw something else
                // instead.
                return false;
        }
    }

    /// <summary>
    /// The offset at r in a direction given in degrees, clockwise on screen from the right:
    /// Polar(10, 90) is about (0, 10), straight below.
    /// </summary>
    static Vector2 Polar(float r, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>
    /// Callers pass corners in either turning order: "play" runs one way and "heart" the other, so
    /// with culling on one of them would vanish.
    /// </summary>
    static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col) => Raylib.DrawTriangle(a, b, c, col);

    /// <summary>
    /// The point is at tip and the base lies size behind it, reaching 0.6 of size to each side.
    /// With tip (0,0), degrees 0 and size 10, the other corners are (-10,6) and (-10,-6).
    /// </summary>
    static void Arrowhead(Vector2 tip, float degrees, float size, RlColor col)
    {
        var back = Polar(size, degrees + 180);
        var side = Polar(size * 0.6f, degrees + 90);
        Tri(tip, tip + back + side, tip + back - side, col);
    }

    /// <summary>
    /// h sets the length and t the thickness, apart from each other, so a shorter arrow can keep
    /// its line weight.
    /// </summary>
    static void Arrow(Vector2 c, float degrees, float h, float t, RlColor col)
    {
        var dir = Polar(1, degrees);
        var tip = c + dir * (h * 0.85f);
        // The shaft stops 0.5h short of the tip while the head is 0.65h long, so it ends inside
        // the head. For h = 20 pointing right, the shaft runs from -16 to 7 and the head from 4 to
        // 17.
        Raylib.DrawLineEx(c - dir * (h * 0.8f), tip - dir * (h * 0.5f), t * 1.3f, col);
        Arrowhead(tip, degrees, h * 0.65f, col);
    }

    static void Star(Vector2 c, float h, RlColor col)
    {
        for (int i = 0; i < 5; i++)
        {
            // The first point is at the top, and 360 / 5 = 72 degrees separates one from the next.
            float a0 = -90 + i * 72;
            var outer = c + Polar(h * 0.95f, a0);
            var innerL = c + Polar(h * 0.4f, a0 - 36);
            var innerR = c + Polar(h * 0.4f, a0 + 36);
            Tri(outer, innerL, innerR, col);
            // The spike above stops at the inner corners; this wedge fills the middle behind it.
            // Neighbouring points share an inner corner, since 36 is half of 72.
            Tri(c, innerL, innerR, col);
        }
    }

    static void Flame(Vector2 c, float h, RlColor col)
    {
        Raylib.DrawCircleV(c + new Vector2(0, h * 0.3f), h * 0.55f, col);
        // The base lies 0.15h above the circle's centre, where the circle is about 0.53h wide on
        // each side, so the outline passes smoothly from round to pointed. The tip leans right by
        // 0.1h.
        Tri(c + new Vector2(-h * 0.53f, h * 0.15f), c + new Vector2(h * 0.53f, h * 0.15f), c + new Vector2(h * 0.1f, -h * 0.95f), col);
    }

    static void Speaker(Vector2 c, float h, RlColor col)
    {
        Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.85f, c.Y - h * 0.25f, h * 0.4f, h * 0.5f), col);
        // The cone begins at -0.55h, inside the box that ends at -0.45h. Its two triangles share
        // the edge from lower left to upper right.
        Tri(new(c.X - h * 0.55f, c.Y - h * 0.25f), new(c.X - h * 0.55f, c.Y + h * 0.25f), new(c.X - h * 0.05f, c.Y - h * 0.7f), col);
        Tri(new(c.X - h * 0.55f, c.Y + h * 0.25f), new(c.X - h * 0.05f, c.Y + h * 0.7f), new(c.X - h * 0.05f, c.Y - h * 0.7f), col);
    }

    /// <summary>
    /// Darkens towards black and keeps alpha, so a faded icon's details fade with it. The casts
    /// drop fractions: 255 at 0.7 becomes 178. Keep k within 0 to 1, as nothing clamps the result.
    /// </summary>
    static RlColor Dim(RlColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
