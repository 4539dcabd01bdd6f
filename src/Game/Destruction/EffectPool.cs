using System.Diagnostics.CodeAnalysis;

namespace Megastomp.Game;

/// <summary>
/// Effect copies of the running level (explosions, hit dust, stone chips) kept for reuse: a copy whose
/// effect has ended is put away inactive, and the next copy of its template takes it out again, so a
/// long fight makes no garbage. A copy taken out plays as a fresh one would. Without a pool in the
/// scene copies are made and removed as usual.
/// </summary>
public sealed class EffectPool : Component
{
    /// <summary>The pool of the game running on this thread, if its level has one.</summary>
    public static EffectPool? Current => RuntimeServices.OfCurrent<EffectPool>();
    readonly Dictionary<Prefab, Stack<PooledEffect>> _free = new();
    Transform? _store;

    protected override void Awake()
    {
        Services.Set(this);
        _store = new GameObject("PooledEffects", Transform).Transform;
    }

    protected override void OnDestroy() => Services.Remove(this);

    /// <summary>A copy of <paramref name="template"/> at a world position and rotation: one put away, or a new one.</summary>
    public static GameObject Spawn(Prefab template, Vector3 at, Quaternion rotation)
    {
        var pool = Current;
        if (pool is null || !pool.IsAlive) return Instantiate(template, at, rotation);
        if (pool._free.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var fx = stack.Pop();
                var go = fx.GameObject;
                if (!go.IsAlive) continue;
                fx.Idle = false;
                go.Transform.SetPositionAndRotation(at, rotation);
                // A new copy's particle systems draw their seeds as they wake: these draw theirs now, the
                // same number in the same order, so the game's random sequence runs as with new copies.
                foreach (var ps in fx.Systems) ps.Reseed();
                go.SetActive(true);
                return go;
            }
        var made = Instantiate(template, at, rotation, pool._store);
        var marker = made.AddComponent<PooledEffect>();
        marker.From = template;
        var systems = new List<ParticleSystem>();
        made.GetComponentsInChildren(systems, includeInactive: true);
        marker.Systems = [.. systems];
        return made;
    }

    /// <summary>Ends an effect copy: put away if the pool made it, removed otherwise.</summary>
    public static void Finish(GameObject go)
    {
        var pool = Current;
        var fx = go.GetComponent<PooledEffect>();
        if (fx is null || fx.From is null || pool is null || !pool.IsAlive || !go.IsAlive || go.DestroyPending)
        {
            Destroy(go);
            return;
        }
        if (fx.Idle) return;
        fx.Idle = true;
        go.SetActive(false);
        if (!pool._free.TryGetValue(fx.From, out var stack)) pool._free[fx.From] = stack = new Stack<PooledEffect>(16);
        stack.Push(fx);
    }

    /// <summary>Still in play: alive and not put away.</summary>
    public static bool InPlay([NotNullWhen(true)] GameObject? go) =>
        go is not null && go.IsAlive && go.GetComponent<PooledEffect>() is not { Idle: true };
}

/// <summary>Marks an effect copy made by the <see cref="EffectPool"/>: its template and its particle systems.</summary>
public sealed class PooledEffect : Component
{
    internal Prefab? From;
    internal ParticleSystem[] Systems = [];
    /// <summary>Put away, waiting for its next use.</summary>
    internal bool Idle;
}
