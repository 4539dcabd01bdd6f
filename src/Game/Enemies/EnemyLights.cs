namespace Megastomp.Game;

/// <summary>
/// Halos round an enemy's lamps (headlights, police lights, beacons), so enemies read against a dark
/// city: each lamp glows in its own current colour, small by day and wide at night; a
/// <see cref="blink"/> lamp flashes on and off.
/// </summary>
public sealed class EnemyLights : Component, IEffectDrawer
{
    public MeshRenderer[] lamps = [];
    /// <summary>Halo width in units at full night; by day a third of it.</summary>
    public float size = 2.2f;
    /// <summary>Lamps that flash (a helicopter's beacon) rather than burn.</summary>
    public bool blink;

    public void DrawEffects(IEffectCanvas canvas)
    {
        float night = Mathf.Clamp01(GameObject.Scene.Render.NightLights);
        if (blink && (int)(Time.RealtimeSinceStartup * 1.6f) % 2 == 1) return;
        float width = size * (0.35f + 0.65f * night);
        float alpha = 0.25f + 0.4f * night;
        foreach (var lamp in lamps)
        {
            if (lamp is null || !lamp.IsActiveAndEnabled) continue;
            var c = lamp.Color;
            var at = lamp.Transform.Position;
            canvas.Billboard(at, width, new Color(c.R, c.G, c.B, alpha));
            canvas.Billboard(at, width * 0.45f, new Color(1f, 1f, 1f, alpha * 0.8f));
        }
    }
}
