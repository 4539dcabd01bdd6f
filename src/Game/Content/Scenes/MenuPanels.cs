using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Content;

/// <summary>The main menu's own panels (main, settings, quit, not enough coins) and the buttons its panels share.</summary>
public static class MenuPanels
{
    internal static Button ShopButton(Transform parent, Func<GameObject?, Action> openShop, GameObject panel) =>
        Ui.IconButton(parent, "ShopButton", "cart", Ui.Purple, 1, 0, -270, 20, 64, openShop(panel));

    internal static Button BackButton(Transform parent, Action back)
    {
        var b = Ui.IconButton(parent, "BackButton", "back", Ui.Red, 0, 0, 24, 20, 72, back);
        return b;
    }

    public static GameObject Main(Transform ct, mainMenu menu, Func<GameObject?, Action> openShop)
    {
        var panel = Ui.Group("MainMenuPanel", ct, active: false);
        var p = panel.Transform;
        Ui.LabelAt(p, "Title", "MEGASTOMP", 104, 0, 0, 40, 40, 640, 130, Ui.Gold, TextAlign.Left);
        Ui.LabelAt(p, "Tagline", "Stomp the city. Beat the target.", 30, 0, 0, 46, 160, 620, 40, Ui.Text, TextAlign.Left);
        var play = Ui.TextButton(p, "PlayButton", "PLAY", "play", Ui.Green, 0, 0, 60, 240, 380, 104, menu.play_btn_pressed);
        play.PreferredFocus = true;
        Ui.TextButton(p, "SettingsButton", "SETTINGS", "settings", Ui.Blue, 0, 0, 60, 364, 380, 78, menu.setting_btn_pressed);
        Ui.TextButton(p, "QuitButton", "QUIT", "close", Ui.Red, 0, 0, 60, 462, 380, 78, menu.Quit_btn_pressed);
        ShopButton(p, openShop, panel);

        // Links along the bottom left.
        var share = panel.AddComponent<ShareApp>();
        Ui.IconButton(p, "RateButton", "star", Ui.Orange, 0, 1, 60, -28, 72, menu.rate_us_btn_pressed);
        Ui.IconButton(p, "MoreGamesButton", "menu", Ui.Purple, 0, 1, 146, -28, 72, menu.moregame_btn_pressed);
        Ui.IconButton(p, "PrivacyButton", "info", Ui.Blue, 0, 1, 232, -28, 72, menu.privacy_us_btn_pressed);
        Ui.IconButton(p, "ShareButton", "share", Ui.Green, 0, 1, 318, -28, 72, share.shareText);

        Ui.PromotionStrip(p, gameplay: false);
        return panel;
    }

    public static GameObject Settings(Transform ct, mainMenu menu, Action<SettingsSection> more)
    {
        var panel = Ui.Group("SettingsPanel", ct, active: false);
        Ui.Backdrop(panel.Transform);
        var card = Ui.Panel(panel.Transform, "Card", 760, 560).Transform;
        Ui.Title(card, "SETTINGS");
        menu.soundfillbar = VolumeRow(card, "Sound", "SOUND", "sound", -90, menu.sound_btn_pressed);
        menu.musicfillbar = VolumeRow(card, "Music", "MUSIC", "music", 10, menu.music_btn_pressed);
        // The controls, display and quality settings open over this card.
        string[] pages = ["CONTROLS", "DISPLAY", "QUALITY"];
        for (int i = 0; i < pages.Length; i++)
        {
            var page = (SettingsSection)i;
            Ui.TextButton(card, pages[i] + "Button", pages[i], null, Ui.Purple, 0.5f, 0.5f, -236 + i * 236, 110, 220, 64, () => more(page));
        }
        var back = Ui.TextButton(card, "BackButton", "BACK", "back", Ui.Orange, 0.5f, 0.5f, 0, 210, 300, 76, menu.back_setting_btn_pressed);
        back.PreferredFocus = true;
        return panel;
    }

    static Image VolumeRow(Transform card, string name, string caption, string icon, float y, Action<int> step)
    {
        Ui.Icon(card, icon, 0.5f, 0.5f, -290, y, 64, Ui.Gold);
        Ui.LabelAt(card, name + "Caption", caption, 28, 0.5f, 0.5f, -190, y, 120, 40, Ui.Text, TextAlign.Left);
        Ui.IconButton(card, name + "Down", "minus", Ui.Red, 0.5f, 0.5f, -70, y, 68, () => step(0));
        var fill = Ui.Bar(card, name + "Bar", 0.5f, 0.5f, 90, y, 220, 30, Ui.Green);
        Ui.IconButton(card, name + "Up", "plus", Ui.Green, 0.5f, 0.5f, 250, y, 68, () => step(1));
        return fill;
    }

    public static GameObject Quit(Transform ct, mainMenu menu)
    {
        var panel = Ui.Group("QuitDialog", ct, active: false);
        Ui.Backdrop(panel.Transform);
        var card = Ui.Panel(panel.Transform, "Card", 620, 360).Transform;
        Ui.Title(card, "QUIT THE GAME?");
        var question = Ui.LabelAt(card, "Question", "The city will still be standing.", 28, 0.5f, 0.5f, 0, -6, 560, 40, Ui.Muted);
        var note = panel.AddComponent<UnsavedProgressNote>();
        note.question = question;
        note.note = Ui.LabelAt(card, "UnsavedNote", "", 22, 0.5f, 0.5f, 0, 34, 600, 30, Ui.Text);
        note.warningColor = Ui.Red;
        Ui.TextButton(card, "YesButton", "YES", "check", Ui.Red, 0.5f, 0.5f, -140, 100, 240, 80, () => menu.yes_no_btn_pressed(1));
        var no = Ui.TextButton(card, "NoButton", "NO", "close", Ui.Green, 0.5f, 0.5f, 140, 100, 240, 80, () => menu.yes_no_btn_pressed(0));
        no.PreferredFocus = true;
        return panel;
    }

    public static notenoughcoins NotEnoughCoins(Transform ct)
    {
        var panel = Ui.Group("NotEnoughCoinsPanel", ct, active: false);
        Ui.Backdrop(panel.Transform);
        var card = Ui.Panel(panel.Transform, "Card", 560, 340).Transform;
        Ui.Title(card, "NOT ENOUGH COINS", Ui.Red, 44);
        Ui.Icon(card, "coin", 0.5f, 0.5f, 0, -4, 90, Ui.Gold);
        Ui.LabelAt(card, "Hint", "Win levels to earn more.", 28, 0.5f, 0.5f, 0, 58, 500, 40, Ui.Muted);
        var script = panel.AddComponent<notenoughcoins>();
        var ok = Ui.TextButton(card, "OkButton", "OK", "check", Ui.Green, 0.5f, 0.5f, 0, 124, 240, 72, script.back_btn_pressed);
        ok.PreferredFocus = true;
        return script;
    }
}
