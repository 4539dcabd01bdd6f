namespace Megastomp.Engine;

/// <summary>An object in a scene: name, tag, layer, active flag, transform and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _layer;
    string _tag = Untagged;

    /// <summary>Creates an object in the scene being built, else in the active scene.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Runtime = Runtime.Current;
        Transform = new Transform(this);
        Scene = parent?.GameObject.Scene ?? Runtime.Scenes.SceneForNewObjects;
        if (parent is null) Scene.AddRoot(this);
        else Transform.SetParent(parent, false);
        Runtime.Lifecycle.RequestActivationCheck(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    internal Runtime Runtime { get; }
    public IReadOnlyList<Component> Components => _components;

    public string Tag
    {
        get => _tag;
        set
        {
            _tag = string.IsNullOrEmpty(value) ? Untagged : value;
            if (!ActiveInHierarchy || TaggedAs == _tag) return;
            Runtime.Draw.RemoveTagged(this);
            Runtime.Draw.AddTagged(this);
        }
    }

    /// <summary>The tag it is listed under in the draw registry while active (null: not listed).</summary>
    internal string? TaggedAs;
    internal int TagSlot = -1;

    /// <summary>Layer 0–31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"layer {value} is not 0–31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself, under active parents, in a live scene, and not destroyed.</summary>
    public bool ActiveInHierarchy { get; internal set; }
    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive { get; internal set; } = true;
    /// <summary>Destroyed this frame: still here until the frame ends.</summary>
    public bool DestroyPending { get; internal set; }
    /// <summary>The scene whose root list holds this object, if any.</summary>
    internal Scene? RootOf { get; set; }

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Runtime.Lifecycle.RequestActivationCheck(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed '{Name}'");
        if (c.GameObject is not null) throw new InvalidOperationException($"{c.GetType().Name} already belongs to '{c.GameObject.Name}'");
        c.Attach(this);
        _components.Add(c);
        Runtime.Lifecycle.ComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null; // so is everything below
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children; // indexed: a foreach here would allocate per call
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent is { } p && p.GameObject.Scene != Scene) MoveToScene(p.GameObject.Scene);
        if (Transform.Parent is null) Scene.AddRoot(this); else Scene.RemoveRoot(this);
        Runtime.Lifecycle.RequestActivationCheck(this);
        Runtime.Physics.RefreshBodies(this); // its colliders may belong to another body now
    }

    void MoveToScene(Scene s)
    {
        Scene.RemoveRoot(this);
        Scene = s;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.MoveToScene(s);
    }

    // Static finds, so components can call them unqualified through Component.
    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag);
    public static GameObject? Find(string name) => Runtime.Current.Scenes.FindByName(name);

    public override string ToString() => Name;
}
