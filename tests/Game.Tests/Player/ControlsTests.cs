/*
 * Checks how the player's controls react to keys, touches and direct calls: the jump attack, the
 * cool-down bar, movement flags, trail colour, model turning and walk speed. Tests that need the
 * full game load "level" and step a few frames first, so that the components are up before
 * anything is asserted. They then set raw keys and step again, since a key takes effect in the
 * next frame. The trail and touch tests load "startup" with start: false instead, call MakeCurrent
 * and build one object by hand. Durations are measured in frames, 60 to the second.
 */
using Megastomp.Engine;
using Megastomp.Engine.Animation;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.Effects;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests.Player;

public class ControlsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_jump_key_starts_the_jump_attack_in_its_frame_with_or_without_a_sound_player(bool withSound)
    {
        using var game = new TestGame("level", monster: 1, smallTown: true);
        game.Step(2);
        // The player found through the static instance is destroyed for the silent case. The jump
        // must then behave the same, with a sound count of 0 and no logged errors.
        if (!withSound) { Component.Destroy(interactivesound.instance!.GameObject); game.Step(1); }
        var gui = game.Gui;
        var monster = gui.players[1]!;
        var attack = monster.GetComponent<attackplayer>()!;
        var input = monster.GetComponent<MonsterInput>()!;
        var cc = monster.GetComponent<ThirdPersonController>()!;
        // W stays down through the jump, so the movement input is non-zero beforehand. The later
        // check for a zero Input therefore shows that the jump clears it, not that nothing was
        // pressed.
        game.Runtime.Input.Raw.SetKey(KeyCode.W, true);
        game.Step(3);

        game.Runtime.Input.Raw.SetKey(KeyCode.Space, true);
        // A single frame separates the key from the checks below, so an effect that came one frame
        // late would fail.
        game.Step(1);
        Assert.All(attack.handsparticles, h => Assert.True(h!.ActiveSelf));
        Assert.True(input.is_move);
        Assert.True(GameManagerScript.donit_look);
        Assert.True(monster.GetComponent<Animator>()!.GetBool("jumpattack"));
        Assert.True(cc.IsJumping);
        Assert.Equal(Vector2.Zero, cc.Input);
        Assert.False(gui.playerspunchbtns[1]!.ActiveSelf);
        Assert.False(gui.joiystick!.ActiveSelf);
        Assert.Equal(withSound ? 1 : 0, game.Audio.Count("jump"));
        Assert.Equal(0, game.Errors);
    }

    [Fact]
    public void The_cool_down_bar_refills_in_about_a_sixth_of_a_second_and_restarts_on_the_jump_key()
    {
        using var game = new TestGame("level", monster: 1, smallTown: true);
        game.Step(2);
        var bar = game.Find<activebtn_withfilbar>();
        var key = bar.specielbtnp1!;
        Assert.True(key.ActiveSelf);
        Assert.False(bar.fill_bar!.Enabled);

        bar.p1btnpressed();
        Assert.True(bar.fill_bar.Enabled);
        Assert.False(key.ActiveSelf);
        Assert.Equal(0f, bar.fill_bar.FillAmount);
        Assert.False(bar.fill_bar.RaycastTarget);
        // Five frames are about 0.083 s. On the curve 2.9 × (1 − e^(−2.5t)) that gives a fill of
        // about 0.54, well inside the range.
        game.Step(5);
        Assert.InRange(bar.fill_bar.FillAmount, 0.3f, 0.98f);

        // The jump key mid-refill: back to empty, the key stays hidden.
        game.Runtime.Input.Raw.SetKey(KeyCode.Space, true);
        // One frame after a restart the curve gives about 0.12. Staying under 0.3, the lower bound
        // asserted before the key, shows that the bar was emptied and did not carry on from its
        // old value.
        game.Step(1);
        game.Runtime.Input.Raw.SetKey(KeyCode.Space, false);
        Assert.True(bar.fill_bar.FillAmount < 0.3f);
        Assert.False(key.ActiveSelf);
        Assert.True(bar.is_fill);

        // Controls are hidden during the jump attack; the refill goes on once they return.
        game.RunUntil(() => !bar.is_fill, 600, "bar full");
        Assert.Equal(1f, bar.fill_bar.FillAmount);
        Assert.True(bar.fill_bar.RaycastTarget);
        Assert.False(bar.fill_bar.Enabled);
        Assert.True(key.ActiveSelf);
    }

    [Fact]
    public void Refill_time_follows_the_fill_curve()
    {
        // This bar stands alone, with an image but no key button assigned, and is started through
        // btn_pressed. Unlike the level's bar above, its image is still enabled once it is full.
        using var game = new TestGame("level", monster: 2, smallTown: true);
        game.Step(2);
        var go = new GameObject("bar");
        var img = go.AddComponent<Image>();
        var bar = go.AddComponent<activebtn_withfilbar>();
        bar.fill_bar = img;
        bar.btn_pressed();
        // RunUntil returns the frames it took: 0.165 s × 60 is about 10, plus one, which leaves
        // the range a frame or so of slack.
        int frames = game.RunUntil(() => !bar.is_fill, 120);
        // −ln(1 − 0.98 / 2.9) / 2.5 ≈ 0.165 s, plus the frame that declares it full.
        Assert.InRange(frames, 9, 12);
        Assert.True(img.Enabled);
    }

    [Fact]
    public void Four_legged_flags_follow_movement_and_sprint()
    {
        using var game = new TestGame("level", monster: 3, smallTown: true);
        game.Step(2);
        var input = game.Gui.players[3]!.GetComponent<MonsterInput>()!;
        Assert.True(input.is_Lion);
        var lion = input.lionAnimator!;
        var raw = game.Runtime.Input.Raw;
        // The flags are read one frame after each key change. Shift is pressed and released while
        // D stays down, so run must fall back to walk and not to idle.
        raw.SetKey(KeyCode.D, true);
        game.Step(1);
        Assert.True(GameManagerScript.is_footsound);
        Assert.True(lion.GetBool("walk"));
        Assert.False(lion.GetBool("idle"));
        raw.SetKey(KeyCode.LeftShift, true);
        game.Step(1);
        Assert.True(lion.GetBool("run"));
        Assert.True(input.Controller!.IsSprinting);
        raw.SetKey(KeyCode.LeftShift, false);
        game.Step(1);
        Assert.False(lion.GetBool("run"));
        Assert.True(lion.GetBool("walk"));
        Assert.False(input.Controller.IsSprinting);
        raw.SetKey(KeyCode.D, false);
        game.Step(1);
        Assert.False(GameManagerScript.is_footsound);
        Assert.True(lion.GetBool("idle"));
        Assert.False(lion.GetBool("walk"));

        // The monster is idle here, so walk can only come from the call with 1. The call with 7
        // must then leave that state alone.
        input.movesaurog(1);
        input.movesaurog(7); // anything else changes nothing
        Assert.True(lion.GetBool("walk"));
        Assert.False(lion.GetBool("idle"));
        Assert.False(lion.GetBool("attack"));
        Assert.Equal(0, game.Errors);
    }

    /// <summary>
    /// Selections 0 to 4 each have a colour of their own. For 6 and −1, outside that range, the
    /// trail keeps the colour it was given beforehand.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.922f, 0.016f)]
    [InlineData(1, 0f, 1f, 1f)]
    [InlineData(2, 0f, 1f, 0f)]
    [InlineData(3, 1f, 0f, 1f)]
    [InlineData(4, 1f, 0f, 0f)]
    [InlineData(5, 0f, 0f, 1f)]
    [InlineData(6, 0.3f, 0.4f, 0.5f)]
    [InlineData(-1, 0.3f, 0.4f, 0.5f)]
    public void Trail_colour_follows_the_selected_monster(int selected, float r, float g, float b)
    {
        using var game = new TestGame("startup", prefs: new Dictionary<string, int> { ["selectedcharacter"] = selected }, start: false);
        game.Runtime.MakeCurrent();
        var go = new GameObject("trail");
        // The object is inactive while it is put together, so the trail's own colour is in place
        // before Trails wakes. No frame is stepped before the check, so the colour has to be
        // applied during activation.
        go.SetActive(false);
        var trail = go.AddComponent<TrailRenderer>();
        trail.Color = new Color(0.3f, 0.4f, 0.5f);
        go.AddComponent<Trails>();
        go.SetActive(true);
        Assert.Equal(new Color(r, g, b, 1f), trail.Color);
    }

    [Fact]
    public void Dragging_turns_a_showcased_model_about_the_world_vertical()
    {
        using var game = new TestGame("startup", start: false);
        game.Runtime.MakeCurrent();
        var model = new GameObject("model");
        // The 20° tilt tells the two axes apart. Turning 30° about the model's own tilted axis
        // would give a heading near 31.6°, while turning about the world vertical gives exactly
        // 30°.
        model.Transform.Rotation = Mathf.Euler(20, 0, 0);
        model.AddComponent<Rotate_CharacterByTouch>().rotation_Speed = 2f;
        var raw = game.Runtime.Input.Raw;
        // The turn runs against the drag: −15 across × speed 2 gives +30°. The vertical 4 must not
        // affect the heading.
        raw.Touches.Add(new Touch { FingerId = 1, Phase = TouchPhase.Moved, DeltaPosition = new Vector2(-15, 4) });
        game.Runtime.Step();
        Assert.Equal(30f, Mathf.Yaw(model.Transform.Rotation), 1);
        // A touch that is not in the Moved phase must be ignored even when it carries a delta;
        // this one would otherwise add −100°.
        raw.Touches[0] = new Touch { FingerId = 1, Phase = TouchPhase.Stationary, DeltaPosition = new Vector2(50, 0) };
        game.Runtime.Step();
        Assert.Equal(30f, Mathf.Yaw(model.Transform.Rotation), 1);
    }

    [Fact]
    public void Walk_animation_speeds_up_while_the_joystick_is_held()
    {
        using var game = new TestGame("level", monster: 2, smallTown: true);
        game.Step(3);
        var walk = game.Find<playerMovement_New>();
        var anim = game.Gui.players[2]!.GetComponent<Animator>()!;
        Assert.Same(anim, walk.playerAnim);
        walk.AnimationSpeedUp();
        Assert.Equal(1.25f, anim.Speed);
        Assert.True(anim.GetBool("walk"));
        // The calls set the flags at once, but the animator reaches the matching state only as
        // frames run, hence 20 frames before each state check.
        game.Step(20);
        Assert.True(anim.IsInState("walk"));
        walk.AnimationSpeedDown();
        Assert.Equal(1f, anim.Speed);
        Assert.True(anim.GetBool("idle"));
        game.Step(20);
        Assert.True(anim.IsInState("idle"));
    }
}
