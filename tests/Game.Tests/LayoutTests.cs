/*
 * Checks that buttons fit the 1280×720 screen, measure at least 60 by 60 and receive the pointer.
 * Each test brings a TestGame to a screen and hands it to AssertButtonsReachable, which gathers
 * buttons from the whole scene or from under one panel. Panels are switched on by hand, without
 * playing up to them.
 */
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests;

public class LayoutTests
{
    /// <summary>Every active button lies on the 1280×720 screen and takes the pointer at its centre.</summary>
    static void AssertButtonsReachable(TestGame game, int atLeast, Megastomp.Engine.GameObject? under = null)
    {
        game.Runtime.UI.Collect();
        var buttons = new List<Button>();
        if (under is null) game.Runtime.Scenes.FindObjectsOfType(buttons);
        else under.GetComponentsInChildren(buttons);
        // Without a minimum count an empty list would pass, as the loop would have nothing to
        // check.
        Assert.True(buttons.Count >= atLeast, $"{buttons.Count} buttons");
        foreach (var b in buttons)
        {
            if (!game.Runtime.UI.InView(b)) continue; // scrolled out of its strip
            var r = b.Rect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= 1280 && r.Bottom <= 720, $"'{b.Name}' off screen: {r}");
            Assert.True(r.Width >= 60 && r.Height >= 60, $"'{b.Name}' too small to hit: {r}");
            // It must be this same button, so one covered at its centre by something else fails
            // even if its rectangle fits.
            Assert.Same(b, game.Runtime.UI.HitTest(r.Center));
        }
    }

    [Fact]
    public void Level_controls_and_every_panel_are_laid_out_on_screen()
    {
        using var game = new TestGame("level", monster: 2, smallTown: true);
        AssertButtonsReachable(game, 3); // pause, punch, special
        var gui = game.Gui;
        foreach (var panel in new[] { gui.pause_panel!, gui.completepanel!, gui.failed_panel! })
        {
            panel.SetActive(true);
            AssertButtonsReachable(game, 2, panel);
            panel.SetActive(false);
        }
    }

    [Fact]
    public void Start_up_and_menu_buttons_are_on_screen()
    {
        using var game = new TestGame();
        AssertButtonsReachable(game, 2);
        game.Click("AcceptButton");
        game.RunUntil(() => game.SceneName == "mainmenu", 200);
        AssertButtonsReachable(game, 1);
    }
}
