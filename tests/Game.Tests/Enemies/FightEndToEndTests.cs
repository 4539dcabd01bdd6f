using Megastomp.Engine;

namespace Megastomp.Game.Tests;

public class FightEndToEndTests
{
    [Fact]
    public void In_level_one_the_city_wears_down_a_monster_that_walks_in_and_then_stands_still()
    {
        using var game = new TestGame("level", level: 1, monster: 1);
        game.Step();
        var gui = game.Gui;
        var health = gui.players[1]!.GetComponent<playerhealth>()!;
        var tally = FightTally.Current!;
        Assert.True(tally.enemies >= 8, $"{tally.enemies} enemies placed");

        // Walk up the street for a few seconds, through the keyboard.
        game.Runtime.Input.Raw.SetKey(KeyCode.W, true);
        game.StepSeconds(4f);
        game.Runtime.Input.Raw.SetKey(KeyCode.W, false);
        game.RunUntil(() => tally.DamageTaken > 0f, 60 * 60, "the monster hurt");
        Assert.True(tally.EnemiesEngaged > 0);
        Assert.True(tally.BulletsFired > 0);
        Assert.True(gui.healthsprite!.ActiveSelf);
        Assert.True(gui.health_fillbar!.FillAmount < 1f);

        // Standing there, the first revive offer opens once health is down to 100.
        game.RunUntil(() => health.ShowedBoostPanelOnce, 60 * 300, "the first revive offer");
        Assert.InRange(health.totalhealth, 0.001f, 100f);
        Assert.Equal(0.0001f, Time.TimeScale);
        if (gui.ReviveInterstitialPanel is { } offer)
        {
            Assert.True(offer.ActiveSelf);
            game.Click("CloseButton", offer);
        }
        else Time.TimeScale = 1f; // the level has no offer panel: what its close button would do

        game.RunUntil(() => gui.failed_panel!.ActiveSelf, 60 * 600, "the level failed");
        Assert.True(health.totalhealth <= 0f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotNull(tally.FailedAt);
        Assert.True(tally.FailedAt < 600, $"failed only after {tally.FailedAt:0} s");
        Assert.Equal(0, game.Errors);

        // The run's summary says so.
        var summary = System.Text.Json.JsonDocument.Parse(game.Host.Summary(0)).RootElement;
        Assert.True(summary.GetProperty("failed").GetBoolean());
        Assert.Equal(tally.enemies, summary.GetProperty("enemies").GetInt32());
        Assert.True(summary.GetProperty("enemies_engaged").GetInt32() > 0);
        Assert.True(summary.GetProperty("bullets_fired").GetInt32() > 0);
        Assert.True(summary.GetProperty("damage_taken").GetDouble() >= 400); // all of its health, the offer closed untaken
        Assert.True(summary.GetProperty("health").GetDouble() <= 0);
    }
}
