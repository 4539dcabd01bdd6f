using Megastomp.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Megastomp.Desktop.Rendering;

/// <summary>One uploaded raylib mesh (16-bit indices, so at most 65,535 vertices) and its bounds.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int MaxVertices = 65535;

    RlMesh _mesh;
    bool _disposed;

    GpuMesh(RlMesh mesh, Vector3 min, Vector3 max)
    {
        _mesh = mesh;
        BoundsMin = min;
        BoundsMax = max;
    }

    public RlMesh Mesh => _mesh;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 Center => (BoundsMin + BoundsMax) * 0.5f;
    public float Radius => (BoundsMax - BoundsMin).Length() * 0.5f;
    public int VertexCount => _mesh.VertexCount;
    public int TriangleCount => _mesh.TriangleCount;

    public static GpuMesh Upload(List<Vector3> positions, List<Vector3> normals, List<uint> colors, List<ushort> indices)
    {
        if (positions.Count > MaxVertices) throw new ArgumentException("too many vertices for one mesh");
        var m = new RlMesh { VertexCount = positions.Count, TriangleCount = indices.Count / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float* v = m.Vertices, n = m.Normals;
        uint* c = (uint*)m.Colors;
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            var q = normals[i];
            n[i * 3] = q.X; n[i * 3 + 1] = q.Y; n[i * 3 + 2] = q.Z;
            c[i] = colors[i];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        for (int i = 0; i < indices.Count; i++) m.Indices[i] = indices[i];
        if (positions.Count == 0) { min = max = Vector3.Zero; }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return new GpuMesh(m, min, max);
    }

    static float[] _scratch = new float[3 * 1024];

    /// <summary>
    /// Folds a run of vertices onto one point, so their triangles vanish: a piece of merged geometry
    /// taken away without rebuilding the mesh. Touches only that run of the vertex buffer.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Collapse(int start, int count)
    {
        if (_disposed || count <= 0 || start < 0 || start + count > _mesh.VertexCount) return;
        if (_scratch.Length < count * 3) _scratch = new float[count * 3];
        var at = new Vector3(_mesh.Vertices[start * 3], _mesh.Vertices[start * 3 + 1], _mesh.Vertices[start * 3 + 2]);
        for (int i = 0; i < count; i++)
        {
            _mesh.Vertices[(start + i) * 3] = _scratch[i * 3] = at.X;
            _mesh.Vertices[(start + i) * 3 + 1] = _scratch[i * 3 + 1] = at.Y;
            _mesh.Vertices[(start + i) * 3 + 2] = _scratch[i * 3 + 2] = at.Z;
        }
        fixed (float* p = _scratch)
            Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 0, p, count * 3 * sizeof(float), start * 3 * sizeof(float));
    }

    /// <summary>Writes a run of vertices back as the builder laid them (geometry placed by its world matrix), undoing a <see cref="Collapse"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Rewrite(int start, Geometry g, in Matrix4x4 world)
    {
        int count = g.VertexCount;
        if (_disposed || count <= 0 || start < 0 || start + count > _mesh.VertexCount) return;
        if (_scratch.Length < count * 3) _scratch = new float[count * 3];
        for (int i = 0; i < count; i++)
        {
            var p = Vector3.Transform(g.Positions[i], world);
            _mesh.Vertices[(start + i) * 3] = _scratch[i * 3] = p.X;
            _mesh.Vertices[(start + i) * 3 + 1] = _scratch[i * 3 + 1] = p.Y;
            _mesh.Vertices[(start + i) * 3 + 2] = _scratch[i * 3 + 2] = p.Z;
        }
        fixed (float* p = _scratch)
            Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 0, p, count * 3 * sizeof(float), start * 3 * sizeof(float));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib_cs.Raylib.UnloadMesh(_mesh);
    }

    /// <summary>RGBA bytes as raylib's colour buffer holds them.</summary>
    public static uint Pack(Color c)
    {
        static uint B(float f) => (uint)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
        return B(c.R) | B(c.G) << 8 | B(c.B) << 16 | B(c.A) << 24;
    }
}

/// <summary>
/// Collects transformed geometry into meshes of at most 65,535 vertices each. Unlit geometry gets a
/// zero normal, which the lighting shader reads as "glows".
/// </summary>
internal sealed class GeometryBuilder
{
    /// <summary>One future mesh, still on the CPU.</summary>
    internal sealed class Part
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<uint> Colors = new();
        public readonly List<ushort> Indices = new();
    }

    readonly List<Part> _parts = new();
    readonly Dictionary<int, ushort> _remap = new();
    Part _current = new();

    public int PendingVertices => _current.Positions.Count;

    /// <summary>
    /// Adds transformed geometry. Returns which of the finished meshes holds it and where its vertices
    /// start, or mesh -1 when it had to be split over several.
    /// </summary>
    public (int Mesh, int VertexStart, int VertexCount) Add(Geometry g, in Matrix4x4 world, Color color, bool unlit, bool dropBottom)
    {
        int indexCount = dropBottom && g.IndicesWithoutBottom >= 0 ? g.IndicesWithoutBottom : g.Indices.Length;
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        if (g.VertexCount <= GpuMesh.MaxVertices)
        {
            if (_current.Positions.Count + g.VertexCount > GpuMesh.MaxVertices) Flush();
            int b = _current.Positions.Count;
            for (int i = 0; i < g.VertexCount; i++) AddVertex(g, i, world, normalMatrix, color, unlit);
            for (int i = 0; i < indexCount; i++) _current.Indices.Add((ushort)(b + g.Indices[i]));
            return (_parts.Count, b, g.VertexCount);
        }
        // Too big for one mesh: copy triangle by triangle, starting new meshes as they fill.
        _remap.Clear();
        for (int t = 0; t + 2 < indexCount; t += 3)
        {
            if (_current.Positions.Count + 3 > GpuMesh.MaxVertices) { Flush(); _remap.Clear(); }
            for (int k = 0; k < 3; k++)
            {
                int src = g.Indices[t + k];
                if (!_remap.TryGetValue(src, out var dst))
                {
                    dst = (ushort)_current.Positions.Count;
                    AddVertex(g, src, world, normalMatrix, color, unlit);
                    _remap[src] = dst;
                }
                _current.Indices.Add(dst);
            }
        }
        return (-1, 0, 0);
    }

    void AddVertex(Geometry g, int i, in Matrix4x4 world, in Matrix4x4 normalMatrix, Color color, bool unlit)
    {
        _current.Positions.Add(Vector3.Transform(g.Positions[i], world));
        if (unlit) _current.Normals.Add(Vector3.Zero);
        else
        {
            var n = Vector3.TransformNormal(g.Normals[i], normalMatrix);
            _current.Normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        }
        var c = g.Colors is { } vc ? new Color(vc[i].R * color.R, vc[i].G * color.G, vc[i].B * color.B, vc[i].A * color.A) : color;
        _current.Colors.Add(GpuMesh.Pack(c));
    }

    void Flush()
    {
        if (_current.Positions.Count == 0) return;
        _parts.Add(_current);
        _current = new Part();
    }

    /// <summary>The meshes built so far, still on the CPU (tests look at these).</summary>
    internal List<Part> FinishParts()
    {
        Flush();
        var list = new List<Part>(_parts);
        _parts.Clear();
        return list;
    }

    /// <summary>Uploads every mesh built so far and hands them over.</summary>
    public List<GpuMesh> Finish()
    {
        var parts = FinishParts();
        var list = new List<GpuMesh>(parts.Count);
        foreach (var p in parts) list.Add(GpuMesh.Upload(p.Positions, p.Normals, p.Colors, p.Indices));
        return list;
    }
}
