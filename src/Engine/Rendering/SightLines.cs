namespace Megastomp.Engine;

/// <summary>
/// Which drawn meshes stand on the lines from an eye to a few points, tested against what is drawn
/// (the renderers' own shapes), not against colliders. <see cref="Gather"/> picks, once per frame, the
/// renderers whose bounds come near any of the lines; <see cref="Crosses"/> then tests one line
/// against one of them: boxes and spheres exactly, built meshes triangle by triangle (their triangles
/// kept in small clusters, so a town tile costs a handful of box tests). A line ends
/// <see cref="EndMargin"/> short of its point, so what the point touches (a hand on a wall) does not
/// count as standing in front of it.
/// </summary>
public sealed class SightLines
{
    /// <summary>Units short of each point that a line ends.</summary>
    public float EndMargin = 0.6f;

    readonly List<MeshRenderer> _near = new();
    Vector3 _eye;

    /// <summary>The renderers near the lines of the last <see cref="Gather"/>.</summary>
    public IReadOnlyList<MeshRenderer> Near => _near;

    /// <summary>
    /// Keeps the enabled renderers whose bounds come within reach of a line from <paramref name="eye"/> to
    /// any of <paramref name="points"/>; renderers under <paramref name="skip"/> (the body looked at)
    /// and see-through ones (colour alpha below 1) are left out.
    /// </summary>
    public void Gather(DrawRegistry draw, Vector3 eye, ReadOnlySpan<Vector3> points, Transform? skip)
    {
        _near.Clear();
        _eye = eye;
        if (points.Length == 0) return;
        // One capsule round all the lines first: from the eye to the points' middle, wide enough for all.
        var mid = Vector3.Zero;
        foreach (var p in points) mid += p;
        mid /= points.Length;
        float spread = 0f;
        foreach (var p in points) spread = MathF.Max(spread, Vector3.Distance(Physics.Geometry.ClosestOnSegment(eye, mid, p), p));
        var list = draw.Components;
        Remeasure(draw);
        var bounds = draw.Bounds;
        var lo = Vector3.Min(eye, mid);
        var hi = Vector3.Max(eye, mid);
        for (int i = 0, count = list.Count; i < count; i++)
        {
            var b = bounds[i];
            var centre = new Vector3(b.X, b.Y, b.Z);
            float radius = b.W;
            if (!float.IsFinite(radius + centre.X + centre.Y + centre.Z)) continue;
            // The box round the capsule's axis first (no division): whatever is farther from the box is
            // farther from the axis too; a hair of slack keeps rounding from cutting what the exact test keeps.
            float reach = Square(radius + spread);
            if (Vector3.DistanceSquared(Vector3.Clamp(centre, lo, hi), centre) > reach * 1.001f + 1e-3f) continue;
            if (Vector3.DistanceSquared(Physics.Geometry.ClosestOnSegment(eye, mid, centre), centre) > reach) continue;
            if (list[i] is not MeshRenderer r || r.Mesh is null || r.Color.A < 0.999f) continue;
            bool near = false;
            foreach (var p in points)
                if (Vector3.DistanceSquared(Physics.Geometry.ClosestOnSegment(eye, p, centre), centre) <= radius * radius) { near = true; break; }
            if (!near || (skip is not null && Under(r.Transform, skip))) continue;
            _near.Add(r);
        }
    }

    /// <summary>The world bounds of every renderer that was added, moved or given another mesh since the last gather.</summary>
    static void Remeasure(DrawRegistry draw)
    {
        var queue = draw.BoundsQueue;
        var bounds = draw.Bounds;
        for (int i = 0; i < queue.Count; i++)
        {
            var r = queue[i];
            r.BoundsQueued = false;
            if (r.DrawSlot < 0) continue;
            if (r.Mesh is null) { bounds[r.DrawSlot] = new Vector4(0, 0, 0, float.NaN); continue; }
            var shape = Shape(r.Mesh);
            ref readonly var m = ref r.Transform.World;
            bounds[r.DrawSlot] = new Vector4(Vector3.Transform(shape.Centre, m), shape.Radius * MaxScale(m));
        }
        queue.Clear();
    }

    /// <summary>Does the line from the gathered eye to <paramref name="point"/> pass through <paramref name="r"/>'s mesh?</summary>
    public bool Crosses(MeshRenderer r, Vector3 point)
    {
        float length = Vector3.Distance(_eye, point);
        if (length <= EndMargin) return false;
        var end = _eye + (point - _eye) * ((length - EndMargin) / length);
        var m = r.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var a = Vector3.Transform(_eye, inv);
        var b = Vector3.Transform(end, inv);
        return Shape(r.Mesh).Crosses(a, b - a);
    }

    /// <summary>How many of <paramref name="points"/> no gathered renderer hides, counting those <paramref name="seeThrough"/> says are not there.</summary>
    public int CountSeen(ReadOnlySpan<Vector3> points, Func<MeshRenderer, bool>? seeThrough = null)
    {
        int seen = 0;
        foreach (var p in points)
        {
            bool hidden = false;
            for (int i = 0; i < _near.Count && !hidden; i++)
            {
                var r = _near[i];
                if (seeThrough is not null && seeThrough(r)) continue;
                hidden = Crosses(r, p);
            }
            if (!hidden) seen++;
        }
        return seen;
    }

    /// <summary>Radius of the sphere round <paramref name="r"/>'s mesh in the world.</summary>
    public float WorldRadius(MeshRenderer r) => Shape(r.Mesh).Radius * MaxScale(r.Transform.LocalToWorld);

    static float Square(float v) => v * v;

    static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    static MeshShape Shape(Mesh mesh) => (MeshShape)(mesh.SightShape ??= new MeshShape(mesh));

    /// <summary>Whether a built mesh's triangles are sorted for line tests already (tests).</summary>
    internal static bool Sorted(Mesh mesh) => mesh.SightShape is MeshShape { Sorted: true };

    /// <summary>
    /// Gets the line shapes of the meshes drawn under <paramref name="roots"/> within
    /// <paramref name="radius"/> of <paramref name="centre"/> ready before their first test, a slice of
    /// about <paramref name="sliceMs"/> milliseconds per step (one a frame while a scene loads), so the
    /// first look along the lines (a level's first frame) sorts no mesh. Inactive objects count too: a
    /// scene being built is not live yet.
    /// </summary>
    public static IEnumerable<int> PrepareSteps(IReadOnlyList<GameObject> roots, Vector3 centre, float radius, double sliceMs = 4.0)
    {
        var renderers = new List<MeshRenderer>();
        foreach (var root in roots) root.GetComponentsInChildren(renderers, includeInactive: true);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var r in renderers)
        {
            if (!r.IsAlive || r.Mesh is null) continue;
            var shape = Shape(r.Mesh);
            var m = r.Transform.LocalToWorld;
            float reach = radius + shape.Radius * MaxScale(m);
            if (Vector3.DistanceSquared(Vector3.Transform(shape.Centre, m), centre) > reach * reach) continue;
            shape.Prepare();
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < sliceMs) continue;
            yield return 0;
            start = System.Diagnostics.Stopwatch.GetTimestamp();
        }
    }

    /// <summary>A mesh's shape in its own space, for line tests.</summary>
    sealed class MeshShape
    {
        const float ClusterSize = 8f;

        public readonly Vector3 Centre;
        public readonly float Radius;
        readonly PrimitiveKind _kind;
        Cluster[]? _clusters;
        readonly Vector3[] _vertices = [];
        readonly int[] _indices = [];

        /// <summary>A cell's triangles: their bounds and where their first indices run in <see cref="_order"/>.</summary>
        struct Cluster
        {
            public Vector3 Min, Max;
            public int Start, Count;
        }

        // Each triangle's first index, grouped by cluster.
        int[] _order = [];
        // Scratch for sorting a mesh's triangles into cells, kept between meshes (one per thread).
        [ThreadStatic] static long[]? _cellKeys;
        [ThreadStatic] static int[]? _cellTriangles;

        public MeshShape(Mesh mesh)
        {
            _kind = mesh.Kind;
            if (_kind != PrimitiveKind.Custom)
            {
                Centre = Vector3.Zero;
                Radius = _kind == PrimitiveKind.Sphere ? 0.5f : 0.8661f;
                return;
            }
            _vertices = mesh.Vertices;
            _indices = mesh.Indices;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            if (_vertices.Length == 0) { min = max = Vector3.Zero; }
            Centre = (min + max) * 0.5f;
            Radius = (max - min).Length() * 0.5f;
        }

        public bool Sorted => _clusters is not null;

        /// <summary>Sorts the triangles now (meshes near a level's start, while it loads).</summary>
        public void Prepare()
        {
            if (_kind == PrimitiveKind.Custom) Clusters();
        }

        // Clusters are sorted the first time a line reaches the mesh: a level's first frame meets every
        // town tile's bounds, but only a few tiles ever stand in the view.
        Cluster[] Clusters()
        {
            if (_clusters is not null) return _clusters;
            // Sorted by cell into two arrays made to size, so a mesh first reached mid-level leaves no garbage.
            int triangles = _indices.Length / 3;
            if (_cellKeys is null || _cellKeys.Length < triangles)
            {
                _cellKeys = new long[Math.Max(triangles, 256)];
                _cellTriangles = new int[_cellKeys.Length];
            }
            var keys = _cellKeys;
            var order = _cellTriangles!;
            for (int k = 0; k < triangles; k++)
            {
                int t = k * 3;
                var c = (_vertices[_indices[t]] + _vertices[_indices[t + 1]] + _vertices[_indices[t + 2]]) / 3f / ClusterSize;
                keys[k] = CellKey(c);
                order[k] = t;
            }
            Array.Sort(keys, order, 0, triangles);
            int count = 0;
            for (int k = 0; k < triangles; k++)
                if (k == 0 || keys[k] != keys[k - 1]) count++;
            var clusters = new Cluster[count];
            _order = order.AsSpan(0, triangles).ToArray();
            int n = -1;
            for (int k = 0; k < triangles; k++)
            {
                if (k == 0 || keys[k] != keys[k - 1])
                    clusters[++n] = new Cluster { Min = new(float.MaxValue), Max = new(float.MinValue), Start = k };
                ref var cl = ref clusters[n];
                int t = _order[k];
                var p0 = _vertices[_indices[t]];
                var p1 = _vertices[_indices[t + 1]];
                var p2 = _vertices[_indices[t + 2]];
                cl.Min = Vector3.Min(cl.Min, Vector3.Min(p0, Vector3.Min(p1, p2)));
                cl.Max = Vector3.Max(cl.Max, Vector3.Max(p0, Vector3.Max(p1, p2)));
                cl.Count++;
            }
            return _clusters = clusters;
        }

        /// <summary>The cell of a point in cluster units, packed 21 bits an axis (cells beyond that range share the edge cell).</summary>
        static long CellKey(Vector3 c)
        {
            const int Half = 1 << 20;
            static long Axis(float v) => Math.Clamp((long)MathF.Floor(v) + Half, 0, 2 * Half - 1);
            return Axis(c.X) << 42 | Axis(c.Y) << 21 | Axis(c.Z);
        }

        /// <summary>Does the segment from <paramref name="o"/> along <paramref name="d"/> (its full length) touch the shape?</summary>
        public bool Crosses(Vector3 o, Vector3 d)
        {
            var half = new Vector3(0.5f);
            switch (_kind)
            {
                case PrimitiveKind.Sphere:
                {
                    // Nearest approach of the segment to the centre.
                    float dd = d.LengthSquared();
                    float t = dd > 1e-12f ? Math.Clamp(-Vector3.Dot(o, d) / dd, 0f, 1f) : 0f;
                    return (o + d * t).LengthSquared() <= 0.25f;
                }
                case PrimitiveKind.Plane:
                    return SegmentBox(o, d, new Vector3(-0.5f, -0.01f, -0.5f), new Vector3(0.5f, 0.01f, 0.5f));
                case PrimitiveKind.Custom:
                    foreach (var c in Clusters())
                    {
                        if (!SegmentBox(o, d, c.Min, c.Max)) continue;
                        for (int k = c.Start; k < c.Start + c.Count; k++)
                        {
                            int t = _order[k];
                            if (SegmentTriangle(o, d, _vertices[_indices[t]], _vertices[_indices[t + 1]], _vertices[_indices[t + 2]])) return true;
                        }
                    }
                    return false;
                default:
                    // Box, and the rounded kinds by their box: they fill most of it.
                    return SegmentBox(o, d, -half, half);
            }
        }

        static bool SegmentBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
        {
            float t0 = 0f, t1 = 1f;
            for (int a = 0; a < 3; a++)
            {
                float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
                float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
                float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
                if (MathF.Abs(da) < 1e-9f)
                {
                    if (oa < lo || oa > hi) return false;
                    continue;
                }
                float inv = 1f / da;
                float n = (lo - oa) * inv, f = (hi - oa) * inv;
                if (n > f) (n, f) = (f, n);
                if (n > t0) t0 = n;
                if (f < t1) t1 = f;
                if (t0 > t1) return false;
            }
            return true;
        }

        static bool SegmentTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
        {
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) return false;
            float inv = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) return false;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0f || u + v > 1f) return false;
            float t = Vector3.Dot(e2, q) * inv;
            return t >= 0f && t <= 1f;
        }
    }
}
