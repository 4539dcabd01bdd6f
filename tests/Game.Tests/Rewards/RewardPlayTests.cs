/*
 * Lets LevelBot play real levels frame by frame, so that payment and revive are reached through
 * input and not by calling the game's methods. The first test goes from breaking buildings to the
 * win, the doubled reward and the next level, reading the coins from the prefs file on disk. The
 * second brings on a revive offer with direct damage and leaves the answer to the bot.
 */
using System.Text.Json;
using Megastomp.Engine;

namespace Megastomp.Game.Tests.Rewards;

public class RewardPlayTests
{
    /// <summary>
    /// Reads the file and not the Prefs object, so a value that was set but not written is noticed.
    /// A missing key counts as 0.
    /// </summary>
    static int Saved(TestGame game, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDirectory, PrefsStore.FileName)));
        return doc.RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }

    [Fact]
    public void A_won_level_pays_and_the_double_reward_video_doubles_it_on_disk()
    {
        // The bot's keys and buttons break the buildings; it stops at the complete panel.
        using var game = new TestGame("level", level: 1, monster: 1, smallTown: true);
        var gui = game.Gui;
        var bot = new LevelBot(game.Runtime, seed: 3);
        // At most 60 * 300 = 18,000 frames; the loop ends early once the panel shows, and the
        // assertion below reports the points reached if it does not.
        for (int f = 0; f < 60 * 300 && !gui.completepanel!.ActiveInHierarchy; f++)
        {
            bot.Drive();
            game.Step();
        }
        Assert.True(gui.completepanel!.ActiveInHierarchy, "no win: " + gui.gainedtxt!.Text);
        // The bot no longer drives the input, so a button it held is let go before the test clicks
        // for itself.
        game.Runtime.Input.Raw.MouseButtons[0] = false;
        game.StepSeconds(0.6f);
        Assert.Equal((250, 2), (Saved(game, "coins"), Saved(game, "unlock_level")));
        Assert.Equal("250", gui.coinstxt!.Text);

        game.Click("TwoXButton", gui.completepanel);
        game.Step(2);
        Assert.Equal(500, Saved(game, "coins"));
        Assert.Equal("500", gui.BalanceText!.Text);

        game.Click("NextButton", gui.completepanel);
        game.RunUntil(() => ingamegui.instance is { } g && g != gui, 260, "level 2");
        Assert.Equal("LEVEL 2", game.Gui.level_txt!.Text);
        Assert.Equal(0, game.Errors);
    }

    [Fact]
    public void The_bot_takes_the_revive_offers_and_plays_on()
    {
        using var game = new TestGame("level", level: 1, monster: 1, smallTown: true);
        var bot = new LevelBot(game.Runtime, 1);
        var gui = game.Gui;
        var health = gui.players[1]!.GetComponent<playerhealth>()!;
        game.Step(5);
        health.GiveDamage(health.totalhealth - 60);
        Assert.True(gui.ReviveInterstitialPanel!.ActiveSelf);
        // The bot must find and press the button itself within 200 frames; full health afterwards
        // shows that it took the offer and did not close it.
        for (int i = 0; i < 200 && gui.ReviveInterstitialPanel.ActiveSelf; i++) { bot.Drive(); game.Step(); }
        Assert.False(gui.ReviveInterstitialPanel.ActiveSelf);
        Assert.Equal(health.maxhealth, health.totalhealth);
        Assert.Equal(1f, Time.TimeScale);
    }
}
