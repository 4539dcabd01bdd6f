using Megastomp.Engine.Physics;

namespace Megastomp.Engine;

/// <summary>A loaded scene: its root objects and render settings.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>True while this is the running scene; objects of a scene still being built stay inactive.</summary>
    public bool IsLive { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public RenderSettings Render { get; } = new();
    /// <summary>This scene's physics settings, put in force when it becomes the running one.</summary>
    public ScenePhysics Physics { get; } = new();

    // Each object remembers the scene whose root list holds it, so big scenes build and tear down in
    // linear time; removal searches from the end, where new and departing objects usually are.
    internal void AddRoot(GameObject go)
    {
        if (go.RootOf == this) return;
        go.RootOf?.RemoveRoot(go);
        _roots.Add(go);
        go.RootOf = this;
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go.RootOf != this) return;
        int i = _roots.LastIndexOf(go);
        if (i >= 0) _roots.RemoveAt(i);
        go.RootOf = null;
    }

    internal void RemoveLastRoot()
    {
        var go = _roots[^1];
        _roots.RemoveAt(_roots.Count - 1);
        if (go.RootOf == this) go.RootOf = null;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A background scene load. The new scene is swapped in only when it is built and activation is allowed.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>0 to 0.9 while building (as far as the builder says), 0.9 built and held, 1 swapped in.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>The builder still has steps to run.</summary>
    public bool IsBuilding => Built is not null && Steps is not null;
    internal Scene? Built;
    internal IEnumerator<float>? Steps;
    internal bool Cancelled;
    /// <summary>Frames the swap has waited for <see cref="SceneRegistry.ReadyToSwap"/>.</summary>
    internal int Held;
}

/// <summary>Code-built scenes by build index and name, and the one that is running.</summary>
public sealed class SceneRegistry
{
    readonly Runtime _rt;
    readonly Dictionary<int, (string Name, Func<Scene, IEnumerable<float>> Steps)> _byIndex = new();
    readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    Scene? _building;
    int? _pendingLoad;
    AsyncOperation? _async;

    internal SceneRegistry(Runtime rt)
    {
        _rt = rt;
        Active = new Scene("empty", -1) { IsLive = true };
    }

    public Scene Active { get; private set; }
    internal Scene SceneForNewObjects => _building ?? Active;
    /// <summary>The scene whose builder is running right now, if any (it is not live yet).</summary>
    public Scene? Building => _building;
    /// <summary>
    /// The scene a background load has finished building, waiting to be swapped in (not live yet);
    /// null while none waits. Drawing code may get ready for it meanwhile.
    /// </summary>
    public Scene? Incoming => _async is { Cancelled: false, Steps: null, Built: { } next } ? next : null;
    /// <summary>
    /// Asked before a built scene of a background load is swapped in: false holds it back a frame (the
    /// window still getting it ready to draw), for at most <see cref="MaxSwapHold"/> frames. Null: no one waits.
    /// </summary>
    public Func<Scene, bool>? ReadyToSwap;
    /// <summary>Longest a swap is held for <see cref="ReadyToSwap"/>, in frames.</summary>
    public int MaxSwapHold = 90;
    /// <summary>A background load is under way (building, or built and waiting to be swapped in).</summary>
    public bool Loading => _async is { Cancelled: false };
    /// <summary>Raised after a new scene has been swapped in and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => Register(buildIndex, name, Once(build));

    /// <summary>
    /// A scene built in steps: the builder yields its progress (0 to 1) after each part. A background
    /// load runs one step per frame, so a big scene builds over several frames while the running one
    /// carries on; a direct load runs every step at once.
    /// </summary>
    public void Register(int buildIndex, string name, Func<Scene, IEnumerable<float>> buildSteps)
    {
        _byIndex[buildIndex] = (name, buildSteps);
        _byName[name] = buildIndex;
    }

    static Func<Scene, IEnumerable<float>> Once(Action<Scene> build) => scene =>
    {
        build(scene);
        return [];
    };

    public bool Exists(int buildIndex) => _byIndex.ContainsKey(buildIndex);

    /// <summary>Replaces the running scene at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        RequireIndex(buildIndex);
        _async = null;
        _pendingLoad = buildIndex;
    }

    public void Load(string name)
    {
        if (!_byName.TryGetValue(name, out int index)) throw new ArgumentException($"no scene named \"{name}\"");
        Load(index);
    }

    public AsyncOperation LoadAsync(int buildIndex)
    {
        RequireIndex(buildIndex);
        _pendingLoad = null;
        if (_async is not null) _async.Cancelled = true;
        _async = new AsyncOperation(buildIndex);
        return _async;
    }

    void RequireIndex(int index)
    {
        if (!_byIndex.ContainsKey(index)) throw new ArgumentException($"no scene with build index {index}");
    }

    /// <summary>End of frame: builds what was asked for and swaps scenes.</summary>
    internal void ProcessPending()
    {
        if (_pendingLoad is int index)
        {
            _pendingLoad = null;
            Swap(Build(index));
        }
        if (_async is { } op)
        {
            if (op.Built is null)
            {
                var (name, steps) = _byIndex[op.BuildIndex];
                op.Built = new Scene(name, op.BuildIndex);
                op.Steps = Start(op.Built, steps);
            }
            if (op.Steps is not null)
            {
                if (Advance(op.Built, op.Steps, out float progress)) op.Progress = 0.9f * Math.Clamp(progress, 0f, 1f);
                else
                {
                    op.Steps = null;
                    op.Progress = 0.9f;
                }
            }
            if (op.Steps is null && op.AllowSceneActivation && (ReadyToSwap is not { } ready || ready(op.Built) || ++op.Held > MaxSwapHold))
            {
                _async = null;
                Swap(op.Built);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
    }

    Scene Build(int index)
    {
        var (name, steps) = _byIndex[index];
        var scene = new Scene(name, index);
        var run = Start(scene, steps);
        if (run is not null)
            while (Advance(scene, run, out _)) { }
        return scene;
    }

    IEnumerator<float>? Start(Scene scene, Func<Scene, IEnumerable<float>> steps)
    {
        IEnumerator<float>? run = null;
        InScene(scene, () => run = steps(scene).GetEnumerator());
        return run;
    }

    /// <summary>Runs one step of a builder inside its scene; false once it has finished (or failed).</summary>
    bool Advance(Scene scene, IEnumerator<float> run, out float progress)
    {
        bool more = false;
        float p = 0f;
        InScene(scene, () =>
        {
            more = run.MoveNext();
            if (more) p = run.Current;
        });
        progress = p;
        if (!more) run.Dispose();
        return more;
    }

    /// <summary>Objects made by <paramref name="body"/> join <paramref name="scene"/>, which stays inactive.</summary>
    void InScene(Scene scene, Action body)
    {
        var previous = _building;
        _building = scene;
        _rt.Lifecycle.BeginBuild();
        try { body(); }
        catch (Exception ex) { _rt.Log.Exception(ex, null, $"building scene \"{scene.Name}\""); }
        finally
        {
            _building = previous;
            _rt.Lifecycle.EndBuild(); // nothing activates: the scene is not live yet
        }
    }

    /// <summary>Makes a freshly built scene the running one (used directly by tests and tools).</summary>
    internal void Swap(Scene next)
    {
        var old = Active;
        old.IsLive = false;
        // Until the list is empty: OnDestroy may create objects (they join the old scene) or unlink roots.
        var oldRoots = old.Roots;
        while (oldRoots.Count > 0)
        {
            var root = oldRoots[^1];
            _rt.Lifecycle.DestroyNow(root);
            if (oldRoots.Count > 0 && oldRoots[^1] == root) old.RemoveLastRoot();
        }
        _rt.Lifecycle.ProcessDestroys();
        Active = next;
        next.IsLive = true;
        _rt.Physics.Apply(next.Physics); // nothing of the last scene's floor, gravity or layer rules stays
        _rt.Prefs.FlushNow();
        _rt.Lifecycle.RefreshAll(next.Roots); // all active before any Awake, so finds in Awake work
        _rt.Log.Info($"scene \"{next.Name}\" loaded");
        try { SceneLoaded?.Invoke(next); }
        catch (Exception ex) { _rt.Log.Exception(ex, null, $"scene \"{next.Name}\" loaded handler"); }
    }

    /// <summary>Loads a scene at once, outside the frame loop (start-up, tests).</summary>
    public void LoadNow(int buildIndex)
    {
        RequireIndex(buildIndex);
        Swap(Build(buildIndex));
    }

    /// <summary>
    /// The first active object with this tag, depth first in hierarchy order. The registry lists the
    /// active objects of each tag: none listed, there is none; one listed (the monster, say, sought by
    /// every walker and soldier as it starts), it is the one; only several need the walk for their order.
    /// </summary>
    public GameObject? FindWithTag(string tag)
    {
        if (tag is null || tag == GameObject.Untagged) return Find(Active.Roots, new TagMatch(tag!));
        var tagged = _rt.Draw.Tagged(tag);
        if (tagged.Count == 0) return null;
        if (tagged.Count == 1 && InActiveScene(tagged[0])) return tagged[0];
        return Find(Active.Roots, new TagMatch(tag));
    }

    bool InActiveScene(GameObject go)
    {
        var t = go.Transform;
        while (t.Parent is { } up) t = up;
        return t.GameObject.RootOf == Active;
    }

    public GameObject? FindByName(string name) => Find(Active.Roots, new NameMatch(name));

    // Finds run every frame in game code: struct matchers and index loops keep them allocation-free.
    interface IMatch { bool Test(GameObject go); }
    readonly struct TagMatch(string tag) : IMatch { public bool Test(GameObject go) => go.CompareTag(tag); }
    readonly struct NameMatch(string name) : IMatch { public bool Test(GameObject go) => go.Name == name; }

    /// <summary>First active object, depth first in hierarchy order, that matches.</summary>
    static GameObject? Find<TMatch>(IReadOnlyList<GameObject> roots, TMatch match) where TMatch : struct, IMatch
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var r = FindIn(roots[i], match);
            if (r is not null) return r;
        }
        return null;
    }

    static GameObject? FindIn<TMatch>(GameObject go, TMatch match) where TMatch : struct, IMatch
    {
        if (!go.ActiveInHierarchy) return null;
        if (match.Test(go)) return go;
        var children = go.Transform.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var r = FindIn(children[c].GameObject, match);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>The first enabled component of a type on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        var roots = Active.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = FindComponentIn<T>(roots[i]);
            if (r is not null) return r;
        }
        return null;
    }

    static T? FindComponentIn<T>(GameObject go) where T : class
    {
        if (!go.ActiveInHierarchy) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        var children = go.Transform.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var r = FindComponentIn<T>(children[c].GameObject);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>Adds every enabled component of a type on an active object to <paramref name="into"/>.</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        var roots = Active.Roots;
        for (int i = 0; i < roots.Count; i++) CollectComponents(roots[i], into);
    }

    static void CollectComponents<T>(GameObject go, List<T> into) where T : class
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].IsActiveAndEnabled) into.Add(t);
        var children = go.Transform.Children;
        for (int c = 0; c < children.Count; c++) CollectComponents(children[c].GameObject, into);
    }

    /// <summary>Every object of the running scene, depth first (for renderers and tools).</summary>
    public void CollectAll(List<GameObject> into, bool activeOnly = true)
    {
        var roots = Active.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], into, activeOnly);
    }

    static void Collect(GameObject go, List<GameObject> into, bool activeOnly)
    {
        if (activeOnly && !go.ActiveInHierarchy) return;
        into.Add(go);
        var children = go.Transform.Children;
        for (int c = 0; c < children.Count; c++) Collect(children[c].GameObject, into, activeOnly);
    }
}

/// <summary>Facade over the current runtime's scenes.</summary>
public static class SceneManager
{
    static SceneRegistry R => Runtime.Current.Scenes;
    public static Scene GetActiveScene() => R.Active;
    public static void LoadScene(string name) => R.Load(name);
    public static void LoadScene(int buildIndex) => R.Load(buildIndex);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => R.LoadAsync(buildIndex);
}
