namespace Megastomp.Engine.Effects;

/// <summary>
/// A strip of camera-facing segments through a list of points (world space, or the object's local
/// space without <see cref="UseWorldSpace"/>); width and colour run from start to end.
/// </summary>
public sealed class LineRenderer : Component, IEffectDrawer
{
    Vector3[] _points = new Vector3[2];
    int _count = 2;

    public bool UseWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;
    public float StartWidth = 0.1f, EndWidth = 0.1f;
    public Color StartColor = Color.White, EndColor = Color.White;

    /// <summary>How many points are drawn; growing keeps the existing points, new ones start at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line has {_count} points");
        _points[index] = position;
    }

    Vector3 World(int i) => UseWorldSpace ? _points[i] : Transform.TransformPoint(_points[i]);

    public void DrawEffects(IEffectCanvas canvas)
    {
        int segments = Loop && _count > 2 ? _count : _count - 1;
        for (int i = 0; i < segments; i++)
        {
            float t = segments > 1 ? (i + 0.5f) / segments : 0f;
            canvas.Line(World(i), World((i + 1) % _count), Mathf.Lerp(StartWidth, EndWidth, t), Color.Lerp(StartColor, EndColor, t));
        }
    }
}
