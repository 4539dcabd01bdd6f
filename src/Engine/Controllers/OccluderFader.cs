namespace Megastomp.Engine.Controllers;

/// <summary>
/// Fades out whatever is drawn between the camera and the body it follows (buildings, rubble,
/// enemies, trees), so the camera need not climb over it: each frame the lines from the camera to
/// the body's <see cref="ViewPoints"/> are tested against the drawn meshes, and every renderer on one
/// of them eases towards <see cref="FadeTo"/> (a tagged object, such as an enemy of several parts,
/// fades whole); once off the lines it eases back to opaque. Driven by <see cref="ThirdPersonCamera"/>
/// after it has moved, on the same object.
/// </summary>
public sealed class OccluderFader : Component
{
    /// <summary>How far an occluder fades: 0 opaque, 1 gone.</summary>
    public float FadeTo = 0.8f;
    /// <summary>An occluder that comes into the view drops at once to this fade (half see-through),
    /// then eases on to <see cref="FadeTo"/>: a blink late would leave the body hidden for it.</summary>
    public float FirstFade = 0.5f;
    /// <summary>Seconds (real time) to fade out fully and to come back.</summary>
    public float FadeInSeconds = 0.12f, FadeOutSeconds = 0.4f;
    /// <summary>Meshes wider than this (the ground's tiles, the town wall) never fade: the camera keeps out of those.</summary>
    public float MaxRadius = 40f;
    /// <summary>Most points looked after per body.</summary>
    public const int MaxPoints = 16;

    readonly SightLines _lines = new() { EndMargin = 1.2f };
    readonly Dictionary<MeshRenderer, bool> _faded = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> _keys = new();
    readonly List<MeshRenderer> _group = new();
    readonly Vector3[] _points = new Vector3[MaxPoints];

    /// <summary>Renderers currently faded or easing back (tests and tools).</summary>
    public int FadedCount => _faded.Count;

    /// <summary>Is <paramref name="r"/> being faded out (or easing back)?</summary>

    /// <summary>The body points of <paramref name="target"/>, or its root and <paramref name="focus"/> without them.</summary>
    public static int BodyPoints(Transform target, Vector3 focus, Span<Vector3> into)
    {
        int n = target.GameObject.GetComponent<ViewPoints>() is { } vp ? vp.Fill(into) : 0;
        if (n > 0) return n;
        into[0] = focus;
        into[1] = Vector3.Lerp(target.Position, focus, 0.3f);
        return 2;
    }

    /// <summary>One frame: finds what stands between <paramref name="eye"/> and the body and eases every fade.</summary>
    public void Refresh(Vector3 eye, Transform target, Vector3 focus, float dt)
    {
        foreach (var r in _faded.Keys) _keys.Add(r);
        foreach (var r in _keys) _faded[r] = false;
        _keys.Clear();
        if (Enabled)
        {
            int n = BodyPoints(target, focus, _points);
            var points = new ReadOnlySpan<Vector3>(_points, 0, n);
            _lines.Gather(GameObject.Runtime.Draw, eye, points, target);
            var near = _lines.Near;
            for (int i = 0; i < near.Count; i++)
            {
                var r = near[i];
                if (_faded.TryGetValue(r, out bool wanted) && wanted) continue;
                foreach (var p in points)
                {
                    if (!_lines.Crosses(r, p)) continue;
                    Want(r);
                    break;
                }
            }
        }

        float up = FadeInSeconds > 0 ? dt / FadeInSeconds : 1f;
        float down = FadeOutSeconds > 0 ? dt / FadeOutSeconds : 1f;
        foreach (var (r, wanted) in _faded)
        {
            if (!r.IsAlive || !r.IsActiveAndEnabled)
            {
                r.Fade = 0f;
                _keys.Add(r);
                continue;
            }
            if (wanted) r.Fade = Mathf.MoveTowards(MathF.Max(r.Fade, MathF.Min(FirstFade, FadeTo)), FadeTo, up);
            else r.Fade = Mathf.MoveTowards(r.Fade, 0f, down);
            if (!wanted && r.Fade <= 0f) _keys.Add(r);
        }
        foreach (var r in _keys) _faded.Remove(r);
        _keys.Clear();
    }

    /// <summary>Fades <paramref name="r"/>, and with it the rest of the tagged object it belongs to.</summary>
    void Want(MeshRenderer r)
    {
        if (_lines.WorldRadius(r) > MaxRadius) return;
        var root = GroupOf(r.Transform);
        if (root == r.Transform)
        {
            _faded[r] = true;
            return;
        }
        root.GameObject.GetComponentsInChildren(_group);
        foreach (var g in _group)
            if (g.Color.A >= 0.999f) _faded[g] = true;
        _group.Clear();
        _faded[r] = true;
    }

    /// <summary>The nearest tagged object at or a few levels above <paramref name="t"/>, else <paramref name="t"/>.</summary>
    static Transform GroupOf(Transform t)
    {
        var p = t;
        for (int i = 0; i < 4 && p is not null; i++, p = p.Parent)
            if (p.GameObject.Tag != GameObject.Untagged) return p;
        return t;
    }

    /// <summary>Everything faded back to opaque at once.</summary>
    public void Clear()
    {
        foreach (var r in _faded.Keys) if (r.IsAlive) r.Fade = 0f;
        _faded.Clear();
    }

    protected internal override void OnDisable() => Clear();
}
