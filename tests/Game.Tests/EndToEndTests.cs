/*
 * Plays whole stretches of the game as a player would: through the menu into a level, on to a win,
 * or from a failed level back to the level selection. Scene changes take time, so the tests click
 * and then run frames until the expected scene is there. Both winning tests share PlayToTheWin,
 * which lets LevelBot drive until the complete panel shows and then checks points, broken
 * buildings and the stop that follows.
 */
using Megastomp.Engine;

namespace Megastomp.Game.Tests;

public class EndToEndTests
{
    [Fact]
    public void From_first_start_through_the_menu_to_a_won_level()
    {
        using var game = new TestGame();
        game.Click("AcceptButton");
        game.RunUntil(() => game.SceneName == "mainmenu", 200, "menu");

        game.Click("PlayButton");
        game.Click("SelectButton");
        game.Click("Mode1Button");
        game.Click("LevelButton1");
        // The clicks must have stored both choices in the static fields before the level loads.
        Assert.Equal((1, 1), (GameManagerScript.current_level, GameManagerScript.current_player));
        game.RunUntil(() => game.SceneName == "level", 260, "level");
        var gui = game.Gui;
        Assert.Equal("LEVEL 1", gui.level_txt!.Text);
        Assert.Equal("0/250", gui.gainedtxt!.Text);
        game.Step(30);

        PlayToTheWin(game);
        Assert.Equal(0, game.Errors);
        Assert.Single(game.Events("Level_Complete"));
    }

    [Fact]
    public void The_armoured_lizards_beam_wins_a_level()
    {
        using var game = new TestGame("level", level: 1, monster: 5);
        game.Step(30);
        PlayToTheWin(game);
        // Exact log lines are compared, and either kind of building will do, because which one the
        // beam strikes depends on how the bot plays.
        Assert.Contains(game.Runtime.Log.Lines, l => l == ".............1........Building" || l == ".............1........SmallBuilding");
    }

    /// <summary>
    /// Plays through the keys and buttons (the bot's input) until the complete panel shows: the points
    /// come from buildings the monster really broke. The game stops half a second after the win.
    /// </summary>
    static void PlayToTheWin(TestGame game)
    {
        var gui = game.Gui;
        var kit = game.Find<DestructionKit>();
        var bot = new LevelBot(game.Runtime, seed: 3);
        // Gives up after 18,000 frames, which is 300 seconds at 60 frames a second, so a level
        // that cannot be won fails with its score instead of hanging.
        for (int f = 0; f < 60 * 300 && !gui.completepanel!.ActiveInHierarchy; f++)
        {
            // The bot sets its input before the step, so the frame that follows acts on it.
            bot.Drive();
            game.Step();
        }
        Assert.True(gui.completepanel!.ActiveInHierarchy, $"no win: {gui.gainedtxt!.Text}, {kit.BuildingsDestroyed} buildings down");
        // Nothing but broken buildings scores in this city: five of them make the target.
        Assert.True(kit.BuildingsDestroyed >= 5, $"{kit.BuildingsDestroyed} buildings down");
        Assert.Equal("250/250", gui.gainedtxt!.Text);
        // Time still runs when the panel appears and has stopped half a second later; checking
        // both catches a stop that comes too early or not at all.
        Assert.Equal(1f, Time.TimeScale);
        game.StepSeconds(0.5f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(game.Find<Engine.Effects.DebrisWorld>().PieceCount > 0);
    }

    [Fact]
    public void A_failed_levels_home_button_comes_back_to_the_level_selection()
    {
        using var game = new TestGame("mainmenu");
        game.Click("PlayButton");
        game.Click("SelectButton");
        game.Click("Mode1Button");
        game.Click("LevelButton1");
        game.RunUntil(() => game.SceneName == "level", 260, "level");
        game.Step(10);
        // Fails the level directly, without waiting for the monster to lose.
        game.Gui.failedgame();
        game.Step();
        // The search is limited to the failed panel, so a button of the same name elsewhere is not
        // clicked instead.
        game.Click("HomeButton", game.Gui.failed_panel);
        game.RunUntil(() => game.SceneName == "mainmenu", 260, "menu");
        game.Step();
        Assert.True(game.Object("LevelSelectionPanel").ActiveInHierarchy);
        Assert.False(game.Object("MainMenuPanel").ActiveSelf);
        // The menu must clear this flag once it has opened the selection, or a later visit to the
        // menu would open there too.
        Assert.False(GameManagerScript.is_level_selection);
        Assert.Equal(0, game.Errors);
    }
}
