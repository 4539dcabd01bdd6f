using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game;

/// <summary>A label with the highest open level.</summary>
public sealed class level_txt : Component
{
    public Label? lvltxt;

    protected override void OnEnable()
    {
        if (lvltxt is not null) lvltxt.Text = MenuCommon.Num(PlayerPrefs.GetInt(SaveKeys.unlock_level));
    }
}
