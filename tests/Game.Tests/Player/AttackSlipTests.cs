/*
 * Starts a small-town level with a chosen monster and checks what an attack leaves behind and what
 * it blocks. Each test runs two frames before giving input, then presses keys or holds a raw
 * device and waits on animator flags or on the joystick object. The attack, look and footstep
 * flags are static on GameManagerScript, while the controls belong to the game's Gui.
 */
using Megastomp.Engine;
using Megastomp.Engine.Animation;
using Megastomp.Engine.Controllers;

namespace Megastomp.Game.Tests.Player;

/// <summary>Attacks end when they end, the jump key is one monster's own, and hidden controls move nothing.</summary>
public class AttackSlipTests
{
    [Fact]
    public void After_the_beasts_pounce_its_hands_are_not_left_dangerous()
    {
        using var game = new TestGame("level", monster: 3, smallTown: true);
        game.Step(2);
        var animator = game.Gui.players[3]!.GetComponent<Animator>()!;
        game.Press(KeyCode.K);
        game.RunUntil(() => animator.GetBool("specialattack"), 30, "pounce starts");
        // The pounce doesn't raise the flag at its start either, so a true value later could only
        // come from the way it ends.
        Assert.False(GameManagerScript.is_attack);
        game.RunUntil(() => !animator.GetBool("specialattack"), 600, "pounce ends");
        // Three more seconds give delayed calls time to run, so a flag raised late would still be
        // caught.
        game.StepSeconds(3f);
        Assert.False(GameManagerScript.is_attack);
        Assert.True(game.Gui.playerspunchbtns[3]!.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_jump_key_does_nothing_for_a_monster_whose_special_it_is_not(int monster)
    {
        using var game = new TestGame("level", monster: monster, smallTown: true);
        game.Step(2);
        var m = game.Gui.players[monster]!;
        var cc = m.GetComponent<ThirdPersonController>()!;
        var y = m.Transform.Position.Y;
        game.Press(KeyCode.Space);
        game.Step(20);
        Assert.False(m.GetComponent<Animator>()!.GetBool("jumpattack"));
        Assert.False(cc.IsJumping);
        Assert.Equal(y, m.Transform.Position.Y, 3);
        Assert.False(GameManagerScript.donit_look);
        Assert.True(game.Gui.joiystick!.ActiveSelf);
        Assert.True(game.Gui.playerspunchbtns[monster]!.ActiveSelf);
        Assert.Equal(0, game.Audio.Count("jump"));
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void While_an_attack_hides_the_controls_no_device_moves_the_monster(string device)
    {
        using var game = new TestGame("level", monster: 2, smallTown: true);
        game.Step(2);
        var m = game.Gui.players[2]!;
        var raw = game.Runtime.Input.Raw;
        game.Press(KeyCode.J); // a punch hides the controls
        game.Step(1);
        Assert.False(game.Gui.joiystick!.ActiveSelf);
        var start = m.Transform.Position;
        // The input is never released, so the same held key or stick is still down when the
        // controls come back.
        if (device == "keyboard") raw.SetKey(KeyCode.W, true);
        else raw.PadMove = new Vector2(0, 1);
        game.Step(30);
        // Allows for a small drift of up to 0.05; real walking covers more than 1 unit in the same
        // 30 frames, as checked below.
        Assert.True(Vector3.Distance(start, m.Transform.Position) < 0.05f, $"moved {Vector3.Distance(start, m.Transform.Position)}");
        Assert.False(GameManagerScript.is_footsound);

        // once the controls are back, the same input walks again
        game.RunUntil(() => game.Gui.joiystick.ActiveSelf, 600, "controls back");
        var back = m.Transform.Position;
        game.Step(30);
        Assert.True(Vector3.Distance(back, m.Transform.Position) > 1f);
    }
}
