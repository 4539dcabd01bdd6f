namespace Megastomp.Game.Content;

/// <summary>The menus' notification panels: a card over a dimmed screen that keeps the focus to its two buttons.</summary>
public static class MenuDialogs
{
    /// <summary>Builds a hidden dialog; build it after the panels it covers, so it draws over them.</summary>
    public static MenuDialog Build(Transform parent, string name)
    {
        var (panel, card) = Ui.ModalCard(parent, name, 760, 380);
        var d = panel.AddComponent<MenuDialog>();
        d.title = Ui.Title(card, "", size: 44);
        d.message = Ui.LabelAt(card, "Message", "", 30, Placement.Centre(0, -22).Sized(700, 44), Ui.Text);
        d.detail = Ui.LabelAt(card, "Detail", "", 24, Placement.Centre(0, 26).Sized(700, 36), Ui.Gold);
        (d.confirm, d.confirmCaption, d.confirmIcon) = Ui.TextButton(card, "ConfirmButton", "YES", "check", Ui.Green, Placement.Centre(-150, 120).Sized(270, 80), d.Confirm);
        (d.cancel, d.cancelCaption, _) = Ui.TextButton(card, "CancelButton", "NO", "close", Ui.Red, Placement.Centre(150, 120).Sized(270, 80), d.Cancel);
        return d;
    }
}
