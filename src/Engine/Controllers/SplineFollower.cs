namespace Megastomp.Engine.Controllers;

/// <summary>
/// A closed loop through control points (a uniform Catmull-Rom curve), measured by
/// arc length so that a follower can move along it at a constant speed.
/// </summary>
public sealed class SplinePath
{
    const int SamplesPerSpan = 24;
    readonly Vector3[] _points;
    readonly float[] _lengths; // cumulative arc length at each sample
    readonly Vector3[] _samples;

    public SplinePath(IReadOnlyList<Vector3> points)
    {
        if (points is null || points.Count < 2) throw new ArgumentException("a loop needs at least two points", nameof(points));
        _points = points.ToArray();
        int n = _points.Length * SamplesPerSpan;
        _samples = new Vector3[n + 1];
        _lengths = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            _samples[i] = Evaluate(i / (float)SamplesPerSpan);
            if (i > 0) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        }
        Length = _lengths[n];
        if (!(Length > 1e-4f)) throw new ArgumentException("a loop needs points apart from each other", nameof(points));
    }

    public int PointCount => _points.Length;
    public Vector3 this[int i] => _points[i];
    /// <summary>Length of the whole loop.</summary>
    public float Length { get; }

    /// <summary>Position at parameter u (control point index, fractional), wrapping round the loop.</summary>
    Vector3 Evaluate(float u)
    {
        int n = _points.Length;
        int i = (int)MathF.Floor(u);
        float t = u - i;
        Vector3 p0 = _points[Mod(i - 1, n)], p1 = _points[Mod(i, n)], p2 = _points[Mod(i + 1, n)], p3 = _points[Mod(i + 2, n)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    static int Mod(int a, int n) => ((a % n) + n) % n;

    /// <summary>Position at arc length <paramref name="s"/> along the loop (wrapping).</summary>
    public Vector3 PointAt(float s)
    {
        s = Mathf.Repeat(s, Length);
        int lo = 0, hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= s) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float w = span > 1e-6f ? (s - _lengths[lo]) / span : 0f;
        return Vector3.Lerp(_samples[lo], _samples[hi], w);
    }

    /// <summary>Unit direction of travel at arc length <paramref name="s"/>.</summary>
    public Vector3 TangentAt(float s)
    {
        var d = PointAt(s + 0.25f) - PointAt(s - 0.25f);
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Arc length of the point of the loop nearest to <paramref name="p"/> (to the sample).</summary>
    public float Nearest(Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < _samples.Length; i++)
        {
            float d = Vector3.DistanceSquared(_samples[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return _lengths[best];
    }
}

/// <summary>
/// Moves its object round a closed <see cref="SplinePath"/> at <see cref="speed"/> units per second
/// of scaled time, facing along the curve. <see cref="Pause"/> halts it where it is; <see cref="Resume"/>
/// carries on along the same loop from there.
/// </summary>
public sealed class SplineFollower : Component
{
    public SplinePath? Path;
    public float Speed = 10f;
    /// <summary>Arc length travelled so far along the loop.</summary>
    public float Distance;
    public bool FaceAlongPath = true;
    public bool IsPaused { get; private set; }

    /// <summary>Halts after <paramref name="delay"/> seconds of scaled time (0: now).</summary>
    public void Pause(float delay)
    {
        if (delay <= 0f) { IsPaused = true; return; }
        Invoke(_pauseNow ??= PauseNow, delay);
    }

    void PauseNow() => IsPaused = true;
    // Made once: a caller may ask for a delayed halt every frame.
    Action? _pauseNow;

    public void Resume()
    {
        CancelInvoke(_pauseNow ??= PauseNow);
        IsPaused = false;
    }

    protected internal override void Start()
    {
        if (Path is not null) Place();
    }

    protected internal override void Update()
    {
        if (Path is null || IsPaused) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Distance = Mathf.Repeat(Distance + Speed * dt, Path.Length);
        Place();
    }

    void Place()
    {
        var p = Path!;
        Transform.Position = p.PointAt(Distance);
        if (FaceAlongPath) Transform.Rotation = Mathf.LookRotation(p.TangentAt(Distance));
    }
}
