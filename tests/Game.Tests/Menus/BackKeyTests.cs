/*
 * Covers keyboard handling around panels: Escape steps back one level at a time in the game and
 * the menu, and the other keys reach buttons only while a panel is open. The tests press keys
 * through TestGame and read which panel is active, which control has the focus and whether time is
 * stopped. Opening the pause panel sets the time scale to 0 and closing it restores 1, so the two
 * are checked together.
 */
using Megastomp.Engine;

namespace Megastomp.Game.Tests.Menu;

public class BackKeyTests
{
    [Fact]
    public void Escape_in_a_level_opens_the_pause_panel_and_closes_it_again_and_never_quits()
    {
        using var game = new TestGame("level", smallTown: true);
        game.Step(5);
        var gui = game.Gui;
        // Going round twice catches state left behind by the first open and close.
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
    public void Escape_on_the_pause_panels_controls_page_goes_back_to_the_pause_card()
    {
        using var game = new TestGame("level", smallTown: true);
        game.Step(5);
        var gui = game.Gui;
        game.Press(KeyCode.Escape);
        game.Click("ControlsButton");
        var page = game.Object("ControlsPage");
        Assert.True(page.ActiveSelf);
        game.Press(KeyCode.Escape);
        // The first Escape closes just the inner page, so the pause panel stays open and time
        // stays stopped. It takes another press to resume play.
        Assert.False(page.ActiveSelf);
        Assert.True(gui.pause_panel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        game.Press(KeyCode.Escape);
        Assert.False(gui.pause_panel.ActiveSelf);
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
        // Holds the panel name after each press, so one comparison checks the whole order and a
        // skipped panel shows up in the failure message.
        var trail = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            game.Press(KeyCode.Escape);
            trail.Add(menu.ShownPanel?.Name);
        }
        Assert.Equal(["ModeSelectionPanel", "MonsterSelectionPanel", "MainMenuPanel", "QuitDialog"], trail);
        game.Press(KeyCode.Escape);
        Assert.Equal("MainMenuPanel", menu.ShownPanel?.Name);
        Assert.False(game.Runtime.QuitRequested);
    }

    [Fact]
    public void In_a_level_the_keys_reach_the_buttons_of_an_open_panel_only()
    {
        using var game = new TestGame("level", smallTown: true);
        game.Step(5);
        var gui = game.Gui;
        var ui = game.Runtime.UI;
        Assert.Null(ui.Focused); // the controls never take the focus: arrows walk, space jumps
        game.Press(KeyCode.Escape);
        Assert.True(gui.pause_panel!.ActiveSelf);
        // Opening the panel gives the focus to Resume, so Return works without any arrow key
        // first.
        Assert.Equal("ResumeButton", ui.Focused?.Name);
        game.Press(KeyCode.Space); // a stray jump press does not press the panel's button
        Assert.True(gui.pause_panel.ActiveSelf);
        game.Press(KeyCode.DownArrow); // shows the focus
        Assert.True(ui.FocusVisible);
        // Undoes the step down, so that Return below presses Resume and not its neighbour.
        game.Press(KeyCode.UpArrow);
        Assert.Equal("ResumeButton", ui.Focused?.Name);
        game.Press(KeyCode.Return);
        Assert.False(gui.pause_panel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // The focus is read after one more frame, which gives the interface time to drop it once
        // the panel has closed.
        game.Step();
        Assert.Null(ui.Focused);
    }
}
