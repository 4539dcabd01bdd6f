/*
 * Checks small effect components one at a time in the menu scene: lifetime, scaling, spinning,
 * stopping an animator and firing custom events. Components are set up inside a Prefab's build
 * action and tested on the instantiated copy, so their fields hold the test's values before the
 * copy wakes. The tests then step frames, change the time scale or toggle the object, and compare
 * the result. Custom events reach a Counter by method name, and its list records the order in
 * which they arrive.
 */
using Megastomp.Engine;
using Megastomp.Engine.Animation;
using Megastomp.Engine.Physics;

namespace Megastomp.Game.Tests;

public class EffectComponentTests
{
    /// <summary>
    /// Sets the fields on the template and returns the component of the copy, not the one passed to
    /// the action. Adding the component straight to a live object would let it wake before its
    /// fields are set.
    /// </summary>
    static T Built<T>(string name, Action<T> set, Vector3? at = null) where T : Component, new() =>
        new Prefab(name, p =>
        {
            var go = new GameObject(name, p);
            set(go.AddComponent<T>());
            return go;
        }).Instantiate(at ?? Arena.Sky, Quaternion.Identity, null).GetComponent<T>()!;

    [Fact]
    public void Autodestroy_with_no_lifetime_goes_on_its_first_frame()
    {
        using var game = new TestGame("mainmenu");
        var d = Built<autodestroy>("Fx", c => c.destryAfter = 0f);
        game.Step();
        Assert.False(d.GameObject.IsAlive);
    }

    [Fact]
    public void Autoscaling_restarts_small_on_each_activation_and_grows_during_a_pause()
    {
        using var game = new TestGame("mainmenu");
        var s = Built<autoscaling>("Grow", c => { c.minscale = Vector3.One; c.maxscale = new Vector3(3); c.scalingspeed = 2f; });
        // With the time scale at zero, growth must come from a clock that ignores it; scaled time
        // would leave the object at its minimum size.
        Time.TimeScale = 0f;
        game.Step(60);
        Assert.True(s.Transform.LocalScale.X > 2.5f, $"grew only to {s.Transform.LocalScale.X}");
        // A full frame passes while the object is off, so switching it on again is a real
        // activation. The scale must then be back near 1 instead of carrying on from above 2.5.
        s.GameObject.SetActive(false);
        game.Step();
        s.GameObject.SetActive(true);
        game.Step();
        Assert.True(s.Transform.LocalScale.X < 1.2f);
    }

    [Fact]
    public void Rotating_turns_per_frame_even_when_paused()
    {
        using var game = new TestGame("mainmenu");
        var r = Built<rotating>("Spin", c => { c.yAngle = 2f; c.is_self = true; });
        Time.TimeScale = 0f;
        // 45 frames at 2 degrees each give 90 degrees. The turn is counted in frames, so the zero
        // time scale must not change it.
        game.Step(45);
        Assert.Equal(90f, Mathf.Yaw(r.Transform.Rotation), 2);
    }

    [Fact]
    public void Off_animator_freezes_the_animation_after_its_wait()
    {
        using var game = new TestGame("mainmenu");
        var anim = new Prefab("Anim", p =>
        {
            var go = new GameObject("Anim", p);
            go.AddComponent<Animator>();
            go.AddComponent<off_animator>().wait_time = 0.5f;
            return go;
        }).Instantiate(Arena.Sky, Quaternion.Identity, null).GetComponent<Animator>()!;
        // The two waits fall on either side of the 0.5 second setting: at 0.4 the animator still
        // runs, at 0.6 it must be off.
        game.StepSeconds(0.4f);
        Assert.True(anim.Enabled);
        game.StepSeconds(0.2f);
        Assert.False(anim.Enabled);
    }

    /// <summary>
    /// The events find these methods by the strings given to Add, so renaming one here without its
    /// string breaks the lookup.
    /// </summary>
    sealed class Counter : Component
    {
        public readonly List<string> Calls = new();
        public void created() => Calls.Add("created");
        public void activated() => Calls.Add("activated");
        public void first() => Calls.Add("first");
        public void enter() => Calls.Add("enter");
        public void exit() => Calls.Add("exit");
        public void later() => Calls.Add("later");
        public void animend() => Calls.Add("animend");
        public void deactivated() => Calls.Add("deactivated");
    }

    [Fact]
    public void Custom_events_fire_on_their_moments_and_only_for_the_trigger_tag()
    {
        using var game = new TestGame("mainmenu");
        var counter = new GameObject("Counter").AddComponent<Counter>();
        var ev = new Prefab("Events", p =>
        {
            var go = new GameObject("Events", p);
            var box = go.AddComponent<BoxCollider>();
            // The box is a trigger reaching 2 from its centre, so a mover 30 away is well outside
            // and one at the centre is inside.
            box.IsTrigger = true;
            box.Size = new Vector3(4, 4, 4);
            var e = go.AddComponent<CustomEvents>();
            // One second is longer than the few frames used for entering and leaving, which puts
            // "later" after "exit" in the expected list.
            e.DelayEventTime = 1f;
            e.CreatedEvent.Add(counter, "created");
            e.ActivatedEvent.Add(counter, "activated");
            e.FirstFrameEvent.Add(counter, "first");
            e.TriggerEnterEvent.Add(counter, "enter");
            e.TriggerExitEvent.Add(counter, "exit");
            e.EventAfterTime.Add(counter, "later");
            e.OnAnimationEndEvent.Add(counter, "animend");
            e.DeactivatedEvent.Add(counter, "deactivated");
            return go;
        }).Instantiate(Arena.Sky, Quaternion.Identity, null).GetComponent<CustomEvents>()!;
        game.Step();
        Assert.Equal(["created", "activated", "first"], counter.Calls);

        // Stands inside the box from the start with the wrong tag. If the tag were ignored, it
        // would add an extra "enter" to the list.
        Mover(game, "Untagged", Arena.Sky);
        var player = Mover(game, "Player", Arena.Sky + new Vector3(0, 0, 30));
        // Moved in and out by setting its position, with two frames after each move so that
        // physics can notice the change.
        player.Transform.Position = Arena.Sky;
        game.Step(2);
        player.Transform.Position = Arena.Sky + new Vector3(0, 0, 30);
        game.Step(2);
        game.StepSeconds(1f);
        // Called directly, as this object has no animation whose end could raise it.
        ev.AnimationEndEvent();
        ev.GameObject.SetActive(false);
        game.Step();
        Assert.Equal(["created", "activated", "first", "enter", "exit", "later", "animend", "deactivated"], counter.Calls);
    }

    /// <summary>
    /// The body is kinematic so that gravity and contacts leave it where the test puts it. It also
    /// steps the game one frame, which counts towards the delay of any waiting event.
    /// </summary>
    static GameObject Mover(TestGame game, string tag, Vector3 at)
    {
        var go = new GameObject("Mover") { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        game.Step();
        return go;
    }

    [Fact]
    public void A_custom_event_naming_an_unknown_operation_fails_when_it_wakes()
    {
        using var game = new TestGame("mainmenu");
        var counter = new GameObject("Counter").AddComponent<Counter>();
        // Nothing ever enters a trigger here, so the error must come from checking the name on
        // waking and not from firing the event.
        new Prefab("Bad", p =>
        {
            var go = new GameObject("Bad", p);
            go.AddComponent<CustomEvents>().TriggerEnterEvent.Add(counter, "no_such_operation");
            return go;
        }).Instantiate(Arena.Sky, Quaternion.Identity, null);
        game.Step();
        Assert.True(game.Errors > 0);
        // The log has to carry the bad name, so that whoever wired the event can find it.
        Assert.True(game.Runtime.Log.Contains("no_such_operation"));
    }
}
