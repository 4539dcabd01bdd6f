/*
 * Builds the widget trees of four menu panels under the canvas transform and ties their buttons to
 * methods of mainMenu, ShareApp and notenoughcoins. MainMenuScene.Build calls each builder once
 * and hands the results to the menu and selection scripts. Callbacks passed in run on a click,
 * except openShop, which runs during the build to make the click action for one panel. Settings
 * also writes its two volume bars into the menu it is given. The shop and back buttons are shared
 * with the selection panels, so a change of place here moves them there as well.
 */
namespace Megastomp.Game.Content;

/// <summary>The main menu's own panels (main, settings, quit, not enough coins) and the buttons its panels share.</summary>
public static class MenuPanels
{
    /// <summary>
    /// openShop(panel) is called now and returns the click action, which remembers this panel as
    /// the shop's previous one before opening the shop. The offset of -270 clears the coin pill,
    /// which takes up 24 + 230 = 254 units from the right edge.
    /// </summary>
    internal static Button ShopButton(Transform parent, Func<GameObject?, Action> openShop, GameObject panel) =>
        Ui.IconButton(parent, "ShopButton", "cart", Ui.Purple, Placement.TopRight(-270, 20).Sized(64), openShop(panel));

    internal static Button BackButton(Transform parent, Action back) =>
        Ui.IconButton(parent, "BackButton", "back", Ui.Red, Placement.TopLeft(24, 20).Sized(72), back);

    public static GameObject Main(Transform ct, mainMenu menu, Func<GameObject?, Action> openShop)
    {
        var panel = Ui.Group("MainMenuPanel", ct, active: false);
        var p = panel.Transform;
        Ui.LabelAt(p, "Title", "MEGASTOMP", 104, Placement.TopLeft(40, 40).Sized(640, 130), Ui.Gold, TextAlign.Left);
        Ui.LabelAt(p, "Tagline", "Stomp the city. Beat the target.", 30, Placement.TopLeft(46, 160).Sized(620, 40), Ui.Text, TextAlign.Left);
        // The column is spaced by hand with gaps of 20: PLAY ends at 240 + 104 = 344 and SETTINGS
        // starts at 364, ends at 442, and QUIT starts at 462. A change of height means moving the
        // buttons below it.
        var play = Ui.TextButton(p, "PlayButton", "PLAY", "play", Ui.Green, Placement.TopLeft(60, 240).Sized(380, 104), menu.play_btn_pressed).Button;
        play.PreferredFocus = true;
        Ui.TextButton(p, "SettingsButton", "SETTINGS", "settings", Ui.Blue, Placement.TopLeft(60, 364).Sized(380, 78), menu.setting_btn_pressed);
        Ui.TextButton(p, "QuitButton", "QUIT", "close", Ui.Red, Placement.TopLeft(60, 462).Sized(380, 78), menu.Quit_btn_pressed);
        ShopButton(p, openShop, panel);

        // Links along the bottom left.
        var share = panel.AddComponent<ShareApp>();
        // Four buttons of 72 on a step of 86 (60, 146, 232, 318) leave gaps of 14; another one
        // would start at 404.
        Ui.IconButton(p, "RateButton", "star", Ui.Orange, Placement.BottomLeft(60, -28).Sized(72), menu.rate_us_btn_pressed);
        Ui.IconButton(p, "MoreGamesButton", "menu", Ui.Purple, Placement.BottomLeft(146, -28).Sized(72), menu.moregame_btn_pressed);
        Ui.IconButton(p, "PrivacyButton", "info", Ui.Blue, Placement.BottomLeft(232, -28).Sized(72), menu.privacy_us_btn_pressed);
        Ui.IconButton(p, "ShareButton", "share", Ui.Green, Placement.BottomLeft(318, -28).Sized(72), share.shareText);

        Ui.PromotionStrip(p, gameplay: false);
        return panel;
    }

    public static GameObject Settings(Transform ct, mainMenu menu, Action<SettingsSection> more)
    {
        var (panel, card) = Ui.ModalCard(ct, "SettingsPanel", 760, 560);
        Ui.Title(card, "SETTINGS");
        // The bar's fill image is kept on the menu, whose step method is also what the row's two
        // buttons call.
        menu.soundfillbar = VolumeRow(card, "Sound", "SOUND", "sound", -90, menu.sound_btn_pressed);
        menu.musicfillbar = VolumeRow(card, "Music", "MUSIC", "music", 10, menu.music_btn_pressed);
        // The controls, display and quality settings open over this card.
        string[] pages = ["CONTROLS", "DISPLAY", "QUALITY"];
        for (int i = 0; i < pages.Length; i++)
        {
            // The index is cast straight to the enum, so the captions must stay in the order of
            // SettingsSection's values. The copy inside the loop gives each button its own page; a
            // lambda over i would see 3 for all of them.
            var page = (SettingsSection)i;
            // The offsets come out at -236, 0 and 236, with gaps of 16 between buttons 220 wide.
            // The scene builds the settings menu after this panel, so more must look it up on the
            // click and not during the build.
            Ui.TextButton(card, pages[i] + "Button", pages[i], null, Ui.Purple, Placement.Centre(-236 + i * 236, 110).Sized(220, 64), () => more(page));
        }
        var back = Ui.TextButton(card, "BackButton", "BACK", "back", Ui.Orange, Placement.Centre(0, 210).Sized(300, 76), menu.back_setting_btn_pressed).Button;
        back.PreferredFocus = true;
        return panel;
    }

    /// <summary>
    /// One row centred on y: minus calls step(0), plus calls step(1). The bar runs from -20 to 200,
    /// which leaves 16 units to the button on either side. The caller has to store the returned
    /// fill, as nothing here updates it.
    /// </summary>
    static Image VolumeRow(Transform card, string name, string caption, string icon, float y, Action<int> step)
    {
        Ui.Icon(card, icon, Placement.Centre(-290, y).Sized(64), Ui.Gold);
        Ui.LabelAt(card, name + "Caption", caption, 28, Placement.Centre(-190, y).Sized(120, 40), Ui.Text, TextAlign.Left);
        Ui.IconButton(card, name + "Down", "minus", Ui.Red, Placement.Centre(-70, y).Sized(68), () => step(0));
        var fill = Ui.Bar(card, name + "Bar", Placement.Centre(90, y).Sized(220, 30), Ui.Green);
        Ui.IconButton(card, name + "Up", "plus", Ui.Green, Placement.Centre(250, y).Sized(68), () => step(1));
        return fill;
    }

    public static GameObject Quit(Transform ct, mainMenu menu)
    {
        var (panel, card) = Ui.ModalCard(ct, "QuitDialog", 620, 360);
        Ui.Title(card, "QUIT THE GAME?");
        var question = Ui.LabelAt(card, "Question", "The city will still be standing.", 28, Placement.Centre(0, -6).Sized(560, 40), Ui.Muted);
        // The component gets both labels and the warning colour; the note's own text starts empty.
        var note = panel.AddComponent<UnsavedProgressNote>();
        note.question = question;
        note.note = Ui.LabelAt(card, "UnsavedNote", "", 22, Placement.Centre(0, 34).Sized(600, 30), Ui.Text);
        note.warningColor = Ui.Red;
        // The answer travels as a number, 1 for YES and 0 for NO, through the same menu method.
        // The preferred focus is on NO, so the choice that keeps the game open is the one favoured
        // for keyboard users.
        Ui.TextButton(card, "YesButton", "YES", "check", Ui.Red, Placement.Centre(-140, 100).Sized(240, 80), () => menu.yes_no_btn_pressed(1));
        var no = Ui.TextButton(card, "NoButton", "NO", "close", Ui.Green, Placement.Centre(140, 100).Sized(240, 80), () => menu.yes_no_btn_pressed(0)).Button;
        no.PreferredFocus = true;
        return panel;
    }

    /// <summary>
    /// Returns the script and not the panel because the scene needs both: the script for the menu
    /// keys, and its GameObject for the monster and level selections, which share this one dialog.
    /// </summary>
    public static notenoughcoins NotEnoughCoins(Transform ct)
    {
        var (panel, card) = Ui.ModalCard(ct, "NotEnoughCoinsPanel", 560, 340);
        Ui.Title(card, "NOT ENOUGH COINS", Ui.Red, 44);
        Ui.Icon(card, "coin", Placement.Centre(0, -4).Sized(90), Ui.Gold);
        Ui.LabelAt(card, "Hint", "Win levels to earn more.", 28, Placement.Centre(0, 58).Sized(500, 40), Ui.Muted);
        var script = panel.AddComponent<notenoughcoins>();
        var ok = Ui.TextButton(card, "OkButton", "OK", "check", Ui.Green, Placement.Centre(0, 124).Sized(240, 72), script.back_btn_pressed).Button;
        ok.PreferredFocus = true;
        return script;
    }
}
