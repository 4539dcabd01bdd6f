namespace Megastomp.Game;

/// <summary>
/// Shared meshes of broken things, all unit-sized like the box primitive so that an object's scale stays
/// its size: the damaged block (a corner knocked off, cracks, blown-out windows) and the debris piece
/// (outer faces in the building's colour, broken faces darker).
/// </summary>
public static class DestructionMeshes
{
    static readonly Color Crack = new(0.28f, 0.26f, 0.25f);
    static readonly Color Hole = new(0.12f, 0.11f, 0.12f);
    static readonly Color Inner = new(0.55f, 0.52f, 0.5f);

    /// <summary>Pane colour of windows on rubble: an unlit window of the city's (it never glows at night).</summary>
    static readonly Color Pane = new(0.3f, 0.35f, 0.44f, 0.35f);

    static readonly Lazy<Mesh> _damaged = new(MakeDamaged);
    static readonly Lazy<Mesh> _piece = new(MakePiece);
    static readonly Lazy<Mesh[]> _pieces = new(() => [MakePiece(), WithCoarse(MakeWindowed(false), MakeWindowed(true)), WithCoarse(MakeChunk(false), MakeChunk(true))]);

    static Mesh WithCoarse(Mesh mesh, Mesh coarse)
    {
        mesh.Coarse = coarse;
        return mesh;
    }
    static readonly Lazy<Mesh[]> _mounds = new(() => [MakeMound(11), MakeMound(23), MakeMound(37)]);

    /// <summary>A block with its top corner knocked off, cracks down two faces and dark broken windows.</summary>
    public static Mesh DamagedBox => _damaged.Value;
    /// <summary>A debris piece: two of its faces show the darker broken inside.</summary>
    public static Mesh DebrisPiece => _piece.Value;
    /// <summary>The rubble's pieces: a wall piece, a wall piece with its windows, a chunk of broken inside.</summary>
    public static Mesh[] DebrisPieces => _pieces.Value;
    /// <summary>Heaps a broken building settles into (unit footprint, base at 0, top at 1), in its colour with darker broken patches.</summary>
    public static Mesh[] RubbleMounds => _mounds.Value;

    /// <summary>
    /// A damaged copy of a building's mesh: the top of one corner crushed down, blown-out windows and
    /// scorched walls around the break. <paramref name="height"/> is the building's height above its base.
    /// </summary>
    public static Mesh Damage(Mesh source, float height, int seed)
    {
        if (source.Kind != PrimitiveKind.Custom || source.Vertices.Length == 0) return DamagedBox;
        var rng = new System.Random(seed);
        var v = (Vector3[])source.Vertices.Clone();
        var colors = source.Colors is { } c ? (Color[])c.Clone() : Enumerable.Repeat(Color.White, v.Length).ToArray();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        float sx = rng.Next(2) == 0 ? 1 : -1, sz = rng.Next(2) == 0 ? 1 : -1;
        var mid = (min + max) / 2;
        var size = max - min;
        float crushTo = min.Y + MathF.Max(height, size.Y) * 0.68f;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            float ux = (p.X - mid.X) * sx / MathF.Max(0.01f, size.X), uz = (p.Z - mid.Z) * sz / MathF.Max(0.01f, size.Z);
            bool corner = ux > 0.05f && uz > 0.05f;
            if (corner && p.Y > crushTo)
            {
                v[i] = p with { Y = crushTo - (ux + uz) * 0.8f };
                colors[i] = Scorch(colors[i], 0.45f);
            }
            else if (corner && p.Y > crushTo - size.Y * 0.25f) colors[i] = Scorch(colors[i], 0.7f);
        }
        // Faces come as quads of four vertices in a row: about half the windows are smashed.
        for (int q = 0; q + 3 < v.Length; q += 4)
        {
            if (!IsGlass(colors[q].A) || rng.NextDouble() > 0.5) continue;
            for (int k = 0; k < 4; k++) colors[q + k] = Hole;
        }
        return new Mesh(source.Name + " damaged", v, source.Normals, source.Indices, colors);
    }

    static bool IsGlass(float alpha) => alpha >= 0.29f && alpha <= 0.71f;

    static Color Scorch(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>The colour a mesh mostly shows: its faces' colours weighted by their area, windows left out.</summary>
    public static Color MainColor(Mesh mesh, Color tint)
    {
        if (mesh.Colors is not { Length: > 0 } cols || mesh.Indices.Length < 3) return tint;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        float r = 0, g = 0, b = 0, total = 0;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var c = cols[idx[t]];
            if (c.A < 0.99f) continue;
            float area = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]).Length();
            r += c.R * area; g += c.G * area; b += c.B * area; total += area;
        }
        if (total <= 0) return tint;
        return new Color(r / total * tint.R, g / total * tint.G, b / total * tint.B, 1f);
    }

    sealed class Builder
    {
        readonly MeshBuilder _mesh = new();

        /// <summary>An axis-aligned box; each face may have its own colour.</summary>
        public void Box(Vector3 min, Vector3 max, Color color, Color? bottom = null, Color? back = null)
        {
            Face(new Vector3(max.X, min.Y, min.Z), new Vector3(0, 0, max.Z - min.Z), new Vector3(0, max.Y - min.Y, 0), Vector3.UnitX, color);
            Face(new Vector3(min.X, min.Y, max.Z), new Vector3(0, 0, min.Z - max.Z), new Vector3(0, max.Y - min.Y, 0), -Vector3.UnitX, color);
            Face(new Vector3(min.X, max.Y, min.Z), new Vector3(max.X - min.X, 0, 0), new Vector3(0, 0, max.Z - min.Z), Vector3.UnitY, color);
            Face(new Vector3(min.X, min.Y, max.Z), new Vector3(max.X - min.X, 0, 0), new Vector3(0, 0, min.Z - max.Z), -Vector3.UnitY, bottom ?? color);
            Face(new Vector3(max.X, min.Y, max.Z), new Vector3(min.X - max.X, 0, 0), new Vector3(0, max.Y - min.Y, 0), Vector3.UnitZ, color);
            Face(new Vector3(min.X, min.Y, min.Z), new Vector3(max.X - min.X, 0, 0), new Vector3(0, max.Y - min.Y, 0), -Vector3.UnitZ, back ?? color);
        }

        /// <summary>Only the face of that box towards +X or +Z (a pane or a crack seen from afar: its rim is thinner than a pixel).</summary>
        public void OuterFace(Vector3 min, Vector3 max, Color color, bool towardsX)
        {
            if (towardsX) Face(new Vector3(max.X, min.Y, min.Z), new Vector3(0, 0, max.Z - min.Z), new Vector3(0, max.Y - min.Y, 0), Vector3.UnitX, color);
            else Face(new Vector3(max.X, min.Y, max.Z), new Vector3(min.X - max.X, 0, 0), new Vector3(0, max.Y - min.Y, 0), Vector3.UnitZ, color);
        }

        /// <summary>Only the top face of that box.</summary>
        public void TopFace(Vector3 min, Vector3 max, Color color) =>
            Face(new Vector3(min.X, max.Y, min.Z), new Vector3(max.X - min.X, 0, 0), new Vector3(0, 0, max.Z - min.Z), Vector3.UnitY, color);

        void Face(Vector3 o, Vector3 u, Vector3 v, Vector3 n, Color c) => _mesh.Quad(o, o + u, o + u + v, o + v, n, c);

        /// <summary>A four-cornered facet, corners in the order <see cref="Face"/> uses, with its own normal.</summary>
        public void Facet(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) =>
            _mesh.Quad(a, b, c, d, MeshBuilder.UnitOrUp(Vector3.Cross(d - a, b - a) + Vector3.Cross(b - c, d - c)), color);

        public Mesh Finish(string name) => _mesh.ToMesh(name);
    }

    static Mesh MakeDamaged()
    {
        var b = new Builder();
        var w = Color.White;
        // The block less its top front-right corner.
        b.Box(new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.3f, 0.5f), w);
        b.Box(new Vector3(-0.5f, 0.3f, -0.5f), new Vector3(0.2f, 0.5f, 0.5f), w);
        b.Box(new Vector3(0.2f, 0.3f, 0.2f), new Vector3(0.5f, 0.5f, 0.5f), w);
        // Rubble sitting in the notch.
        b.Box(new Vector3(0.24f, 0.3f, -0.46f), new Vector3(0.4f, 0.38f, -0.3f), Inner);
        // Cracks running down the front and the right side.
        b.Box(new Vector3(0.05f, -0.1f, -0.505f), new Vector3(0.09f, 0.3f, -0.49f), Crack);
        b.Box(new Vector3(-0.12f, -0.35f, -0.505f), new Vector3(0.07f, -0.1f, -0.49f), Crack);
        b.Box(new Vector3(0.49f, -0.2f, -0.05f), new Vector3(0.505f, 0.3f, -0.01f), Crack);
        b.Box(new Vector3(0.49f, -0.45f, 0.1f), new Vector3(0.505f, -0.2f, 0.14f), Crack);
        // Blown-out windows.
        b.Box(new Vector3(-0.38f, 0.05f, -0.506f), new Vector3(-0.22f, 0.2f, -0.49f), Hole);
        b.Box(new Vector3(0.2f, -0.3f, -0.506f), new Vector3(0.36f, -0.15f, -0.49f), Hole);
        b.Box(new Vector3(0.49f, 0.0f, 0.25f), new Vector3(0.506f, 0.15f, 0.4f), Hole);
        b.Box(new Vector3(-0.506f, -0.2f, -0.2f), new Vector3(-0.49f, -0.05f, 0.0f), Hole);
        return b.Finish("DamagedBlock");
    }

    /// <summary>A wall piece: windows on its two outer faces, the broken inside on three. Coarse: each pane its outer face alone.</summary>
    static Mesh MakeWindowed(bool coarse)
    {
        var b = new Builder();
        b.Box(new Vector3(-0.5f), new Vector3(0.5f), Color.White, bottom: Inner, back: Color.White);
        // The broken faces: top and the far side.
        b.Box(new Vector3(-0.5f, 0.49f, -0.5f), new Vector3(0.5f, 0.505f, 0.5f), Inner);
        b.Box(new Vector3(-0.505f, -0.5f, -0.5f), new Vector3(-0.49f, 0.5f, 0.5f), Inner);
        for (int i = 0; i < 2; i++)
        for (int j = 0; j < 2; j++)
        {
            float u0 = -0.38f + i * 0.44f, u1 = u0 + 0.3f;
            float v0 = -0.36f + j * 0.44f, v1 = v0 + 0.28f;
            if (coarse)
            {
                b.OuterFace(new Vector3(0.49f, v0, u0), new Vector3(0.506f, v1, u1), Pane, towardsX: true);
                b.OuterFace(new Vector3(u0, v0, 0.49f), new Vector3(u1, v1, 0.506f), Pane, towardsX: false);
                continue;
            }
            b.Box(new Vector3(0.49f, v0, u0), new Vector3(0.506f, v1, u1), Pane);
            b.Box(new Vector3(u0, v0, 0.49f), new Vector3(u1, v1, 0.506f), Pane);
        }
        return b.Finish(coarse ? "DebrisWallPieceCoarse" : "DebrisWallPiece");
    }

    /// <summary>A chunk from inside a floor: broken all round but one face. Coarse: the crack its top face alone.</summary>
    static Mesh MakeChunk(bool coarse)
    {
        var b = new Builder();
        b.Box(new Vector3(-0.5f), new Vector3(0.5f), Inner, bottom: Inner, back: Color.White);
        if (coarse) b.TopFace(new Vector3(-0.2f, 0.49f, -0.3f), new Vector3(0.25f, 0.505f, 0.1f), Crack);
        else b.Box(new Vector3(-0.2f, 0.49f, -0.3f), new Vector3(0.25f, 0.505f, 0.1f), Crack);
        return b.Finish(coarse ? "DebrisChunkCoarse" : "DebrisChunk");
    }

    /// <summary>
    /// A heap of rubble on a unit footprint: a grid of facets following <see cref="DebrisWorld.MoundProfile"/>
    /// (so the monster's feet meet its surface), bumped a little, in the building's colour with darker
    /// broken patches, and a few blocks sticking out of it.
    /// </summary>
    static Mesh MakeMound(int seed)
    {
        var rng = new System.Random(seed);
        var b = new Builder();
        // A 7 by 7 heap of facets and five chunks on it: a ruined street has a couple of hundred, all
        // drawn with the city, so each one's triangles count.
        const int n = 7;
        var y = new float[n + 1, n + 1];
        for (int i = 0; i <= n; i++)
        for (int j = 0; j <= n; j++)
        {
            float u = i * 2f / n - 1f, v = j * 2f / n - 1f;
            float h = DebrisWorld.MoundProfile(u, v);
            bool edge = i == 0 || j == 0 || i == n || j == n;
            y[i, j] = edge ? 0f : MathF.Max(0f, h + ((float)rng.NextDouble() - 0.5f) * 0.12f * h);
        }
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            float x0 = i / (float)n - 0.5f, x1 = (i + 1) / (float)n - 0.5f, z0 = j / (float)n - 0.5f, z1 = (j + 1) / (float)n - 0.5f;
            double pick = rng.NextDouble();
            var c = pick < 0.7 ? Color.White : pick < 0.95 ? Inner : Crack;
            b.Facet(new Vector3(x0, y[i, j], z0), new Vector3(x1, y[i + 1, j], z0), new Vector3(x1, y[i + 1, j + 1], z1), new Vector3(x0, y[i, j + 1], z1), c);
        }
        for (int k = 0; k < 5; k++)
        {
            float u = ((float)rng.NextDouble() * 2f - 1f) * 0.6f, v = ((float)rng.NextDouble() * 2f - 1f) * 0.6f;
            float top = DebrisWorld.MoundProfile(u, v);
            float w = 0.04f + 0.05f * (float)rng.NextDouble(), d = 0.04f + 0.05f * (float)rng.NextDouble();
            var at = new Vector3(u * 0.5f, 0, v * 0.5f);
            b.Box(new Vector3(at.X - w, top * 0.6f, at.Z - d), new Vector3(at.X + w, top + 0.12f + 0.15f * (float)rng.NextDouble(), at.Z + d),
                k % 2 == 0 ? Color.White : Inner);
        }
        return b.Finish("RubbleMound" + seed);
    }

    static Mesh MakePiece()
    {
        var b = new Builder();
        b.Box(new Vector3(-0.5f), new Vector3(0.5f), Color.White, bottom: Inner, back: Inner);
        return b.Finish("DebrisPiece");
    }
}
