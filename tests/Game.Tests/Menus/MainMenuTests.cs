/*
 * Exercises the main menu scene from its first start to quitting: default saved values, the
 * monster on show, moving between panels, volume, links, keyboard control and the warning about
 * unsaved progress. Each test builds a TestGame with chosen integer and float saved values, acts
 * through clicks, keys or direct handler calls, and compares panels and labels with what is
 * stored. Displayed values are clamped while stored ones are kept as they are, so many tests check
 * both sides. Static state such as mainMenu.panel_no and StartPanel lives outside the scene
 * objects, so its order of use matters.
 */
using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests.Menu;

public class MainMenuTests
{
    static GameObject Stand(TestGame game, int n) => game.Object("Stand" + n);

    /// <summary>
    /// Returns 0 when no stand is active, as while the quit dialog is open. A second active stand
    /// fails the inner assert, so a result from 1 to 5 also proves that it is the only one.
    /// </summary>
    static int ShownMonster(TestGame game)
    {
        int shown = 0;
        for (int n = 1; n <= 5; n++)
            if (Stand(game, n).ActiveSelf) { Assert.Equal(0, shown); shown = n; }
        return shown;
    }

    /// <summary>
    /// The eight are four floats and four integers, all written as 1. The second game is given the
    /// same keys with other values, several of them 0, so a default may be written only when the
    /// key is missing, not when it reads 0.
    /// </summary>
    [Fact]
    public void First_start_writes_the_eight_defaults_and_a_second_start_overwrites_none()
    {
        // The block disposes the first game before the second one is created, so the two never run
        // side by side.
        using (var fresh = new TestGame("mainmenu"))
        {
            fresh.Step();
            var p = fresh.Runtime.Prefs;
            foreach (var key in new[] { "Sound", "savesoundslider", "savemusicslider", "Music" }) Assert.Equal(1f, p.GetFloat(key));
            Assert.Equal((1, 1, 1, 1), (p.GetInt("unlock_level"), p.GetInt("character1"), p.GetInt("selectedcharacter"), p.GetInt("mode")));
            Assert.Equal(1, ShownMonster(fresh));
            Assert.Equal(1f, fresh.Find<mainMenu>().musicfillbar!.FillAmount);
            Assert.Equal(1f, fresh.Find<mainMenu>().soundfillbar!.FillAmount);
            // Coins are not among the eight keys, yet a fresh start shows 50. A stored 0 must stay
            // 0 in the second game and not be topped up.
            Assert.Equal("50", fresh.Object("CoinsText").GetComponent<Label>()!.Text);
        }

        // Keys already there, some holding 0, are kept.
        var ints = new Dictionary<string, int> { ["unlock_level"] = 0, ["character1"] = 0, ["selectedcharacter"] = 3, ["mode"] = 0, ["coins"] = 0 };
        var floats = new Dictionary<string, float> { ["Sound"] = 0f, ["savesoundslider"] = 0.4f, ["savemusicslider"] = 0f, ["Music"] = 0.6f };
        using var again = new TestGame("mainmenu", ints, floats: floats);
        again.Step(2);
        var q = again.Runtime.Prefs;
        foreach (var (k, v) in ints) Assert.Equal(v, q.GetInt(k));
        foreach (var (k, v) in floats) Assert.Equal(v, q.GetFloat(k));
        Assert.Equal(0.4f, again.Find<mainMenu>().soundfillbar!.FillAmount);
        Assert.Equal("0", again.Object("CoinsText").GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(2, new[] { 2, 4 }, 4)]  // the highest unlocked of 2..5 wins over the selection
    [InlineData(1, new[] { 3 }, 3)]
    [InlineData(3, new int[0], 3)]      // none of 2..5 unlocked: the selection
    [InlineData(0, new int[0], 1)]      // saved values out of range show the nearest monster
    [InlineData(9, new int[0], 5)]
    public void The_menu_shows_the_highest_unlocked_monster_or_the_saved_one(int selected, int[] unlocked, int shown)
    {
        // Monster 1 is always unlocked here, and it does not count in the search for the highest.
        // With 2 selected and 2 and 4 unlocked, monster 4 is shown.
        var prefs = new Dictionary<string, int> { ["selectedcharacter"] = selected, ["character1"] = 1 };
        foreach (var n in unlocked) prefs["character" + n] = 1;
        using var game = new TestGame("mainmenu", prefs);
        Assert.Equal(shown, ShownMonster(game));
        // Showing another monster must not rewrite the saved selection: in the first case 2 stays
        // stored while 4 is on the stand.
        Assert.Equal(selected, game.Runtime.Prefs.GetInt("selectedcharacter"));
        // The selection camera frames the shown monster.
        Assert.Equal(Content.Monsters.Get(shown).ShowcaseDistance, game.Find<OrbitMovement>().distance);
    }

    [Fact]
    public void The_shop_returns_to_the_panel_it_was_opened_from_and_so_does_the_next_menu_entry()
    {
        using var game = new TestGame("mainmenu", new Dictionary<string, int> { ["pronce"] = 1 });
        var menu = game.Find<mainMenu>();
        game.Click("PlayButton");
        game.Click("SelectButton");
        game.Click("Mode1Button");
        // The main panel has a ShopButton too, so the click is limited to the level selection. It
        // records 2 in panel_no, which is what back and the next menu entry go by.
        game.Click("ShopButton", menu.levelselectionpanel);
        Assert.Equal(2, mainMenu.panel_no);
        Assert.True(menu.Shop_Panel!.ActiveSelf);
        Assert.False(menu.levelselectionpanel!.ActiveSelf);
        game.Press(KeyCode.Escape);
        Assert.True(menu.levelselectionpanel.ActiveSelf);
        Assert.False(menu.Shop_Panel.ActiveSelf);

        // Leaving the menu and coming back (not from a failed level) opens the level selection again.
        game.Runtime.Scenes.Load(Content.MainMenuScene.Name);
        game.Step(2);
        Assert.True(game.Find<mainMenu>().levelselectionpanel!.ActiveSelf);
        Assert.False(game.Object("MainMenuPanel").ActiveSelf);
    }

    [Fact]
    public void The_shops_back_button_returns_to_where_it_was_opened_and_the_shop_always_opens_on_tab_1()
    {
        using var game = new TestGame("mainmenu");
        var menu = game.Find<mainMenu>();
        game.Click("ShopButton", menu.mainmenupanel);
        Assert.True(game.Object("Page1").ActiveSelf);
        // Page 2 is left open on purpose: when the shop is closed and opened again it must start
        // on page 1 and not on the last tab used.
        game.Click("Tab2");
        Assert.True(game.Object("Page2").ActiveSelf);
        Assert.False(game.Object("Page1").ActiveSelf);
        Assert.True(game.Object("TabHighlight2").ActiveSelf);
        game.Click("BackButton", menu.Shop_Panel);
        Assert.True(menu.mainmenupanel!.ActiveSelf);
        game.Click("ShopButton", menu.mainmenupanel);
        Assert.True(game.Object("Page1").ActiveSelf);
        Assert.False(game.Object("Page2").ActiveSelf);
        // Buttons count from 1 and the list from 0, so Game3Button belongs to index 2. The newest
        // link is the last in the list.
        game.Click("Game3Button");
        Assert.Equal(Content.GameSettings.PromotedTitles[2].Link, game.Platform.OpenedLinks[^1]);
    }

    // The bar positions a press sees and what it writes, in single precision as the game computes it.
    [Theory]
    [InlineData("music", 0f, 1, 0.2f, 0f)]     // mute test sees the old fill 0 (≤ 0.2)
    [InlineData("music", 0.2f, 1, 0.4f, 0.4f)] // 0.2f widened is just above 0.2: not muted
    [InlineData("sound", 0f, 1, 0.2f, 0f)]     // sound mutes only at a fill of 0
    [InlineData("sound", 0.2f, 1, 0.4f, 0.4f)]
    [InlineData("music", 1f, 1, 1.2f, 1.2f)]   // up at the top writes 1.2, the bar stays full
    [InlineData("sound", 1f, 1, 1.2f, 1.2f)]
    public void A_volume_press_writes_the_level_and_the_bar_position(string which, float fill, int n, float position, float level)
    {
        using var game = new TestGame("mainmenu");
        var menu = game.Find<mainMenu>();
        var bar = which == "music" ? menu.musicfillbar! : menu.soundfillbar!;
        // The fill is set on the bar without touching the saved position, because the handler
        // starts from what the bar shows.
        bar.FillAmount = fill;
        if (which == "music") menu.music_btn_pressed(n); else menu.sound_btn_pressed(n);
        var p = game.Runtime.Prefs;
        Assert.Equal(position, p.GetFloat(which == "music" ? "savemusicslider" : "savesoundslider"));
        Assert.Equal(level, p.GetFloat(which == "music" ? "Music" : "Sound"));
        // The stored position may leave the range 0 to 1, but the bar may not: 1.2 is saved and
        // the fill stays at 1.
        Assert.Equal(Mathf.Clamp01(position), bar.FillAmount);
    }

    [Fact]
    public void Music_down_six_times_from_full_mutes_only_on_the_sixth_press()
    {
        using var game = new TestGame("mainmenu", floats: new Dictionary<string, float> { ["savemusicslider"] = 1f, ["Music"] = 1f });
        var menu = game.Find<mainMenu>();
        game.Click("SettingsButton");
        var written = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            game.Click("MusicDown");
            written.Add(game.Runtime.Prefs.GetFloat("Music"));
        }
        // The expected values repeat the subtraction in single precision, which allows exact
        // comparison. After five steps rounding leaves a tiny amount above 0 and not 0 itself, so
        // the fifth press does not mute yet.
        float f = 1f;
        for (int i = 0; i < 5; i++) { f = -0.2f + f; Assert.Equal(f, written[i]); Assert.True(written[i] > 0f); }
        Assert.Equal(0f, written[5]);
        // The sixth press stores a position of about -0.2 while the bar stops at 0. The range
        // allows for the rounding carried along from the earlier steps.
        Assert.InRange(game.Runtime.Prefs.GetFloat("savemusicslider"), -0.2001f, -0.1999f);
        Assert.Equal(0f, menu.musicfillbar!.FillAmount);
        // A further up again starts from the clamped fill: 0.2 on the bar, "Music" muted.
        game.Click("MusicUp");
        Assert.Equal(0.2f, game.Runtime.Prefs.GetFloat("savemusicslider"));
        Assert.Equal(0f, game.Runtime.Prefs.GetFloat("Music"));
    }

    [Fact]
    public void Music_follows_the_saved_level_from_silent_on_activation_to_the_next_frame_after_a_change()
    {
        using var game = new TestGame("mainmenu", floats: new Dictionary<string, float> { ["Music"] = 0f, ["savemusicslider"] = 0f });
        var music = game.Object("Music").GetComponent<AudioSource>()!;
        // Read before any frame is stepped, so the music must already be silent when the scene
        // starts and not only after its first update.
        Assert.Equal(0f, music.Volume);
        game.Step();
        Assert.Equal(0f, music.Volume);
        game.Click("SettingsButton");
        game.Click("MusicUp"); // 0.2 on the bar, still muted
        Assert.Equal(0f, music.Volume);
        // The second press starts from a fill of 0.2, which is just enough to be heard, so the
        // volume follows to 0.4.
        game.Click("MusicUp");
        Assert.Equal(0.4f, music.Volume);
        // The click sound player follows "Sound".
        var sound = game.Object("SoundPlayer").GetComponent<AudioSource>()!;
        // 1.2 is a value the volume button itself can store. The source must play at 1 at most.
        game.Runtime.Prefs.SetFloat("Sound", 1.2f);
        game.Step();
        Assert.Equal(1f, sound.Volume);
    }

    [Fact]
    public void Quitting_asks_first_by_button_and_by_escape()
    {
        // Monster 4 is unlocked so that its return can be told apart from the default: the stands
        // are empty while the dialog is open, and 4 must come back afterwards.
        using var game = new TestGame("mainmenu", new Dictionary<string, int> { ["character4"] = 1 });
        var menu = game.Find<mainMenu>();
        game.Press(KeyCode.Escape);
        Assert.True(menu.yes_no_panel!.ActiveSelf);
        Assert.False(menu.mainmenupanel!.ActiveSelf);
        Assert.Equal(0, ShownMonster(game));
        game.Press(KeyCode.Escape); // back is "no"
        Assert.True(menu.mainmenupanel.ActiveSelf);
        Assert.Equal(4, ShownMonster(game));
        // None of these three numbers may quit, not even the ones on either side of the valid
        // answers; each leads back to the main panel. The dialog is opened afresh for every one.
        foreach (int n in new[] { 0, 2, -1 })
        {
            game.Click("QuitButton");
            menu.yes_no_btn_pressed(n);
            Assert.True(menu.mainmenupanel.ActiveSelf);
            Assert.False(game.Runtime.QuitRequested);
        }
        game.Click("QuitButton");
        game.Click("YesButton");
        Assert.True(game.Runtime.QuitRequested);
    }

    [Fact]
    public void Quitting_while_saves_fail_warns_in_the_dialog_and_the_log_says_what_was_not_saved()
    {
        using var game = new TestGame("mainmenu", new Dictionary<string, int> { ["coins"] = 50, ["unlock_level"] = 1 });
        game.Step();
        game.Click("QuitButton");
        // Both texts are read from the scene on each call, because the dialog is opened twice and
        // must show different words the second time.
        string Question() => game.Object("Question").GetComponent<Label>()!.Text;
        string Note() => game.Object("UnsavedNote").GetComponent<Label>()!.Text;
        Assert.Equal(("The city will still be standing.", ""), (Question(), Note())); // all saved: the usual question
        game.Click("NoButton");

        // The disk goes away mid-run (the folder removed); the progress lives on in memory only.
        Directory.Delete(game.DataDirectory, recursive: true);
        // These writes go through the static PlayerPrefs and land in the same store as
        // game.Runtime.Prefs. The next frame tries to save them, fails for want of the folder and
        // sets IsFailing.
        PlayerPrefs.SetInt(SaveKeys.coins, 7550);
        PlayerPrefs.SetInt(SaveKeys.unlock_level, 7);
        game.Step();
        Assert.True(game.Runtime.Prefs.IsFailing);
        game.Click("QuitButton");
        Assert.Equal("Progress could not be saved!", Question());
        // The note is made from the values in memory: 7550 coins, and an unlock_level of 7 shown
        // as levels 1-7.
        Assert.Equal("Quitting now loses 7550 coins and levels 1-7.", Note());
        game.Click("YesButton");
        Assert.True(game.Runtime.QuitRequested);
        // A quit request only sets a flag here, so the shutdown is run by hand before the log is
        // read. The line sets each value in memory against the last one on file, 50 and 1.
        game.Runtime.Shutdown();
        var said = Assert.Single(game.Runtime.Log.Lines, l => l.Contains("quitting with progress not saved"));
        Assert.Contains("coins 7550 (file: 50)", said);
        Assert.Contains("unlock_level 7 (file: 1)", said);
    }

    [Fact]
    public void Play_sends_its_event_and_the_links_and_share_do_what_they_say()
    {
        using var game = new TestGame("mainmenu");
        // The first press happens while analytics fails, and its event is not recorded. That is
        // why exactly one Start_btn_click is expected after two presses.
        game.Runtime.Analytics.SimulateFailure = true;
        game.Click("PlayButton"); // a failing analytics client does not stop the handler
        Assert.True(game.Object("MonsterSelectionPanel").ActiveSelf);
        game.Runtime.Analytics.SimulateFailure = false;
        game.Press(KeyCode.Escape);
        game.Click("PlayButton");
        var e = Assert.Single(game.Events("Start_btn_click"));
        Assert.Equal("Start_Button", e.GetProperty("params").GetProperty("Home").GetString());
        game.Press(KeyCode.Escape);

        game.Click("RateButton");
        game.Click("MoreGamesButton");
        game.Click("PrivacyButton");
        // The last three links must come in the order of the clicks: store page, more games,
        // privacy policy.
        Assert.Equal([Content.GameSettings.StorePage, Content.GameSettings.MoreGames, Content.GameSettings.PrivacyPolicy],
            game.Platform.OpenedLinks.TakeLast(3));
        game.Click("ShareButton");
        Assert.Equal("Megastomp " + Content.GameSettings.StorePage, game.Platform.Clipboard);
        Assert.NotNull(game.Runtime.Notice);
        // The simulated analytics failure must not count as an error of the game either.
        Assert.Equal(0, game.Errors);
    }

    /// <summary>
    /// No pointer is used: each newly opened panel has to put the focus on a useful button by
    /// itself, or the next Return would press nothing. The chain ends in level 1 with monster 1,
    /// the fresh defaults.
    /// </summary>
    [Fact]
    public void Keyboard_alone_reaches_the_level_focus_starting_on_play()
    {
        using var game = new TestGame("mainmenu");
        game.Step();
        Assert.Equal("PlayButton", game.Runtime.UI.Focused?.Name);
        game.Press(KeyCode.Return);                   // play
        Assert.Equal("SelectButton", game.Runtime.UI.Focused?.Name);
        game.Press(KeyCode.Return);                   // select the dinosaur
        Assert.Equal("Mode1Button", game.Runtime.UI.Focused?.Name);
        game.Press(KeyCode.RightArrow);               // mode 2: only a click
        Assert.Equal("Mode2Button", game.Runtime.UI.Focused?.Name);
        game.Press(KeyCode.Return);
        Assert.True(game.Object("ModeSelectionPanel").ActiveSelf);
        // The focus goes back to mode 1 first, since pressing mode 2 left the panel open with the
        // focus still on it.
        game.Press(KeyCode.LeftArrow);
        game.Press(KeyCode.JoystickButton0);          // the pad's A presses too
        Assert.True(game.Object("LevelSelectionPanel").ActiveSelf);
        game.Step();
        Assert.Equal("LevelButton1", game.Runtime.UI.Focused?.Name);
        game.Press(KeyCode.Return);
        game.RunUntil(() => game.SceneName == "level", 260, "level");
        Assert.Equal((1, 1), (GameManagerScript.current_level, GameManagerScript.current_player));
    }

    [Theory]
    [InlineData("main", "MainMenuPanel")]
    [InlineData("settings", "SettingsPanel")]
    [InlineData("quit", "QuitDialog")]
    [InlineData("shop", "ShopPanel")]
    [InlineData("monsters", "MonsterSelectionPanel")]
    [InlineData("modes", "ModeSelectionPanel")]
    [InlineData("levels", "LevelSelectionPanel")]
    public void The_panel_option_opens_that_panel_alone(string panel, string shown)
    {
        using var game = new TestGame("mainmenu", start: false);
        // The option is read at the start, so it is set after construction and before Host.Start.
        Content.MainMenuScene.StartPanel = panel;
        game.Host.Start();
        game.Step(2);
        var menu = game.Find<mainMenu>();
        Assert.Equal(shown, menu.ShownPanel?.Name);
        // Checking ShownPanel alone would miss a second panel left open, so all eight panels are
        // listed and exactly one may be active.
        GameObject?[] all = [menu.mainmenupanel, menu.settingpanel, menu.yes_no_panel, menu.Shop_Panel, menu.characterselectionpanel, menu.modeSelectionPanel, menu.levelselectionpanel, menu.loadingpanel];
        Assert.Single(all, p => p!.ActiveSelf);
    }

    [Fact]
    public void Saved_values_out_of_range_show_a_sane_menu_and_stay_stored()
    {
        // Both positions are ones the volume buttons can leave behind: 1.2 after a press up at the
        // top, and about -0.2 after the sixth press down.
        var floats = new Dictionary<string, float> { ["savesoundslider"] = 1.2f, ["savemusicslider"] = -0.2f };
        using var game = new TestGame("mainmenu", new Dictionary<string, int> { ["coins"] = -5, ["selectedcharacter"] = 9 }, floats: floats);
        game.Step(2);
        var menu = game.Find<mainMenu>();
        Assert.Equal("0", game.Object("CoinsText").GetComponent<Label>()!.Text);
        Assert.Equal((1f, 0f), (menu.soundfillbar!.FillAmount, menu.musicfillbar!.FillAmount));
        Assert.Equal(5, ShownMonster(game));
        game.Click("PlayButton");
        // The saved 9 is shown as monster 5, so one step back reaches 4.
        game.Click("PrevButton");          // monster 4, locked
        game.Click("BuyButton");           // a shown balance of 0 buys nothing
        var p = game.Runtime.Prefs;
        // Every stored value must be exactly what was put in: browsing and a refused purchase may
        // not write the clamped 0 coins or monster 5 back.
        Assert.Equal((-5, 9, 0), (p.GetInt("coins"), p.GetInt("selectedcharacter"), p.GetInt("character4")));
        Assert.Equal((1.2f, -0.2f), (p.GetFloat("savesoundslider"), p.GetFloat("savemusicslider")));
        Assert.Equal(0, game.Errors);
    }
}
