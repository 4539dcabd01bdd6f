namespace Megastomp.Engine.Physics;

// Ray and overlap queries. They see the world as it stands now: anything moved since the last step
// is brought up to date first.
public partial class PhysicsWorld
{
    /// <summary>Nearest collider along a ray.</summary>
    public virtual bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(ray, maxDistance, layerMask, QueriesHitTriggers, false, out hit);

    /// <summary>Nearest collider without a body (buildings, walls, ground) along a ray; triggers are never hit.</summary>
    public bool RaycastStatic(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(ray, maxDistance, layerMask, false, true, out hit);

    /// <summary>A ray query; <paramref name="staticOnly"/> sees only colliders without a body.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, bool hitTriggers, bool staticOnly, out RaycastHit hit)
    {
        hit = default;
        float len = ray.Direction.Length();
        if (len < 1e-9f || !float.IsFinite(len) || maxDistance <= 0 || float.IsNaN(maxDistance)) return false;
        FlushPending();
        var d = ray.Direction / len;
        var o = ray.Origin;
        if (!float.IsFinite(maxDistance)) maxDistance = RayLimit(o);
        int stamp = _grid.NextStamp();
        float best = maxDistance;
        bool found = false;

        void Test(Collider c, ref RaycastHit h)
        {
            if (c.Stamp == stamp) return;
            c.Stamp = stamp;
            if (!InMask(c, layerMask) || (c.IsTrigger && !hitTriggers) || !Detects(c)) return;
            if (staticOnly && c.Body is not null) return;
            if (Geometry.RayShape(o, d, c.Shape, 0f, best, out float t, out var n) && t <= best)
            {
                best = t;
                found = true;
                h.Collider = c; h.Distance = t; h.Point = o + d * t; h.Normal = n;
            }
        }

        var oversized = _grid.Oversized;
        for (int i = 0; i < oversized.Count; i++) Test(oversized[i], ref hit);
        var walk = new GridRayWalk(_grid, o, d);
        while (walk.Next(out var cell))
        {
            if (cell is not null)
                for (int i = 0; i < cell.Count; i++) Test(cell[i], ref hit);
            if (walk.Enter > best) break;
        }
        return found;
    }

    /// <summary>Far enough to leave every occupied cell from <paramref name="o"/>.</summary>
    float RayLimit(Vector3 o)
    {
        if (_grid.MinX > _grid.MaxX) return 1000f;
        float cs = CellSize;
        float dx = MathF.Max(MathF.Abs(o.X - _grid.MinX * cs), MathF.Abs(o.X - (_grid.MaxX + 1) * cs));
        float dz = MathF.Max(MathF.Abs(o.Z - _grid.MinZ * cs), MathF.Abs(o.Z - (_grid.MaxZ + 1) * cs));
        return MathF.Max(1000f, dx + dz + cs);
    }

    /// <summary>Colliders whose shape touches a sphere; adds to <paramref name="results"/>, returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.DefaultRaycastLayers, bool? hitTriggers = null)
    {
        bool triggers = hitTriggers ?? QueriesHitTriggers;
        FlushPending();
        var probe = new WorldShape { Kind = ShapeKind.Sphere, Center = center, P0 = center, P1 = center, Radius = radius };
        _candidates.Clear();
        _grid.Gather(probe.Bounds(), _candidates, _colliders);
        int n = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!InMask(c, layerMask) || (c.IsTrigger && !triggers) || !Detects(c)) continue;
            if (!Geometry.Overlap(probe, c.Shape, out _, out _, out _)) continue;
            results.Add(c);
            n++;
        }
        return n;
    }
}
