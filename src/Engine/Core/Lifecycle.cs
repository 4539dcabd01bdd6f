using System.Collections.Concurrent;
using System.Reflection;

namespace Megastomp.Engine;

internal enum Callback { Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy }

/// <summary>
/// Drives component callbacks. Callbacks run at once; changes to the per-frame lists made
/// during iteration are applied safely (new entries join at the end, removed ones are skipped).
/// </summary>
internal sealed class Lifecycle
{
    readonly Runtime _rt;
    readonly UpdateList _update = new(), _fixed = new(), _late = new();
    readonly List<Component> _startQueue = new();
    readonly List<GameObject> _pendingChecks = new();
    readonly List<GameObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();
    readonly List<GameObject> _candidates = new(), _activating = new();
    int _buildDepth;

    public Lifecycle(Runtime rt) => _rt = rt;

    public int UpdateCount => _update.Live;

    /// <summary>While building (scenes, prefabs), activation waits until the whole hierarchy exists.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Taken out first: callbacks below may build again and queue their own checks.
        int start = _candidates.Count;
        _candidates.AddRange(_pendingChecks);
        _pendingChecks.Clear();
        Activate(start);
    }

    public void RequestActivationCheck(GameObject go)
    {
        if (_buildDepth > 0) { _pendingChecks.Add(go); return; }
        Refresh(go);
    }

    public void ComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (_buildDepth > 0) { _pendingChecks.Add(go); return; }
        if (go.ActiveInHierarchy) ActivateComponent(c);
    }

    public void EnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || !c.Awoken || c.IsDestroyed) return;
        if (c.Enabled) EnableComponent(c); else DisableComponent(c);
    }

    /// <summary>Brings an object and its subtree to the activation state its flags ask for.</summary>
    public void Refresh(GameObject go)
    {
        int start = _candidates.Count;
        _candidates.Add(go);
        Activate(start);
    }

    /// <summary>Refreshes several roots as one: every object is active before any of them wakes.</summary>
    public void RefreshAll(IReadOnlyList<GameObject> roots)
    {
        int start = _candidates.Count;
        for (int i = 0; i < roots.Count; i++) _candidates.Add(roots[i]);
        Activate(start);
    }

    // The candidates from `start` on are brought to their state in two passes: first every object that
    // should be active is marked so (a whole prefab or scene), then components wake in hierarchy order,
    // so an Awake sees its children and its scene as active. The shared lists work as stacks, so
    // callbacks that activate other objects re-enter safely and nothing is allocated per call.
    void Activate(int start)
    {
        int end = _candidates.Count;
        int marked = _activating.Count;
        for (int i = start; i < end; i++)
        {
            var go = _candidates[i];
            if (ShouldBeActive(go)) MarkActive(go);
            else Deactivate(go);
        }
        _candidates.RemoveRange(start, _candidates.Count - start);
        int markedEnd = _activating.Count;
        for (int i = marked; i < markedEnd; i++)
        {
            var go = _activating[i];
            var comps = go.Components;
            for (int c = 0; c < comps.Count && go.ActiveInHierarchy; c++) ActivateComponent(comps[c]);
        }
        _activating.RemoveRange(marked, _activating.Count - marked);
    }

    static bool ShouldBeActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        return go.IsAlive && go.ActiveSelf && (parent is null ? go.Scene.IsLive : parent.GameObject.ActiveInHierarchy);
    }

    void MarkActive(GameObject go)
    {
        go.ActiveInHierarchy = true;
        _rt.Draw.AddTagged(go);
        _activating.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (ShouldBeActive(child)) MarkActive(child);
            else Deactivate(child);
        }
    }

    void Deactivate(GameObject go)
    {
        if (!go.ActiveInHierarchy) return; // its subtree is inactive already
        go.ActiveInHierarchy = false;
        _rt.Draw.RemoveTagged(go);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            _rt.Coroutines.StopAll(c);
            if (c.EnabledCalled) DisableComponent(c);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Deactivate(children[i].GameObject);
    }

    void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Run(c, Callback.Awake);
        }
        if (c.Enabled && !c.EnabledCalled && c.GameObject.ActiveInHierarchy) EnableComponent(c);
    }

    void EnableComponent(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        var info = TypeInfo.Of(c.GetType());
        if (info.HasUpdate) _update.Add(c, ref c.UpdateSlot);
        if (info.HasFixed) _fixed.Add(c, ref c.FixedSlot);
        if (info.HasLate) _late.Add(c, ref c.LateSlot);
        if (info.Drawn) _rt.Draw.Add(c);
        if (!c.Started) _startQueue.Add(c);
        Run(c, Callback.OnEnable);
    }

    void DisableComponent(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        _update.Remove(ref c.UpdateSlot);
        _fixed.Remove(ref c.FixedSlot);
        _late.Remove(ref c.LateSlot);
        _rt.Draw.Remove(c);
        Run(c, Callback.OnDisable);
    }

    /// <summary>Runs Start, once, for every component enabled since the last flush.</summary>
    public void FlushStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.Started || !c.IsActiveAndEnabled) continue; // re-queued when enabled again
            c.Started = true;
            Run(c, Callback.Start);
        }
        _startQueue.Clear();
    }

    public void RunUpdate() => RunList(_update, Callback.Update);
    public void RunFixed() => RunList(_fixed, Callback.FixedUpdate);
    public void RunLate() => RunList(_late, Callback.LateUpdate);

    void RunList(UpdateList list, Callback kind)
    {
        list.Iterating++;
        int pass = ++list.Pass;
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c is null || !c.Started) continue;
            // Toggled off and on again after its turn, it is back at the end of the list: once per pass.
            ref int last = ref kind == Callback.Update ? ref c.UpdatePass : ref kind == Callback.FixedUpdate ? ref c.FixedPass : ref c.LatePass;
            if (last == pass) continue;
            last = pass;
            Run(c, kind);
        }
        list.Iterating--;
        list.CompactIfWorthIt(kind);
    }

    public void Run(Component c, Callback kind)
    {
        try
        {
            switch (kind)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.Update: c.Update(); break;
                case Callback.FixedUpdate: c.FixedUpdate(); break;
                case Callback.LateUpdate: c.LateUpdate(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            _rt.Log.Exception(ex, c, kind.ToString());
        }
    }

    public void Destroy(GameObject go)
    {
        if (go.DestroyPending || !go.IsAlive) return;
        go.DestroyPending = true;
        _destroyObjects.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        _destroyComponents.Add(c);
    }

    /// <summary>End of frame: removes what was destroyed during it (and what their OnDestroy destroys).</summary>
    public void ProcessDestroys()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            for (int i = 0; i < _destroyComponents.Count; i++) DestroyNow(_destroyComponents[i]);
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++) DestroyNow(_destroyObjects[i]);
            _destroyObjects.Clear();
        }
    }

    /// <summary>Destroys at once: disables, calls OnDestroy, unlinks.</summary>
    public void DestroyNow(GameObject go)
    {
        if (!go.IsAlive) return;
        MarkDead(go);
        Refresh(go); // deactivates the subtree: OnDisable, coroutines stopped
        CallDestroyed(go);
        go.Transform.DetachFromParent();
        go.Scene.RemoveRoot(go);
    }

    static void MarkDead(GameObject go)
    {
        go.IsAlive = false;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDead(children[i].GameObject);
    }

    void CallDestroyed(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) FinishComponent(comps[i]);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CallDestroyed(children[i].GameObject);
    }

    void DestroyNow(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.IsAlive) return;
        _rt.Coroutines.StopAll(c);
        if (c.EnabledCalled) DisableComponent(c);
        FinishComponent(c);
        c.GameObject.RemoveComponent(c);
    }

    void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Awoken) Run(c, Callback.OnDestroy);
        c.IsDestroyed = true;
        // After OnDestroy, so that what it starts or schedules ends with it too.
        _rt.Scheduler.Cancel(c, null);
        _rt.Coroutines.StopAll(c);
    }

    /// <summary>A list of components with a per-frame callback; slots stay stable while iterating.</summary>
    sealed class UpdateList
    {
        public readonly List<Component?> Items = new();
        public int Iterating;
        public int Pass;
        int _holes;
        public int Live => Items.Count - _holes;

        public void Add(Component c, ref int slot)
        {
            if (slot >= 0) return;
            slot = Items.Count;
            Items.Add(c);
        }

        public void Remove(ref int slot)
        {
            if (slot < 0) return;
            Items[slot] = null;
            slot = -1;
            _holes++;
        }

        public void CompactIfWorthIt(Callback kind)
        {
            if (Iterating > 0 || _holes == 0 || _holes * 4 < Items.Count) return;
            int w = 0;
            for (int r = 0; r < Items.Count; r++)
            {
                var c = Items[r];
                if (c is null) continue;
                Items[w] = c;
                switch (kind)
                {
                    case Callback.Update: c.UpdateSlot = w; break;
                    case Callback.FixedUpdate: c.FixedSlot = w; break;
                    default: c.LateSlot = w; break;
                }
                w++;
            }
            Items.RemoveRange(w, Items.Count - w);
            _holes = 0;
        }
    }

    /// <summary>Looks a component type up ahead of its first activation (the code warm-up), off the frame thread.</summary>
    internal static void Describe(Type componentType) => TypeInfo.Of(componentType);

    /// <summary>Which per-frame callbacks a component type overrides; looked up once per type.</summary>
    sealed record TypeInfo(bool HasUpdate, bool HasFixed, bool HasLate, bool Drawn)
    {
        static readonly ConcurrentDictionary<Type, TypeInfo> Cache = new();

        public static TypeInfo Of(Type t) => Cache.GetOrAdd(t, static type => new TypeInfo(
            Overrides(type, nameof(Component.Update)),
            Overrides(type, nameof(Component.FixedUpdate)),
            Overrides(type, nameof(Component.LateUpdate)),
            DrawRegistry.Draws(type)));

        static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }
}
