namespace Megastomp.Game.Content;

/// <summary>
/// How wide the soft round shadow on the street is under what casts one (radius in metres): the monster,
/// ground enemies and helicopters each carry a <see cref="Engine.ShadowCaster"/> of this size.
/// </summary>
public static class ShadowSizes
{
    public const float Monster = 3.2f;
    public const float GroundEnemy = 1.6f;
    public const float Helicopter = 2.6f;
}
