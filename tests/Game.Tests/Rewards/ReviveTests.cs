/*
 * Checks the offers that stop the level when the monster's health gets low, and the ways out of
 * them: interstitial, coins, video and the close button. Level wraps a TestGame with the monster's
 * playerhealth, and HurtTo triggers an offer through ordinary damage. Which panel opens depends on
 * flags in playerhealth: the interstitial offer comes first, and RevivePanel follows once
 * GotBoostOnce is set. While an offer is open the time scale is 0.0001, and the tests check that
 * leaving it brings back 1.
 */
using Megastomp.Engine;

namespace Megastomp.Game.Tests.Rewards;

public class ReviveTests
{
    /// <summary>
    /// Owns the game and disposes it with itself. Two frames run before playerhealth is fetched,
    /// and index 1 of players matches the monster number asked for.
    /// </summary>
    sealed class Level : IDisposable
    {
        public readonly TestGame Game;
        public readonly playerhealth Health;

        public Level(int coins = 0)
        {
            Game = new TestGame("level", new Dictionary<string, int> { ["coins"] = coins }, monster: 1, smallTown: true);
            Game.Step(2);
            Health = Gui.players[1]!.GetComponent<playerhealth>()!;
        }

        public ingamegui Gui => Game.Gui;
        public int Coins => Game.Runtime.Prefs.GetInt("coins");

        /// <summary>Hurts the monster down to <paramref name="left"/> health.</summary>
        public void HurtTo(float left) => Health.GiveDamage(Health.totalhealth - left);

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Taking_the_interstitial_revive_earns_the_second_offer_which_can_be_bought_with_coins()
    {
        using var level = new Level(coins: 400);
        var gui = level.Gui;
        // Damage down to 90 is already enough for the first offer.
        level.HurtTo(90);
        Assert.True(gui.ReviveInterstitialPanel!.ActiveSelf);
        Assert.False(gui.RevivePanel!.ActiveSelf);
        Assert.Equal(0.0001f, Time.TimeScale);
        float fill = gui.health_fillbar!.FillAmount;

        level.Game.Click("WatchButton", gui.ReviveInterstitialPanel);
        level.Game.Step();
        Assert.False(gui.ReviveInterstitialPanel.ActiveSelf);
        Assert.Equal(level.Health.maxhealth, level.Health.totalhealth);
        // This flag decides the next offer: with it set, the hit to 60 opens RevivePanel instead
        // of the interstitial one.
        Assert.True(level.Health.GotBoostOnce);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(fill, gui.health_fillbar.FillAmount); // the bar waits for the next hit

        level.HurtTo(60);
        Assert.True(gui.RevivePanel.ActiveSelf);
        Assert.Equal(0.0001f, Time.TimeScale);
        level.Game.Click("CoinsButton", gui.RevivePanel);
        Assert.False(gui.RevivePanel.ActiveSelf);
        // The revive costs 350, so 400 leaves 50, and the counter on screen must follow at once.
        Assert.Equal(50, level.Coins);
        Assert.Equal("50", gui.CoinsText!.Text);
        Assert.Equal(level.Health.maxhealth * 0.5f, level.Health.totalhealth);
        Assert.Equal(1f, Time.TimeScale);
        // The bar still shows the 60 of the last hit, although health is back at half: a revive
        // does not redraw it.
        Assert.Equal(60f / level.Health.maxhealth, gui.health_fillbar.FillAmount, 4);
        Assert.True(level.Game.Events("Level_Failed").Count == 0);
    }

    [Theory]
    [InlineData(350, true)]
    [InlineData(349, false)]
    public void The_half_health_revive_costs_350_coins(int coins, bool bought)
    {
        using var level = new Level(coins);
        var gui = level.Gui;
        // Setting both flags by hand skips the interstitial offer, so one hit leads straight to
        // RevivePanel.
        level.Health.GotBoostOnce = true;
        level.Health.ShowedBoostPanelOnce = true;
        level.HurtTo(50);
        Assert.True(gui.RevivePanel!.ActiveSelf);
        level.Game.Click("CoinsButton", gui.RevivePanel);
        Assert.Equal(!bought, gui.RevivePanel.ActiveSelf);
        // 350 is exactly enough and ends at 0. With 349 nothing is taken, the panel stays, time
        // stays slowed and health stays at 50.
        Assert.Equal(bought ? 0 : 349, level.Coins);
        Assert.Equal(bought ? 1f : 0.0001f, Time.TimeScale);
        Assert.Equal(!bought, gui.NotEnoughCoinsForBoost!.ActiveSelf);
        Assert.Equal(bought ? level.Health.maxhealth / 2 : 50f, level.Health.totalhealth);
        // The message goes after 2 s of real time, though the level stands still.
        level.Game.StepSeconds(1.9f);
        Assert.Equal(!bought, gui.NotEnoughCoinsForBoost.ActiveSelf);
        // 1.9 + 0.2 = 2.1 s passes the end of the message. In the bought case it was not shown, so
        // both checks expect it hidden.
        level.Game.StepSeconds(0.2f);
        Assert.False(gui.NotEnoughCoinsForBoost.ActiveSelf);
    }

    [Theory]
    [InlineData("ReviveInterstitialPanel")]
    [InlineData("RevivePanel")]
    public void Every_close_button_gives_time_back(string panel)
    {
        using var level = new Level();
        if (panel == "RevivePanel")
        {
            level.Health.GotBoostOnce = true;
            level.Health.ShowedBoostPanelOnce = true;
        }
        level.HurtTo(80);
        var offer = level.Game.Object(panel);
        Assert.True(offer.ActiveSelf);
        Assert.Equal(0.0001f, Time.TimeScale);
        level.Game.Click("CloseButton", offer);
        Assert.False(offer.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // Closing gives no health: the monster plays on with the 80 it had.
        Assert.Equal(80f, level.Health.totalhealth);
    }

    [Fact]
    public void The_video_revive_gives_full_health_through_reward_6()
    {
        using var level = new Level();
        var gui = level.Gui;
        level.Health.GotBoostOnce = true;
        level.Health.ShowedBoostPanelOnce = true;
        level.HurtTo(30);
        level.Game.Click("VideoButton", gui.RevivePanel!);
        level.Game.Step();
        Assert.False(gui.RevivePanel!.ActiveSelf);
        Assert.Equal(level.Health.maxhealth, level.Health.totalhealth);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Without_a_revive_panel_low_health_leaves_the_time_alone()
    {
        using var level = new Level();
        // A panel can be absent. Slowing time without one would leave the player no button to
        // bring it back, so the level must run on at 1; the second half checks the same for
        // RevivePanel.
        level.Gui.ReviveInterstitialPanel = null;
        level.HurtTo(70);
        Assert.Equal(1f, Time.TimeScale);
        level.Health.GotBoostOnce = true;
        level.Gui.RevivePanel = null;
        level.HurtTo(40);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void P_does_not_pause_over_a_revive_offer()
    {
        using var level = new Level();
        level.HurtTo(90);
        // The pause panel would put its own hold on time over the offer's, so the key must change
        // neither the panel nor the 0.0001.
        level.Game.Press(KeyCode.P);
        Assert.False(level.Gui.pause_panel!.ActiveSelf);
        Assert.Equal(0.0001f, Time.TimeScale);
    }
}
