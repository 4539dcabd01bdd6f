namespace Megastomp.Game;

/// <summary>Colours the trail on its object by the selected monster, once when first activated.</summary>
public sealed class Trails : Component
{
    /// <summary>The colour before any monster was chosen.</summary>
    static readonly Color Unchosen = new(1f, 0.922f, 0.016f, 1f);

    /// <summary>The selected monster's trail colour; null (leave it) for a number no monster has.</summary>
    internal static Color? ColourFor(int selected) =>
        selected == 0 ? Unchosen : Content.Monsters.IsValid(selected) ? Content.Monsters.Get(selected).Trail : null;

    protected override void Awake()
    {
        var trail = GetComponent<TrailRenderer>();
        if (trail is null) return;
        if (ColourFor(PlayerPrefs.GetInt(SaveKeys.selectedcharacter)) is { } c) trail.Color = c;
    }
}
