using Megastomp.Engine;
using Raylib_cs;
using EColor = Megastomp.Engine.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Megastomp.Desktop.Rendering;

/// <summary>
/// Effects drawn after the solid scene, unlit and blended. Billboards, ribbons and triangles go into
/// one dynamic mesh as quads and reach the GPU in a single instanced draw per batch of
/// <see cref="Capacity"/> quads, however many particles there are.
/// </summary>
internal sealed unsafe class EffectCanvas : IEffectCanvas, IDisposable
{
    public const int Capacity = 4096;
    /// <summary>The batch drawn unlit and untinted: identity, with the tint row (1, 1, 1, 1 + 2·unlit).</summary>
    static readonly Matrix4x4 UnlitIdentity = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 1, 1, 1, 3);

    Vector3 _right = Vector3.UnitX, _up = Vector3.UnitY;
    RlMesh _mesh;
    bool _uploaded;
    int _quads;
    Material _material;

    public Vector3 CameraPosition { get; private set; }
    /// <summary>Quads drawn since the last <see cref="Begin"/>, and GPU draws they took.</summary>
    public int QuadsDrawn { get; private set; }
    public int Draws { get; private set; }
    /// <summary>Quads collected and not yet drawn.</summary>
    public int Pending => _quads;
    /// <summary>
    /// Screen area of the quads since <see cref="Begin"/>, in pixels, about: each taken as a square of
    /// its area at its centre's depth, cut to the screen. The blended pixels a software rasterizer shades for them.
    /// </summary>
    public float PixelsCovered { get; private set; }

    Vector3 _forward = Vector3.UnitZ;
    float _focal, _halfWidth, _halfHeight;

    /// <param name="focalPixels">Pixels per unit of size at unit depth (the projection's vertical scale times half the screen's height).</param>
    public void Begin(in Matrix4x4 view, Vector3 cameraPosition, Material material, float focalPixels, int width, int height)
    {
        CameraPosition = cameraPosition;
        _right = Vector3.Normalize(new Vector3(view.M11, view.M21, view.M31));
        _up = Vector3.Normalize(new Vector3(view.M12, view.M22, view.M32));
        _forward = -Vector3.Normalize(new Vector3(view.M13, view.M23, view.M33));
        _focal = focalPixels;
        _halfWidth = width * 0.5f;
        _halfHeight = height * 0.5f;
        _material = material;
        _quads = 0;
        QuadsDrawn = 0;
        Draws = 0;
        PixelsCovered = 0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Billboard(Vector3 center, float size, EColor color)
    {
        if (!(size > 0) || color.A <= 0f) return;
        var r = _right * (size * 0.5f);
        var u = _up * (size * 0.5f);
        uint packed = GpuMesh.Pack(color);
        if (size < OctagonFrom)
        {
            Quad(center - r - u, center + r - u, center + r + u, center - r + u, packed);
            return;
        }
        // Big puffs (dust, smoke, fire) as octagons in three quads: rounder, and the corners they leave
        // out are a sixth of the square's blended pixels.
        var rk = r * Tan22;
        var uk = u * Tan22;
        Quad(center - rk - u, center + rk - u, center + rk + u, center - rk + u, packed);
        Quad(center - r - uk, center - rk - u, center - rk + u, center - r + uk, packed);
        Quad(center + rk - u, center + r - uk, center + r + uk, center + rk + u, packed);
    }

    /// <summary>Billboards this wide or wider are drawn as octagons.</summary>
    public const float OctagonFrom = 1f;
    const float Tan22 = 0.41421356f; // tan 22.5°

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Line(Vector3 from, Vector3 to, float width, EColor color)
    {
        if (!(width > 0) || color.A <= 0f) return;
        var d = to - from;
        var toEye = CameraPosition - (from + to) * 0.5f;
        var side = Vector3.Cross(d, toEye);
        if (side.LengthSquared() < 1e-12f) side = _right;
        side = Vector3.Normalize(side) * (width * 0.5f);
        Quad(from - side, to - side, to + side, from + side, GpuMesh.Pack(color));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, EColor color)
    {
        if (color.A <= 0f) return;
        Quad(a, b, c, c, GpuMesh.Pack(color));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint color)
    {
        if (!_uploaded) Create();
        if (_quads == Capacity) Flush();
        Cover(a, b, c, d);
        float* v = _mesh.Vertices + _quads * 12;
        v[0] = a.X; v[1] = a.Y; v[2] = a.Z;
        v[3] = b.X; v[4] = b.Y; v[5] = b.Z;
        v[6] = c.X; v[7] = c.Y; v[8] = c.Z;
        v[9] = d.X; v[10] = d.Y; v[11] = d.Z;
        uint* col = (uint*)_mesh.Colors + _quads * 4;
        col[0] = col[1] = col[2] = col[3] = color;
        _quads++;
    }

    void Cover(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var centre = (a + c) * 0.5f - CameraPosition;
        float depth = Vector3.Dot(centre, _forward);
        if (depth < 0.05f) return;
        float scale = _focal / depth;
        float half = MathF.Sqrt(Vector3.Cross(c - a, d - b).Length() * 0.5f) * scale * 0.5f;
        float x = Vector3.Dot(centre, _right) * scale, y = Vector3.Dot(centre, _up) * scale;
        float w = MathF.Min(x + half, _halfWidth) - MathF.Max(x - half, -_halfWidth);
        float h = MathF.Min(y + half, _halfHeight) - MathF.Max(y - half, -_halfHeight);
        if (w > 0 && h > 0) PixelsCovered += w * h;
    }

    /// <summary>Draws what was collected; call with the effects' blend and depth state set.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Flush()
    {
        if (_quads == 0) return;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _quads * 12 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _quads * 4 * sizeof(uint), 0);
        var draw = _mesh;
        draw.TriangleCount = _quads * 2;
        var identity = UnlitIdentity;
        Raylib.DrawMeshInstanced(draw, _material, &identity, 1);
        QuadsDrawn += _quads;
        Draws++;
        _quads = 0;
    }

    void Create()
    {
        _mesh = new RlMesh { VertexCount = Capacity * 4, TriangleCount = Capacity * 2 };
        _mesh.AllocVertices();
        _mesh.AllocNormals();   // all zero: unlit
        _mesh.AllocColors();
        _mesh.AllocIndices();
        for (int q = 0; q < Capacity; q++)
        {
            ushort b = (ushort)(q * 4);
            ushort* i = _mesh.Indices + q * 6;
            i[0] = b; i[1] = (ushort)(b + 1); i[2] = (ushort)(b + 2);
            i[3] = b; i[4] = (ushort)(b + 2); i[5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref _mesh, true);
        _uploaded = true;
    }

    public void Dispose()
    {
        if (!_uploaded) return;
        _uploaded = false;
        Raylib.UnloadMesh(_mesh);
    }
}
