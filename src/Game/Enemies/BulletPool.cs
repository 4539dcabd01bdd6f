namespace Megastomp.Game;

/// <summary>
/// Bullets of the running level, kept for reuse: a bullet that ends is put away inactive and the
/// next shot of its kind takes it out again, so a long fight makes no garbage. Without a pool in
/// the scene bullets are made and removed as usual.
/// </summary>
public sealed class BulletPool : Component
{
    /// <summary>The pool of the game running on this thread, if its level has one.</summary>
    public static BulletPool? Current => RuntimeServices.OfCurrent<BulletPool>();
    readonly Dictionary<Prefab, Stack<GameObject>> _free = new();
    Transform? _store;

    protected override void Awake()
    {
        Services.Set(this);
        _store = new GameObject("PooledBullets", Transform).Transform;
    }

    protected override void OnDestroy()
    {
        Services.Remove(this);
    }

    public static GameObject Spawn(Prefab bullet, Vector3 at, Quaternion rotation)
    {
        var pool = Current;
        if (pool is null || !pool.IsAlive) return Instantiate(bullet, at, rotation);
        if (pool._free.TryGetValue(bullet, out var stack))
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (!go.IsAlive) continue;
                go.Transform.SetPositionAndRotation(at, rotation);
                go.GetComponent<TrailRenderer>()?.Clear();
                go.SetActive(true);
                return go;
            }
        var made = Instantiate(bullet, at, rotation, pool._store);
        var b = made.GetComponent<destroyMe>();
        if (b is not null) b.PooledFrom = bullet;
        return made;
    }

    /// <summary>Puts a pooled bullet away; false for one that was not made by the pool.</summary>
    public static bool Return(GameObject go, Prefab? from)
    {
        var pool = Current;
        if (from is null || pool is null || !pool.IsAlive) return false;
        var body = go.GetComponent<Rigidbody>();
        if (body is not null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        go.SetActive(false);
        if (!pool._free.TryGetValue(from, out var stack)) pool._free[from] = stack = new Stack<GameObject>(64);
        stack.Push(go);
        return true;
    }
}
