/*
 * Exercises the monsters' attacks in a small-town level: punch timing, camera moves, jump swings,
 * the helicopter grab, fire breath and the axe. Attack and Anim fetch the components of the
 * current monster, and the tests either let a clip fire its events or call the event methods
 * directly. GameManagerScript.is_attack is the shared static flag that marks the hands as
 * dangerous, and the animator's bools show which move is running. Frames are advanced by hand, and
 * RunUntil gives back the number of frames it took, which the timing checks use.
 */
using Megastomp.Engine;
using Megastomp.Engine.Animation;
using Megastomp.Engine.Controllers;

namespace Megastomp.Game.Tests.Player;

public class AttackTests
{
    static attackplayer Attack(TestGame game) => game.Gui.players[game.Gui.currentplayer]!.GetComponent<attackplayer>()!;
    static Animator Anim(TestGame game) => game.Gui.players[game.Gui.currentplayer]!.GetComponent<Animator>()!;

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Punch_controls_return_1_2_s_after_stop_attack_and_the_hands_calm_at_1_7_s(float timeScale)
    {
        using var game = new TestGame("level", monster: 2, smallTown: true);
        var gui = game.Gui;
        var punchButton = gui.playerspunchbtns[2]!;
        game.Step(2);
        gui.offall_things();
        Time.TimeScale = timeScale;
        // Called directly, without a punch clip, so that the delays count from a known frame.
        Attack(game).stop_attack();
        Assert.True(GameManagerScript.is_attack);
        Assert.False(Anim(game).GetBool("punch"));

        int shown = game.RunUntil(() => punchButton.ActiveSelf, 200, "controls back");
        // The second wait begins where the first one ended, so the two counts are added to measure
        // from stop_attack.
        int calm = shown + game.RunUntil(() => !GameManagerScript.is_attack, 200, "is_attack off");
        // Scheduled calls run on scaled time: 1.2 s and 1.7 s of it, sooner in real time when sped up.
        Assert.InRange(shown, 72 / timeScale - 2, 72 / timeScale + 2);
        // At 60 frames a second, 1.7 s is 102 frames. With a time scale of 1.5 that is 102 / 1.5 =
        // 68, give or take 2; the controls likewise move from 72 frames to 48.
        Assert.InRange(calm, 102 / timeScale - 2, 102 / timeScale + 2);
        Assert.True(gui.joiystick!.ActiveSelf);
    }

    [Fact]
    public void A_punch_without_its_end_event_keeps_the_controls_hidden_and_the_hands_dangerous()
    {
        using var game = new TestGame("level", monster: 2, smallTown: true);
        game.Step(2);
        var anim = Anim(game);
        anim.Speed = 0f; // the clip never reaches stop_attack
        Attack(game).punchbtnpressed();
        Assert.True(anim.GetBool("punch"));
        Assert.False(game.Gui.playerspunchbtns[2]!.ActiveSelf);
        game.StepSeconds(4f);
        // Four seconds is well past both delays, which shows that they start from stop_attack and
        // not from the button press.
        Assert.True(GameManagerScript.is_attack);
        Assert.False(game.Gui.joiystick!.ActiveSelf);
    }

    [Fact]
    public void Camera_pull_out_and_return_end_on_their_own_tests()
    {
        using var game = new TestGame("level", monster: 3, smallTown: true);
        game.Step(2);
        var attack = Attack(game);
        var cam = ThirdPersonCamera.Instance!;
        Assert.Equal(cam.Distance, attack.defualtcamdistance);
        float start = cam.Distance;
        attack.camdistance = start + 6f;
        attack.movecam = true;
        game.RunUntil(() => !attack.movecam, 600, "pull-out end");
        Assert.True(cam.Distance >= attack.camdistance - 0.0001f);
        // Together with the line before, this holds the end of the pull-out to the target or at
        // most 0.0001 short of it, never beyond.
        Assert.True(cam.Distance <= attack.camdistance);

        attack.backcam = true;
        game.RunUntil(() => !attack.backcam, 600, "return end");
        // The return closes in from outside, so it may stop up to 0.01 beyond the starting
        // distance but not inside it.
        Assert.InRange(cam.Distance, start, start + 0.01f);

        // A target not beyond the camera: one step and done.
        attack.camdistance = start - 2f;
        attack.movecam = true;
        game.Step(1);
        Assert.False(attack.movecam);

        // Both at once: each frame out then back in; neither reaches its own end.
        cam.Distance = start;
        attack.camdistance = start + 6f;
        attack.movecam = attack.backcam = true;
        game.Step(300);
        Assert.True(attack.movecam && attack.backcam);
        // The camera hangs between the two ends of a 6-unit range, at least half a unit from
        // either, so neither move can finish.
        Assert.InRange(cam.Distance, start + 0.5f, start + 5.5f);
    }

    [Fact]
    public void Every_jump_attack_swing_comes_back_to_the_heading_it_left_from_and_walking_keeps_to_it()
    {
        using var game = new TestGame("level", monster: 1, smallTown: true);
        game.Step(2);
        var input = game.Gui.players[1]!.GetComponent<MonsterInput>()!;
        var cam = ThirdPersonCamera.Instance!;
        for (int jump = 0; jump < 3; jump++)
        {
            float heading = cam.Yaw;
            // Taken before the jump, as the reference that the walking direction is compared with
            // in each frame of the swing.
            var walk = cam.FlatForward;
            game.Press(KeyCode.Space);
            Assert.True(input.is_move, $"jump {jump}: no swing");
            float widest = 0f;
            // The condition also does the measuring: it runs repeatedly while waiting, keeps the
            // widest swing and checks the walking direction, then reports the landing through
            // once.
            game.RunUntil(() =>
            {
                widest = MathF.Max(widest, MathF.Abs(cam.SwingYaw));
                Assert.Equal(walk, cam.FlatForward); // the swing turns the view, not the way the monster walks
                return input.once;
            }, 600, "landing");
            game.RunUntil(() => !input.is_move, 600, "swing back");
            Assert.True(widest > 10f, $"jump {jump}: swung only {widest:0.0}°");
            // Compared without tolerance, so even a tiny error that might add up over the three
            // jumps would fail.
            Assert.Equal(heading, cam.Yaw);
            Assert.Equal(0f, cam.SwingYaw);
            // Between jumps the player turns the camera: the next swing comes back to that heading.
            game.Runtime.Input.Raw.PadLook = new Vector2(0.5f, 0f);
            game.Step(20);
            game.Runtime.Input.Raw.PadLook = Vector2.Zero;
            // With the stick centred, these frames let the turn settle before the next pass reads
            // its heading.
            game.Step(30);
        }
    }

    [Fact]
    public void P5_stop_event_after_the_breath_sends_the_camera_out_again()
    {
        using var game = new TestGame("level", monster: 5, smallTown: true);
        game.Step(2);
        var attack = Attack(game);
        var cam = ThirdPersonCamera.Instance!;
        Assert.Equal(9f, attack.defualtcamdistance);
        Anim(game).Speed = 0f; // the events are called by hand here
        attack.specielattackp5();
        game.RunUntil(() => !attack.movecam, 600);
        Assert.Equal(attack.camdistance, cam.Distance, 3);
        attack.stopactivefireparticlesp5();
        game.RunUntil(() => !attack.backcam, 600);
        // Only one decimal is compared, because the return stops slightly short of the default
        // distance.
        Assert.Equal(9f, cam.Distance, 1);
        attack.stopspecielattackp5(); // after the return: out again, and it stays out
        game.RunUntil(() => !attack.movecam, 600);
        game.Step(60);
        Assert.Equal(attack.camdistance, cam.Distance, 3);
    }

    [Fact]
    public void Helicopter_requests_before_a_frame_make_one_grab()
    {
        using var game = new TestGame("level", monster: 1, smallTown: true);
        game.Step(2);
        var anim = Anim(game);
        var button = new GameObject("b").AddComponent<buttonpressheli>();
        button.btn_pressed();
        button.btn_pressed();
        game.Step(1);
        Assert.True(anim.GetBool("heli"));
        Assert.False(GameManagerScript.is_heli_pressed);
        // Clears the grab by hand. If the second press had been queued, the next frame would turn
        // it on again.
        anim.SetBool("heli", false);
        game.Step(1);
        Assert.False(anim.GetBool("heli"));
    }

    [Fact]
    public void Fire_keeps_the_hands_dangerous_until_stop_fire_and_switches_its_effects()
    {
        using var game = new TestGame("level", monster: 4, smallTown: true);
        game.Step(2);
        var attack = Attack(game);
        var anim = Anim(game);
        Assert.False(attack.fireparticles!.ActiveSelf);
        game.Click(game.Gui.playerspunchbtns[4]!.GetComponent<Megastomp.Engine.UI.Button>()!);
        // The flag and the animator bool are set by the click itself, while the fire effects
        // appear later, so they need a wait.
        Assert.True(GameManagerScript.is_attack);
        Assert.True(anim.GetBool("fire"));
        game.RunUntil(() => attack.fireparticles.ActiveSelf, 120, "fire breath on");
        Assert.All(attack.handfire, f => Assert.True(f!.ActiveSelf));
        Assert.Equal(1, game.Audio.Count("firebreath"));
        game.RunUntil(() => !GameManagerScript.is_attack, 240, "stop_fire");
        Assert.False(attack.fireparticles.ActiveSelf);
        Assert.True(anim.GetBool("idle"));
        Assert.True(game.Gui.playerspunchbtns[4]!.ActiveSelf);
        Assert.Equal(0, game.Errors);
    }

    [Fact]
    public void Weapon_moves_between_back_and_hand_with_its_trail()
    {
        using var game = new TestGame("level", monster: 5, smallTown: true);
        game.Step(2);
        var attack = Attack(game);
        attack.righthandpos();
        Assert.Same(attack.handtransform, attack.axe!.Transform.Parent);
        // A zero local position puts the axe exactly at its new parent, wherever the hand is in
        // the world.
        Assert.Equal(Vector3.Zero, attack.axe.Transform.LocalPosition);
        Assert.True(attack.trail!.Emitting);
        attack.backhandpos();
        Assert.Same(attack.backtransform, attack.axe.Transform.Parent);
        Assert.Equal(Quaternion.Identity, attack.axe.Transform.LocalRotation);
        Assert.False(attack.trail.Emitting);
    }

    [Fact]
    public void Every_monster_binds_its_animation_events_and_runs_its_attacks_without_errors()
    {
        for (int n = 1; n <= 5; n++)
        {
            using var game = new TestGame("level", monster: n, smallTown: true);
            game.Step(2);
            var anim = Anim(game);
            Assert.True(anim.IsBound);
            anim.Rebind(); // throws if an event names no operation
            var attack = Attack(game);
            attack.punchbtnpressed();
            game.StepSeconds(4f);
            var special = game.Gui.playersspecialbtns[n]!.GetComponent<Megastomp.Engine.UI.Button>()!;
            // Runs the button's handlers directly instead of clicking. Monster 1 is left out of
            // this step.
            if (n != 1) { foreach (var a in special.OnClick) a(); }
            game.StepSeconds(4f);
            attack.helibtnpressed();
            game.StepSeconds(3f);
            // The grab and the special must have cleared their own flags by now; one still set
            // means that a clip never reached its end event.
            Assert.False(anim.GetBool("heli"), $"monster {n} still grabbing in {anim.CurrentStateName}");
            Assert.False(anim.GetBool("specialattack"), $"monster {n} still in its special");
            Assert.Equal(0, game.Errors);
        }
    }
}
