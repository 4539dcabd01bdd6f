namespace Megastomp.Game;

/// <summary>
/// A label with the highest open level. It follows the saved value from frame to frame, so an unlock
/// shows at once, and shows what the strip shows: a stored value out of range reads as the nearest level.
/// </summary>
public sealed class level_txt : Component
{
    public Label? lvltxt;
    /// <summary>The last level of the strip.</summary>
    public int lastLevel = Content.Levels.Count;

    int _shown = int.MinValue;

    protected override void OnEnable()
    {
        _shown = int.MinValue;
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (lvltxt is null) return;
        int open = Math.Clamp(PlayerPrefs.GetInt(SaveKeys.unlock_level), 1, Math.Max(1, lastLevel));
        if (open == _shown) return;
        _shown = open;
        lvltxt.Text = MenuCommon.Num(open);
    }
}
