/*
 * Draws a sky backdrop in two layers around the camera: optional star billboards, then a body disc
 * with a fainter halo. Directions are scaled by one distance and added to the camera position at
 * each draw, so the backdrop shows no parallax as the camera moves. The star directions are
 * computed once per instance and only read afterwards.
 */
namespace Megastomp.Game;

/// <summary>Draws the sky's body where the light comes from (a sun with its halo, or the moon with stars).</summary>
public sealed class SkyDecor : Component, IEffectDrawer
{
    const float Distance = 128f;
    const int Sides = 28;
    const int StarCount = 140;

    public SkyBody Body;
    readonly Vector3[] _stars = MakeStars();

    static Vector3[] MakeStars()
    {
        // The fixed seed gives the same star pattern in every instance and every run.
        var rng = new System.Random(20261);
        var s = new Vector3[StarCount];
        for (int i = 0; i < s.Length; i++)
        {
            float yaw = (float)rng.NextDouble() * MathF.Tau;
            float up = 0.12f + 0.88f * (float)rng.NextDouble();
            // Completes a unit vector: with up = 0.6, r is 0.8. Since up starts at 0.12, no star
            // sits on or below the horizon.
            float r = MathF.Sqrt(1 - up * up);
            s[i] = new Vector3(MathF.Cos(yaw) * r, up, MathF.Sin(yaw) * r);
        }
        return s;
    }

    public void DrawEffects(IEffectCanvas canvas)
    {
        if (Body.Size <= 0f) return;
        var eye = canvas.CameraPosition;
        if (Body.Stars)
            for (int i = 0; i < _stars.Length; i++)
                canvas.Billboard(eye + _stars[i] * Distance, i % 7 == 0 ? 0.7f : 0.4f, new Color(0.9f, 0.92f, 1f, i % 3 == 0 ? 0.9f : 0.55f));
        var toLight = -GameObject.Scene.Render.SunDirection;
        // A zero direction cannot be normalized, so the body is skipped, though the stars are
        // already drawn.
        if (toLight.LengthSquared() < 1e-6f) return;
        toLight = Vector3.Normalize(toLight);
        var centre = eye + toLight * Distance;
        Disc(canvas, centre, toLight, Body.Size * 1.9f, Body.Color.WithAlpha(Body.Color.A * 0.18f));
        Disc(canvas, centre, toLight, Body.Size, Body.Color);
    }

    static void Disc(IEffectCanvas canvas, Vector3 centre, Vector3 normal, float radius, Color color)
    {
        // A near-vertical normal is almost parallel to UnitY and their cross product would shrink
        // towards zero, so UnitX replaces it.
        var side = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY));
        var up = Vector3.Cross(side, normal);
        var prev = centre + side * radius;
        for (int i = 1; i <= Sides; i++)
        {
            float a = i * MathF.Tau / Sides;
            var p = centre + (side * MathF.Cos(a) + up * MathF.Sin(a)) * radius;
            canvas.Triangle(centre, prev, p, color);
            prev = p;
        }
    }
}
