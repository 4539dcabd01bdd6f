/*
 * Checks how keys act in a running level: under a panel that stops play they must leave the
 * monster, camera and time scale alone, and during play the T key must work the on-screen clock
 * button. Each test builds its own TestGame, steps it by frames, writes raw input and reads the
 * resulting state. Time.TimeScale is static, so the values compared are read within one test.
 */
using Megastomp.Engine;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests.Level;

/// <summary>What the keys do while a panel that stops play is open in a level.</summary>
public class PanelKeysTests
{
    [Theory]
    [InlineData("complete")]
    [InlineData("failed")]
    [InlineData("second chance")]
    [InlineData("revive")]
    [InlineData("pause")]
    public void No_game_key_reaches_the_monster_or_the_camera_under_a_panel_that_stops_play(string panel)
    {
        using var game = new TestGame("level", level: 1, monster: 1, smallTown: true);
        game.Step(30);
        var gui = game.Gui;
        switch (panel)
        {
            case "complete": gui.wingame(); break;
            case "failed": gui.failedgame(); break;
            // The two revive panels are switched on directly, so the test sets the time scale
            // itself. The value is tiny but not zero, so code that only looks for exactly 0 would
            // take this for running play.
            case "second chance": gui.ReviveInterstitialPanel!.SetActive(true); Time.TimeScale = 0.0001f; break;
            case "revive": gui.RevivePanel!.SetActive(true); Time.TimeScale = 0.0001f; break;
            case "pause": gui.pause_btn_pressed(); break;
        }
        // Forty frames outlast the half-second delay before a win stops time, so the scale read
        // below has settled.
        game.Step(40);
        var cam = ThirdPersonCamera.Instance!;
        var monster = gui.players[1]!;
        var input = monster.GetComponent<MonsterInput>()!;
        float yaw = cam.Yaw, scale = Time.TimeScale;
        game.Press(KeyCode.Space);
        game.Press(KeyCode.J);
        game.Press(KeyCode.T);
        game.Runtime.Input.Raw.PadLook = new Vector2(1, 0);
        game.Step(60);
        game.Runtime.Input.Raw.PadLook = Vector2.Zero;
        Assert.False(input.is_move, "the jump attack's camera swing started");
        Assert.Equal(yaw, cam.Yaw, 3);
        // T would otherwise raise the scale to 1.5.
        Assert.Equal(scale, Time.TimeScale);
        Assert.False(monster.GetComponent<Engine.Animation.Animator>()!.GetBool("jumpattack"));
        Assert.False(monster.GetComponent<Engine.Animation.Animator>()!.GetBool("punch"));
    }

    [Fact]
    public void Holding_T_shows_the_clock_button_held_and_speeds_time_up()
    {
        using var game = new TestGame("level", level: 1, monster: 1, smallTown: true);
        game.Step(30);
        var clock = game.Button("TimeButton");
        game.Runtime.Input.Raw.SetKey(KeyCode.T, true);
        game.Step(3);
        Assert.True(clock.KeyHeld);
        Assert.Equal(1.5f, Time.TimeScale);
        game.Runtime.Input.Raw.SetKey(KeyCode.T, false);
        game.Step(2);
        Assert.False(clock.KeyHeld);
        Assert.Equal(1f, Time.TimeScale);
    }
}
