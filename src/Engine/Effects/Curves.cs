namespace Megastomp.Engine.Effects;

/// <summary>A value picked evenly between two bounds each time it is asked for (equal bounds: a constant).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);
    public float Pick(float unit) => Min + (Max - Min) * unit;
}

/// <summary>A value over a particle's life, 0 at birth and 1 at death, linear between keys.</summary>
public sealed class Curve
{
    readonly float[] _times, _values;

    /// <summary>Keys in any order; times are clamped to 0..1.</summary>
    public Curve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => Mathf.Clamp01(k.Time)).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    public static Curve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        int i = 1;
        while (_times[i] < t) i++;
        float span = _times[i] - _times[i - 1];
        float f = span > 1e-6f ? (t - _times[i - 1]) / span : 1f;
        return _values[i - 1] + (_values[i] - _values[i - 1]) * f;
    }
}

/// <summary>A colour over a particle's life, 0 at birth and 1 at death, linear between keys.</summary>
public sealed class Gradient
{
    readonly float[] _times;
    readonly Color[] _colors;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one key");
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => Mathf.Clamp01(k.Time)).ToArray();
        _colors = sorted.Select(k => k.Color).ToArray();
    }

    public static Gradient Linear(Color from, Color to) => new((0f, from), (1f, to));
    /// <summary>The same colour fading from opaque to clear.</summary>
    public static Gradient FadeOut(Color color) => new((0f, color), (1f, color.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        if (t <= _times[0]) return _colors[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _colors[last];
        int i = 1;
        while (_times[i] < t) i++;
        float span = _times[i] - _times[i - 1];
        return Color.Lerp(_colors[i - 1], _colors[i], span > 1e-6f ? (t - _times[i - 1]) / span : 1f);
    }
}
