/*
 * Tests how scenes are registered, built, swapped in and torn down, and which objects the find
 * methods return. Most of the loading tests register a build function under an index and a name,
 * load it, and read the outcome from the active scene, from finds or from a log of Awake and
 * OnDestroy calls. LoadNow swaps before it returns, while LoadScene and the async loads need a
 * Step to take effect, so where the Step calls stand matters. An async load can also be held back
 * by AllowSceneActivation or by the ReadyToSwap callback.
 */
namespace Megastomp.Engine.Tests;

public class SceneTests
{
    sealed class Tracker : Component
    {
        /// <summary>
        /// A shared static fallback: a Tracker given no Log writes here, so a test that reads its
        /// log must pass its own list.
        /// </summary>
        public static readonly List<string> None = new();
        public List<string> Log = None;
        /// <summary>
        /// Log has to be set in the object initializer, before AddComponent, so that it is in place
        /// whenever Awake runs. The scene name in the entry shows which scene the object belonged
        /// to as it woke.
        /// </summary>
        protected internal override void Awake() => Log.Add($"{Name}:Awake:{Scene()}");
        protected internal override void OnDestroy() => Log.Add($"{Name}:OnDestroy");
        string Scene() => GameObject.Scene.Name;
    }

    /// <summary>
    /// Index 0 has a single object and index 1 a parent with a child, so a log also shows that the
    /// parent wakes before its child. Nothing is built until one of them is loaded.
    /// </summary>
    static void Register(TestGame game, List<string> log)
    {
        game.Runtime.Scenes.Register(0, "startup", s =>
        {
            new GameObject("boot").AddComponent(new Tracker { Log = log });
        });
        game.Runtime.Scenes.Register(1, "mainmenu", s =>
        {
            var menu = new GameObject("menu");
            menu.AddComponent(new Tracker { Log = log });
            new GameObject("button", menu.Transform).AddComponent(new Tracker { Log = log });
        });
    }

    [Fact]
    public void LoadScene_replaces_the_scene_at_the_end_of_the_frame_and_destroys_the_old_objects()
    {
        using var game = new TestGame();
        var log = new List<string>();
        Register(game, log);
        game.Runtime.Scenes.LoadNow(0);
        var boot = GameObject.Find("boot")!;
        Assert.Equal(["boot:Awake:startup"], log);

        // The load is asked for from inside an Update, which lets the hook check that the old
        // scene is still the active one right after the call. The hook then clears itself so that
        // it runs only once.
        var loader = new GameObject("loader").AddComponent(new Probe([], "loader"));
        ((Probe)loader).OnUpdateHook = p =>
        {
            SceneManager.LoadScene("mainmenu");
            Assert.Equal("startup", SceneManager.GetActiveScene().Name);
            p.OnUpdateHook = null;
        };
        game.Step();
        Assert.Equal("mainmenu", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.False(boot.IsAlive);
        // The order matters as much as the entries: the old scene's OnDestroy comes before the
        // first Awake of the new one.
        Assert.Equal(["boot:Awake:startup", "boot:OnDestroy", "menu:Awake:mainmenu", "button:Awake:mainmenu"], log);
        // An unknown name or index throws at the call itself, not later when the swap would be
        // due.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nowhere"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene(7));
    }

    [Fact]
    public void LoadSceneAsync_with_held_activation_swaps_only_at_the_end_of_the_frame_it_is_allowed()
    {
        using var game = new TestGame();
        var log = new List<string>();
        Register(game, log);
        game.Runtime.Scenes.LoadNow(0);
        var op = SceneManager.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        game.Step(10);
        Assert.Equal("startup", SceneManager.GetActiveScene().Name);
        Assert.False(op.IsDone);
        // While activation is held, progress stops at 0.9 however many frames pass; it reaches 1
        // only with the swap.
        Assert.Equal(0.9f, op.Progress);
        // built but held: nothing of the new scene woke or is findable
        Assert.Equal(["boot:Awake:startup"], log);
        Assert.Null(GameObject.Find("menu"));

        // Starts as true so that the check below fails if the hook does not run.
        bool seenDoneInFrame = true;
        var releaser = (Probe)new GameObject("releaser").AddComponent(new Probe([], "r"));
        releaser.OnUpdateHook = p =>
        {
            op.AllowSceneActivation = true;
            seenDoneInFrame = op.IsDone;
            p.OnUpdateHook = null;
        };
        game.Step();
        Assert.False(seenDoneInFrame);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("mainmenu", SceneManager.GetActiveScene().Name);
        // The releaser was made in the startup scene, so the swap it allowed destroys it as well.
        Assert.False(releaser.IsAlive);
        Assert.Contains("menu:Awake:mainmenu", log);
        Assert.NotNull(GameObject.Find("button"));
    }

    [Fact]
    public void A_routine_waiting_on_an_async_load_of_its_own_scene_ends_with_that_scene()
    {
        using var game = new TestGame();
        var log = new List<string>();
        Register(game, log);
        game.Runtime.Scenes.LoadNow(0);
        var host = new GameObject("host").AddComponent<Marker>();
        bool after = false;
        host.StartCoroutine(Load());
        game.Step(3);
        Assert.Equal("mainmenu", SceneManager.GetActiveScene().Name);
        // The host belongs to the scene being replaced, so its coroutine is dropped at the swap
        // and the line after the yield is not reached. The count of 0 shows that no dead routine
        // stays behind in the runtime.
        Assert.False(after);
        Assert.Equal(0, game.Runtime.CoroutineCount);

        IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync(1);
            after = true;
        }
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_torn_down_do_not_outlive_it()
    {
        using var game = new TestGame();
        var log = new List<string>();
        Register(game, log);
        game.Runtime.Scenes.LoadNow(0);
        var dying = (Probe)new GameObject("dying").AddComponent(new Probe([], "d"));
        GameObject? orphan = null;
        // Makes a new object in the middle of the teardown, when the old scene's objects are
        // already being destroyed.
        dying.OnDestroyHook = _ => orphan = new GameObject("debris");
        game.Runtime.Scenes.LoadNow(1);
        // Proves that the hook ran; without it, the checks that the debris is gone would say
        // nothing.
        Assert.NotNull(orphan);
        Assert.False(orphan!.IsAlive);
        Assert.Null(GameObject.Find("debris"));
    }

    [Fact]
    public void Awake_in_a_new_scene_can_find_every_object_of_that_scene()
    {
        using var game = new TestGame();
        GameObject? seen = null;
        game.LoadScene(s =>
        {
            var first = new GameObject("first");
            // This object is built before the player, so its Awake can find the player only if the
            // whole scene is built before anything in it wakes.
            var p = new Probe([], "first") { OnAwakeHook = _ => seen = GameObject.FindWithTag("Player") };
            first.AddComponent(p);
            new GameObject("player") { Tag = "Player" };
        });
        Assert.NotNull(seen);
    }

    [Fact]
    public void A_big_scene_builds_and_tears_down_keeping_its_root_order()
    {
        using var game = new TestGame();
        const int n = 40_000;
        game.Runtime.Scenes.Register(1, "city", _ => { for (int i = 0; i < n; i++) new GameObject("b" + i); });
        game.Runtime.Scenes.Register(2, "empty", _ => { });
        game.Runtime.Scenes.LoadNow(1);
        // This list is live: the counts below change as objects are re-parented, without fetching
        // it again.
        var roots = SceneManager.GetActiveScene().Roots;
        Assert.Equal(n, roots.Count);
        Assert.Equal("b0", roots[0].Name);
        Assert.Equal("b39999", roots[^1].Name);
        // re-parenting in and out of the root list keeps one entry per root
        var b5 = roots[5];
        // Gaining a parent takes the object out of the root list, leaving 39,999 entries.
        b5.Transform.SetParent(roots[6].Transform);
        Assert.Equal(n - 1, roots.Count);
        b5.Transform.SetParent(null);
        // The repeated call is deliberate: an object that is already a root must not be entered a
        // second time.
        b5.Transform.SetParent(null);
        Assert.Equal(n, roots.Count);
        // An object coming back to the root list goes to its end, not to its old place.
        Assert.Same(b5, roots[^1]);
        game.Runtime.Scenes.LoadNow(2); // how long this takes is measured by the bench's engine mode
        Assert.Empty(SceneManager.GetActiveScene().Roots);
    }

    [Fact]
    public void Finds_see_active_objects_only()
    {
        using var game = new TestGame();
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root.Transform) { Tag = "Enemy" };
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        var deep = new GameObject("deep", new GameObject("mid", root.Transform).Transform) { Tag = "Enemy" };
        var disabled = new GameObject("disabledMarker").AddComponent<Marker>();
        disabled.Enabled = false;

        // The hidden object has the same tag and comes earlier in the hierarchy, but it is
        // inactive and so passed over.
        Assert.Same(deep, GameObject.FindWithTag("Enemy"));
        Assert.Same(deep, GameObject.Find("deep"));
        Assert.Null(GameObject.Find("hidden"));
        // One Marker sits on an inactive object and the other is disabled itself; either is enough
        // to be left out.
        Assert.Null(Component.FindObjectOfType<Marker>());
        var live = new GameObject("liveMarker", deep.Transform).AddComponent<Marker>();
        Assert.Same(live, Component.FindObjectOfType<Marker>());
        var all = new List<Marker>();
        Component.FindObjectsOfType(all);
        Assert.Equal([live], all);

        deep.SetActive(false);
        Assert.Null(GameObject.FindWithTag("Enemy"));
        Assert.Null(GameObject.FindWithTag("nothing"));
        Assert.True(root.CompareTag("Untagged"));
        // The live Marker's own object was not switched off, but its parent was, and that hides it
        // from this search too.
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
        // The search upwards begins at the object itself and finds the Marker although its parent
        // is inactive.
        Assert.Same(live, live.GameObject.GetComponentInParent<Marker>());
    }

    [Fact]
    public void FindWithTag_gives_the_first_in_hierarchy_order_as_objects_and_tags_change()
    {
        using var game = new TestGame();
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform) { Tag = "Enemy" };
        var c = new GameObject("c") { Tag = "Enemy" };
        // Hierarchy order goes down into a before it moves on to the next root, so the child b
        // comes ahead of c.
        Assert.Same(b, GameObject.FindWithTag("Enemy"));
        b.SetActive(false);
        Assert.Same(c, GameObject.FindWithTag("Enemy"));
        a.Tag = "Enemy"; // tagged while active, ahead of c
        Assert.Same(a, GameObject.FindWithTag("Enemy"));
        a.Tag = c.Tag = "";
        Assert.Null(GameObject.FindWithTag("Enemy"));
        Assert.Same(a, GameObject.FindWithTag(GameObject.Untagged));
        // b is still a child of a here. Moving it to the root before the Step is what lets it
        // outlive its old parent.
        Component.Destroy(a);
        b.Transform.SetParent(null);
        b.SetActive(true);
        Assert.Same(b, GameObject.FindWithTag("Enemy"));
        game.Step();
        Assert.Same(b, GameObject.FindWithTag("Enemy"));
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void Objects_built_for_a_scene_stay_inactive_until_it_goes_live()
    {
        using var game = new TestGame();
        // Starts as true, so the test also fails if the build function is not run.
        bool activeDuringBuild = true;
        game.Runtime.Scenes.Register(5, "five", s =>
        {
            var go = new GameObject("x");
            go.AddComponent<Marker>();
            activeDuringBuild = go.ActiveInHierarchy || go.GetComponent<Marker>()!.Woken;
        });
        var op = game.Runtime.Scenes.LoadAsync(5);
        op.AllowSceneActivation = false;
        game.Step();
        Assert.False(activeDuringBuild);
        op.AllowSceneActivation = true;
        game.Step();
        Assert.True(GameObject.Find("x")!.GetComponent<Marker>()!.Woken);
    }

    // The window holds a built scene back while it gets it ready to draw, but never for long.
    [Theory]
    [InlineData(3, 3)]      // ready on the third look: swapped in then
    [InlineData(1000, 5)]   // never ready: swapped in once the longest hold has passed
    public void A_background_load_waits_for_its_scene_to_be_ready_to_swap_but_not_past_the_longest_hold(int readyAt, int swapFrame)
    {
        using var game = new TestGame();
        var scenes = game.Runtime.Scenes;
        scenes.Register(6, "six", s => new GameObject("six"));
        int asked = 0;
        Scene? askedFor = null;
        // Counts the looks: with readyAt 3 the first two answer false and the third true, which
        // gives the swap in frame 3. With 1000 the answer stays false, and a MaxSwapHold of 4 lets
        // the swap through in frame 5.
        scenes.ReadyToSwap = s => { askedFor = s; return ++asked >= readyAt; };
        scenes.MaxSwapHold = 4;
        scenes.LoadAsync(6);
        int frame = 0;
        // The limit of 20 frames ends the loop if the swap does not come, so the test fails
        // instead of hanging.
        while (scenes.Active.Name != "six" && frame < 20) { game.Step(); frame++; }
        Assert.Equal(swapFrame, frame);
        // The callback was handed the very scene that then became active.
        Assert.Same(scenes.Active, askedFor);
        Assert.False(scenes.Loading);
    }

    [Fact]
    public void A_scene_whose_build_throws_still_loads_what_was_built_and_logs_it()
    {
        using var game = new TestGame();
        game.LoadScene(s =>
        {
            new GameObject("before");
            throw new InvalidOperationException("bad content");
        });
        // The object made before the exception is kept, and the scene goes live with it.
        Assert.NotNull(GameObject.Find("before"));
        Assert.Equal(1, game.Log.Errors);
        Assert.True(game.Log.Contains("building scene \"test\""));
    }

    [Fact]
    public void A_scene_built_in_steps_loads_in_the_background_over_several_frames_with_its_progress()
    {
        using var game = new TestGame();
        var ticks = new Probe([], "running");
        new GameObject("old").AddComponent(ticks);
        int built = 0;
        IEnumerable<float> Steps(Scene s)
        {
            for (int i = 1; i <= 4; i++)
            {
                for (int k = 0; k < 100; k++) new GameObject("block") { Tag = "Building" };
                built++;
                yield return i / 4f;
            }
            // Made after the last yield, so it exists only if the steps are run right to their end
            // and not just until the progress reads 1.
            new GameObject("done");
        }
        game.Runtime.Scenes.Register(6, "city", Steps);
        var op = SceneManager.LoadSceneAsync(6);
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int f = 0; f < 6; f++)
        {
            game.Step();
            progress.Add(op.Progress);
            Assert.Null(GameObject.FindWithTag("Building")); // nothing of it is live yet
        }
        // The yielded share is scaled by 0.9: the first step gives 1/4, so 0.25 * 0.9 = 0.225.
        // From the fourth frame on it stays at 0.9, because activation is held.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f], progress.Select(p => MathF.Round(p, 3)));
        Assert.Equal(4, built);
        Assert.False(op.IsBuilding);
        Assert.Equal(6, ticks.Events.Count(e => e == "running:Update")); // the old scene ran every frame
        op.AllowSceneActivation = true;
        game.Step();
        Assert.True(op.IsDone);
        // Four steps of 100 blocks, plus the "done" object.
        Assert.Equal(401, SceneManager.GetActiveScene().Roots.Count);

        // A direct load runs every step at once.
        built = 0;
        game.Runtime.Scenes.LoadNow(6);
        Assert.Equal(4, built);
        Assert.NotNull(GameObject.Find("done"));
    }
}
