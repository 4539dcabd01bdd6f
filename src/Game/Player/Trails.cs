using Megastomp.Engine;
using Megastomp.Engine.Effects;

namespace Megastomp.Game;

/// <summary>Colours the trail on its object by the selected monster, once when first activated.</summary>
public sealed class Trails : Component
{
    internal static Color? ColourFor(int selected) => selected switch
    {
        0 => new Color(1f, 0.922f, 0.016f, 1f),
        1 => new Color(0f, 1f, 1f, 1f),
        2 => new Color(0f, 1f, 0f, 1f),
        3 => new Color(1f, 0f, 1f, 1f),
        4 => new Color(1f, 0f, 0f, 1f),
        5 => new Color(0f, 0f, 1f, 1f),
        _ => null,
    };

    protected override void Awake()
    {
        var trail = GetComponent<TrailRenderer>();
        if (trail is null) return;
        if (ColourFor(PlayerPrefs.GetInt(SaveKeys.selectedcharacter)) is { } c) trail.Color = c;
    }
}
