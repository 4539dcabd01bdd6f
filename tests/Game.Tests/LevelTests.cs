/*
 * Plays through a level from its start to a win, failure, pause, restart or return to the menu,
 * and checks the interface, time scale, logged events and scene changes. Most tests start a
 * TestGame in the "level" scene, call the level's interface object or click its buttons, step
 * frames and then assert. Points go first to a pop-up and reach the counter when it ends, so tests
 * of the counter must play the pop-up out or call the refresh themselves. Scene reloads are
 * recognised by ingamegui.instance changing, because the old interface stays in place until the
 * loading screen has finished.
 */
using Megastomp.Engine;
using Megastomp.Engine.UI;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests;

public class LevelTests
{
    /// <summary>Plays the pop-up to its end, which refreshes the counter.</summary>
    static void FinishPopup(TestGame game) =>
        game.RunUntil(() => !game.Gui.givingtxt!.GetComponent<PointsPopup>()!.IsPlaying, 120, "pop-up end");

    [Fact]
    public void Level_start_places_the_chosen_monster_and_shows_its_controls()
    {
        using var game = new TestGame("level", level: 7, monster: 3, smallTown: true);
        var gui = game.Gui;
        Assert.Equal("LEVEL 7", gui.level_txt!.Text);
        // Level 7's target follows the rule checked for the whole table below: 250 + 150 * 6 =
        // 1150.
        Assert.Equal("0/1150", gui.gainedtxt!.Text);
        Assert.Equal(1f, gui.health_fillbar!.FillAmount);
        Assert.Equal(3, gui.currentplayer);

        for (int n = 1; n <= 5; n++)
        {
            // Of the five monsters, just the chosen one and its own punch and special buttons may
            // be active. Two active sets would put two monsters under the same controls.
            Assert.Equal(n == 3, gui.players[n]!.ActiveSelf);
            Assert.Equal(n == 3, gui.playerspunchbtns[n]!.ActiveSelf);
            Assert.Equal(n == 3, gui.playersspecialbtns[n]!.ActiveSelf);
        }
        Assert.True(gui.joiystick!.ActiveSelf);
        var start = gui.playerstartposition[7]!;
        Assert.Equal(start.Position, gui.players[3]!.Transform.Position);
        Assert.Equal(start.Rotation, gui.players[3]!.Transform.Rotation);
        // Code that looks the monster up by tag must get the chosen one, not one of the inactive
        // four.
        Assert.Same(gui.players[3], GameObject.FindWithTag("Player"));

        var started = Assert.Single(game.Events("LevelStart"));
        Assert.Equal(7, started.GetProperty("params").GetProperty("GamePlay").GetInt32());
    }

    [Fact]
    public void Every_level_has_a_target_and_a_start_point()
    {
        using var game = new TestGame("level", smallTown: true);
        var gui = game.Gui;
        // The table is indexed by level number, so 30 levels need 31 slots. Slot 0 has no target
        // to check, and the loop starts at 1.
        Assert.Equal(31, gui.pointsarray.Length);
        // The target grows by 150 a level, from 250 at level 1 to 250 + 150 * 29 = 4600 at level
        // 30.
        for (int i = 1; i <= 30; i++) Assert.Equal(250 + 150 * (i - 1), gui.pointsarray[i]);
        Assert.All(gui.playerstartposition, Assert.NotNull);
    }

    [Theory]
    [InlineData(5, 9f, 4f)]
    [InlineData(1, LevelScene.CameraDistance, LevelScene.CameraHeight)]
    [InlineData(4, LevelScene.CameraDistance, LevelScene.CameraHeight)]
    public void Only_monster_5_moves_the_camera(int monster, float distance, float height)
    {
        using var game = new TestGame("level", monster: monster, smallTown: true);
        var cam = game.Find<Megastomp.Engine.Controllers.ThirdPersonCamera>();
        Assert.Equal(distance, cam.Distance);
        Assert.Equal(height, cam.Height);
    }

    [Fact]
    public void Points_reach_the_counter_only_when_the_popup_ends()
    {
        using var game = new TestGame("level", smallTown: true);
        var gui = game.Gui;
        gui.calculatepoints(50);
        Assert.Equal("50", gui.givingtxt!.Text);
        game.Step(20);
        // The second award replaces the text with 20, not 70, but the first 50 must not be lost:
        // the sum shows up in the counter once the restarted pop-up ends.
        gui.calculatepoints(20); // restarts the pop-up
        Assert.Equal("20", gui.givingtxt.Text);
        // Seventy frames after the first award the counter is still untouched, because the restart
        // put the refresh off.
        game.Step(50);
        Assert.Equal("0/250", gui.gainedtxt!.Text);
        FinishPopup(game);
        Assert.Equal("70/250", gui.gainedtxt.Text);
        Assert.Equal("", gui.givingtxt.Text);
        Assert.Equal(70, gui.TotalPoints);
    }

    [Fact]
    public void Win_shows_the_target_twice_pays_and_pauses_half_a_second_later()
    {
        using var game = new TestGame("level", level: 1, smallTown: true);
        var gui = game.Gui;
        // Six awards of 50 make 300, yet the counter must show 250/250, so the display is capped
        // at the target.
        for (int i = 0; i < 6; i++) gui.calculatepoints(50); // overshoots 250
        FinishPopup(game);
        Assert.Equal("250/250", gui.gainedtxt!.Text);
        Assert.True(gui.completepanel!.ActiveInHierarchy);
        // The win also clears the running total, so points are not carried past the end of the
        // level.
        Assert.Equal(0, gui.TotalPoints);
        Assert.False(gui.joiystick!.ActiveSelf);
        Assert.False(gui.playerspunchbtns[1]!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // The two steps straddle the half-second mark: at 0.45 s time still runs, at 0.55 s it has
        // stopped.
        game.StepSeconds(0.45f);
        Assert.Equal(1f, Time.TimeScale);
        game.StepSeconds(0.1f);
        Assert.Equal(0f, Time.TimeScale);

        var done = Assert.Single(game.Events("Level_Complete"));
        // The dot and the trailing space belong to the key, since GetProperty needs an exact
        // match. The failure event uses a different spelling.
        Assert.Equal(GameManagerScript.current_level, done.GetProperty("params").GetProperty("Level_No. ").GetInt32());
        Assert.Single(game.Events(Analytics.LevelUpEvent));
    }

    [Fact]
    public void A_target_reached_during_a_popup_is_lost_if_the_monster_dies_first()
    {
        using var game = new TestGame("level", level: 2, smallTown: true);
        var gui = game.Gui;
        // Level 2's target is 250 + 150 = 400, so this one award is just enough to win once the
        // pop-up ends.
        gui.calculatepoints(400);
        game.Step(10);
        // The failure comes while the pop-up is still playing. The three seconds after it give a
        // late win every chance to appear, and none may.
        gui.failedgame();
        game.StepSeconds(3);
        Assert.True(gui.failed_panel!.ActiveInHierarchy);
        Assert.False(gui.completepanel!.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, gui.TotalPoints);
        Assert.False(gui.joiystick!.ActiveSelf);
        var failed = Assert.Single(game.Events("Level_Failed"));
        Assert.Equal(2, failed.GetProperty("params").GetProperty("Level_No ").GetInt32());
        Assert.Empty(game.Events("Level_Complete"));
    }

    [Fact]
    public void Points_after_a_failure_count_from_zero()
    {
        using var game = new TestGame("level", smallTown: true);
        var gui = game.Gui;
        gui.calculatepoints(200);
        gui.failedgame();
        gui.calculatepoints(30);
        // Refreshes the counter directly instead of waiting for the pop-up. The 200 points from
        // before the failure must be gone, giving 30 and not 230.
        gui.setgainedvalue();
        Assert.Equal("30/250", gui.gainedtxt!.Text);
    }

    [Fact]
    public void Pause_and_resume_buttons_switch_panels_time_and_click()
    {
        using var game = new TestGame("level", smallTown: true);
        var gui = game.Gui;
        game.Click("PauseButton");
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(gui.ingame_panel!.ActiveSelf);
        Assert.True(gui.pause_panel!.ActiveSelf);
        game.Click("ResumeButton", gui.pause_panel);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(gui.ingame_panel.ActiveSelf);
        Assert.False(gui.pause_panel.ActiveSelf);
        // One click sound for each of the two buttons.
        Assert.Equal(2, game.Audio.Count("click"));
    }

    [Fact]
    public void Holding_the_time_button_speeds_the_level_up_until_released()
    {
        using var game = new TestGame("level", smallTown: true);
        var button = game.Button("TimeButton");
        var raw = game.Runtime.Input.Raw;
        // Raw pointer positions are in screen coordinates while the button's rectangle is in
        // canvas coordinates, so the centre has to be converted or the press would miss.
        raw.MousePosition = game.Runtime.UI.CanvasToScreen(button.Rect.Center);
        raw.MouseButtons[0] = true;
        game.Step(10);
        Assert.Equal(1.5f, Time.TimeScale);
        raw.MouseButtons[0] = false;
        game.Step();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void P_key_pauses_and_resumes()
    {
        using var game = new TestGame("level", smallTown: true);
        game.Press(KeyCode.P);
        Assert.Equal(0f, Time.TimeScale);
        game.Press(KeyCode.P);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Restart_from_pause_reloads_the_same_level_through_the_loading_screen()
    {
        using var game = new TestGame("level", level: 4, monster: 2, smallTown: true);
        var first = game.Gui;
        game.Click("PauseButton");
        game.Click("RestartButton", first.pause_panel);
        // Time is running again as soon as the button is clicked, before any scene change. The
        // loading bar fills on scaled time and would otherwise stand still.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(2, first.loading_panel!.GetComponent<Loading>()!.scen_index);
        Assert.True(first.loading_panel.ActiveInHierarchy);
        // A null check alone would pass at once on the old interface, so the wait asks for an
        // instance that is not the first one.
        game.RunUntil(() => ingamegui.instance is { } g && g != first, 260, "level reload");
        Assert.Equal("level", game.SceneName);
        Assert.Equal("LEVEL 4", game.Gui.level_txt!.Text);
        Assert.Equal(2, game.Gui.currentplayer);
        // The old interface must be destroyed with its scene, not left alive beside the new one.
        Assert.False(first.IsAlive);
    }

    [Theory]
    [InlineData("PausePanel", "HomeButton", false)]
    [InlineData("CompletePanel", "HomeButton", false)]
    [InlineData("FailedPanel", "HomeButton", true)]
    public void Home_buttons_return_to_the_menu_and_the_failed_one_asks_for_level_selection(string panel, string button, bool levelSelection)
    {
        using var game = new TestGame("level", smallTown: true);
        var gui = game.Gui;
        switch (panel)
        {
            case "PausePanel": game.Click("PauseButton"); break;
            // Waits past the half-second delay, so the Home button is clicked with time already
            // stopped.
            case "CompletePanel": gui.wingame(); game.StepSeconds(0.6f); break;
            default: gui.failedgame(); break;
        }
        game.Click(button, game.Object(panel));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(gui.ingame_panel!.ActiveSelf);
        // Leaving closes whichever panel was open, so nothing is left showing around the loading
        // screen.
        Assert.False(gui.pause_panel!.ActiveSelf || gui.completepanel!.ActiveSelf || gui.failed_panel!.ActiveSelf);
        // This static flag is how the menu learns to open at level selection, and the failed
        // panel's button alone may set it.
        Assert.Equal(levelSelection, GameManagerScript.is_level_selection);
        game.RunUntil(() => game.SceneName == "mainmenu", 260);
        Assert.Null(ingamegui.instance);
    }

    [Theory]
    [InlineData("NextButton")]
    [InlineData("RestartButton")]
    public void Complete_panel_buttons_load_the_level_scene_while_paused(string button)
    {
        using var game = new TestGame("level", smallTown: true);
        var gui = game.Gui;
        gui.wingame();
        game.StepSeconds(0.6f);
        // Confirms the starting condition: the button must work from a stopped clock and restart
        // it.
        Assert.Equal(0f, Time.TimeScale);
        game.Click(button, gui.completepanel);
        Assert.Equal(1f, Time.TimeScale);
        game.RunUntil(() => ingamegui.instance is { } g && g != gui, 260, "level reload");
        Assert.True(game.Gui.ingame_panel!.ActiveSelf);
        Assert.Equal(0, game.Errors);
    }

    [Theory]
    [InlineData("NextButton")]
    [InlineData("HomeButton")]
    public void Leaving_within_half_a_second_of_a_win_does_not_freeze_the_loading_screen(string button)
    {
        using var game = new TestGame("level", smallTown: true);
        var gui = game.Gui;
        gui.wingame();
        // At 0.2 s the win's delayed stop is still pending. The next 0.5 s carries the level to
        // 0.7 s, past the moment when the stop would have landed on the loading screen.
        game.StepSeconds(0.2f);
        game.Click(button, gui.completepanel);
        game.StepSeconds(0.5f);
        Assert.Equal(1f, Time.TimeScale);
        // Covers both buttons: Next brings a new interface, and Home leaves the instance null.
        game.RunUntil(() => ingamegui.instance != gui, 260, "scene change");
    }

    [Fact]
    public void Failed_panel_retry_replays_the_level()
    {
        using var game = new TestGame("level", level: 3, smallTown: true);
        var gui = game.Gui;
        gui.failedgame();
        game.Click("RestartButton", gui.failed_panel);
        game.RunUntil(() => ingamegui.instance is { } g && g != gui, 260, "level reload");
        Assert.Equal("LEVEL 3", game.Gui.level_txt!.Text);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_complete_panel_covers_the_pause_button()
    {
        using var game = new TestGame("level", smallTown: true);
        var gui = game.Gui;
        var pause = game.Button("PauseButton");
        gui.wingame();
        game.Step();
        game.Runtime.UI.Collect();
        // Asks what a click at the pause button's centre would hit. The answer must be the panel's
        // backdrop, or the player could pause a level already won.
        var top = game.Runtime.UI.HitTest(pause.Rect.Center);
        Assert.NotSame(pause, top);
        Assert.Equal("Backdrop", top!.Name);
    }
}
