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
        CurveKeys.Sort(keys, out _times, out _values);
    }

    Curve(float from, float to)
    {
        _times = [0f, 1f];
        _values = [from, to];
    }

    public static Curve Linear(float from, float to) => new(from, to);

    public float Evaluate(float t)
    {
        var (from, to, f) = CurveKeys.Locate(_times, t);
        return from == to ? _values[from] : _values[from] + (_values[to] - _values[from]) * f;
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
        CurveKeys.Sort(keys, out _times, out _colors);
    }

    Gradient(Color from, Color to)
    {
        _times = [0f, 1f];
        _colors = [from, to];
    }

    public static Gradient Linear(Color from, Color to) => new(from, to);
    /// <summary>The same colour fading from opaque to clear.</summary>
    public static Gradient FadeOut(Color color) => new(color, color.WithAlpha(0f));

    public Color Evaluate(float t)
    {
        var (from, to, f) = CurveKeys.Locate(_times, t);
        return from == to ? _colors[from] : Color.Lerp(_colors[from], _colors[to], f);
    }
}

static class CurveKeys
{
    /// <summary>The two keys around <paramref name="t"/> and how far it lies from the first to the second;
    /// before the first key or after the last, that key twice.</summary>
    public static (int From, int To, float Fraction) Locate(float[] times, float t)
    {
        if (t <= times[0]) return (0, 0, 0f);
        int last = times.Length - 1;
        if (t >= times[last]) return (last, last, 0f);
        int i = 1;
        while (times[i] < t) i++;
        float span = times[i] - times[i - 1];
        return (i - 1, i, span > 1e-6f ? (t - times[i - 1]) / span : 1f);
    }

    /// <summary>Keys in time order (equal times keep their order), times then clamped to 0..1.
    /// Effects are made by the hundred in a fight: no sorting machinery, just the two arrays.</summary>
    public static void Sort<T>((float Time, T Value)[] keys, out float[] times, out T[] values)
    {
        var order = new int[keys.Length];
        for (int i = 0; i < order.Length; i++)
        {
            int j = i;
            while (j > 0 && keys[order[j - 1]].Time.CompareTo(keys[i].Time) > 0) { order[j] = order[j - 1]; j--; }
            order[j] = i;
        }
        times = new float[keys.Length];
        values = new T[keys.Length];
        for (int i = 0; i < order.Length; i++)
        {
            times[i] = Mathf.Clamp01(keys[order[i]].Time);
            values[i] = keys[order[i]].Value;
        }
    }
}
