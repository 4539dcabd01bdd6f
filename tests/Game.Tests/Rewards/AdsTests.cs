/*
 * Checks that watching an advert pays its reward once, to the right receiver, and that failed or
 * closed adverts pay nothing. Offer builds a level with a relay wired to a reward dispatcher;
 * Watch picks the network and asks for a video through the relay. The report comes back either
 * through the relay's event or directly to the current dispatcher, which pays by its id. Later
 * tests leave the instant adverts for staged ones and for interstitials, where loading, real time
 * and the pause state matter. The last test covers the command line option that selects the advert
 * mode.
 */
using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests.Rewards;

public class AdsTests
{
    /// <summary>
    /// Counts the calls made through the two reward interfaces. It stands in the scene in place of
    /// real menus, so the tests can see rewards that change no saved value.
    /// </summary>
    sealed class Counter : Component, IMonsterVideoCounter, ILevelSelectionRewards
    {
        public int Videos, Levels;
        public void AdsWatched() => Videos++;
        public void rewardaddcompleted() => Levels++;
    }

    /// <summary>A level with a dispatcher of one id and its relay, subscribed and ready.</summary>
    sealed class Offer : IDisposable
    {
        public readonly TestGame Game;
        public readonly RewardManager Dispatcher;
        public readonly RewaredAdsEvents Relay;
        public readonly Counter Counter;

        /// <summary>
        /// Builds the scene in an order that matters: the panel stays inactive until the id, the
        /// label and the event wiring are set, so its components first become active fully
        /// configured. The before hook runs on the started game ahead of all this.
        /// </summary>
        public Offer(int id, int coins = 1000, int unlock = 3, Action<TestGame>? before = null)
        {
            Game = new TestGame("level", new Dictionary<string, int> { ["coins"] = coins, ["unlock_level"] = unlock }, smallTown: true);
            before?.Invoke(Game);
            var panel = new GameObject("OfferPanel");
            panel.SetActive(false);
            Dispatcher = panel.AddComponent<RewardManager>();
            Dispatcher._ID = id;
            Dispatcher.coinText = panel.AddComponent<Label>();
            Relay = panel.AddComponent<RewaredAdsEvents>();
            // The handler is bound by method name, with nameof so that a rename is caught when the
            // tests are compiled.
            Relay.onRewardedAdsDisplayed.Add(Dispatcher, nameof(RewardManager.OnEndRewardedAds));
            Counter = new GameObject("Menus").AddComponent<Counter>();
            panel.SetActive(true);
            // The relay subscribes one second after it becomes active; 1.1 seconds passes that
            // point, and the assertion confirms it.
            Game.StepSeconds(1.1f);
            Assert.True(Relay.IsSubscribed);
        }

        public HouseAds Ads => Game.Host.Ads;
        public int Int(string key) => Game.Runtime.Prefs.GetInt(key);

        /// <summary>
        /// Asks for one video on the given network and runs a single step, after which an instant
        /// advert has been reported and its reward paid.
        /// </summary>
        public void Watch(HouseAds.Serving network)
        {
            Ads.Networks = network;
            Relay.ShowRewaredAd();
            Game.Step();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Each of the eight ids from 0 to 7 with each of the two networks, 16 cases in all.
    /// </summary>
    public static TheoryData<int, HouseAds.Serving> EveryReward()
    {
        var d = new TheoryData<int, HouseAds.Serving>();
        for (int id = 0; id <= 7; id++)
        {
            d.Add(id, HouseAds.Serving.FirstOnly);
            d.Add(id, HouseAds.Serving.SecondOnly);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryReward))]
    public void Every_reward_id_pays_once_through_either_network(int id, HouseAds.Serving network)
    {
        // An open offer without videos of its own, so only the test's dispatcher pays.
        using var o = new Offer(id, before: g => g.Gui.RevivePanel = new GameObject("OpenOffer"));
        var gui = o.Game.Gui;
        // The button, the panel and the health are put into states that the rewards change, since
        // switching off something already off would prove nothing.
        gui.TwoXBTN!.SetActive(true);
        Assert.True(gui.RevivePanel!.ActiveSelf);
        var health = gui.players[1]!.GetComponent<playerhealth>()!;
        health.totalhealth = 20;
        o.Watch(network);
        Assert.Equal(network == HouseAds.Serving.FirstOnly ? HouseAds.Network.First : HouseAds.Network.Second, o.Ads.LastNetwork);

        // From here each line checks one effect for all ids, so a reward that also triggers
        // another one's effect fails. Ids 0 and 7 both add 500 to the 1000 coins and differ in the
        // label that shows the new total.
        Assert.Equal(id is 0 or 7 ? 1500 : 1000, o.Int("coins"));
        if (id == 0) Assert.Equal("1500", o.Dispatcher.coinText!.Text);
        if (id == 7) Assert.Equal("1500", gui.CoinsText!.Text);
        Assert.Equal(id == 1 ? 1 : 0, o.Counter.Videos);
        // Id 2 raises the highest open level by one, from 3 to 4.
        Assert.Equal(id == 2 ? 4 : 3, o.Int("unlock_level"));
        Assert.Equal(id != 3, gui.TwoXBTN.ActiveSelf);
        Assert.Equal(id == 4 ? 2 : 0, o.Int("unlock_mode"));
        Assert.Equal(id == 5 ? 1 : 0, o.Counter.Levels);
        Assert.Equal(id != 6, gui.RevivePanel.ActiveSelf);
        // Id 6 closes the revive panel and fills the health from 20 to its maximum.
        Assert.Equal(id == 6 ? health.maxhealth : 20f, health.totalhealth);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void An_unknown_reward_id_pays_nothing_and_says_so_once(int id)
    {
        using var o = new Offer(id);
        o.Watch(HouseAds.Serving.SecondOnly);
        Assert.Equal(1000, o.Int("coins"));
        Assert.Single(o.Game.Runtime.Log.Lines, l => l.Contains($"reward {id} dropped"));
    }

    [Fact]
    public void Two_relays_both_pass_one_reward_on_but_it_pays_once()
    {
        using var o = new Offer(0);
        // A second relay for the same dispatcher, so a single video reaches the paying method
        // twice.
        var second = new GameObject("SecondPanel").AddComponent<RewaredAdsEvents>();
        int raised = 0;
        second.onRewardedAdsDisplayed.AddListener(() => raised++);
        second.onRewardedAdsDisplayed.Add(o.Dispatcher, nameof(RewardManager.OnEndRewardedAds));
        o.Game.StepSeconds(1.1f);
        o.Relay.onRewardedAdsDisplayed.AddListener(() => raised++);
        o.Watch(HouseAds.Serving.FirstOnly);
        // Two events but only 500 coins: the repeat is stopped at the dispatcher, not at the
        // relays.
        Assert.Equal(2, raised);
        Assert.Equal(1500, o.Int("coins"));
        // The next video pays again.
        o.Watch(HouseAds.Serving.FirstOnly);
        Assert.Equal(2000, o.Int("coins"));
    }

    [Fact]
    public void A_relay_listens_only_one_second_after_it_becomes_active()
    {
        using var o = new Offer(0);
        // Switching the panel off and on starts the one second wait again.
        o.Relay.GameObject.SetActive(false);
        o.Relay.GameObject.SetActive(true);
        o.Game.StepSeconds(0.9f);
        o.Watch(HouseAds.Serving.FirstOnly);
        Assert.Equal(1000, o.Int("coins"));
        // Brings the time since activation to at least 1.05 seconds, past the wait; the video
        // before it was watched too early and is not paid afterwards.
        o.Game.StepSeconds(0.15f);
        o.Watch(HouseAds.Serving.FirstOnly);
        Assert.Equal(1500, o.Int("coins"));
        o.Relay.GameObject.SetActive(false);
        o.Watch(HouseAds.Serving.FirstOnly);
        Assert.Equal(1500, o.Int("coins"));
        // A relay that stayed subscribed while inactive would still be counted here.
        Assert.Equal(0, o.Ads.Listeners);
    }

    [Fact]
    public void The_reward_goes_to_the_dispatcher_first_activated_last_and_keeps_an_id_set_on_it()
    {
        using var o = new Offer(0);
        // Added to an active object, so it is activated at once and becomes the current dispatcher
        // before its id is set on the next line.
        var later = new GameObject("Later").AddComponent<RewardManager>();
        later._ID = 7;
        Assert.Same(later, RewardManager.Instance);
        o.Dispatcher.GameObject.SetActive(false);
        o.Dispatcher.GameObject.SetActive(true); // a second activation takes nothing over
        Assert.Same(later, RewardManager.Instance);
        o.Watch(HouseAds.Serving.SecondOnly); // asked for by the first panel's relay: paid by the current dispatcher
        // Id 7 shows its total in the level's own coin text. The first dispatcher's label stays
        // empty, which proves that it did not pay although its relay asked.
        Assert.Equal("1500", o.Game.Gui.CoinsText!.Text);
        Assert.Equal("", o.Dispatcher.coinText!.Text);

        // GetId writes the number to the current dispatcher, here the later one.
        new GameObject("Button").AddComponent<IdSetter>().GetId(2);
        Assert.Equal(2, later._ID);
        o.Watch(HouseAds.Serving.SecondOnly);
        o.Watch(HouseAds.Serving.SecondOnly);
        // The id stays in place after a payment, so two videos open two levels, from 3 to 5.
        Assert.Equal(5, o.Int("unlock_level"));
    }

    [Fact]
    public void Reward_2_opens_no_level_past_the_last()
    {
        using var o = new Offer(2, unlock: 29);
        // The first video goes from 29 to 30; the other two must leave it there.
        for (int i = 0; i < 3; i++) o.Watch(HouseAds.Serving.SecondOnly);
        Assert.Equal(30, o.Int("unlock_level"));
    }

    [Fact]
    public void A_report_after_the_dispatchers_scene_is_gone_pays_nothing()
    {
        using var o = new Offer(0);
        // Leaving for the menu unloads the level, and with it the dispatcher and the relay.
        o.Game.Gui.home_btn_pressed();
        o.Game.RunUntil(() => o.Game.SceneName == "mainmenu", 260);
        // The menu's own dispatcher is the current one now; it asks for nothing until a button names a reward.
        Assert.NotNull(RewardManager.Current);
        Assert.NotSame(o.Dispatcher, RewardManager.Current);
        o.Ads.Networks = HouseAds.Serving.Alternate;
        // Asked for directly, as the relay is gone with its scene.
        AdsLayer.Videos!.ShowRewardedVideo();
        o.Game.Step();
        Assert.Equal(1000, o.Int("coins"));
        Assert.Equal(HouseAds.Network.Second, o.Ads.LastNetwork); // nobody listens to the first network
        Assert.Single(o.Game.Runtime.Log.Lines, l => l.Contains("reward -1 dropped"));
    }

    [Fact]
    public void Alternating_networks_pay_through_the_relay_and_directly_in_turn()
    {
        using var o = new Offer(0);
        var used = new List<HouseAds.Network?>();
        for (int i = 0; i < 4; i++)
        {
            o.Watch(HouseAds.Serving.Alternate);
            used.Add(o.Ads.LastNetwork);
        }
        Assert.Equal([HouseAds.Network.First, HouseAds.Network.Second, HouseAds.Network.First, HouseAds.Network.Second], used);
        // Four videos at 500 each on top of 1000. A video paid by both routes, or by neither,
        // would change the total.
        Assert.Equal(3000, o.Int("coins"));
    }

    [Fact]
    public void A_house_advert_takes_the_window_for_five_real_seconds_then_pays()
    {
        using var o = new Offer(0);
        // Staged adverts are wanted here; the instant ones would pay before anything could be seen
        // on the screen.
        o.Ads.Mode = AdsMode.Fill;
        o.Game.Gui.pause_btn_pressed(); // the level stands still; the advert counts real time
        var music = o.Game.Find<AudioSource>();
        var camera = Camera.Main!;
        o.Relay.ShowRewaredAd();
        o.Game.Step();
        var stage = o.Ads.Stage!;
        Assert.NotNull(stage);
        Assert.False(camera.Enabled);
        Assert.False(o.Game.Gui.GetComponent<Canvas>()!.Enabled);
        Assert.True(music.Mute);
        Assert.Contains(stage.Monster, new[] { 2, 3, 4, 5 }); // a monster still to unlock
        Assert.Contains("UNLOCK", o.Game.Object("AdvertLine").GetComponent<Label>()!.Text);
        // Together with the step above, still just under five seconds, so nothing is paid yet; the
        // 0.3 seconds that follow pass the end.
        o.Game.StepSeconds(4.8f);
        Assert.Equal(1000, o.Int("coins"));
        Assert.True(o.Ads.IsShowing);
        o.Game.StepSeconds(0.3f);
        Assert.False(o.Ads.IsShowing);
        Assert.Equal(1500, o.Int("coins"));
        Assert.True(camera.Enabled);
        Assert.True(o.Game.Gui.GetComponent<Canvas>()!.Enabled);
        Assert.False(music.Mute);
        // The level was paused before the advert and has to stay paused after it. Simply setting
        // the scale back to 1 would set the level running under the pause panel.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_house_advert_closed_early_or_without_fill_pays_nothing()
    {
        using var o = new Offer(0);
        o.Ads.Mode = AdsMode.Fill;
        o.Relay.ShowRewaredAd();
        o.Game.Step();
        o.Game.StepSeconds(2f);
        o.Game.Click(o.Ads.Stage!.CloseButton);
        Assert.False(o.Ads.IsShowing);
        // Together with the two seconds before closing this is longer than a full advert, so a
        // timer still running after the close would pay and be caught.
        o.Game.StepSeconds(5f);
        Assert.Equal(1000, o.Int("coins"));
        Assert.True(Camera.Main!.Enabled);

        // Escape closes it too, and does not pause the level under it.
        o.Relay.ShowRewaredAd();
        o.Game.Step();
        Assert.True(o.Ads.IsShowing);
        o.Game.Press(KeyCode.Escape);
        Assert.False(o.Ads.IsShowing);
        // The same key press opens the pause panel in play, so the advert has to use it up.
        Assert.False(o.Game.Gui.pause_panel!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        o.Ads.Mode = AdsMode.NoFill;
        o.Relay.ShowRewaredAd();
        // The player is told at once that there is no advert.
        Assert.NotNull(o.Game.Runtime.Notice);
        o.Game.StepSeconds(6f);
        Assert.Equal(1000, o.Int("coins"));
        // None of the three attempts sent a report, which rules out a reward that was reported and
        // then dropped.
        Assert.Equal(0, o.Ads.Reports);
    }

    [Fact]
    public void An_interstitial_that_loads_after_the_press_is_not_shown_by_it()
    {
        using var game = new TestGame("level", smallTown: true);
        game.Host.Ads.Mode = AdsMode.Fill;
        var gui = game.Gui;
        var controller = game.Find<RewardIntersitialAdController>();
        // Turning the controller off and on starts a new load, so the press below comes while no
        // advert is ready.
        controller.Enabled = false;
        controller.Enabled = true; // a fresh load
        var health = gui.players[1]!.GetComponent<playerhealth>()!;
        // Leaves exactly 80 health, whatever the monster began with, which is low enough to bring
        // up the revive offer.
        health.GiveDamage(health.totalhealth - 80);
        Assert.True(gui.ReviveInterstitialPanel!.ActiveSelf);
        game.Click("WatchButton", gui.ReviveInterstitialPanel);
        // The advert is ready by now, but the earlier press must not be remembered: an advert
        // appearing later by itself would interrupt the player.
        game.StepSeconds(HouseAds.LoadSeconds + 0.2f);
        Assert.True(controller.HasAd);
        Assert.False(game.Host.Ads.IsShowing);
        Assert.True(gui.ReviveInterstitialPanel.ActiveSelf);

        // Pressed again with an advert loaded, it shows at once, without a step in between.
        game.Click("WatchButton", gui.ReviveInterstitialPanel);
        Assert.True(game.Host.Ads.IsShowing);
        Assert.True(game.Runtime.Log.Contains("Rewarded interstitial ad has presented."));
        game.StepSeconds(HouseAds.VideoSeconds + 0.1f);
        Assert.False(gui.ReviveInterstitialPanel.ActiveSelf);
        Assert.Equal(health.maxhealth, health.totalhealth);
        Assert.True(health.GotBoostOnce);
        Assert.Equal(1f, Time.TimeScale);
        foreach (var line in new[] { "has received a paid event.", "has dismissed presentation.", "Earned" })
            Assert.True(game.Runtime.Log.Contains(line), line);
    }

    [Fact]
    public void Without_fill_the_interstitial_never_loads_and_the_offer_stays_to_be_closed()
    {
        // The game is created without starting, so that the mode is in place before the controller
        // asks for its first advert.
        using var game = new TestGame("level", start: false, smallTown: true);
        game.Host.Ads.Mode = AdsMode.NoFill;
        game.Host.Start();
        var gui = game.Gui;
        game.StepSeconds(1f);
        Assert.False(game.Find<RewardIntersitialAdController>().HasAd);
        var health = gui.players[1]!.GetComponent<playerhealth>()!;
        health.GiveDamage(health.totalhealth - 80);
        game.Click("WatchButton", gui.ReviveInterstitialPanel!);
        game.StepSeconds(1f);
        Assert.True(gui.ReviveInterstitialPanel!.ActiveSelf);
        // Still the 80 left by the damage: the press without an advert neither healed nor closed
        // the offer.
        Assert.Equal(80f, health.totalhealth);
        game.Click("CloseButton", gui.ReviveInterstitialPanel);
        // Turning the offer down has to set the level going again.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("", AdsMode.Fill)]
    [InlineData("--headless", AdsMode.Instant)]
    [InlineData("--ads nofill", AdsMode.NoFill)]
    [InlineData("--headless --ads fill", AdsMode.Fill)]
    [InlineData("--ads=instant", AdsMode.Instant)]
    public void The_ads_option_picks_fill_no_fill_or_instant(string args, AdsMode mode)
    {
        // The cases cover both ways of writing the value, after a space and after an equals sign,
        // and show that an explicit --ads wins over the mode --headless would choose.
        var r = LaunchOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(mode, r.Options!.AdsOrDefault);
        var bad = LaunchOptions.Parse(["--ads", "sometimes"]);
        // An unknown mode is refused with exit code 2 and a message naming the option, not
        // replaced by a default.
        Assert.Equal((false, 2), (bad.Ok, bad.ExitCode));
        Assert.Contains("--ads", bad.Error);
    }
}
