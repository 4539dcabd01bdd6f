using Megastomp.Engine;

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

    static readonly Lazy<Mesh> _damaged = new(MakeDamaged);
    static readonly Lazy<Mesh> _piece = new(MakePiece);

    /// <summary>A block with its top corner knocked off, cracks down two faces and dark broken windows.</summary>
    public static Mesh DamagedBox => _damaged.Value;
    /// <summary>A debris piece: two of its faces show the darker broken inside.</summary>
    public static Mesh DebrisPiece => _piece.Value;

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
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Color> C = new();
        public readonly List<int> I = new();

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

        void Face(Vector3 o, Vector3 u, Vector3 v, Vector3 n, Color c)
        {
            int b = V.Count;
            V.Add(o); V.Add(o + u); V.Add(o + u + v); V.Add(o + v);
            for (int k = 0; k < 4; k++) { N.Add(n); C.Add(c); }
            I.Add(b); I.Add(b + 1); I.Add(b + 2);
            I.Add(b); I.Add(b + 2); I.Add(b + 3);
        }

        public Mesh Finish(string name) => new(name, V.ToArray(), N.ToArray(), I.ToArray(), C.ToArray());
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

    static Mesh MakePiece()
    {
        var b = new Builder();
        b.Box(new Vector3(-0.5f), new Vector3(0.5f), Color.White, bottom: Inner, back: Inner);
        return b.Finish("DebrisPiece");
    }
}
