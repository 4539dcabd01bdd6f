namespace Megastomp.Desktop.Rendering;

/// <summary>
/// Conversions between our matrices (System.Numerics: row vectors, translation in M41..M43) and
/// raylib's (column vectors: translation in M14/M24/M34). Hand raylib only what passed through here.
/// </summary>
internal static class RenderMath
{
    /// <summary>Our row-vector matrix as the column-vector matrix raylib expects.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// View matrix (row-vector form) for a camera that looks along +Z with +X to its right, as the
    /// game's transforms do. A standard right-handed look-at puts +X on the left, so the view flips X;
    /// faces then wind the other way on screen and the renderer culls front faces instead of back.
    /// </summary>
    public static Matrix4x4 View(Vector3 position, Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) forward = Vector3.UnitZ;
        if (Vector3.Cross(forward, up).LengthSquared() < 1e-12f) up = MathF.Abs(forward.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        return Matrix4x4.CreateLookAt(position, position + forward, up) * Matrix4x4.CreateScale(-1, 1, 1);
    }

    /// <summary>The widest screen shape whose side-to-side view a camera's field keeps when the window is narrower.</summary>
    public const float DesignAspect = 16f / 9f;
    const float MaxFieldOfView = 115f;

    /// <summary>
    /// The vertical field for a window of <paramref name="aspect"/>: a camera's field is set for a wide
    /// window; a narrower (or portrait) one opens the vertical field so the view keeps its width and
    /// nothing framed at the sides is cut off.
    /// </summary>
    public static float FieldOfViewFor(float fovYDegrees, float aspect)
    {
        if (!(aspect > 0) || aspect >= DesignAspect) return fovYDegrees;
        float halfWide = MathF.Tan(fovYDegrees * MathF.PI / 360f) * DesignAspect;
        float fov = 2f * MathF.Atan(halfWide / aspect) * 180f / MathF.PI;
        return Math.Min(Math.Max(fov, fovYDegrees), MaxFieldOfView);
    }

    /// <summary>OpenGL perspective projection (depth −1..1) in row-vector form.</summary>
    public static Matrix4x4 Projection(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>Screen position of a world point for a row-vector view-projection; false when behind the camera.</summary>
    public static bool WorldToScreen(Vector3 p, in Matrix4x4 viewProj, Vector2 screen, out Vector2 result)
    {
        var c = Vector4.Transform(new Vector4(p, 1), viewProj);
        if (c.W <= 1e-6f) { result = default; return false; }
        result = new Vector2((c.X / c.W * 0.5f + 0.5f) * screen.X, (0.5f - c.Y / c.W * 0.5f) * screen.Y);
        return true;
    }
}

/// <summary>Six planes of a view-projection; tests spheres and boxes against them.</summary>
internal struct Frustum
{
    Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum From(in Matrix4x4 viewProj)
    {
        var m = viewProj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Norm(c4 + c1), _r = Norm(c4 - c1),
            _b = Norm(c4 + c2), _t = Norm(c4 - c2),
            _n = Norm(c4 + c3), _f = Norm(c4 - c3),
        };
    }

    static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    static float D(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    public readonly bool Sphere(Vector3 c, float r) =>
        D(_l, c) >= -r && D(_r, c) >= -r && D(_b, c) >= -r && D(_t, c) >= -r && D(_n, c) >= -r && D(_f, c) >= -r;

    public readonly bool Box(Vector3 min, Vector3 max) =>
        BoxPlane(_l, min, max) && BoxPlane(_r, min, max) && BoxPlane(_b, min, max) &&
        BoxPlane(_t, min, max) && BoxPlane(_n, min, max) && BoxPlane(_f, min, max);

    static bool BoxPlane(Vector4 p, Vector3 min, Vector3 max)
    {
        // The corner farthest along the plane's normal decides.
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return D(p, v) >= 0;
    }
}
