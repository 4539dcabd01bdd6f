namespace Megastomp.Game;

/// <summary>
/// A short burst of particles thrown out from the object: they grow, fade and fall or rise. Flashes,
/// fireballs, smoke, sparks, dust and stone chips are all made of these. <see cref="Play"/> throws a new
/// burst from where the object is now; with <see cref="destroyWhenDone"/> the object removes itself once
/// its particles are gone (a copy from the <see cref="EffectPool"/> is put away instead, and bursts again
/// when it is taken out).
/// </summary>
public sealed class EffectBurst : Component
{
    public int particles = 8;
    public Color color = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float startSize = 0.6f, endSize = 1.6f;
    public float speed = 4f;
    /// <summary>Upward drift (smoke rises).</summary>
    public float lift;
    public float gravity;
    public float lifetime = 0.8f;
    public bool destroyWhenDone = true;

    ParticleSystem? _system;
    float _age;
    bool _playing;

    public bool IsPlaying => _playing;

    protected override void Awake()
    {
        // Set up before its first frame; the burst below is all it ever emits.
        var ps = GetComponent<ParticleSystem>() ?? GameObject.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.RateOverTime = 0f;
        ps.MaxParticles = Math.Max(1, particles * 3);
        ps.Duration = lifetime;
        ps.StartLifetime = new MinMax(lifetime * 0.7f, lifetime);
        ps.StartSpeed = new MinMax(speed * 0.4f, speed);
        ps.StartSize = startSize;
        ps.StartColor = Color.White;
        ps.SizeOverLifetime = SizeCurve(startSize > 0 ? endSize / startSize : 1f);
        ps.ColorOverLifetime = Fade(color, endColor);
        ps.GravityModifier = (gravity - (lifetime > 0 ? 2f * lift / lifetime : 0f)) / 9.81f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = startSize * 0.3f;
        ps.Bursts = OneBurst(particles);
        // The burst plays from here and from each reuse, not again from the system waking up.
        ps.PlayOnAwake = false;
        _system = ps;
        Play();
    }

    bool _woken;

    // A copy taken out of the pool again bursts as a new one does (a new one burst as it woke).
    protected override void OnEnable()
    {
        if (_woken) Play();
        _woken = true;
    }

    // Bursts are made by the hundred in a fight and share a handful of settings: their curves,
    // gradients and burst lists (none of them ever changed once made) are made once per setting and run.
    sealed class Shared
    {
        // A run that keeps inventing settings starts its tables over rather than growing them without end.
        const int MostPerTable = 256;
        public readonly Dictionary<float, Curve> Sizes = new();
        public readonly Dictionary<(Color, Color), Gradient> Fades = new();
        public readonly Dictionary<int, ParticleBurst[]> Counts = new();

        public static TValue Get<TKey, TValue>(Dictionary<TKey, TValue> table, TKey key, Func<TKey, TValue> make) where TKey : notnull
        {
            if (table.TryGetValue(key, out var v)) return v;
            if (table.Count >= MostPerTable) table.Clear();
            return table[key] = make(key);
        }
    }

    Shared Looks => Services.GetOrAdd(static () => new Shared());

    Curve SizeCurve(float to) => Shared.Get(Looks.Sizes, to, static t => Curve.Linear(1f, t));

    Gradient Fade(Color from, Color to) => Shared.Get(Looks.Fades, (from, to), static k => Gradient.Linear(k.Item1, k.Item2));

    ParticleBurst[] OneBurst(int count) => Shared.Get(Looks.Counts, count, static n => [new ParticleBurst(0f, n)]);

    public void Play()
    {
        if (_system is null) return;
        _system.Play();
        _age = 0;
        _playing = true;
    }

    protected override void Update()
    {
        if (!_playing) return;
        _age += Time.DeltaTime;
        if (_age < lifetime) return;
        _playing = false;
        if (destroyWhenDone) EffectPool.Finish(GameObject);
    }
}
