/*
 * Presses Escape in a level and through the menu, and checks that it steps back one panel at a
 * time without quitting. In a level it toggles the pause panel together with the time scale. In
 * the menu the test first clicks its way forward, then records the panel shown after each press.
 */
using Megastomp.Engine;

namespace Megastomp.Game.Tests.Menu;

public class BackKeyTests
{
    [Fact]
    public void Escape_in_a_level_opens_the_pause_panel_and_closes_it_again_and_never_quits()
    {
        using var game = new TestGame("level");
        game.Step(5);
        var gui = game.Gui;
        // The second round shows that closing the panel leaves everything ready for it to open
        // again.
        for (int round = 0; round < 2; round++)
        {
            game.Press(KeyCode.Escape);
            Assert.True(gui.pause_panel!.ActiveSelf);
            Assert.Equal(0f, Time.TimeScale);
            game.Press(KeyCode.Escape);
            Assert.False(gui.pause_panel.ActiveSelf);
            Assert.Equal(1f, Time.TimeScale);
        }
        Assert.False(game.Runtime.QuitRequested);
    }

    [Fact]
    public void Escape_on_each_menu_panel_goes_back_one_step()
    {
        using var game = new TestGame("mainmenu");
        game.Step();
        var menu = game.Find<mainMenu>();
        game.Click("PlayButton");
        game.Click("SelectButton");
        game.Click("Mode1Button");
        var trail = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            game.Press(KeyCode.Escape);
            trail.Add(menu.ShownPanel?.Name);
        }
        Assert.Equal(["ModeSelectionPanel", "MonsterSelectionPanel", "MainMenuPanel", "QuitDialog"], trail);
        // On the quit dialog Escape means no: it returns to the main panel.
        game.Press(KeyCode.Escape);
        Assert.Equal("MainMenuPanel", menu.ShownPanel?.Name);
        Assert.False(game.Runtime.QuitRequested);
    }
}
