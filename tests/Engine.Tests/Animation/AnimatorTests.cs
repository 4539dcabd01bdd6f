/*
 * Checks how an Animator binds clip events to component methods, moves between states and poses a
 * child transform. Rig builds a two-object hierarchy around a controller, and most tests pass it
 * the idle and punch controller from Punchy. They then set the flag, step frames of 1/60 s and
 * read the results from the Hooks call list, the arm's transform or the log. The flag matters to
 * the order of calls: left on, it restarts the punch after it ends, so tests expecting a single
 * event clear it once the punch has begun.
 */
using Megastomp.Engine.Animation;

namespace Megastomp.Engine.Tests.Animation;

public class AnimatorTests
{
    public sealed class Hooks : Component
    {
        public readonly List<(string, float)> Calls = new();
        /// <summary>
        /// Clips refer to these methods by name as strings, so renaming one means changing the
        /// matching Event calls too.
        /// </summary>
        public void stop_attack() => Calls.Add(("stop_attack", Time.Now));
        public void land() => Calls.Add(("land", Time.Now));
        public void Hidden(int x) { _ = x; }
    }

    static (GameObject root, Transform arm, Animator anim, Hooks hooks) Rig(AnimatorController controller)
    {
        var root = new GameObject("monster");
        var arm = new GameObject("arm", root.Transform);
        // A rest position away from the origin lets tests tell a return to rest from a reset to
        // zero.
        arm.Transform.LocalPosition = new Vector3(1, 2, 0);
        var hooks = root.AddComponent<Hooks>();
        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;
        return (root, arm.Transform, anim, hooks);
    }

    static AnimatorController Punchy(string stopEvent = "stop_attack")
    {
        var idle = new AnimationClip("idle", 1f, loop: true).Rotate("arm", (0f, Vector3.Zero), (1f, Vector3.Zero));
        // The arm is furthest from rest at 0.25 s and back at 0.5 s, where the event coincides
        // with the end of the clip and so with the transition to idle.
        var punch = new AnimationClip("punch", 0.5f)
            .Rotate("arm", (0f, Vector3.Zero), (0.25f, new Vector3(90, 0, 0)), (0.5f, Vector3.Zero))
            .Move("arm", (0f, Vector3.Zero), (0.25f, new Vector3(0, 0, 1)), (0.5f, Vector3.Zero))
            .Event(0.5f, stopEvent);
        var c = new AnimatorController("test").AddBool("punch");
        // Idle is added first, and the tests rely on the animator starting in it.
        var sIdle = c.AddState("idle", idle);
        var sPunch = c.AddState("punch", punch);
        c.AddAnyStateTransition(sPunch).When("punch").Blend(0f);
        c.AddTransition(sPunch, sIdle).AtEnd().Blend(0f);
        return c;
    }

    [Fact]
    public void Unknown_event_name_fails_at_bind_naming_the_event()
    {
        using var game = new TestGame();
        var (_, _, anim, _) = Rig(Punchy("no_such_operation"));
        // Calling Rebind directly lets the exception reach the test; the next test covers the same
        // kind of failure met while stepping, which is logged instead.
        var ex = Assert.Throws<AnimationBindingException>(anim.Rebind);
        Assert.Contains("no_such_operation", ex.Message);
        Assert.Contains("punch", ex.Message);
    }

    [Fact]
    public void Unknown_event_name_found_during_play_is_logged_as_an_error()
    {
        using var game = new TestGame();
        Rig(Punchy("Hidden")); // exists, but takes an argument: not bindable
        game.Step(2);
        Assert.True(game.Log.Errors >= 1);
        Assert.True(game.Log.Contains("Hidden"));
    }

    [Fact]
    public void Bool_starts_a_clip_whose_end_event_fires_once_on_scaled_time()
    {
        using var game = new TestGame();
        var (_, arm, anim, hooks) = Rig(Punchy());
        game.Step(5);
        Assert.True(anim.IsInState("idle"));
        anim.SetBool("punch", true);
        game.Step(1);
        Assert.True(anim.IsInState("punch"));
        // Cleared while the punch plays, so the clip runs to its end once and is not entered
        // again.
        anim.SetBool("punch", false);
        game.Step(8); // ~0.13 s in: the arm is on its way
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);
        Assert.True(arm.LocalPosition.Z > 0.1f);
        Time.TimeScale = 2f;
        // About 0.37 s of the clip is left, which takes some 11 frames at double speed, well
        // within the limit of 60.
        game.RunUntil(() => hooks.Calls.Count > 0, 60);
        // Another 30 frames cover 1 s of scaled time, twice the punch's length, so a repeated
        // event would show up.
        game.Step(30);
        Assert.Single(hooks.Calls);
        Assert.True(anim.IsInState("idle"));
        Assert.Equal(new Vector3(1, 2, 0), arm.LocalPosition); // back at rest
    }

    [Fact]
    public void Speed_zero_holds_the_pose_and_disabled_animators_do_not_advance()
    {
        using var game = new TestGame();
        var (_, _, anim, hooks) = Rig(Punchy());
        anim.SetBool("punch", true);
        game.Step(3);
        anim.SetBool("punch", false);
        anim.Speed = 0f;
        // 120 frames are 2 s, four times the clip's length, so an animator that still advanced
        // would have fired the event.
        game.Step(120);
        Assert.Empty(hooks.Calls);
        anim.Speed = 1f;
        anim.Enabled = false;
        game.Step(120);
        Assert.Empty(hooks.Calls);
        anim.Enabled = true;
        // One second is enough to finish the half-second punch from where it was held, and idle
        // has no events to add to the count.
        game.Step(60);
        Assert.Single(hooks.Calls);
    }

    [Fact]
    public void Rebind_returns_to_the_default_state_and_parameters()
    {
        using var game = new TestGame();
        var (_, arm, anim, _) = Rig(Punchy());
        anim.SetBool("punch", true);
        // Ten frames are about 0.17 s, so the arm is away from rest when Rebind is called. The
        // assertions follow without another step, so the reset has to take effect at once.
        game.Step(10);
        anim.Rebind();
        Assert.False(anim.GetBool("punch"));
        Assert.True(anim.IsInState("idle"));
        Assert.Equal(new Vector3(1, 2, 0), arm.LocalPosition);
    }

    [Fact]
    public void Looping_clip_fires_its_event_every_loop_and_steady_frames_allocate_nothing()
    {
        using var game = new TestGame();
        var walk = new AnimationClip("walk", 0.5f, loop: true)
            .Rotate("arm", (0f, Vector3.Zero), (0.25f, new Vector3(0, 0, 30)), (0.5f, Vector3.Zero)).Event(0.1f, "land");
        var c = new AnimatorController("walker");
        c.AddState("walk", walk);
        var (_, _, _, hooks) = Rig(c);
        game.Step(60); // 1 s: two loops
        // The event falls at 0.1 s and 0.6 s; the next would be at 1.1 s, after the 60 frames.
        Assert.Equal(2, hooks.Calls.Count);
        // The measured frames add more calls to this list, and the spare capacity keeps its growth
        // out of the byte count.
        hooks.Calls.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Runtime.Animation.GetType(); // keep the jit out of the measured span
        for (int i = 0; i < 120; i++) game.Runtime.Animation.AdvanceForTests(1f / 60f);
        // Under 1000 bytes over 120 frames is less than 9 bytes a frame, too little for even one
        // object per frame.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1000);
    }

    [Fact]
    public void Unknown_parameter_warns_once_and_reads_false()
    {
        using var game = new TestGame();
        var (_, _, anim, _) = Rig(Punchy());
        anim.SetBool("jump", true);
        anim.SetBool("jump", true);
        Assert.False(anim.GetBool("jump"));
        // The two writes and the read all name the missing parameter, yet together they may leave
        // just one line in the log.
        Assert.Single(game.Log.Lines, l => l.Contains("\"jump\""));
    }

    [Fact]
    public void An_event_at_the_clip_end_fires_before_the_end_transition_leaves()
    {
        // 1.6 s is not a whole number of 1/60 s frames in floats: the end must not be skipped.
        using var game = new TestGame();
        var clip = new AnimationClip("punch", 1.6f).Rotate("arm", (0f, Vector3.Zero), (1.6f, Vector3.Zero)).Event(1.6f, "stop_attack");
        var c = new AnimatorController("end").AddBool("punch");
        var idle = c.AddState("idle", new AnimationClip("idle", 1f, loop: true));
        var punch = c.AddState("punch", clip);
        c.AddAnyStateTransition(punch).When("punch");
        c.AddTransition(punch, idle).AtEnd();
        var (_, _, anim, hooks) = Rig(c);
        anim.SetBool("punch", true);
        game.Step(5 * 60); // the flag stays on: the clip restarts after each end
        // Ends fall near 1.6, 3.2 and 4.8 s if restarting costs no time. Time spent in transitions
        // can push the third past the 5 s run, so two is accepted as well.
        Assert.InRange(hooks.Calls.Count, 2, 3);
        Assert.All(hooks.Calls, call => Assert.Equal("stop_attack", call.Item1));
    }
}
