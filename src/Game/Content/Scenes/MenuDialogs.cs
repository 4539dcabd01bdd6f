using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Content;

/// <summary>The menus' notification panels: a card over a dimmed screen that keeps the focus to its two buttons.</summary>
public static class MenuDialogs
{
    /// <summary>Builds a hidden dialog; build it after the panels it covers, so it draws over them.</summary>
    public static MenuDialog Build(Transform parent, string name)
    {
        var panel = Ui.Group(name, parent, active: false);
        Ui.Backdrop(panel.Transform);
        var card = Ui.Panel(panel.Transform, "Card", 760, 380).Transform;
        var d = panel.AddComponent<MenuDialog>();
        d.title = Ui.Title(card, "", size: 44);
        d.message = Ui.LabelAt(card, "Message", "", 30, 0.5f, 0.5f, 0, -22, 700, 44, Ui.Text);
        d.detail = Ui.LabelAt(card, "Detail", "", 24, 0.5f, 0.5f, 0, 26, 700, 36, Ui.Gold);
        d.confirm = Ui.TextButton(card, "ConfirmButton", "YES", "check", Ui.Green, 0.5f, 0.5f, -150, 120, 270, 80, d.Confirm);
        d.confirmCaption = d.confirm.Transform.Find("Caption")!.GameObject.GetComponent<Label>();
        d.confirmIcon = d.confirm.Transform.Find("Icon check")!.GameObject.GetComponent<Image>();
        d.cancel = Ui.TextButton(card, "CancelButton", "NO", "close", Ui.Red, 0.5f, 0.5f, 150, 120, 270, 80, d.Cancel);
        d.cancelCaption = d.cancel.Transform.Find("Caption")!.GameObject.GetComponent<Label>();
        return d;
    }
}
