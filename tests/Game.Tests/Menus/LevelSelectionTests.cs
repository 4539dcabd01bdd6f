/*
 * Exercises the level strip of the main menu scene: what it shows for a stored unlock_level, the
 * ways to open the next level, starting a level, and how the strip scrolls and scales. Levels
 * starts a TestGame straight on that panel with chosen saved values, and Strip turns the panel
 * into one letter per level, so a test can compare the whole strip at once. The tests click, press
 * keys or call handlers, then check the saved values and the panels. Saved values must be passed
 * in before the start, since the panel is already built when Levels returns.
 */
using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests.Menu;

public class LevelSelectionTests
{
    /// <summary>
    /// StartPanel is static and has to be set between construction and Host.Start, which is why the
    /// game is created with start: false. Prefs left null means no saved values at all, as on a
    /// fresh install.
    /// </summary>
    static (TestGame game, level_selection levels) Levels(Dictionary<string, int>? prefs = null)
    {
        var game = new TestGame("mainmenu", prefs, start: false);
        Content.MainMenuScene.StartPanel = "levels";
        game.Host.Start();
        game.Step(2);
        return (game, game.Find<level_selection>());
    }

    /// <summary>Each level's look on the strip: P playable, M playable and marked, O the unlock offer, L a lock.</summary>
    static string Strip(level_selection l)
    {
        // Levels count from 1 to totel_level, so index 0 of the three arrays is not read. The
        // marker is the first child of the unlocked item, which ties this helper to the child
        // order in the scene.
        var sb = new System.Text.StringBuilder();
        for (int i = 1; i <= l.totel_level; i++)
        {
            bool open = l.unlocked_level[i]!.ActiveSelf, locked = l.locked_level[i]!.ActiveSelf, offer = l.ads_panel[i]!.ActiveSelf;
            bool marked = l.unlocked_level[i]!.Transform.GetChild(0).GameObject.ActiveSelf;
            // Exactly one of the three looks may be active per level. Without this check an item
            // showing both a lock and an offer would still come out as one letter and go
            // unnoticed.
            Assert.Equal(1, (open ? 1 : 0) + (locked ? 1 : 0) + (offer ? 1 : 0));
            sb.Append(open ? (marked ? 'M' : 'P') : offer ? 'O' : 'L');
        }
        return sb.ToString();
    }

    /// <summary>
    /// A stored value n from 1 to 29 gives n - 1 playable levels, the marked one, the offer at n +
    /// 1 and locks up to 30. For 12 that is 11 P, M, O and 17 L.
    /// </summary>
    [Theory]
    [InlineData(null, "MOLLLLLLLLLLLLLLLLLLLLLLLLLLLL")]   // fresh install
    [InlineData(12, "PPPPPPPPPPPMOLLLLLLLLLLLLLLLLL")]
    [InlineData(29, "PPPPPPPPPPPPPPPPPPPPPPPPPPPPMO")]
    [InlineData(30, "PPPPPPPPPPPPPPPPPPPPPPPPPPPPPM")]   // all open, the last marked, no offer
    [InlineData(1000, "PPPPPPPPPPPPPPPPPPPPPPPPPPPPPP")] // past the strip: all open, no marker
    [InlineData(0, "MOLLLLLLLLLLLLLLLLLLLLLLLLLLLL")]   // below 1: shown as level 1, stored value kept
    [InlineData(-7, "MOLLLLLLLLLLLLLLLLLLLLLLLLLLLL")]
    public void The_strip_shows_open_levels_the_offer_and_locks(int? unlock, string look)
    {
        var (game, levels) = Levels(unlock is int u ? new() { ["unlock_level"] = u } : null);
        // The tuple is taken apart into plain locals, so this second variable is what disposes the
        // game when the test ends.
        using var _ = game;
        Assert.Equal(look, Strip(levels));
        // LEVELS OPEN says what the strip shows, never a raw stored value.
        Assert.Equal(Math.Clamp(unlock ?? 1, 1, 30).ToString(), game.Object("OpenLevel").GetComponent<Label>()!.Text);
        // The stored number is compared unclamped: 1000 and -7 must still be there after the panel
        // has shown 30 and 1. With nothing stored, the key reads 1 once the menu has started.
        Assert.Equal(unlock ?? 1, game.Runtime.Prefs.GetInt("unlock_level"));
        Assert.Equal(Content.MainMenuScene.StripLevels, levels.totel_level);
        // The strip opens scrolled to the highest open level.
        int shown = Math.Clamp(unlock ?? 1, 1, 30);
        // The button of the highest open level must lie within 2 units of the middle of the view.
        // For a stored 1000 that is the button of level 30.
        var view = levels.contant!;
        var centre = view.Rect.Center.X;
        Assert.InRange(levels.unlocked_level[shown]!.GetComponent<Button>()!.Rect.Center.X - centre, -2f, 2f);
    }

    /// <summary>
    /// Both dialogs use the same child names under their Card, so the lookup starts from the given
    /// panel and not from the whole scene.
    /// </summary>
    static Label Text(TestGame game, GameObject under, string name) => under.transform_Find("Card").transform_Find(name).GetComponent<Label>()!;

    [Fact]
    public void Buying_the_next_level_asks_first_and_spends_only_after_yes()
    {
        var (game, levels) = Levels(new() { ["coins"] = 400 });
        using var _ = game;
        game.Step();
        // With no stored level, level 1 is open and the offer sits at index 2.
        var coin = levels.ads_panel[2]!.transform_Find("CoinUnlockButton").GetComponent<Button>()!;
        Assert.Equal("400", coin.Transform.Find("Price")!.GameObject.GetComponent<Label>()!.Text);
        var ask = levels.pop_panel!;
        var open = game.Object("OpenLevel").GetComponent<Label>()!;

        // NO leaves everything as it was.
        game.Click(coin);
        Assert.True(ask.ActiveSelf);
        Assert.Equal("Unlock level 2 for 400 coins?", Text(game, ask, "Message").Text);
        Assert.Contains("400 coins, 0 after", Text(game, ask, "Detail").Text);
        // Opening the question must not touch the balance or the level; both change only after the
        // confirm click below.
        Assert.Equal((400, 1), (game.Runtime.Prefs.GetInt("coins"), game.Runtime.Prefs.GetInt("unlock_level")));
        game.Click("CancelButton", ask);
        Assert.False(ask.ActiveSelf);
        Assert.Equal((400, 1), (game.Runtime.Prefs.GetInt("coins"), game.Runtime.Prefs.GetInt("unlock_level")));

        // YES buys, with exactly enough: the offer and the marker move on, the labels follow in the next frame.
        game.Click(coin);
        game.Click("ConfirmButton", ask);
        Assert.False(ask.ActiveSelf);
        // The price equals the balance, so 400 - 400 leaves 0. This pins the boundary: having
        // exactly the price is enough.
        Assert.Equal((0, 2), (game.Runtime.Prefs.GetInt("coins"), game.Runtime.Prefs.GetInt("unlock_level")));
        Assert.Equal("PMOLLLLLLLLLLLLLLLLLLLLLLLLLLL", Strip(levels));
        Assert.Equal(("0", "2"), (levels.coins_text!.Text, open.Text));
    }

    /// <summary>
    /// One coin short of the price is the closest failing case: 400 - 399 gives the "1 more needed"
    /// in the text. The question panel must stay closed, and the video route opens level 2 with all
    /// 399 coins kept.
    /// </summary>
    [Fact]
    public void Too_few_coins_open_the_alert_that_offers_the_video_and_a_level_opened_by_it_shows_at_once()
    {
        var (game, levels) = Levels(new() { ["coins"] = 399 });
        using var _ = game;
        game.Step();
        game.Click(levels.ads_panel[2]!.transform_Find("CoinUnlockButton").GetComponent<Button>()!);
        var alert = levels.alertpanel!;
        Assert.True(alert.ActiveSelf);
        Assert.False(levels.pop_panel!.ActiveSelf);
        Assert.Equal("Level 2 costs 400 coins.", Text(game, alert, "Message").Text);
        Assert.Contains("1 more needed", Text(game, alert, "Detail").Text);
        game.Click("ConfirmButton", alert); // WATCH VIDEO
        Assert.False(alert.ActiveSelf);
        // The reward is not expected right after the click; three frames let the video finish and
        // the unlock be written.
        game.Step(3);
        Assert.Equal((399, 2), (game.Runtime.Prefs.GetInt("coins"), game.Runtime.Prefs.GetInt("unlock_level")));
        Assert.Equal("2", game.Object("OpenLevel").GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The balance is checked again on confirm, not only when the question opens. It drops from 400
    /// to 399 in between, so the confirm must take no coins and open no level.
    /// </summary>
    [Fact]
    public void Coins_gone_while_the_question_is_open_open_the_not_enough_panel_whose_back_returns_here()
    {
        var (game, levels) = Levels(new() { ["coins"] = 400 });
        using var _ = game;
        game.Step();
        game.Click(levels.ads_panel[2]!.transform_Find("CoinUnlockButton").GetComponent<Button>()!);
        game.Runtime.Prefs.SetInt("coins", 399);
        game.Step();
        game.Click("ConfirmButton", levels.pop_panel);
        Assert.Equal((399, 1), (game.Runtime.Prefs.GetInt("coins"), game.Runtime.Prefs.GetInt("unlock_level")));
        var panel = game.Object("NotEnoughCoinsPanel");
        Assert.True(panel.ActiveSelf);
        Assert.True(levels.GameObject.ActiveSelf);
        // PrevPanel decides where back leads. It must be the level selection itself, which also
        // stays active beneath the panel.
        Assert.Same(levels.GameObject, panel.GetComponent<notenoughcoins>()!.PrevPanel);
        game.Press(KeyCode.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.True(levels.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_video_for_reward_5_opens_exactly_the_offered_level()
    {
        var (game, levels) = Levels(new() { ["unlock_level"] = 5 });
        using var _ = game;
        // Level 5 is the highest open one, so the offer is at index 6. The current reward is read
        // before any further frame, while the request is still pending.
        game.Click(levels.ads_panel[6]!.transform_Find("VideoUnlockButton").GetComponent<Button>()!);
        Assert.Equal(5, RewardManager.Current!._ID);
        game.Step(3);
        Assert.Equal(6, game.Runtime.Prefs.GetInt("unlock_level"));
        Assert.Equal("PPPPPMOLLLLLLLLLLLLLLLLLLLLLLL", Strip(levels));
    }

    [Fact]
    public void At_the_last_level_the_unlocks_write_the_last_level_again_and_change_nothing()
    {
        var (game, levels) = Levels(new() { ["unlock_level"] = 30, ["coins"] = 10000 });
        using var _ = game;
        // With level 30 open the strip has no offer to click, so the reward handler is called
        // directly. The result must stay at 30 and not become 31.
        levels.rewardaddcompleted();
        Assert.Equal(30, game.Runtime.Prefs.GetInt("unlock_level"));
        Assert.Equal("PPPPPPPPPPPPPPPPPPPPPPPPPPPPPM", Strip(levels));
    }

    /// <summary>
    /// A stored 1000 lies past the strip, so no item is on offer. The handler must neither raise it
    /// to 1001 nor pull it down to 30.
    /// </summary>
    [Fact]
    public void An_unlock_with_no_level_on_offer_leaves_the_saved_level_alone()
    {
        var (game, levels) = Levels(new() { ["unlock_level"] = 1000 });
        using var _ = game;
        levels.rewardaddcompleted();
        Assert.Equal(1000, game.Runtime.Prefs.GetInt("unlock_level"));
    }

    [Fact]
    public void Pressing_level_3_starts_it_through_the_loading_panel_with_its_event()
    {
        // Monster 2 is both unlocked and selected, so the menu shows it, and the level has to
        // start with it although the monster selection was skipped.
        var (game, levels) = Levels(new() { ["unlock_level"] = 3, ["selectedcharacter"] = 2, ["character2"] = 1 });
        using var _ = game;
        levels.level_btn_pressed(3);
        Assert.Equal(3, GameManagerScript.current_level);
        // Reached without the selection (here straight from --panel): the monster the menu shows.
        Assert.Equal(2, GameManagerScript.current_player);
        Assert.True(game.Object("LoadingPanel").ActiveSelf);
        Assert.False(levels.GameObject.ActiveSelf);
        var e = Assert.Single(game.Events("Level_Selection"));
        Assert.Equal(3, e.GetProperty("params").GetProperty("Level_No.").GetInt32());
        // The scene does not change at once: the loading panel shows first, so the test waits for
        // the scene name with a limit of 260 before it reads the level label.
        game.RunUntil(() => game.SceneName == "level", 260, "level");
        Assert.Equal("LEVEL 3", game.Gui.level_txt!.Text);
    }

    [Fact]
    public void Mode_2_only_clicks_mode_1_leads_on_and_back_goes_to_the_monsters()
    {
        using var game = new TestGame("mainmenu");
        game.Click("PlayButton");
        game.Click("SelectButton");
        var modes = game.Find<modeSelection>();
        // The count is taken just before the press, because the two clicks that led here may have
        // made sounds of their own.
        int clicks = game.Audio.Count("click");
        game.Click("Mode2Button");
        Assert.True(modes.GameObject.ActiveSelf);
        Assert.Equal(clicks + 1, game.Audio.Count("click"));
        Assert.Empty(game.Events("Mode_Selection"));
        game.Click("Mode1Button");
        Assert.True(game.Object("LevelSelectionPanel").ActiveSelf);
        Assert.Equal("Mode1Click", Assert.Single(game.Events("Mode_Selection")).GetProperty("params").GetProperty("Home").GetString());
        // Several panels have a BackButton, so each click names the panel it belongs to.
        game.Click("BackButton", game.Object("LevelSelectionPanel"));
        Assert.True(modes.GameObject.ActiveSelf);
        game.Click("BackButton", modes.GameObject);
        Assert.True(game.Object("MonsterSelectionPanel").ActiveSelf);
    }

    [Fact]
    public void The_strip_scrolls_by_drag_wheel_and_arrow_keys_and_a_drag_presses_nothing()
    {
        var (game, levels) = Levels(new() { ["unlock_level"] = 12 });
        using var _ = game;
        var view = levels.contant!;
        float start = view.Offset;
        var raw = game.Runtime.Input.Raw;
        // A drag that starts on a level button scrolls and does not start the level.
        var b = levels.unlocked_level[12]!.GetComponent<Button>()!;
        // The press gets a frame of its own before the pointer moves, and so does the release. Ten
        // moves of 30 to the right lower the offset by 300, and current_level still at 0 shows
        // that no level was started.
        raw.MousePosition = game.Runtime.UI.CanvasToScreen(b.Rect.Center);
        raw.MouseButtons[0] = true;
        game.Step();
        for (int i = 0; i < 10; i++) { raw.MousePosition += new Vector2(30, 0); game.Step(); }
        raw.MouseButtons[0] = false;
        game.Step();
        Assert.Equal(start - 300, view.Offset, 1);
        Assert.Equal(0, GameManagerScript.current_level);
        // Wheel: one notch is one level.
        raw.Scroll = -1;
        game.Step();
        // The wheel value is set by hand, so it is put back to 0 before later frames run. A scroll
        // of -1 raises the offset by one WheelStep.
        raw.Scroll = 0;
        Assert.Equal(start - 300 + view.WheelStep, view.Offset, 1);
        // Arrow keys move the focus along the open levels, and the strip follows it.
        game.Press(KeyCode.LeftArrow);
        // Twelve presses in all, while level 12 is only 11 steps from level 1. The focus must stop
        // on the first button, and the 60 frames then give the strip time to reach offset 0.
        for (int i = 0; i < 11; i++) game.Press(KeyCode.LeftArrow);
        Assert.Equal("LevelButton1", game.Runtime.UI.Focused?.Name);
        game.Step(60);
        Assert.True(game.Runtime.UI.InView(game.Runtime.UI.Focused!));
        Assert.Equal(0f, view.Offset, 1);
    }

    [Fact]
    public void Strip_items_grow_at_the_centre_and_shrink_away_and_the_open_item_glides_the_strip_to_itself()
    {
        var (game, levels) = Levels(new() { ["unlock_level"] = 4 });
        using var _ = game;
        // Scaling takes time, so the sizes are read only after 120 frames. The neighbour between
        // max1 and max2 settles on zoomValue2, and an item beyond max3 shrinks almost to nothing.
        game.Step(120);
        var near = game.Object("LevelItem4").GetComponent<DistanceFinder>()!;
        var next = game.Object("LevelItem5").GetComponent<DistanceFinder>()!;
        var far = game.Object("LevelItem20").GetComponent<DistanceFinder>()!;
        Assert.True(next.distance > next.max1 && next.distance <= next.max2);
        Assert.Equal(next.zoomValue2.X, next.Transform.LocalScale.X, 2);
        Assert.True(far.distance > far.max3);
        Assert.True(far.Transform.LocalScale.X < 0.01f);
        // Within 0.00001 of zero it is left alone.
        far.Transform.LocalScale = new Vector3(0.000001f);
        game.Step();
        Assert.Equal(0.000001f, far.Transform.LocalScale.X);

        // Scrolled away, the item of the highest open level brings the strip back at level / 100.
        Assert.False(near.is_move); // it started in the middle, so it stopped at once
        // Switching the item off and on sets is_move again. The speed comes from its level: 4 /
        // 100 = 0.04.
        near.GameObject.SetActive(false);
        near.GameObject.SetActive(true);
        Assert.True(near.is_move);
        Assert.Equal(0.04f, near.movingSpeed);
        levels.contant!.ScrollTo(levels.contant.Offset + 400);
        game.Step();
        float gap = near.distance;
        game.Step(60);
        Assert.True(near.distance < gap);
        Assert.True(near.is_move);
        // The strip stands to the right of the item, so subtracting the distance would centre it
        // and the 5 leaves it just beside the middle. From there the glide must end within two
        // frames, whereas after the 60 frames above it was still running.
        levels.contant.ScrollTo(levels.contant.Offset - near.distance + 5);
        game.Step(2);
        Assert.False(near.is_move);
    }
}
