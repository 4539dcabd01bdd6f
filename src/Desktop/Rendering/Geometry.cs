using Megastomp.Engine;

namespace Megastomp.Desktop.Rendering;

/// <summary>
/// Triangles on the CPU: positions, normals, optional colours, 32-bit indices. Front faces are those
/// whose (b−a)×(c−a) points outward, the same rule the game's custom meshes follow.
/// </summary>
internal sealed class Geometry
{
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Color[]? Colors;
    public int[] Indices = [];
    /// <summary>Indices before this one leave out the bottom face (boxes standing on the ground).</summary>
    public int IndicesWithoutBottom = -1;
    /// <summary>Distance from the origin to the farthest vertex.</summary>
    public float Radius;

    public int VertexCount => Positions.Length;

    /// <summary>Primitive shapes, all centred on the origin and fitting the unit cube.</summary>
    public static Geometry For(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => Box(),
        PrimitiveKind.Sphere => Sphere(0.5f, 0.5f, 0f, 12, 16),
        PrimitiveKind.Cylinder => Cylinder(16),
        // Fills the unit cube like the others, so its scale is its size: full width, rounded ends
        // a quarter of the height each.
        PrimitiveKind.Capsule => Sphere(0.5f, 0.25f, 0.25f, 12, 16),
        PrimitiveKind.Plane => Plane(),
        _ => throw new ArgumentException($"{kind} is not a primitive"),
    };

    /// <summary>
    /// A coarser primitive for movers that are small on screen: round shapes with a quarter of the
    /// triangles (level 1), about a tenth (level 2), a dozen or two on a handful of vertices (level 3,
    /// a few pixels across), where a box also shares its corners, or a dozen or fewer (level 4, a speck).
    /// Null where a shape has no coarser form (a box below level 3, planes, custom meshes).
    /// </summary>
    public static Geometry? Coarse(PrimitiveKind kind, int level = 1) => (kind, level) switch
    {
        (PrimitiveKind.Sphere, 1) => Sphere(0.5f, 0.5f, 0f, 6, 8),
        (PrimitiveKind.Sphere, 2) => Sphere(0.5f, 0.5f, 0f, 4, 6),
        (PrimitiveKind.Sphere, 3) => Sphere(0.5f, 0.5f, 0f, 3, 4),
        (PrimitiveKind.Sphere, _) => Sphere(0.5f, 0.5f, 0f, 2, 4),
        (PrimitiveKind.Cylinder, 1) => Cylinder(8),
        (PrimitiveKind.Cylinder, 2) => Cylinder(6),
        (PrimitiveKind.Cylinder, 3) => CornerCylinder(4),
        (PrimitiveKind.Cylinder, _) => CornerCylinder(3),
        (PrimitiveKind.Capsule, 1) => Sphere(0.5f, 0.25f, 0.25f, 6, 8),
        (PrimitiveKind.Capsule, 2) => Sphere(0.5f, 0.25f, 0.25f, 4, 6),
        (PrimitiveKind.Capsule, 3) => Sphere(0.5f, 0.25f, 0.25f, 2, 4),
        (PrimitiveKind.Capsule, _) => Sphere(0.5f, 0.25f, 0.25f, 2, 3),
        (PrimitiveKind.Box, >= 3) => CornerBox(),
        _ => null,
    };

    /// <summary>
    /// A flat outline in the XY plane facing +Z, for a primitive only a few pixels across turned to face
    /// the eye (see <c>SceneRenderer</c>): about the area of the shape's outline in the unit square, a
    /// hexagon for round shapes and a quad for a box, with normals leaning out of the rim so
    /// it is lit roughly as the round body it stands for. Null for shapes it does not stand in for.
    /// </summary>
    public static Geometry? Card(PrimitiveKind kind)
    {
        Vector2[] rim = kind switch
        {
            PrimitiveKind.Box => [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)],
            PrimitiveKind.Sphere => [new(0, -0.5f), new(0.5f, -0.25f), new(0.5f, 0.25f), new(0, 0.5f), new(-0.5f, 0.25f), new(-0.5f, -0.25f)],
            PrimitiveKind.Capsule => [new(0, -0.5f), new(0.5f, -0.3f), new(0.5f, 0.3f), new(0, 0.5f), new(-0.5f, 0.3f), new(-0.5f, -0.3f)],
            _ => [],
        };
        if (rim.Length == 0) return null;
        // A box shows flat faces, a round body its curve: their rims lean less or more.
        float lean = kind == PrimitiveKind.Box ? 0.6f : 1.2f;
        var g = new Geometry
        {
            Positions = Array.ConvertAll(rim, p => new Vector3(p.X, p.Y, 0)),
            Normals = Array.ConvertAll(rim, p => Vector3.Normalize(new Vector3(p.X * lean, p.Y * lean, 0.5f))),
        };
        var idx = new List<int>();
        for (int i = 1; i + 1 < rim.Length; i++) { idx.Add(0); idx.Add(i); idx.Add(i + 1); }
        g.Indices = idx.ToArray();
        g.OrientOutward();
        g.FinishBounds();
        return g;
    }

    /// <summary>
    /// A round shadow's outline on the ground plane: an octagon round the unit circle, black and opaque.
    /// Drawn unlit and blended with the shadow program, which makes it round and soft per pixel (opaque
    /// to 0.55 of the radius, clear from 1), one instance per shadow.
    /// </summary>
    public static Geometry ShadowOutline()
    {
        const int Sides = 8;
        float reach = 1f / MathF.Cos(MathF.PI / Sides); // the sides touch the unit circle
        var pos = new Vector3[Sides];
        for (int i = 0; i < Sides; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / Sides;
            pos[i] = new Vector3(MathF.Cos(a) * reach, 0, MathF.Sin(a) * reach);
        }
        var idx = new List<int>();
        for (int i = 1; i + 1 < Sides; i++) idx.AddRange([0, i + 1, i]);
        var g = new Geometry { Positions = pos, Normals = Enumerable.Repeat(Vector3.UnitY, Sides).ToArray(), Colors = Enumerable.Repeat(new Color(0, 0, 0, 1), Sides).ToArray(), Indices = idx.ToArray() };
        g.FinishBounds();
        return g;
    }

    public static Geometry FromMesh(Mesh mesh)
    {
        if (mesh.Kind != PrimitiveKind.Custom) return For(mesh.Kind);
        var g = new Geometry
        {
            Positions = mesh.Vertices,
            Indices = (int[])mesh.Indices.Clone(),
            Colors = mesh.Colors is { } c && c.Length == mesh.Vertices.Length ? c : null,
        };
        // Drop triangles that point past the vertex list rather than crash the upload.
        int n = mesh.Vertices.Length;
        if (Array.Exists(g.Indices, i => i < 0 || i >= n))
        {
            var kept = new List<int>(g.Indices.Length);
            for (int t = 0; t + 2 < g.Indices.Length; t += 3)
            {
                int a = g.Indices[t], b = g.Indices[t + 1], c2 = g.Indices[t + 2];
                if ((uint)a < n && (uint)b < n && (uint)c2 < n) { kept.Add(a); kept.Add(b); kept.Add(c2); }
            }
            g.Indices = kept.ToArray();
        }
        bool hasNormals = mesh.Normals.Length == n;
        g.Normals = hasNormals ? mesh.Normals : SmoothNormals(mesh.Vertices, g.Indices);
        // Given normals are the authority on which side is the front.
        if (hasNormals) g.OrientOutward();
        g.FinishBounds();
        return g;
    }

    void FinishBounds()
    {
        float r2 = 0;
        foreach (var p in Positions) r2 = MathF.Max(r2, p.LengthSquared());
        Radius = MathF.Sqrt(r2);
    }

    static Vector3[] SmoothNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    static Geometry Box()
    {
        var pos = new List<Vector3>(24);
        var nor = new List<Vector3>(24);
        var idx = new List<int>(36);
        // Bottom face last, so standing boxes can leave it out.
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        int withoutBottom = idx.Count;
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        var g = new Geometry { Positions = pos.ToArray(), Normals = nor.ToArray(), Indices = idx.ToArray(), IndicesWithoutBottom = withoutBottom };
        g.FinishBounds();
        return g;

        // u × v = n, so (0,1,2) and (0,2,3) face outward.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = pos.Count;
            var c = n * 0.5f; u *= 0.5f; v *= 0.5f;
            pos.Add(c - u - v); pos.Add(c + u - v); pos.Add(c + u + v); pos.Add(c - u + v);
            for (int i = 0; i < 4; i++) nor.Add(n);
            idx.Add(b); idx.Add(b + 1); idx.Add(b + 2);
            idx.Add(b); idx.Add(b + 2); idx.Add(b + 3);
        }
    }

    static Geometry Plane()
    {
        var g = new Geometry
        {
            Positions = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        g.FinishBounds();
        return g;
    }

    /// <summary>
    /// A UV sphere (or spheroid) with one vertex at each pole and none repeated along a seam (nothing is
    /// textured); with <paramref name="halfStretch"/> &gt; 0 the two halves move apart into a capsule.
    /// </summary>
    static Geometry Sphere(float radius, float radiusY, float halfStretch, int rings, int segments)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<int>();
        int half = rings / 2;
        pos.Add(new Vector3(0, radiusY + halfStretch, 0)); nor.Add(Vector3.UnitY);
        var rowStart = new List<int>();
        for (int i = 1; i < rings; i++)
        {
            // The capsule repeats the equator row so each half keeps its own offset.
            int copies = halfStretch > 0 && i == half ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                float offset = halfStretch <= 0 ? 0 : (i < half || (i == half && copy == 0)) ? halfStretch : -halfStretch;
                rowStart.Add(pos.Count);
                float theta = MathF.PI * i / rings;
                for (int j = 0; j < segments; j++)
                {
                    float phi = 2 * MathF.PI * j / segments;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    pos.Add(new Vector3(n.X * radius, n.Y * radiusY + offset, n.Z * radius));
                    nor.Add(Vector3.Normalize(new Vector3(n.X / radius, n.Y / radiusY, n.Z / radius)));
                }
            }
        }
        int bottom = pos.Count;
        pos.Add(new Vector3(0, -radiusY - halfStretch, 0)); nor.Add(-Vector3.UnitY);
        int first = rowStart[0], last = rowStart[^1];
        for (int j = 0; j < segments; j++)
        {
            int k = (j + 1) % segments;
            idx.Add(0); idx.Add(first + j); idx.Add(first + k);
            idx.Add(bottom); idx.Add(last + k); idx.Add(last + j);
        }
        for (int r = 0; r + 1 < rowStart.Count; r++)
        {
            int a0 = rowStart[r], b0 = rowStart[r + 1];
            for (int j = 0; j < segments; j++)
            {
                int k = (j + 1) % segments;
                int a = a0 + j, b = b0 + j, c = b0 + k, d = a0 + k;
                idx.Add(a); idx.Add(b); idx.Add(c);
                idx.Add(a); idx.Add(c); idx.Add(d);
            }
        }
        var g = new Geometry { Positions = pos.ToArray(), Normals = nor.ToArray(), Indices = idx.ToArray() };
        g.OrientOutward();
        g.DropDegenerate();
        g.FinishBounds();
        return g;
    }

    /// <summary>
    /// Eight corners shared by their three faces, each corner's normal pointing out of it: a box only a
    /// few pixels across, shaded a little rounder, for a third of the vertices.
    /// </summary>
    static Geometry CornerBox()
    {
        var pos = new Vector3[8];
        var nor = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            pos[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            nor[i] = Vector3.Normalize(pos[i]);
        }
        int[] idx =
        [
            1, 3, 7, 1, 7, 5, // +x
            0, 4, 6, 0, 6, 2, // -x
            2, 6, 7, 2, 7, 3, // +y
            4, 5, 7, 4, 7, 6, // +z
            0, 2, 3, 0, 3, 1, // -z
            0, 1, 5, 0, 5, 4, // -y
        ];
        var g = new Geometry { Positions = pos, Normals = nor, Indices = idx };
        g.OrientOutward();
        g.FinishBounds();
        return g;
    }

    /// <summary>A prism of <paramref name="segments"/> sides whose rims share their vertices with the caps, normals leaning out of the edges.</summary>
    static Geometry CornerCylinder(int segments)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<int>();
        foreach (float y in new[] { 0.5f, -0.5f })
            for (int j = 0; j < segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                var p = new Vector3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f);
                pos.Add(p); nor.Add(Vector3.Normalize(p));
            }
        for (int j = 0; j < segments; j++)
        {
            int k = (j + 1) % segments;
            idx.Add(j); idx.Add(segments + j); idx.Add(segments + k);
            idx.Add(j); idx.Add(segments + k); idx.Add(k);
        }
        for (int j = 1; j + 1 < segments; j++)
        {
            idx.Add(0); idx.Add(j); idx.Add(j + 1);
            idx.Add(segments); idx.Add(segments + j + 1); idx.Add(segments + j);
        }
        var g = new Geometry { Positions = pos.ToArray(), Normals = nor.ToArray(), Indices = idx.ToArray() };
        g.OrientOutward();
        g.FinishBounds();
        return g;
    }

    static Geometry Cylinder(int segments)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<int>();
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            pos.Add(n * 0.5f + new Vector3(0, 0.5f, 0)); nor.Add(n);
            pos.Add(n * 0.5f - new Vector3(0, 0.5f, 0)); nor.Add(n);
        }
        for (int j = 0; j < segments; j++)
        {
            int a = j * 2, b = a + 1, c = a + 3, d = a + 2;
            idx.Add(a); idx.Add(b); idx.Add(c);
            idx.Add(a); idx.Add(c); idx.Add(d);
        }
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int centre = pos.Count;
            pos.Add(new Vector3(0, y, 0)); nor.Add(n);
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                pos.Add(new Vector3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f)); nor.Add(n);
            }
            for (int j = 0; j < segments; j++) { idx.Add(centre); idx.Add(centre + 1 + j); idx.Add(centre + 2 + j); }
        }
        var g = new Geometry { Positions = pos.ToArray(), Normals = nor.ToArray(), Indices = idx.ToArray() };
        g.OrientOutward();
        g.FinishBounds();
        return g;
    }

    /// <summary>Turns every triangle so its face agrees with its vertex normals.</summary>
    public void OrientOutward()
    {
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0)
            {
                Indices[t + 1] = c;
                Indices[t + 2] = b;
            }
        }
    }

    void DropDegenerate()
    {
        var kept = new List<int>(Indices.Length);
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            if (Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]).LengthSquared() < 1e-12f) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        Indices = kept.ToArray();
    }
}
