/*
 * Checks how damage leads to revive offers, death and level failure, and what each does to the
 * time scale. The nested Level loads a real level, swaps in two plain objects as the offer panels
 * and restarts the health component with a chosen starting value. Tests then call GiveDamage and
 * close offers through Close, which stands in for the player's answer. An open offer slows time to
 * 0.0001, while failure stops it at 0, so the time scale tells the two apart.
 */
using Megastomp.Engine;

namespace Megastomp.Game.Tests.Player;

public class HealthTests
{
    sealed class Level : IDisposable
    {
        public readonly TestGame Game = new("level", monster: 1);
        public readonly playerhealth Health;
        /// <summary>
        /// Field initialisers run from top to bottom, so Game exists before these two objects are
        /// created.
        /// </summary>
        public readonly GameObject FirstOffer = new("ReviveInterstitialPanel");
        public readonly GameObject SecondOffer = new("RevivePanel");

        public Level(float start)
        {
            Game.Step(2);
            // A new object starts active, so both panels are hidden first; otherwise a test would
            // see an offer that was never made.
            FirstOffer.SetActive(false);
            SecondOffer.SetActive(false);
            Game.Gui.ReviveInterstitialPanel = FirstOffer;
            Game.Gui.RevivePanel = SecondOffer;
            Health = Game.Gui.players[1]!.GetComponent<playerhealth>()!;
            Health.totalhealth = start;
            Health.Enabled = false; // re-activation captures the starting health
            Health.Enabled = true;
        }

        public bool Failed => Game.Gui.failed_panel!.ActiveSelf;
        public int FailedEvents => Game.Events("Level_Failed").Count;

        /// <summary>Closes an offer the way the revive panel does: panel away, time back.</summary>
        public void Close(GameObject offer, bool boost)
        {
            offer.SetActive(false);
            Time.TimeScale = 1f;
            // Both parts of a boost matter: health returns to the captured maximum, and
            // GotBoostOnce is what lets the second offer appear later.
            if (boost) { Health.totalhealth = Health.maxhealth; Health.GotBoostOnce = true; }
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The limit is inclusive. From 400, damage of 300 leaves 100 and opens the offer with the bar
    /// at 0.25; damage of 299.5 leaves 100.5 and does not.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(100.5f, false)]
    public void The_first_offer_opens_at_100_or_below(float left, bool offered)
    {
        using var level = new Level(400f);
        level.Health.GiveDamage(400f - left);
        Assert.Equal(offered, level.FirstOffer.ActiveSelf);
        Assert.Equal(offered ? 0.0001f : 1f, Time.TimeScale);
        Assert.Equal(left / 400f, level.Game.Gui.health_fillbar!.FillAmount, 4);
        Assert.True(level.Game.Gui.healthsprite!.ActiveSelf);
    }

    [Fact]
    public void Declining_the_first_offer_means_no_more_offers_and_failure_at_0()
    {
        using var level = new Level(400f);
        // Health goes 400, 80 (offer declined), 50, 20, 0. The two middle hits land below 100 and
        // must stay silent, and reaching exactly 0 already counts as death.
        level.Health.GiveDamage(320f);
        Assert.True(level.FirstOffer.ActiveSelf);
        level.Close(level.FirstOffer, boost: false);
        level.Health.GiveDamage(30f);
        level.Health.GiveDamage(30f);
        Assert.False(level.FirstOffer.ActiveSelf);
        Assert.False(level.SecondOffer.ActiveSelf);
        Assert.False(level.Failed);
        level.Health.GiveDamage(20f);
        Assert.True(level.Health.is_death);
        Assert.True(level.Failed);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Taking_the_first_boost_earns_one_second_offer_and_no_third()
    {
        using var level = new Level(400f);
        level.Health.GiveDamage(350f);
        level.Close(level.FirstOffer, boost: true);
        level.Health.GiveDamage(250f); // 150 left: nothing yet
        Assert.False(level.SecondOffer.ActiveSelf);
        // 150 − 60 leaves 90, at or below 100 again, and the boost has been taken, so the second
        // offer opens.
        level.Health.GiveDamage(60f);
        Assert.True(level.SecondOffer.ActiveSelf);
        Assert.Equal(0.0001f, Time.TimeScale);
        level.Close(level.SecondOffer, boost: false);
        // Health is refilled by hand so that another drop, to 50, crosses the limit a third time.
        level.Health.totalhealth = 400f;
        level.Health.GiveDamage(350f);
        Assert.False(level.SecondOffer.ActiveSelf);
        Assert.False(level.FirstOffer.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void One_hit_from_above_100_to_below_0_fails_without_an_offer_and_later_hits_change_only_the_bar()
    {
        using var level = new Level(150f);
        // 150 − 160 gives −10 in one hit, so death takes precedence over the offer. Health is not
        // clamped and falls on to −20, but the bar stays at 0 and Level_Failed is sent once.
        level.Health.GiveDamage(160f);
        Assert.False(level.FirstOffer.ActiveSelf);
        Assert.True(level.Failed);
        Assert.Equal(1, level.FailedEvents);
        Assert.Equal(-10f, level.Health.totalhealth);

        level.Health.GiveDamage(5f);
        level.Health.GiveDamage(5f);
        Assert.Equal(-20f, level.Health.totalhealth);
        Assert.Equal(1, level.FailedEvents);
        Assert.False(level.FirstOffer.ActiveSelf);
        Assert.Equal(0f, level.Game.Gui.health_fillbar!.FillAmount);
    }

    [Fact]
    public void Without_a_level_controller_damage_still_kills_quietly()
    {
        // No level is started here, so there is no failed panel to show. The monster still dies at
        // −10, and time keeps running at 1 where a level would stop it.
        using var game = new TestGame("startup", start: false);
        game.Runtime.MakeCurrent();
        var h = new GameObject("monster").AddComponent<playerhealth>();
        h.totalhealth = 50f;
        h.Enabled = false; h.Enabled = true;
        h.GiveDamage(60f);
        Assert.True(h.is_death);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Releasing_the_time_button_under_an_open_offer_sets_time_scale_1()
    {
        using var level = new Level(400f);
        var sprint = new GameObject("t").AddComponent<Sprint>();
        sprint.PointerDown();
        Assert.Equal(1.5f, Time.TimeScale);
        // The order matters: the offer overrides the button's 1.5 with 0.0001, and the release
        // then writes 1 while the panel is still open.
        level.Health.GiveDamage(300f);
        Assert.Equal(0.0001f, Time.TimeScale);
        sprint.PointerUp();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(level.FirstOffer.ActiveSelf);
    }
}
