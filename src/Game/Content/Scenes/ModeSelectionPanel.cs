using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Content;

/// <summary>The mode selection: one card per mode.</summary>
public static class ModeSelectionPanel
{
    public static modeSelection Build(Transform ct, mainMenu menu, Func<GameObject?, Action> openShop)
    {
        var panel = Ui.Group("ModeSelectionPanel", ct, active: false);
        var p = panel.Transform;
        var modes = panel.AddComponent<modeSelection>();
        Ui.LabelAt(p, "Heading", "CHOOSE A MODE", 48, 0.5f, 0, 0, 40, 800, 64, Ui.Gold);
        MenuPanels.BackButton(p, modes.back_btn_pressed);
        MenuPanels.ShopButton(p, openShop, panel);

        var one = ModeCard(p, "Mode1Button", "CITY RAMPAGE", "Smash the city to reach the target.", "fist", Ui.Green, -230, modes.mode1_btn_pressed);
        one.PreferredFocus = true;
        var two = ModeCard(p, "Mode2Button", "SIEGE", "Hold off the army wave after wave.", "shield", Ui.Muted, 230, modes.mode2_btn_pressed);
        var soon = Ui.PillAt(two.Transform, "ComingSoon", 0.5f, 0, 0, -18, 230, 44);
        soon.Color = Ui.Orange;
        Ui.Label(soon.Transform, "Caption", "COMING SOON", 24, Ui.Ink);
        return modes;
    }

    static Button ModeCard(Transform p, string name, string title, string line, string icon, Color color, float x, Action press)
    {
        var b = new GameObject(name, p).AddComponent<Button>();
        b.Anchor(0.5f, 0.5f);
        b.Place(x, 30, 400, 380);
        b.Color = Ui.Card;
        b.CornerRadius = 28;
        b.Outline = color;
        b.AddClickHandler(press);
        var disc = new GameObject("Disc", b.Transform).AddComponent<Image>();
        disc.Anchor(0.5f, 0);
        disc.Place(0, 40, 150, 150);
        disc.Color = color;
        disc.CornerRadius = 75;
        disc.Icon = icon;
        disc.RaycastTarget = false;
        Ui.LabelAt(b.Transform, "Title", title, 38, 0.5f, 0, 0, 214, 360, 50, Ui.Gold);
        Ui.LabelAt(b.Transform, "Line", line, 22, 0.5f, 0, 0, 272, 340, 60, Ui.Text);
        return b;
    }
}
