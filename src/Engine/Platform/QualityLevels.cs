namespace Megastomp.Engine;

/// <summary>
/// What the quality settings allow, as plain values the engine's effects, the debris and the
/// renderer read each time they need them. 1 is the normal amount.
/// </summary>
public sealed class QualityLevels
{
    /// <summary>Share of the particles each effect emits (bursts and rates).</summary>
    public float Particles = 1f;
    /// <summary>Share of the debris pieces a break makes.</summary>
    public float Rubble = 1f;
    /// <summary>Ground shadows under what carries a <see cref="ShadowCaster"/>.</summary>
    public bool Shadows = true;
    /// <summary>Share of each camera's far clip that is drawn.</summary>
    public float DrawDistance = 1f;

    /// <summary>At least one piece of anything asked for, the rest scaled.</summary>
    public static int Scale(int count, float share) =>
        count <= 0 ? count : Math.Max(1, (int)MathF.Round(count * Math.Clamp(share, 0f, 4f)));
}
