using System.Collections;
using Megastomp.Engine.Physics;

namespace Megastomp.Engine;

/// <summary>
/// Base of all behaviour. Per-frame callbacks are opt-in: only types that override
/// Update, FixedUpdate or LateUpdate are iterated.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    /// <summary>Its object's transform, kept here too: drawing and sight lines read it for thousands of parts a frame.</summary>
    public Transform Transform { get; private set; } = null!;
    public string Tag => GameObject.Tag;
    public string Name => GameObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool IsDestroyed;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1, DrawSlot = -1;
    internal int UpdatePass, FixedPass, LatePass; // the last pass of each list that called it
    internal ScheduledCall? InvokeList; // this component's pending Invoke calls

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
    public bool IsAlive => !IsDestroyed && GameObject.IsAlive;

    internal void Attach(GameObject go)
    {
        GameObject = go;
        Transform = go.Transform;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
    /// <summary>The game's own services of the run this component belongs to.</summary>
    protected RuntimeServices Services => GameObject.Runtime.Services;

    // Delays
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Runtime.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => routine?.Stop();
    public void StopAllCoroutines() => GameObject.Runtime.Coroutines.StopAll(this);
    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(Action action, float seconds) => GameObject.Runtime.Scheduler.Add(this, action, seconds);
    public void CancelInvoke() => GameObject.Runtime.Scheduler.Cancel(this, null);
    public void CancelInvoke(Action action) => GameObject.Runtime.Scheduler.Cancel(this, action);
    public bool IsInvoking(Action action) => GameObject.Runtime.Scheduler.IsPending(this, action);

    // Object services, callable unqualified from components as game code expects.
    /// <summary>A new copy of the prefab, placed where the prefab places it.</summary>
    public static GameObject Instantiate(Prefab prefab) => prefab.Instantiate();
    public static GameObject Instantiate(Prefab prefab, Transform parent) => prefab.Instantiate(parent);
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        prefab.Instantiate(position, rotation, parent);
    public static void Destroy(GameObject? obj) { if (obj is not null) obj.Runtime.Lifecycle.Destroy(obj); }
    public static void Destroy(Component? c) { if (c?.GameObject is not null) c.GameObject.Runtime.Lifecycle.Destroy(c); }
    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.Scenes.FindObjectOfType<T>();
    public static void FindObjectsOfType<T>(List<T> into) where T : class => Runtime.Current.Scenes.FindObjectsOfType(into);

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
