namespace Megastomp.Game.Content;

/// <summary>
/// Which objects cast a soft round shadow on the street, by tag, and how wide (radius in metres): the
/// monster, ground enemies and helicopters. The renderer reads the table; the game owns it.
/// </summary>
public static class ShadowSizes
{
    public static readonly IReadOnlyDictionary<string, float> ByTag = new Dictionary<string, float>
    {
        ["Player"] = 3.2f,
        ["Enemy"] = 1.6f,
        ["heli"] = 2.6f,
    };
}
