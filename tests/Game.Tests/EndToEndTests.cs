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
        Assert.Equal((1, 1), (GameManagerScript.current_level, GameManagerScript.current_player));
        game.RunUntil(() => game.SceneName == "level", 260, "level");
        var gui = game.Gui;
        Assert.Equal("LEVEL 1", gui.level_txt!.Text);
        Assert.Equal("0/250", gui.gainedtxt!.Text);
        game.Step(30);

        // Five buildings broken, one after another.
        for (int i = 0; i < 5; i++)
        {
            gui.calculatepoints(50);
            game.StepSeconds(0.3f);
        }
        Assert.Equal("0/250", gui.gainedtxt.Text); // the pop-up is still running
        int frames = game.RunUntil(() => gui.gainedtxt.Text != "0/250", 120, "pop-up end");
        Assert.Equal("", gui.givingtxt!.Text);
        Assert.Equal("250/250", gui.gainedtxt.Text);
        Assert.True(gui.completepanel!.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
        game.StepSeconds(0.5f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, game.Errors);
        Assert.Single(game.Events("Level_Complete"));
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
        game.Gui.failedgame();
        game.Step();
        game.Click("HomeButton", game.Gui.failed_panel);
        game.RunUntil(() => game.SceneName == "mainmenu", 260, "menu");
        game.Step();
        Assert.True(game.Object("LevelSelectionPanel").ActiveInHierarchy);
        Assert.False(game.Object("MainMenuPanel").ActiveSelf);
        Assert.False(GameManagerScript.is_level_selection);
        Assert.Equal(0, game.Errors);
    }
}
