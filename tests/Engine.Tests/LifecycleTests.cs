/*
 * Checks the order and number of component callbacks, and how objects are nested, moved and
 * destroyed. Many tests attach Probes, which write "id:Callback" to a log and then run an optional
 * hook that makes changes from inside the callback; the test clears the log, steps the game and
 * compares the entries. Adding, activating and enabling act at once, while Start waits for a frame
 * and destruction for the end of one. Marker and LooksForChild record what held in Awake, and
 * HierarchyTests covers parents and placement.
 */
namespace Megastomp.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_frame_order_and_each_once_where_once_is_promised()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var go = new GameObject("hero");
        var p = (Probe)go.AddComponent(new Probe(log, "p"));
        // Start has not run yet, so a hook set after AddComponent is still in time; a hook for
        // Awake would not be.
        p.OnStartHook = c => c.StartCoroutine(Routine(log));
        Assert.Equal(["p:Awake", "p:OnEnable"], log);

        log.Clear();
        game.Step(1, 0.02f); // exactly one fixed step
        // the routine runs to its first yield inside Start and resumes from the next frame on
        Assert.Equal(["p:Start", "co:start", "p:FixedUpdate", "p:Update", "p:LateUpdate"], log);
        log.Clear();
        game.Step(1, 0.02f);
        // A null yield resumes between Update and LateUpdate.
        Assert.Equal(["p:FixedUpdate", "p:Update", "co", "p:LateUpdate"], log);

        log.Clear();
        game.Step(3, 0.02f);
        Assert.Equal(0, log.Count("p:Start"));
        Assert.Equal(0, log.Count("p:Awake"));
        Assert.Equal(3, log.Count("p:Update"));

        log.Clear();
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(["p:OnDisable", "p:OnEnable"], log);

        log.Clear();
        // Destroy only marks the object. It lives through one more full frame, with OnDisable and
        // OnDestroy after LateUpdate.
        Component.Destroy(go);
        Assert.True(go.IsAlive);
        game.Step(1, 0.02f);
        Assert.False(go.IsAlive);
        Assert.False(p.IsAlive);
        // the routine stopped when the object was deactivated above
        Assert.Equal(["p:FixedUpdate", "p:Update", "p:LateUpdate", "p:OnDisable", "p:OnDestroy"], log);

        log.Clear();
        game.Step(3);
        Assert.Empty(log);

        static IEnumerator<object?> Routine(List<string> log)
        {
            log.Add("co:start");
            while (true)
            {
                yield return null;
                log.Add("co");
            }
        }
    }

    [Fact]
    public void One_frame_runs_input_fixed_update_scheduled_routines_late_systems_late_update_then_end_of_frame()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var p = (Probe)new GameObject("p").AddComponent(new Probe(log, "p"));
        // Gets Start out of the way, and at 0.01 s is half a fixed step; the later 0.02 s brings
        // the sum to 0.03 s, enough for one FixedUpdate and not two.
        game.Step(1, 0.01f);
        // Set before the step and already visible in FixedUpdate, because input is read first in
        // the frame.
        game.Runtime.Input.Raw.SetKey(KeyCode.J, true);
        p.OnFixedHook = _ => log.Add($"fixed sees J {Input.GetKeyDown(KeyCode.J)}");
        // A delay of 0 does not mean at once: the call waits for the scheduled stage after Update.
        p.Invoke(() => log.Add("invoke"), 0f);
        p.StartCoroutine(Routine());
        game.Runtime.LateSystems += _ => log.Add("late system");
        p.OnLateHook = c => { Component.Destroy(c); log.Add("destroy asked"); };
        game.Runtime.Scenes.SceneLoaded += _ => log.Add("scene loaded");
        game.Runtime.Scenes.Register(3, "next", _ => { });
        // Asked for before the frame but done last: the log shows it after the frame's
        // destructions.
        SceneManager.LoadScene(3);
        log.Clear();
        game.Step(1, 0.02f);
        Assert.Equal(
            ["p:FixedUpdate", "fixed sees J True", "p:Update", "invoke", "routine", "late system", "p:LateUpdate", "destroy asked",
             "p:OnDisable", "p:OnDestroy", "scene loaded"], log);

        IEnumerator Routine()
        {
            yield return null;
            log.Add("routine");
        }
    }

    [Fact]
    public void Awake_waits_for_first_activation_and_OnEnable_follows_every_activation()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        // Awake depends on the whole chain of parents, not on the child alone, and the parent is
        // off.
        var p = (Probe)child.AddComponent(new Probe(log, "c"));
        game.Step();
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], log);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable", "c:OnDisable", "c:OnEnable"], log);

        // a disabled component wakes with its object but is not enabled
        log.Clear();
        var other = new GameObject("other");
        other.SetActive(false);
        var q = (Probe)other.AddComponent(new Probe(log, "q"));
        q.Enabled = false;
        other.SetActive(true);
        Assert.Equal(["q:Awake"], log);
        game.Step();
        // c starts only now, as no frame ran since its parent was activated. q is awake but
        // disabled, so it gets no Start.
        Assert.Equal(["q:Awake", "c:Start", "c:Update", "c:LateUpdate"], log.WithoutFixed());
        q.Enabled = true;
        Assert.Equal("q:OnEnable", log[^1]);
        _ = p;
    }

    [Fact]
    public void Start_is_skipped_while_disabled_and_runs_once_when_enabled_later()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var go = new GameObject();
        var p = (Probe)go.AddComponent(new Probe(log, "p"));
        // Done before the first frame, so Start is still due and must be held back, not lost.
        p.Enabled = false;
        game.Step(2);
        Assert.DoesNotContain("p:Start", log);
        p.Enabled = true;
        game.Step(2);
        Assert.Equal(1, log.Count("p:Start"));
        // Two frames give two Updates, so Start and the first Update share a frame.
        Assert.Equal(2, log.Count("p:Update"));
        Assert.True(log.IndexOf("p:Start") < log.IndexOf("p:Update"));
    }

    // The three ways a deferred component list goes wrong elsewhere must all be impossible here.
    [Fact]
    public void A_component_is_found_as_soon_as_it_is_added()
    {
        using var game = new TestGame();
        var go = new GameObject();
        var p = go.AddComponent<Marker>();
        Assert.Same(p, go.GetComponent<Marker>());
        Assert.True(p.Woken);
    }

    [Fact]
    public void A_component_added_during_set_up_is_fully_set_up_before_its_first_update()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var go = new GameObject();
        Probe? added = null;
        // The hooks are given to the probe before AddComponent, because Awake runs inside that
        // call. The nested add in Awake finishes first, which puts inAwake's OnEnable before the
        // host's.
        var host = new Probe(log, "host")
        {
            OnStartHook = _ => added = (Probe)go.AddComponent(new Probe(log, "late")),
            OnAwakeHook = _ => go.AddComponent(new Probe(log, "inAwake")),
        };
        go.AddComponent(host);
        // added inside Awake: woken and enabled before AddComponent returned
        Assert.Equal(["host:Awake", "inAwake:Awake", "inAwake:OnEnable", "host:OnEnable"], log);

        log.Clear();
        game.Step(2);
        // added inside Start: Awake and OnEnable at once, Start before its first Update
        var lateOnly = log.Where(e => e.StartsWith("late:")).ToList().WithoutFixed();
        Assert.Equal(["late:Awake", "late:OnEnable", "late:Start", "late:Update", "late:LateUpdate", "late:Update", "late:LateUpdate"], lateOnly);

        // added during Update: no Update or LateUpdate before its Start on the next frame
        log.Clear();
        // Clears itself so that the next frame adds no second one.
        host.OnUpdateHook = h => { go.AddComponent(new Probe(log, "fromUpdate")); h.OnUpdateHook = null; };
        game.Step();
        Assert.Equal(["fromUpdate:Awake", "fromUpdate:OnEnable"], log.Where(e => e.StartsWith("fromUpdate:")));
        game.Step();
        // The log still holds the entries of the frame before, so Awake and OnEnable are skipped
        // to find what comes next.
        Assert.Equal("fromUpdate:Start", log.WithoutFixed().First(e => e.StartsWith("fromUpdate:") && !e.EndsWith("Awake") && !e.EndsWith("OnEnable")));
        Assert.NotNull(added);
    }

    [Fact]
    public void Adding_and_destroying_one_component_in_the_same_frame_is_safe()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var go = new GameObject();
        var driver = (Probe)go.AddComponent(new Probe(log, "driver"));
        game.Step();
        driver.OnUpdateHook = _ =>
        {
            var temp = (Probe)go.AddComponent(new Probe(log, "temp"));
            Component.Destroy(temp);
            driver.OnUpdateHook = null;
        };
        log.Clear();
        game.Step(3);
        Assert.Equal(0, game.Log.Errors);
        var temps = log.Where(e => e.StartsWith("temp:")).ToList();
        // No Start: it would have come on the next frame, and the component is gone by the end of
        // this one. It was enabled, so OnDisable still comes before OnDestroy.
        Assert.Equal(["temp:Awake", "temp:OnEnable", "temp:OnDisable", "temp:OnDestroy"], temps);
        // GetComponent still finds a Probe, the driver; the expression is non-null only if temp is
        // the one found.
        Assert.Null(go.GetComponent<Probe>() is { Id: "temp" } ? go : null);
        Assert.Single(go.Components);
    }

    [Fact]
    public void Changes_during_iteration_apply_safely()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var pa = (Probe)a.AddComponent(new Probe(log, "a"));
        var pb = (Probe)b.AddComponent(new Probe(log, "b"));
        game.Step();

        // a deactivates b before b's turn: b gets no Update this frame; a new object made now waits for Start
        pa.OnUpdateHook = _ =>
        {
            b.SetActive(false);
            new GameObject("c").AddComponent(new Probe(log, "c"));
            pa.OnUpdateHook = null;
        };
        log.Clear();
        game.Step();
        // a was added first and runs first. Turning b off takes it out of the pass at once, and c
        // wakes at once but gets no Start or LateUpdate in this frame.
        Assert.Equal(["a:Update", "b:OnDisable", "c:Awake", "c:OnEnable", "a:LateUpdate"], log.WithoutFixed());

        // b re-activated by a's Update after b has been toggled runs Update once, not twice
        b.SetActive(true);
        game.Step();
        // b is disabled and enabled again while its own Update runs; coming back must not give it
        // a second turn.
        pb.OnUpdateHook = _ => { b.SetActive(false); b.SetActive(true); };
        log.Clear();
        game.Step();
        Assert.Equal(1, log.Count("b:Update"));
        Assert.Equal(1, log.Count("a:Update"));
        Assert.Equal(1, log.Count("b:LateUpdate"));
    }

    [Fact]
    public void A_component_toggled_by_a_later_one_in_the_same_pass_is_not_called_twice()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var first = (Probe)new GameObject("first").AddComponent(new Probe(log, "first"));
        var second = (Probe)new GameObject("second").AddComponent(new Probe(log, "second"));
        game.Step();
        // first has had its turn when second runs. If enabling it again put it at the end of the
        // list, a pass that simply ran on to the end would call it twice. The next two hooks check
        // the same for the other two passes.
        second.OnUpdateHook = _ => { first.Enabled = false; first.Enabled = true; };
        second.OnFixedHook = _ => { first.Enabled = false; first.Enabled = true; };
        second.OnLateHook = _ => { first.Enabled = false; first.Enabled = true; };
        log.Clear();
        game.Step(1, 0.02f);
        Assert.Equal(1, log.Count("first:Update"));
        Assert.Equal(1, log.Count("first:FixedUpdate"));
        Assert.Equal(1, log.Count("first:LateUpdate"));
        game.Step(1, 0.02f);
        // One more than before: the toggle must not cost it the next frame either.
        Assert.Equal(2, log.Count("first:Update"));
    }

    [Fact]
    public void Only_components_that_override_per_frame_callbacks_are_iterated()
    {
        using var game = new TestGame();
        var go = new GameObject();
        // Marker overrides Awake alone, so the ten add nothing and the Probe makes the count 1. No
        // step is needed, as the count changes on adding.
        for (int i = 0; i < 10; i++) go.AddComponent(new Marker());
        go.AddComponent(new Probe([], "p"));
        Assert.Equal(1, game.Runtime.UpdateCount);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_whole_subtree()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        child.AddComponent(new Probe(log, "child"));
        var killer = (Probe)new GameObject("killer").AddComponent(new Probe(log, "killer"));
        game.Step();
        killer.OnUpdateHook = _ =>
        {
            Component.Destroy(root);
            Component.Destroy(root); // twice is harmless
            // The child dies with the root, but not before the frame ends, so it still gets its
            // LateUpdate.
            Assert.True(child.IsAlive);
            killer.OnUpdateHook = null;
        };
        log.Clear();
        game.Step();
        Assert.False(root.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Equal(1, log.Count("child:OnDestroy"));
        Assert.True(log.IndexOf("child:LateUpdate") < log.IndexOf("child:OnDisable"));
        Assert.DoesNotContain(root, game.Runtime.Scenes.Active.Roots);
        Assert.Throws<InvalidOperationException>(() => root.AddComponent(new Marker()));
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var go = new GameObject();
        var p = (Probe)go.AddComponent(new Probe(log, "p"));
        game.Step();
        Component.Destroy(p);
        // Until the frame ends the component is still found.
        Assert.Same(p, go.GetComponent<Probe>());
        game.Step();
        Assert.True(go.IsAlive);
        Assert.False(p.IsAlive);
        Assert.Null(go.GetComponent<Probe>());
        Assert.Equal(0, game.Runtime.UpdateCount);
    }

    [Fact]
    public void Prefab_instances_wake_after_the_whole_hierarchy_exists_and_is_placed()
    {
        using var game = new TestGame();
        var prefab = new Prefab("tower", parent =>
        {
            var root = new GameObject("tower", parent);
            // Added before its child exists. If Awake ran inside AddComponent, as it does outside
            // a prefab, FoundChild would be false; Instantiate holds it back until the factory has
            // returned and the position is set.
            root.AddComponent<LooksForChild>();
            var top = new GameObject("top", root.Transform);
            top.Transform.LocalPosition = new Vector3(0, 10, 0);
            top.AddComponent<Marker>();
            return root;
        });
        var holder = new GameObject("holder");
        var go = Component.Instantiate(prefab, new Vector3(5, 0, 0), Quaternion.Identity, holder.Transform);
        var seer = go.GetComponent<LooksForChild>()!;
        Assert.True(seer.FoundChild);
        Assert.Equal(new Vector3(5, 0, 0), seer.PositionAtAwake);
        Assert.Same(holder.Transform, go.Transform.Parent);
        Assert.True(go.Transform.Find("top")!.GameObject.GetComponent<Marker>()!.Woken);
    }

    [Fact]
    public void A_prefab_copied_without_a_placement_keeps_the_placement_its_factory_gives_it()
    {
        using var game = new TestGame();
        var prefab = new Prefab("sign", p =>
        {
            var g = new GameObject("sign", p);
            g.Transform.LocalPosition = new Vector3(0, 3, 0);
            g.Transform.LocalRotation = Mathf.Euler(0, 90, 0);
            return g;
        });
        var plain = Component.Instantiate(prefab);
        Assert.Equal(new Vector3(0, 3, 0), plain.Transform.Position);
        var holder = new GameObject("holder");
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        var held = Component.Instantiate(prefab, holder.Transform);
        Assert.Same(holder.Transform, held.Transform.Parent);
        // The factory's (0, 3, 0) stays local to the holder at (10, 0, 0), which gives (10, 3, 0).
        Assert.Equal(new Vector3(10, 3, 0), held.Transform.Position);
        var placed = Component.Instantiate(prefab, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
    }

    [Fact]
    public void A_prefab_made_inside_Awake_of_another_prefab_wakes_too()
    {
        using var game = new TestGame();
        var inner = new Prefab("inner", p => { var g = new GameObject("inner", p); g.AddComponent<Marker>(); return g; });
        GameObject? made = null;
        var outer = new Prefab("outer", p =>
        {
            var g = new GameObject("outer", p);
            var probe = (Probe)g.AddComponent(new Probe([], "outer"));
            // Can be set after AddComponent because this runs in a factory, where Awake waits.
            // When it runs, the inner prefab is built in the middle of the outer's waking, and
            // must neither be left asleep nor keep sibling-child from waking.
            probe.OnAwakeHook = _ => made = Component.Instantiate(inner);
            new GameObject("sibling-child", g.Transform).AddComponent<Marker>();
            return g;
        });
        var o = Component.Instantiate(outer);
        Assert.NotNull(made);
        Assert.True(made!.GetComponent<Marker>()!.Woken);
        Assert.True(o.Transform.Find("sibling-child")!.GameObject.GetComponent<Marker>()!.Woken);
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_named_and_counted_and_the_frame_goes_on()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var bad = (Probe)new GameObject("Crasher").AddComponent(new Probe(log, "bad"));
        var good = (Probe)new GameObject("Steady").AddComponent(new Probe(log, "good"));
        // Thrown in both frames, yet bad still gets its LateUpdate and good its Update.
        bad.OnUpdateHook = _ => throw new InvalidOperationException("boom");
        bad.OnStartHook = _ => bad.StartCoroutine(Throws());
        // LateUpdate comes after the scheduled stage, so a call asked for here runs in the next
        // frame.
        bad.OnLateHook = _ => bad.Invoke(() => throw new ArgumentException("late"), 0);
        // Each handler is guarded by itself, so the second still runs after the first one throws.
        game.Runtime.LateSystems += _ => throw new FormatException("system");
        game.Runtime.LateSystems += _ => log.Add("second system");
        // Shows that the end-of-frame destruction still happens in a frame with errors.
        Component.Destroy(new GameObject("doomed"));

        game.Step(2);

        Assert.Equal(2, log.Count("good:Update"));
        Assert.Equal(2, log.Count("good:LateUpdate"));
        Assert.Equal(2, log.Count("bad:LateUpdate"));
        Assert.Equal(2, log.Count("second system"));
        Assert.True(game.Log.Contains("InvalidOperationException in Probe on 'Crasher' during Update: boom"));
        Assert.True(game.Log.Contains("in Probe on 'Crasher' during coroutine"));
        Assert.True(game.Log.Contains("ArgumentException in Probe on 'Crasher'"));
        Assert.True(game.Log.Contains("FormatException"));
        // 2 updates, 1 coroutine, 1 scheduled call (the second frame's call is due next frame), 2 system errors
        Assert.Equal(2 + 1 + 1 + 2, game.Log.Errors);
        Assert.Null(GameObject.Find("doomed"));

        static IEnumerator<object?> Throws()
        {
            yield return null;
            throw new NotSupportedException("in routine");
        }
    }

    [Fact]
    public void A_throwing_Awake_still_leaves_the_component_running()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var go = new GameObject("x");
        // Inactive so that the hook can be set before Awake; on an active object AddComponent
        // would have run it already.
        go.SetActive(false);
        var p = (Probe)go.AddComponent(new Probe(log, "p"));
        p.OnAwakeHook = _ => throw new Exception("awake");
        go.SetActive(true);
        game.Step();
        Assert.Equal(1, game.Log.Errors);
        Assert.Contains("p:Update", log);
    }
}

sealed class Marker : Component
{
    public bool Woken;
    protected internal override void Awake() => Woken = true;
}

/// <summary>
/// Takes its readings in Awake, since later the child and the position would be there in either
/// case and prove nothing.
/// </summary>
sealed class LooksForChild : Component
{
    public bool FoundChild;
    public Vector3 PositionAtAwake;
    protected internal override void Awake()
    {
        FoundChild = GetComponentInChildren<Marker>() is not null;
        PositionAtAwake = Transform.Position;
    }
}

public class HierarchyTests
{
    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_back_enables_it()
    {
        using var game = new TestGame();
        var log = new List<string>();
        var shown = new GameObject("shown");
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var item = new GameObject("item", shown.Transform);
        item.AddComponent(new Probe(log, "i"));
        // Losing or gaining an active chain of parents works like SetActive: at once, and without
        // a second Awake.
        item.Transform.SetParent(hidden.Transform);
        Assert.False(item.ActiveInHierarchy);
        item.Transform.SetParent(null);
        Assert.True(item.ActiveInHierarchy);
        Assert.Equal(["i:Awake", "i:OnEnable", "i:OnDisable", "i:OnEnable"], log);
        Assert.Contains(item, game.Runtime.Scenes.Active.Roots);
        item.Transform.SetParent(shown.Transform);
        // item hangs under shown again at this point, so this would make each the parent of the
        // other.
        Assert.Throws<InvalidOperationException>(() => shown.Transform.SetParent(item.Transform)); // no cycles
    }

    /// <summary>
    /// Each row is the parent's yaw, then its x and z, in the order of the test's parameters.
    /// </summary>
    public static TheoryData<float, float, float> Yaws => new() { { 0, 0, 0 }, { 90, 0, 0 }, { -45, 10, 2 }, { 180, 0.5f, -3 } };

    [Theory]
    [MemberData(nameof(Yaws))]
    public void World_placement_composes_through_parents_and_survives_reparenting(float yaw, float x, float z)
    {
        using var game = new TestGame();
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(x, 1, z);
        parent.Transform.LocalRotation = Mathf.Euler(0, yaw, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The child's local (0, 0, 1) is doubled by the parent's scale, turned by its yaw, then
        // moved by its position. For the first row: (0, 1, 0) + (0, 0, 2) = (0, 1, 2).
        var expected = new Vector3(x, 1, z) + Vector3.Transform(new Vector3(0, 0, 2), Mathf.Euler(0, yaw, 0));
        AssertNear(expected, child.Transform.Position);
        // Length 1 in spite of the scale of 2: Forward is a direction and takes only the rotation.
        AssertNear(Vector3.Transform(Vector3.UnitZ, Mathf.Euler(0, yaw, 0)), child.Transform.Forward);

        // world placement kept when moved to the root, and setting it back through the parent round-trips
        child.Transform.SetParent(null);
        AssertNear(expected, child.Transform.Position);
        child.Transform.SetParent(parent.Transform);
        // Setting the world position has to undo the parent's scale and turn to find the local
        // one.
        child.Transform.Position = new Vector3(3, 4, 5);
        AssertNear(new Vector3(3, 4, 5), child.Transform.Position);
        // Both reads after this move would be stale at x 3 if the child kept its old matrix.
        parent.Transform.LocalPosition += new Vector3(1, 0, 0);
        AssertNear(new Vector3(4, 4, 5), child.Transform.Position); // cached matrices follow the parent
        AssertNear(new Vector3(4, 4, 5), child.Transform.LocalToWorld.Translation);
    }

    /// <summary>
    /// Rotations leave rounding errors, so exact equality could fail. NaN fails too, because a
    /// comparison with it is false.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
