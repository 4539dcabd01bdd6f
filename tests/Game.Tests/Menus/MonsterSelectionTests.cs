/*
 * Drives the monster selection panel through a running game: a test starts at the main menu with
 * chosen saved values, presses PlayButton, clicks buttons by name and then checks panels, labels
 * and saved keys. Selection builds that starting state and Shown reads back which monster is on
 * show, so the browsing, buying and video tests lean on both. Saved keys such as "coins" and
 * "character2" are read from the game's own Prefs, while current_player, AdsLayer.Videos,
 * RewardManager.Current and Time.TimeScale are static and reached without the game instance.
 * Buying goes through a question or an alert panel, and both hold buttons of the same names, so
 * clicks there are given the panel to search.
 */
using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests.Menu;

public class MonsterSelectionTests
{
    /// <summary>
    /// The game comes back undisposed, so the caller owns it and has to dispose it, which the tests
    /// do with a using declaration. One frame runs before PlayButton is clicked. Null prefs means
    /// no preset keys.
    /// </summary>
    static (TestGame game, characterSelection sel) Selection(Dictionary<string, int>? prefs = null)
    {
        var game = new TestGame("mainmenu", prefs);
        game.Step();
        game.Click("PlayButton");
        return (game, game.Find<characterSelection>());
    }

    /// <summary>
    /// Gives the number of the one monster on show, or 0 when none is. It is also a check in
    /// itself: a stand and its card must be on or off together, and two active monsters fail the
    /// test.
    /// </summary>
    static int Shown(TestGame game)
    {
        int shown = 0;
        for (int n = 1; n <= 5; n++)
        {
            bool stand = game.Object("Stand" + n).ActiveSelf, card = game.Object("MonsterCard" + n).ActiveSelf;
            Assert.Equal(stand, card);
            // The check has to come before the assignment. With stands 2 and 4 both active, shown
            // is already 2 when n reaches 4, and the comparison with 0 fails.
            if (stand) { Assert.Equal(0, shown); shown = n; }
        }
        return shown;
    }

    [Fact]
    public void Browsing_wraps_both_ways_and_shows_locked_monsters_with_their_locked_view()
    {
        var (game, sel) = Selection();
        using var _ = game;
        Assert.Equal(1, Shown(game));
        var seen = new List<int>();
        // Each click comes before its reading, so a start at 1 records 2 first, and the fifth
        // click wraps from 5 back to 1.
        for (int i = 0; i < 5; i++) { game.Click("NextButton"); seen.Add(Shown(game)); }
        Assert.Equal([2, 3, 4, 5, 1], seen);
        game.Click("PrevButton");
        Assert.Equal(5, Shown(game));
        Assert.True(game.Object("MonsterCard5").transform_Find("Locked").ActiveSelf);
        Assert.False(game.Object("MonsterCard5").transform_Find("Unlocked").ActiveSelf);
        // The button's own Price label holds plain digits, without the thousands comma that
        // sel.price uses, and the purchase reads this label as a number.
        Assert.Equal("15000", game.Button("BuyButton").Transform.Find("Price")!.GameObject.GetComponent<Label>()!.Text);
        // Four steps back from 5 pass 4, 3 and 2 and end on 1 without wrapping.
        game.Click("PrevButton");
        game.Click("PrevButton");
        game.Click("PrevButton");
        game.Click("PrevButton");
        Assert.Equal(1, Shown(game));
        Assert.True(game.Object("MonsterCard1").transform_Find("Unlocked").ActiveSelf);
    }

    [Fact]
    public void Entering_shows_the_highest_unlocked_monster_and_select_writes_it_into_the_game_state()
    {
        // The saved selection is 1 but monster 3 is unlocked, so a result of 3 proves that the
        // highest unlocked monster wins over the saved choice.
        var (game, sel) = Selection(new() { ["character3"] = 1, ["selectedcharacter"] = 1 });
        using var _ = game;
        Assert.Equal(3, Shown(game));
        game.Click("SelectButton");
        Assert.Equal(3, GameManagerScript.current_player);
        Assert.Equal(3, game.Runtime.Prefs.GetInt("selectedcharacter"));
        Assert.True(game.Object("ModeSelectionPanel").ActiveSelf);
        Assert.False(sel.GameObject.ActiveSelf);
        // Selecting also switches off the stands and cards, which Shown reports as 0.
        Assert.Equal(0, Shown(game));
    }

    /// <summary>
    /// Dialog texts sit one level down, under the child named Card. A missing child fails with its
    /// name through transform_Find.
    /// </summary>
    static string Text(GameObject dialog, string name) => dialog.transform_Find("Card").transform_Find(name).GetComponent<Label>()!.Text;

    static bool BadgeOpen(TestGame game, int n) => game.Object("Badge" + n).transform_Find("Icon check").ActiveSelf;

    [Fact]
    public void Buying_asks_first_spends_only_after_yes_and_the_badge_and_card_follow_in_the_next_frame()
    {
        // The balance equals the price of monster 2 exactly, which is the edge case: 1,500 − 1,500
        // leaves 0 and the purchase must still go through.
        var (game, sel) = Selection(new() { ["coins"] = 1500 });
        using var _ = game;
        game.Click("NextButton");
        var ask = sel.pop_panel!;
        var p = game.Runtime.Prefs;
        // The locked card shows the price and the video progress.
        Assert.True(game.Object("UnlockInfo").ActiveSelf);
        Assert.Equal(("1,500", "0/1"), (sel.price!.Text, sel.counttxt!.Text));
        Assert.Equal(0f, sel.fill_bar!.FillAmount);

        game.Click("BuyButton");
        Assert.True(ask.ActiveSelf);
        Assert.Equal("Unlock the great ape for 1,500 coins?", Text(ask, "Message"));
        Assert.Contains("1,500 coins, 0 after", Text(ask, "Detail"));
        // The panel is passed along because the question and the alert each have a ConfirmButton
        // and a CancelButton, and a name alone would not tell them apart.
        game.Click("CancelButton", ask);
        Assert.Equal((1500, 0), (p.GetInt("coins"), p.GetInt("character2")));
        Assert.Equal(2, Shown(game)); // NO keeps the monster on show

        game.Click("BuyButton");
        game.Click("ConfirmButton", ask);
        Assert.False(ask.ActiveSelf);
        // The three values change together: the coins are spent, the monster's key becomes 1 and
        // the bought monster becomes the selected one.
        Assert.Equal((0, 1, 2), (p.GetInt("coins"), p.GetInt("character2"), p.GetInt("selectedcharacter")));
        Assert.True(game.Object("MonsterCard2").transform_Find("Unlocked").ActiveSelf);
        Assert.False(game.Object("UnlockInfo").ActiveSelf);
        Assert.True(BadgeOpen(game, 2));
        Assert.Equal("0", game.Object("CoinsText").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void One_coin_short_opens_the_alert_whose_video_unlocks_the_monster_shown_and_its_badge_follows()
    {
        // One coin under the 4,000 price of monster 3, so the alert must open in place of the
        // question and name a shortfall of exactly 1.
        var (game, sel) = Selection(new() { ["coins"] = 3999 });
        using var _ = game;
        game.Click("NextButton");
        game.Click("NextButton");
        game.Click("BuyButton"); // the beast, 4,000
        var alert = sel.alertpanel!;
        Assert.True(alert.ActiveSelf);
        Assert.False(sel.pop_panel!.ActiveSelf);
        Assert.Equal("The beast costs 4,000 coins.", Text(alert, "Message"));
        Assert.Contains("1 more needed", Text(alert, "Detail"));
        Assert.False(BadgeOpen(game, 3));
        game.Click("ConfirmButton", alert); // WATCH VIDEO
        game.Step(3);
        var p = game.Runtime.Prefs;
        // The balance is still 3,999: the video pays for the unlock and no coins are taken.
        Assert.Equal((3999, 1), (p.GetInt("coins"), p.GetInt("character3")));
        Assert.True(BadgeOpen(game, 3));
        Assert.True(game.Object("MonsterCard3").transform_Find("Unlocked").ActiveSelf);
        Assert.False(game.Object("UnlockInfo").ActiveSelf);
    }

    [Fact]
    public void Coins_gone_while_asking_show_the_not_enough_message_on_top_for_a_second_and_a_half()
    {
        var (game, sel) = Selection(new() { ["coins"] = 1500 });
        using var _ = game;
        game.Click("NextButton");
        game.Click("BuyButton");
        // The question was opened with enough coins, so lowering the balance now proves that the
        // confirm button checks it again. The frame that follows lets the coin label catch up
        // before the click.
        game.Runtime.Prefs.SetInt("coins", 1499);
        game.Step();
        game.Click("ConfirmButton", sel.pop_panel);
        var p = game.Runtime.Prefs;
        Assert.Equal((1499, 0, 1), (p.GetInt("coins"), p.GetInt("character2"), p.GetInt("selectedcharacter")));
        var alert = game.Object("NotEnoughText");
        Assert.True(alert.ActiveSelf);
        // On top of everything the panel shows, and clear of the card's buttons.
        game.Runtime.UI.Collect();
        var list = game.Runtime.UI.DrawList.ToList();
        var text = alert.GetComponent<Label>()!;
        // Widgets later in the draw list are painted over earlier ones, so nothing else in the
        // panel may have a higher index. A widget that isn't drawn gives −1 and passes.
        int at = list.IndexOf(text);
        var panel = new List<Widget>();
        sel.GameObject.GetComponentsInChildren(panel);
        foreach (var w in panel)
            if (w.GameObject != alert && list.IndexOf(w) > at) Assert.Fail($"'{w.Name}' draws over the message");
        // Strict comparisons mean that rectangles which only share an edge don't overlap: one
        // ending at x = 10 and another starting at 10 are clear of each other.
        static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
        var buttons = new List<Button>();
        game.Object("MonsterCard2").GetComponentsInChildren(buttons);
        // Without this check, a card with no buttons would let the loop below pass without testing
        // anything.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
            Assert.False(Overlap(b.Rect, text.Rect), $"the message covers '{b.Name}'");
        Time.TimeScale = 0f; // the message goes on real time
        // 1.4 s and then 0.2 s more bracket the 1.5 s life of the message: still there at 1.4,
        // gone by 1.6.
        game.StepSeconds(1.4f);
        Assert.True(alert.ActiveSelf);
        game.StepSeconds(0.2f);
        Assert.False(alert.ActiveSelf);
    }

    [Fact]
    public void Keys_reach_both_buttons_of_the_question_and_the_pad_both_of_the_alert()
    {
        var (game, sel) = Selection(new() { ["coins"] = 1500 });
        using var _ = game;
        game.Click("NextButton");
        Button? Focused() => game.Runtime.UI.Focused;
        // Holds the stick for one frame and centres it for the next, so that each call is a
        // separate push and two calls in a row don't merge into one long hold.
        void Pad(Vector2 stick) { game.Runtime.Input.Raw.PadMove = stick; game.Step(); game.Runtime.Input.Raw.PadMove = Vector2.Zero; game.Step(); }
        game.Runtime.UI.Focus(game.Button("BuyButton"), visible: true);
        game.Press(KeyCode.Return);
        Assert.True(sel.pop_panel!.ActiveSelf);
        Assert.Equal("ConfirmButton", Focused()?.Name);
        game.Press(KeyCode.RightArrow);
        Assert.Equal("CancelButton", Focused()?.Name);
        game.Press(KeyCode.Return); // NO
        Assert.False(sel.pop_panel.ActiveSelf);
        Assert.Equal(0, game.Runtime.Prefs.GetInt("character2"));

        // Ten coins are below the price of 1,500, so the same buy button now leads to the alert
        // and not to the question.
        game.Runtime.Prefs.SetInt("coins", 10);
        game.Step(2);
        game.Runtime.UI.Focus(game.Button("BuyButton"), visible: true);
        game.Press(KeyCode.JoystickButton0);
        Assert.True(sel.alertpanel!.ActiveSelf);
        Assert.Equal("ConfirmButton", Focused()?.Name); // WATCH VIDEO first
        Pad(new Vector2(1, 0));
        Assert.Equal("CancelButton", Focused()?.Name);
        Pad(new Vector2(-1, 0));
        Assert.Equal("ConfirmButton", Focused()?.Name);
        game.Press(KeyCode.Escape); // back answers OK
        Assert.False(sel.alertpanel.ActiveSelf);
        // The back key closes only the alert; the selection panel beneath it must stay open.
        Assert.True(sel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Every_monster_on_show_stands_about_as_tall_in_the_view_and_stays_whole()
    {
        var (game, sel) = Selection();
        using var _ = game;
        var (tall, lengths) = (new List<float>(), new List<float>());
        for (int n = 1; n <= 5; n++)
        {
            var stand = game.Object("Stand" + n);
            stand.SetActive(true);
            // The bounds start inverted, so the first corner replaces both of them.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var parts = new List<MeshRenderer>();
            stand.GetComponentsInChildren(parts);
            foreach (var part in parts)
                for (int c = 0; c < 8; c++)
                {
                    // The three low bits of c pick one of the eight corners of a unit cube centred
                    // on the origin: c = 5 is binary 101 and gives (0.5, −0.5, 0.5). Each corner
                    // is moved to world space before it is measured, so the part's rotation and
                    // scale count.
                    var p = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), part.Transform.LocalToWorld);
                    (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
                }
            stand.SetActive(false);
            // Seen from its framing distance: size over distance is the share of the view it fills.
            float d = Content.Monsters.Get(n).ShowcaseDistance;
            tall.Add((max.Y - min.Y) / d);
            lengths.Add(MathF.Max(max.X - min.X, max.Z - min.Z) / d);
        }
        string all = "heights in view: " + string.Join(", ", tall.Select(x => x.ToString("0.00")));
        // The list counts from 0, so index 2 is monster 3, the long one, which is left out here
        // and judged separately below. Heights of 0.66 and 0.60 give a ratio of 1.10 and pass;
        // 0.72 and 0.60 give 1.20 and fail.
        var upright = new[] { tall[0], tall[1], tall[3], tall[4] };
        Assert.True(upright.Max() / upright.Min() < 1.15f, all);
        // The long four-legged beast is held to the room beside the card, and still not much smaller.
        Assert.True(tall[2] > 0.8f * upright.Average(), all);
        Assert.All(lengths, l => Assert.True(l < 0.95f, "lengths in view: " + string.Join(", ", lengths.Select(x => x.ToString("0.00")))));
    }

    [Fact]
    public void A_dot_of_the_strip_shows_its_monster_and_marks_it_and_the_shops_monster_leads_here()
    {
        var (game, sel) = Selection();
        using var _ = game;
        bool Marked(int n) => game.Object("Badge" + n).transform_Find("ShownRing").ActiveSelf;
        Assert.True(Marked(1));
        game.Click("Badge3");
        Assert.Equal(3, Shown(game));
        Assert.Equal([false, false, true, false, false], Enumerable.Range(1, 5).Select(Marked).ToArray());
        game.Click("NextButton");
        Assert.True(Marked(4));

        // The second half arrives from elsewhere: a row of the shop's second tab must bring this
        // panel back with that row's monster on show, still locked and so with its buy button
        // usable.
        game.Click("ShopButton", sel.GameObject);
        game.Click("Tab2");
        game.Click("MonsterRow5");
        Assert.True(sel.GameObject.ActiveSelf);
        Assert.Equal(5, Shown(game));
        Assert.True(game.Button("BuyButton").IsActiveAndEnabled);
    }

    [Fact]
    public void The_advert_for_a_monsters_video_unlock_shows_that_monster()
    {
        var (game, sel) = Selection();
        using var _ = game;
        game.Host.Ads.Mode = AdsMode.Fill;
        game.Click("Badge3");
        game.Click("VideoButton");
        // The selected monster is not 3 here; the advert must take the monster on show.
        Assert.Equal(3, game.Host.Ads.Stage!.Monster);
    }

    [Fact]
    public void Buying_monster_2_with_4_unlocked_unlocks_2_but_shows_4()
    {
        // Monster 4 is unlocked beforehand, so the panel opens on 4 and two steps back are needed
        // to reach 2. After the purchase the saved selection is 2, yet the view goes to the
        // highest unlocked monster, 4.
        var (game, sel) = Selection(new() { ["coins"] = 2000, ["character4"] = 1 });
        using var _ = game;
        Assert.Equal(4, Shown(game));
        game.Click("PrevButton");
        game.Click("PrevButton");
        Assert.Equal(2, Shown(game));
        game.Click("BuyButton");
        game.Click("ConfirmButton", sel.pop_panel);
        Assert.Equal(1, game.Runtime.Prefs.GetInt("character2"));
        Assert.Equal(2, game.Runtime.Prefs.GetInt("selectedcharacter"));
        Assert.Equal(4, Shown(game));
    }

    [Theory]
    [InlineData("12a", "500")]  // a price label that is no number
    [InlineData("1500", "")]    // a coin label that is empty
    [InlineData("1500", "-5")]  // a negative balance buys nothing
    public void A_price_or_balance_that_is_not_a_usable_number_buys_nothing(string price, string balance)
    {
        var (game, sel) = Selection(new() { ["coins"] = 500 });
        using var _ = game;
        game.Click("NextButton");
        // The component rewrites the label from the saved balance, so it has to be off before the
        // label is given a test value.
        game.Object("CoinsText").GetComponent<show_value>()!.Enabled = false; // keep the label as written
        sel.coins_text!.Text = balance;
        var label = game.Button("BuyButton").Transform.Find("Price")!.GameObject.GetComponent<Label>()!;
        label.Text = price;
        int Refusals() => game.Runtime.Log.Lines.Count(l => l.Contains("purchase refused"));
        // Taken just before the click, so that only lines logged by this purchase attempt are
        // counted.
        int before = Refusals();
        game.Click("BuyButton");
        Assert.Equal(0, game.Runtime.Prefs.GetInt("character2"));
        Assert.Equal(500, game.Runtime.Prefs.GetInt("coins"));
        Assert.Equal(0, game.Errors);
        // A label that can't be read as a number logs one refusal. "-5" can be read, so it counts
        // as too few coins and adds no such line.
        Assert.Equal(balance == "-5" ? before : before + 1, Refusals());
    }

    [Fact]
    public void A_watched_video_unlocks_the_monster_shown_and_a_counter_below_0_unlocks_without_counting()
    {
        var (game, sel) = Selection();
        using var _ = game;
        var p = game.Runtime.Prefs;
        Assert.Equal(1, p.GetInt("check"));
        // The counters are set up for 2 to 10, beyond the five monsters that can be browsed, and
        // monster 1 gets none.
        for (int i = 2; i <= 10; i++) Assert.Equal(1, p.GetInt("hastoWatchVideo" + i));
        Assert.False(p.HasKey("hastoWatchVideo0") || p.HasKey("hastoWatchVideo1"));

        game.Click("NextButton");
        game.Click("NextButton");
        var counter = game.Object("MonsterCard3").GetComponent<character_no>()!;
        Assert.Same(counter, character_no.instance);
        Assert.Equal("1", counter.videoAdsReqText!.Text);
        game.Click("VideoButton"); // the house advert reports at once in tests
        game.Step(3);
        // One video was required, so one view takes the counter from 1 to 0 and unlocks the
        // monster in the same go.
        Assert.Equal((0, 1), (p.GetInt("hastoWatchVideo3"), p.GetInt("character3")));
        Assert.Equal("0", counter.videoAdsReqText.Text);
        Assert.True(game.Object("MonsterCard3").transform_Find("Unlocked").ActiveSelf);
        // Unlike a purchase, a video unlock leaves the saved selection as it was.
        Assert.Equal(1, p.GetInt("selectedcharacter"));

        game.Click("NextButton");
        var four = game.Object("MonsterCard4").GetComponent<character_no>()!;
        // Only the component's field is changed, not the saved key. The monster unlocks all the
        // same, and the saved counter staying at 1 shows that nothing was counted down.
        four.hastoWatchVideo = -1;
        game.Click("VideoButton");
        game.Step(3);
        Assert.Equal(1, p.GetInt("character4"));
        Assert.Equal(1, p.GetInt("hastoWatchVideo4"));
    }

    [Fact]
    public void The_video_button_asks_for_reward_1_and_only_clicks_without_an_ads_layer()
    {
        var (game, sel) = Selection();
        using var _ = game;
        game.Click("NextButton");
        var ads = AdsLayer.Videos;
        // The layer is static, so it is kept in a local and put back before the second half, which
        // needs it again.
        AdsLayer.Videos = null;
        game.Click("VideoButton");
        game.Step(3);
        Assert.Equal(0, game.Runtime.Prefs.GetInt("character2"));
        AdsLayer.Videos = ads;
        // Set to another value first, so that the 1 read after the click can only have come from
        // the click.
        RewardManager.Current!._ID = 0;
        game.Click("VideoButton");
        Assert.Equal(1, RewardManager.Current._ID);
        game.Step(3);
        Assert.Equal(1, game.Runtime.Prefs.GetInt("character2"));
        Assert.Equal(50, game.Runtime.Prefs.GetInt("coins")); // not reward 0's coins
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void A_lock_badge_shows_unlocked_exactly_when_the_key_is_1(int? value, bool unlocked)
    {
        var prefs = new Dictionary<string, int>();
        // A null value leaves the key out altogether, which covers a player who has no entry yet.
        // The case of 2 shows that the test is for exactly 1, not for any value other than 0.
        if (value is int v) prefs["character2"] = v;
        var (game, _) = Selection(prefs);
        using var __ = game;
        var badge = game.Object("Badge2").GetComponent<activeplayer>()!;
        Assert.Equal(unlocked, badge.unlock_panel!.ActiveSelf);
        Assert.Equal(!unlocked, badge.locked_panel!.ActiveSelf);
    }

    [Fact]
    public void The_camera_frames_each_monster_and_each_change_resets_the_orbit_angle()
    {
        var (game, sel) = Selection();
        using var _ = game;
        var orbit = game.Find<OrbitMovement>();
        var expect = new Dictionary<int, (float d, float x)> { [1] = (36, -10), [2] = (96, -28), [3] = (96, -28), [4] = (96, -28), [5] = (12, -5) };
        // A fresh panel starts on monster 1, and the click at the end of each pass brings up the
        // next one, so n and the monster on show stay in step.
        for (int n = 1; n <= 5; n++)
        {
            Assert.Equal(n, sel.currentplayer);
            Assert.Equal(expect[n], (orbit.distance, orbit.xpos));
            Assert.Equal(50f, orbit.rotationYAxis);
            Assert.Same(game.Object("Stand" + n).Transform, orbit.target);
            // The camera is placed during a frame, so one has to run before its position is
            // compared with the angles and offsets.
            game.Step();
            // Camera = target + rotation × (xpos, ypos, −distance).
            var rot = Mathf.Euler(orbit.rotationXAxis, orbit.rotationYAxis, 0);
            var want = orbit.target!.Position + Vector3.Transform(new Vector3(orbit.xpos, orbit.ypos, -orbit.distance), rot);
            Assert.True(Vector3.Distance(want, orbit.Transform.Position) < 0.01f);
            game.Click("NextButton");
        }
    }

    [Fact]
    public void A_drag_turns_the_camera_by_the_orbit_step_and_the_swing_dies_away()
    {
        var (game, sel) = Selection();
        using var _ = game;
        var orbit = game.Find<OrbitMovement>();
        game.Step();
        float yaw = orbit.rotationYAxis;
        var raw = game.Runtime.Input.Raw;
        raw.MousePosition = new Vector2(900, 300);
        raw.MouseButtons[0] = true;
        // This frame registers the press with the pointer at rest, so the only movement while the
        // button is held is the 5 pixels that follow.
        game.Step();
        raw.MousePosition = new Vector2(905, 300);
        game.Step();
        // 5 pixels: velocity 120 × 5 × 0.02 = 12 degrees this frame.
        Assert.Equal(yaw + 12f, orbit.rotationYAxis, 3);
        raw.MouseButtons[0] = false;
        game.Step(240);
        Assert.True(MathF.Abs(orbit.GetX()) < 0.1f);
    }
}

static class ObjectFinds
{
    /// <summary>
    /// Looks up a child and fails the test with the names of child and parent if it is missing,
    /// which says more than a null reference further along the chain.
    /// </summary>
    public static GameObject transform_Find(this GameObject go, string name) =>
        go.Transform.Find(name)?.GameObject ?? throw new Xunit.Sdk.XunitException($"no child '{name}' under '{go.Name}'");
}
