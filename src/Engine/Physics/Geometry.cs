/*
 * Represents collider shapes in world space and answers overlap and ray queries about them.
 * Overlap picks a test by the two kinds: two round shapes reduce to the closest points of two
 * segments, a round shape against a box is searched in the box's own axes, and two boxes go
 * through a separating-axis test. RayShape sends boxes to a slab test and the rest to a capsule
 * test built from two end spheres and a cylinder. No state is kept between calls, and results come
 * back through out parameters that mean something only when the method returns true.
 */
namespace Megastomp.Engine.Physics;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>A collider's shape in world space. Spheres are capsules with P0 == P1.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>
    /// The bounds and tests here read this only for boxes; round shapes are placed by P0 and P1
    /// alone, so moving one means moving both ends.
    /// </summary>
    public Vector3 Center;
    // sphere and capsule
    public Vector3 P0, P1;
    public float Radius;
    // box
    public Vector3 AxisX, AxisY, AxisZ, Half;

    public readonly Aabb Bounds()
    {
        if (Kind == ShapeKind.Box)
        {
            // Each world extent adds up how far the three half axes reach along it. A box with
            // Half (1, 1, 1) turned 45 degrees about Y reaches 0.707 + 0 + 0.707 = 1.414 along X.
            var e = new Vector3(
                MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y + MathF.Abs(AxisZ.X) * Half.Z,
                MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisY.Y) * Half.Y + MathF.Abs(AxisZ.Y) * Half.Z,
                MathF.Abs(AxisX.Z) * Half.X + MathF.Abs(AxisY.Z) * Half.Y + MathF.Abs(AxisZ.Z) * Half.Z);
            return new Aabb(Center - e, Center + e);
        }
        var r = new Vector3(Radius);
        return new Aabb(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
    }

    /// <summary>The radius of the largest sphere that fits: how far it may move in one step without a sweep.</summary>
    public readonly float InnerRadius => Kind == ShapeKind.Box ? MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)) : Radius;

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        // Dot products undo ToWorld only while the three axes are unit length and at right angles
        // to each other.
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 l) => Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;
}

/// <summary>Overlap, penetration and ray tests between shapes. Normals point from B towards A.</summary>
internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Spheres arrive here with both ends equal; returning early avoids dividing by zero.
        if (len2 < 1e-12f) return a;
        float t = Mathf.Clamp01(Vector3.Dot(p - a, ab) / len2);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1q1 and p2q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // Finds s along the first segment as if both lines were endless, then the t that suits it.
        // If t falls outside 0..1 it is pinned to that end and s is worked out again for the
        // pinned point.
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Mathf.Clamp01(f / e); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Mathf.Clamp01(-c / a); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments make denom 0, so s starts at 0 and the clamping below corrects
                // it. For (0,0,0)-(4,0,0) and (6,1,0)-(10,1,0), t comes out as -1.5 and is pinned
                // to 0, then s becomes 1.5 clamped to 1, giving (4,0,0) and (6,1,0).
                s = denom > 1e-12f ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Mathf.Clamp01(-c / a); }
                else if (t > 1) { t = 1; s = Mathf.Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Overlap test; on overlap gives the direction and depth that push A out of B.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.Kind != ShapeKind.Box && b.Kind != ShapeKind.Box) return RoundRound(a, b, out normal, out depth, out point);
        if (a.Kind != ShapeKind.Box) return RoundBox(a, b, out normal, out depth, out point);
        if (b.Kind != ShapeKind.Box)
        {
            // RoundBox wants the round shape first, so the arguments are swapped and the normal
            // turned back to point from B towards A. The depth is the same either way.
            bool hit = RoundBox(b, a, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth, out point);
    }

    static bool RoundRound(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        var d = ca - cb;
        float dist2 = d.LengthSquared(), rs = a.Radius + b.Radius;
        // Shapes that just touch count as overlapping, with depth 0.
        if (dist2 > rs * rs) { normal = default; depth = 0; point = default; return false; }
        float dist = MathF.Sqrt(dist2);
        // When the two axes meet there is no direction to divide out, so A is pushed straight up.
        normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
        depth = rs - dist;
        point = cb + normal * b.Radius;
        return true;
    }

    static Vector3 ClampToBox(Vector3 l, Vector3 h) =>
        new(Mathf.Clamp(l.X, -h.X, h.X), Mathf.Clamp(l.Y, -h.Y, h.Y), Mathf.Clamp(l.Z, -h.Z, h.Z));

    /// <summary>Sphere or capsule A against box B.</summary>
    static bool RoundBox(in WorldShape a, in WorldShape box, out Vector3 normal, out float depth, out Vector3 point)
    {
        var l0 = box.ToLocal(a.P0);
        var l1 = box.ToLocal(a.P1);
        var h = box.Half;
        // Distance from the segment to the box is convex along the segment: a ternary search finds its minimum.
        float lo = 0f, hi = 1f;
        // For a sphere both ends coincide, so the search is skipped and the midpoint is the centre
        // itself.
        if ((l1 - l0).LengthSquared() > 1e-10f)
        {
            // Each round keeps two thirds of the range, so 24 rounds narrow it to about 0.00006 of
            // the segment's length.
            for (int i = 0; i < 24; i++)
            {
                float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                var p1 = Vector3.Lerp(l0, l1, m1); var p2 = Vector3.Lerp(l0, l1, m2);
                float f1 = (p1 - ClampToBox(p1, h)).LengthSquared(), f2 = (p2 - ClampToBox(p2, h)).LengthSquared();
                // Ties shrink hi. With the segment wholly inside the box both distances are 0, so
                // the chosen point settles near P0.
                if (f1 > f2) lo = m1; else hi = m2;
            }
        }
        var p = Vector3.Lerp(l0, l1, (lo + hi) * 0.5f);
        var q = ClampToBox(p, h);
        var diff = p - q;
        float dist2 = diff.LengthSquared();
        if (dist2 > a.Radius * a.Radius) { normal = default; depth = 0; point = default; return false; }
        Vector3 ln;
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            ln = diff / dist;
            depth = a.Radius - dist;
        }
        else
        {
            // The segment reaches inside: leave through the nearest face.
            float dx = h.X - MathF.Abs(p.X), dy = h.Y - MathF.Abs(p.Y), dz = h.Z - MathF.Abs(p.Z);
            // The radius is added because the whole round surface has to clear the face, not just
            // the axis point. With half sizes of 1, p = (0.8, 0.1, 0) and radius 0.5, dx = 0.2 is
            // least, so the push is +X with depth 0.7.
            if (dx <= dy && dx <= dz) { ln = new Vector3(p.X >= 0 ? 1 : -1, 0, 0); depth = dx + a.Radius; }
            else if (dy <= dz) { ln = new Vector3(0, p.Y >= 0 ? 1 : -1, 0); depth = dy + a.Radius; }
            else { ln = new Vector3(0, 0, p.Z >= 0 ? 1 : -1); depth = dz + a.Radius; }
        }
        // A direction is only rotated; ToWorld would also add the box's centre.
        normal = box.AxisX * ln.X + box.AxisY * ln.Y + box.AxisZ * ln.Z;
        point = box.ToWorld(q);
        return true;
    }

    static float Axis(in Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    static Vector3 BoxAxis(in WorldShape b, int i) => i == 0 ? b.AxisX : i == 1 ? b.AxisY : b.AxisZ;

    /// <summary>
    /// Half the length of the box's shadow on the axis, in world units only if the axis is unit
    /// length.
    /// </summary>
    static float Project(in WorldShape b, Vector3 axis) =>
        b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis)) +
        b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis));

    /// <summary>Separating-axis test of two oriented boxes; the axis of least overlap is the push direction.</summary>
    static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        var t = a.Center - b.Center;
        float best = float.MaxValue;
        Vector3 bestAxis = Vector3.UnitY;
        normal = default; depth = 0; point = default;
        // Three face axes of each box, then the nine cross products of their edges; k = 10, for
        // example, crosses the Y axis of both.
        for (int k = 0; k < 15; k++)
        {
            Vector3 axis;
            if (k < 3) axis = BoxAxis(a, k);
            else if (k < 6) axis = BoxAxis(b, k - 3);
            else
            {
                axis = Vector3.Cross(BoxAxis(a, (k - 6) / 3), BoxAxis(b, (k - 6) % 3));
                float len2 = axis.LengthSquared();
                if (len2 < 1e-8f) continue; // parallel edges: covered by the face axes
                axis /= MathF.Sqrt(len2);
            }
            float dist = Vector3.Dot(t, axis);
            float overlap = Project(a, axis) + Project(b, axis) - MathF.Abs(dist);
            // One axis with a gap proves the boxes apart. An earlier axis may already have written
            // depth by then.
            if (overlap < 0) return false;
            // Prefer face axes a little: edge axes give jittery pushes on resting boxes.
            float weighted = k < 6 ? overlap : overlap * 1.05f + 1e-4f;
            if (weighted < best)
            {
                best = weighted;
                // The weight only decides which axis wins: an edge overlap of 0.1 weighs 0.1051
                // and loses to a face overlap of 0.105. The depth reported stays the unweighted
                // overlap.
                depth = overlap;
                bestAxis = dist >= 0 ? axis : -axis;
            }
        }
        normal = bestAxis;
        var inB = b.ToLocal(a.Center);
        // The contact point is A's centre clamped into B, a single representative point rather
        // than the true contact area.
        point = b.ToWorld(ClampToBox(inB, b.Half));
        return true;
    }

    // Rays. Direction must be unit length; the shape may be inflated by a radius (sphere sweeps).

    public static bool RayShape(Vector3 o, Vector3 d, in WorldShape s, float inflate, float maxDist, out float dist, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Box) return RayBox(o, d, s, inflate, maxDist, out dist, out normal);
        return RayCapsule(o, d, s.P0, s.P1, s.Radius + inflate, maxDist, out dist, out normal);
    }

    static bool RayBox(Vector3 o, Vector3 d, in WorldShape s, float inflate, float maxDist, out float dist, out Vector3 normal)
    {
        var lo = s.ToLocal(o);
        var ld = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
        // Growing the half sizes keeps the corners square, so an inflated box reaches farther
        // there than the radius.
        var h = s.Half + new Vector3(inflate);
        float tmin = 0f, tmax = maxDist;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Axis(lo, i), di = Axis(ld, i), hi = Axis(h, i);
            // A ray parallel to this pair of faces is either outside them for good or not limited
            // by them, and dividing by di would blow up.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) { dist = 0; normal = default; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float sg = -1f;
            // A ray going the negative way enters through the positive face. From x = 3 heading -X
            // at half size 1, the times 4 and 2 are swapped, giving entry at 2 and normal +X.
            if (t1 > t2) { (t1, t2) = (t2, t1); sg = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = sg; }
            if (t2 < tmax) tmax = t2;
            // Since tmin starts at 0 and tmax at maxDist, this also rejects boxes behind the
            // origin or out of range.
            if (tmin > tmax) { dist = 0; normal = default; return false; }
        }
        dist = tmin;
        if (axis < 0) { normal = -d; return true; } // starts inside
        normal = BoxAxis(s, axis) * sign;
        return true;
    }

    static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        // Solves t² + 2bt + cc = 0, which relies on d being unit length. Starting 5 units before
        // the centre with r = 1 gives b = -5, cc = 24, disc = 1 and t = 4.
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        if (cc <= 0) { t = 0; return true; }
        if (b > 0) { t = 0; return false; }
        float disc = b * b - cc;
        if (disc < 0) { t = 0; return false; }
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxDist, out float dist, out Vector3 normal)
    {
        // Starts at the largest value so that the nearest of the three candidate hits wins.
        dist = float.MaxValue; normal = default;
        bool any = false;
        // end spheres
        if (RaySphere(o, d, p0, r, out float t0) && t0 <= maxDist) { dist = t0; any = true; }
        if (RaySphere(o, d, p1, r, out float t1) && t1 <= maxDist && t1 < dist) { dist = t1; any = true; }
        // the cylinder between them
        var axis = p1 - p0;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var m = o - p0;
            // Taking out the parts along the axis turns the endless cylinder into a circle,
            // leaving a plain quadratic.
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            float a = dp.LengthSquared(), b = 2 * Vector3.Dot(dp, mp), c = mp.LengthSquared() - r * r;
            if (a > 1e-12f)
            {
                float disc = b * b - 4 * a * c;
                if (disc >= 0)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / (2 * a);
                    // The origin is already within the endless cylinder, so contact is immediate
                    // if the length check below agrees.
                    if (c <= 0) tc = 0;
                    if (tc >= 0 && tc <= maxDist && tc < dist)
                    {
                        float along = Vector3.Dot(m + d * tc, u);
                        // Hits past either end belong to the end spheres, not to the cylinder.
                        if (along >= 0 && along <= len) { dist = tc; any = true; }
                    }
                }
            }
        }
        if (!any) return false;
        var hitPoint = o + d * dist;
        var n = hitPoint - ClosestOnSegment(p0, p1, hitPoint);
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
        return true;
    }
}
