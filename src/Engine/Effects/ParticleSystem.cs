namespace Megastomp.Engine.Effects;

public enum ParticleSpace { Local, World }

/// <summary>Where new particles start and which way they leave.</summary>
public enum ParticleShape
{
    /// <summary>Every direction from a ball of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Sphere,
    /// <summary>The upper half (local +Y) of that ball: dust, sparks off the ground.</summary>
    Hemisphere,
    /// <summary>Along local +Z, spread by <see cref="ParticleSystem.ConeAngle"/>: muzzle flashes, jets.</summary>
    Cone,
}

/// <summary><see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// A CPU particle system drawn as camera-facing billboards.
/// <para>
/// Use: set the fields (they are read live), then <see cref="Play"/> (or leave <see cref="PlayOnAwake"/>
/// set and activate the object). A cycle lasts <see cref="Duration"/> seconds; <see cref="Loop"/> repeats
/// it. During a cycle <see cref="RateOverTime"/> particles per second are emitted, plus each of
/// <see cref="Bursts"/> when its time comes. A particle lives <see cref="StartLifetime"/>, leaves at
/// <see cref="StartSpeed"/> in the shape's direction, falls by <see cref="GravityModifier"/> times the
/// physics gravity, and its speed, size and colour follow the over-life curves (each optional).
/// <see cref="Stop"/> ends emission at once (live particles finish their lives, or vanish with
/// <c>clear</c>). <see cref="IsPlaying"/> holds from Play until Stop or until a finished cycle's last
/// particle died. Simulation runs on scaled time unless <see cref="UseUnscaledTime"/>.
/// </para>
/// <para>Particle storage comes from the runtime's pool and goes back when the object is destroyed, so
/// systems created and removed constantly (hit effects) allocate nothing for particles once warm.</para>
/// </summary>
public sealed class ParticleSystem : Component, IEffectDrawer
{
    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
    }

    // Main
    public float Duration = 1f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    /// <summary>Live particles beyond this are not emitted.</summary>
    public int MaxParticles = 64;
    public MinMax StartLifetime = 1f;
    public MinMax StartSpeed = 5f;
    public MinMax StartSize = 0.5f;
    public Color StartColor = Color.White;
    public float GravityModifier;
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public bool UseUnscaledTime;

    // Emission
    public float RateOverTime = 10f;
    public ParticleBurst[] Bursts = [];

    // Shape
    public ParticleShape Shape = ParticleShape.Sphere;
    public float ShapeRadius;
    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float ConeAngle = 25f;

    // Over lifetime (null: unchanged)
    public Curve? SpeedOverLifetime;
    public Curve? SizeOverLifetime;
    public Gradient? ColorOverLifetime;

    Particle[] _particles = [];
    int _count;
    float _time;          // seconds into the current cycle
    float _emitDebt;      // fractional particles owed by the rate
    bool _emitting, _playing;
    uint _rng;

    public int ParticleCount => _count;
    public bool IsEmitting => _emitting;
    public bool IsPlaying => _playing;
    /// <summary>Particles are still alive (after a stop, too).</summary>
    public bool HasParticles => _count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    protected internal override void Awake() => Reseed();

    /// <summary>Draws a new seed from the game's random source and forgets the thinning carried over, as a new
    /// system does when it wakes (for a reused one).</summary>
    public void Reseed()
    {
        _rng = (uint)GameObject.Runtime.Random.Next() | 1u;
        _shareDebt = 0f;
    }

    protected internal override void OnEnable()
    {
        GameObject.Runtime.Effects.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop(clear: true);
        GameObject.Runtime.Effects.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        GameObject.Runtime.Effects.Return(_particles);
        _particles = [];
        _count = 0;
    }

    /// <summary>Starts a cycle from its beginning (a playing system restarts its cycle; live particles stay).</summary>
    public void Play()
    {
        EnsureCapacity();
        _time = 0f;
        _emitDebt = 0f;
        _emitting = true;
        _playing = true;
        EmitBursts(-1f, 0f);
    }

    /// <summary>Ends emission; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    float _shareDebt;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        // The particle setting thins every emission; the fraction carries over, so small rates thin too.
        float share = GameObject.Runtime.Quality.Particles;
        if (share != 1f && count > 0)
        {
            _shareDebt += count * MathF.Max(0f, share);
            count = (int)_shareDebt;
            _shareDebt -= count;
        }
        EnsureCapacity();
        var m = SimulationSpace == ParticleSpace.World ? Transform.LocalToWorld : Matrix4x4.Identity;
        var rot = SimulationSpace == ParticleSpace.World ? Transform.Rotation : Quaternion.Identity;
        int cap = Math.Min(_particles.Length, Math.Max(0, MaxParticles));
        for (int i = 0; i < count && _count < cap; i++) Spawn(m, rot);
    }

    void EnsureCapacity()
    {
        int want = Math.Max(0, MaxParticles);
        if (_particles.Length >= want) return;
        var fresh = GameObject.Runtime.Effects.Rent(want);
        Array.Copy(_particles, fresh, _count);
        GameObject.Runtime.Effects.Return(_particles);
        _particles = fresh;
    }

    float Unit()
    {
        // xorshift: cheap, allocation-free and reproducible per system
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    Vector3 UnitSphere()
    {
        float z = Unit() * 2f - 1f, a = Unit() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    void Spawn(in Matrix4x4 m, Quaternion rot)
    {
        Vector3 dir, at;
        switch (Shape)
        {
            case ParticleShape.Hemisphere:
                dir = UnitSphere();
                dir.Y = MathF.Abs(dir.Y);
                at = dir * (ShapeRadius * Unit());
                break;
            case ParticleShape.Cone:
            {
                float spread = MathF.Tan(Mathf.Clamp(ConeAngle, 0f, 89f) * Mathf.Deg2Rad);
                float a = Unit() * MathF.Tau, r = MathF.Sqrt(Unit());
                var offset = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                dir = Vector3.Normalize(new Vector3(offset.X * spread, offset.Y * spread, 1f));
                at = offset * ShapeRadius;
                break;
            }
            default:
                dir = UnitSphere();
                at = dir * (ShapeRadius * Unit());
                break;
        }
        ref var p = ref _particles[_count++];
        p.Position = Vector3.Transform(at, m);
        p.Velocity = Vector3.Transform(dir, rot) * StartSpeed.Pick(Unit());
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-4f, StartLifetime.Pick(Unit()));
        p.Size = StartSize.Pick(Unit());
    }

    void EmitBursts(float from, float to)
    {
        var bursts = Bursts;
        for (int i = 0; i < bursts.Length; i++)
            if (bursts[i].Time > from && bursts[i].Time <= to) Emit(bursts[i].Count);
    }

    /// <summary>One frame of simulation; the effect system calls it with the frame's scaled and real time.</summary>
    internal void Simulate(float scaledDt, float realDt)
    {
        float dt = UseUnscaledTime ? realDt : scaledDt;
        if (dt <= 0f) return;
        Age(dt);
        if (!_emitting)
        {
            if (_playing && _count == 0) _playing = false;
            return;
        }
        float duration = MathF.Max(1e-3f, Duration);
        float before = _time;
        _time += dt;
        EmitBursts(before, MathF.Min(_time, duration));
        _emitDebt += MathF.Max(0f, RateOverTime) * dt;
        if (_emitDebt >= 1f)
        {
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        if (_time < duration) return;
        if (Loop)
        {
            // Carry the overshoot into the next cycle so bursts near its start still fire.
            _time -= duration;
            EmitBursts(-1f, _time);
        }
        else _emitting = false;
    }

    void Age(float dt)
    {
        var gravity = GameObject.Runtime.Physics.Gravity * GravityModifier;
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        var speed = SpeedOverLifetime;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            float k = speed is null ? 1f : speed.Evaluate(p.Age / p.Lifetime);
            p.Position += p.Velocity * (k * dt);
            i++;
        }
    }

    /// <summary>Where particle <paramref name="i"/> is in world space.</summary>
    public Vector3 GetParticlePosition(int i)
    {
        var p = _particles[i].Position;
        return SimulationSpace == ParticleSpace.World ? p : Vector3.Transform(p, Transform.LocalToWorld);
    }

    public void DrawEffects(IEffectCanvas canvas)
    {
        if (_count == 0) return;
        bool local = SimulationSpace == ParticleSpace.Local;
        var m = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        var size = SizeOverLifetime;
        var colour = ColorOverLifetime;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            float s = size is null ? p.Size : p.Size * size.Evaluate(t);
            var c = colour is null ? StartColor : Multiply(StartColor, colour.Evaluate(t));
            canvas.Billboard(local ? Vector3.Transform(p.Position, m) : p.Position, s, c);
        }
    }

    static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
