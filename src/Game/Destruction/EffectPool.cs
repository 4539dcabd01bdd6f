using System.Diagnostics.CodeAnalysis;

namespace Megastomp.Game;

/// <summary>
/// Effect copies of the running level (explosions, hit dust, stone chips, dust clouds, shock rings)
/// kept for reuse: a copy whose effect has ended is put away inactive, and the next copy of its template
/// takes it out again, so a long fight makes no garbage. A copy taken out plays as a new one would.
/// Without a pool in the scene copies are made and removed as usual.
/// </summary>
public sealed class EffectPool : Component
{
    /// <summary>The pool of the game running on this thread, if its level has one.</summary>
    public static EffectPool? Current => RuntimeServices.OfCurrent<EffectPool>();
    readonly Dictionary<Prefab, Stack<PooledEffect>> _free = new();
    readonly Dictionary<Prefab, int> _made = new();
    readonly List<(Prefab Template, int Count)> _ready = new();
    Transform? _store;

    protected override void Awake()
    {
        Services.Set(this);
        _store = new GameObject("PooledEffects", Transform).Transform;
    }

    protected override void OnDestroy() => Services.Remove(this);

    /// <summary>Asks for <paramref name="count"/> copies of a template to be made ready in the level's first frames.</summary>
    public void KeepReady(Prefab? template, int count)
    {
        if (template is null || count <= 0) return;
        _ready.Add((template, count));
        Enabled = true;
    }

    /// <summary>Copies of <paramref name="template"/> made so far (taken out or put away).</summary>
    public int Made(Prefab template) => _made.GetValueOrDefault(template);

    // One template a frame from the first frame on, so the first fights reuse copies too.
    protected override void Update()
    {
        if (_ready.Count == 0)
        {
            Enabled = false;
            return;
        }
        var (template, count) = _ready[^1];
        _ready.RemoveAt(_ready.Count - 1);
        Fill(template, count);
    }

    /// <summary>
    /// Makes copies until <paramref name="count"/> of the template exist, and puts them away at once. They
    /// wake with a random source and a sound output of their own: the game's random sequence and what it
    /// plays run on as if they had not been made, and nothing of them is seen.
    /// </summary>
    public void Fill(Prefab template, int count)
    {
        int missing = count - Made(template);
        if (missing <= 0 || !IsAlive || _store is null) return;
        var rt = Runtime.Current;
        var random = rt.Random;
        var audio = rt.Audio;
        rt.Random = new System.Random(count);
        rt.Audio = Silence.Instance;
        var made = new List<GameObject>(missing);
        try
        {
            for (int i = 0; i < missing; i++) made.Add(Make(template, new Vector3(0, -1000, 0), Quaternion.Identity));
            foreach (var go in made) PutAway(go.GetComponent<PooledEffect>()!);
        }
        finally
        {
            rt.Random = random;
            rt.Audio = audio;
        }
    }

    /// <summary>A copy of <paramref name="template"/> at a world position and rotation: one put away, or a new one.</summary>
    public static GameObject Spawn(Prefab template, Vector3 at, Quaternion rotation) =>
        Current is { IsAlive: true } pool ? pool.Take(template, at, rotation) : Instantiate(template, at, rotation);

    /// <summary>Awake in a running scene: copies it makes wake at once, as copies made in play do.</summary>
    public bool Ready => _store is not null && IsAlive;

    /// <summary><see cref="Spawn"/> from this pool.</summary>
    public GameObject Take(Prefab template, Vector3 at, Quaternion rotation)
    {
        if (_free.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var fx = stack.Pop();
                var go = fx.GameObject;
                if (!go.IsAlive) continue;
                fx.Idle = false;
                go.Transform.SetPositionAndRotation(at, rotation);
                go.Transform.LocalScale = fx.Scale;
                // A new copy's particle systems draw their seeds as they wake: these draw theirs now, the
                // same number in the same order, so the game's random sequence runs as with new copies.
                foreach (var ps in fx.Systems) ps.Reseed();
                go.SetActive(true);
                return go;
            }
        return Make(template, at, rotation);
    }

    GameObject Make(Prefab template, Vector3 at, Quaternion rotation)
    {
        var made = Instantiate(template, at, rotation, _store);
        var marker = made.AddComponent<PooledEffect>();
        marker.From = template;
        marker.Scale = made.Transform.LocalScale;
        var systems = new List<ParticleSystem>();
        made.GetComponentsInChildren(systems, includeInactive: true);
        marker.Systems = [.. systems];
        _made[template] = Made(template) + 1;
        return made;
    }

    /// <summary>Ends an effect copy: put away if the pool made it, removed otherwise.</summary>
    public static void Finish(GameObject go)
    {
        var pool = Current;
        var fx = go.GetComponent<PooledEffect>();
        if (fx is null || pool is null || !pool.IsAlive || !go.IsAlive || go.DestroyPending) Destroy(go);
        else pool.PutAway(fx);
    }

    void PutAway(PooledEffect fx)
    {
        if (fx.Idle || fx.From is null) return;
        fx.Idle = true;
        fx.GameObject.SetActive(false);
        if (!_free.TryGetValue(fx.From, out var stack)) _free[fx.From] = stack = new Stack<PooledEffect>(16);
        stack.Push(fx);
    }

    /// <summary>Still in play: alive and not put away.</summary>
    public static bool InPlay([NotNullWhen(true)] GameObject? go) =>
        go is not null && go.IsAlive && go.GetComponent<PooledEffect>() is not { Idle: true };
}

/// <summary>Plays nothing and remembers nothing: the sound output of copies made ready ahead.</summary>
sealed class Silence : IAudioBackend
{
    public static readonly Silence Instance = new();
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, bool loop) => 0;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
}

/// <summary>Marks an effect copy made by the <see cref="EffectPool"/>: its template, size and particle systems.</summary>
public sealed class PooledEffect : Component
{
    internal Prefab? From;
    internal Vector3 Scale = Vector3.One;
    internal ParticleSystem[] Systems = [];
    /// <summary>Put away, waiting for its next use.</summary>
    internal bool Idle;
}
