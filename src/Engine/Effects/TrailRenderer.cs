namespace Megastomp.Engine.Effects;

/// <summary>
/// A ribbon left behind a moving object: while emitting, the object's world position is recorded
/// every frame it has moved far enough, and points older than <see cref="Time"/> (scaled seconds) fade
/// out. The renderer draws <see cref="GetPoints"/>, newest last.
/// </summary>
public sealed class TrailRenderer : Component
{
    const int Capacity = 64;
    readonly Vector3[] _points = new Vector3[Capacity];
    readonly float[] _born = new float[Capacity];
    int _head, _count;

    public bool Emitting = true;
    /// <summary>Colour of the trail's material.</summary>
    public Color Color = Color.White;
    /// <summary>Seconds a point stays.</summary>
    public float Time = 0.35f;
    public float StartWidth = 0.6f, EndWidth = 0f;
    public float MinVertexDistance = 0.1f;

    public int PositionCount => _count;

    /// <summary>Copies the live points, oldest first, into <paramref name="into"/>; returns how many.</summary>
    public int GetPoints(Span<Vector3> into)
    {
        int n = Math.Min(_count, into.Length);
        int start = (_head - _count + Capacity) % Capacity;
        for (int i = 0; i < n; i++) into[i] = _points[(start + i) % Capacity];
        return n;
    }

    /// <summary>Age of point <paramref name="i"/> (0 oldest) as a fraction of <see cref="Time"/>.</summary>
    public float AgeOf(int i)
    {
        int start = (_head - _count + Capacity) % Capacity;
        float age = Engine.Time.Now - _born[(start + i) % Capacity];
        return Time > 0 ? Mathf.Clamp01(age / Time) : 1f;
    }

    public void Clear() => _count = 0;

    protected internal override void OnDisable() => Clear();

    protected internal override void LateUpdate()
    {
        float now = Engine.Time.Now;
        // Drop what has aged out, oldest first.
        while (_count > 0)
        {
            int oldest = (_head - _count + Capacity) % Capacity;
            if (now - _born[oldest] <= Time) break;
            _count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0)
        {
            var last = _points[(_head - 1 + Capacity) % Capacity];
            if ((p - last).LengthSquared() < MinVertexDistance * MinVertexDistance) return;
        }
        _points[_head] = p;
        _born[_head] = now;
        _head = (_head + 1) % Capacity;
        if (_count < Capacity) _count++;
    }
}
