/*
 * Builds the hidden mode selection panel with its two mode cards and sends their presses, and the
 * back button's, to one modeSelection component. That component is added before the buttons
 * because they bind to its methods. The links to the level and monster panels are not set here:
 * MainMenuScene.Build fills them in once those panels exist.
 */
namespace Megastomp.Game.Content;

/// <summary>The mode selection: one card per mode.</summary>
public static class ModeSelectionPanel
{
    public static modeSelection Build(Transform ct, mainMenu menu, Func<GameObject?, Action> openShop)
    {
        var panel = Ui.Group("ModeSelectionPanel", ct, active: false);
        var p = panel.Transform;
        var modes = panel.AddComponent<modeSelection>();
        Ui.LabelAt(p, "Heading", "CHOOSE A MODE", 48, Placement.Top(0, 40).Sized(800, 64), Ui.Gold);
        MenuPanels.BackButton(p, modes.back_btn_pressed);
        MenuPanels.ShopButton(p, openShop, panel);

        var one = ModeCard(p, "Mode1Button", "CITY RAMPAGE", "Smash the city to reach the target.", "fist", Ui.Green, -230, modes.mode1_btn_pressed);
        one.PreferredFocus = true;
        // The muted colour and the pill only mark the card; its button is still wired, so a press
        // reaches mode2_btn_pressed.
        var two = ModeCard(p, "Mode2Button", "SIEGE", "Hold off the army wave after wave.", "shield", Ui.Muted, 230, modes.mode2_btn_pressed);
        // Being a child of the card, the pill moves with it; at -18 it sticks out 18 units above
        // the card's top edge and covers 26 below it.
        var soon = Ui.PillAt(two.Transform, "ComingSoon", Placement.Top(0, -18).Sized(230, 44));
        soon.Color = Ui.Orange;
        Ui.Label(soon.Transform, "Caption", "COMING SOON", 24, Ui.Ink);
        return modes;
    }

    /// <summary>
    /// The one colour goes to both the card and its disc. Cards are 400 wide, so the offsets of
    /// -230 and 230 leave a gap of 60 between them.
    /// </summary>
    static Button ModeCard(Transform p, string name, string title, string line, string icon, Color color, float x, Action press)
    {
        var b = Ui.CardButton(p, name, Placement.Centre(x, 30).Sized(400, 380), color, press, 28);
        Ui.Disc(b.Transform, "Disc", icon, color, Placement.Top(0, 40).Sized(150));
        Ui.LabelAt(b.Transform, "Title", title, 38, Placement.Top(0, 214).Sized(360, 50), Ui.Gold);
        Ui.LabelAt(b.Transform, "Line", line, 22, Placement.Top(0, 272).Sized(340, 60), Ui.Text);
        return b;
    }
}
