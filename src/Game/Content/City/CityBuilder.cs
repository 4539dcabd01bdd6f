namespace Megastomp.Game.Content;

/// <summary>
/// Builds the town of a <see cref="CityLayout"/>: every destructible building its own static object
/// (one mesh, one box collider, tagged "Building" or "SmallBuilding"), and everything else — roads,
/// markings, pavements, lamps, parked cars, the park and the square, the hills outside — merged
/// into static meshes of one tile each, so the town draws in a handful of calls. Trees are static
/// objects of their own on three shared meshes (the renderer still merges them), so the camera can
/// fade one that stands in its view. The wall round the
/// edge is solid and tagged "building"; an invisible barrier on the ignore-raycast layer stands above
/// it so nothing jumps out, without the camera or shots seeing it.
/// </summary>
public static class CityBuilder
{
    /// <summary>Side of a scenery tile: one renderer chunk each.</summary>
    const float Tile = 60f;
    const float BarrierHeight = 80f;

    static readonly Color Asphalt = Color.Rgb(58, 60, 66), Marking = Color.Rgb(226, 226, 214), Yellow = Color.Rgb(224, 186, 64);
    static readonly Color PavementTop = Color.Rgb(168, 166, 160), KerbSide = Color.Rgb(132, 130, 126);
    static readonly Color Grass = Color.Rgb(92, 140, 74), Gravel = Color.Rgb(188, 172, 142), Paving = Color.Rgb(196, 186, 170);
    static readonly Color Yard = Color.Rgb(142, 140, 134);

    public static GameObject Build(CityLayout layout, Transform? parent = null)
    {
        GameObject? root = null;
        foreach (var _ in BuildSteps(layout, parent, r => root = r)) { }
        return root!;
    }

    /// <summary>
    /// The town in steps, each yielding how far it has got (0 to 1): the ground meshes, then the
    /// buildings a share at a time, so a background load spreads the work over several frames.
    /// </summary>
    public static IEnumerable<float> BuildSteps(CityLayout layout, Transform? parent = null, Action<GameObject>? made = null)
    {
        var root = new GameObject("Town", parent);
        made?.Invoke(root);
        var map = root.AddComponent<CityMap>();
        map.Layout = layout;
        var rng = new Random(layout.Seed ^ 0x5EED);
        var tiles = new Dictionary<(int, int), CityMesh>();

        CityMesh TileAt(float x, float z)
        {
            var key = ((int)MathF.Floor(x / Tile), (int)MathF.Floor(z / Tile));
            if (!tiles.TryGetValue(key, out var m)) tiles[key] = m = new CityMesh();
            return m;
        }

        Ground(root.Transform, layout);
        Streets(layout, TileAt, rng);
        yield return 0.05f;
        foreach (var b in layout.Blocks) BlockGround(b, TileAt, rng);
        yield return 0.1f;
        Hills(layout, TileAt);
        yield return 0.2f;

        var trees = new GameObject("Trees", root.Transform);
        var treeMeshes = new Mesh[3];
        for (int i = 0; i < treeMeshes.Length; i++) treeMeshes[i] = TreeMesh(i);
        foreach (var (key, mesh) in tiles)
        {
            var origin = new Vector3((key.Item1 + 0.5f) * Tile, 0, (key.Item2 + 0.5f) * Tile);
            var go = new GameObject($"Tile {key.Item1},{key.Item2}", root.Transform);
            go.Transform.LocalPosition = origin;
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = mesh.ToMesh(go.Name, origin);
            mr.Static = true;
            foreach (var (foot, size, leaf) in mesh.Trees)
            {
                var tree = new GameObject("Tree", trees.Transform);
                tree.Transform.LocalPosition = foot;
                tree.Transform.LocalScale = new Vector3(size);
                var tr = tree.AddComponent<MeshRenderer>();
                tr.Mesh = treeMeshes[leaf];
                tr.Static = true;
            }
        }
        yield return 0.4f;

        var buildings = new GameObject("Buildings", root.Transform);
        map.Buildings = new GameObject?[layout.Buildings.Count];
        const int Parts = 4;
        int count = layout.Buildings.Count, done = 0;
        for (int part = 1; part <= Parts; part++)
        {
            int until = count * part / Parts;
            for (; done < until; done++)
            {
                var plot = layout.Buildings[done];
                map.Buildings[plot.Id] = Building(plot, buildings.Transform);
            }
            if (part < Parts) yield return 0.4f + 0.6f * part / Parts;
        }
        EdgeWall(layout, root.Transform);
        yield return 1f;
    }

    // ---------------------------------------------------------------- ground and hills

    static void Ground(Transform root, CityLayout l)
    {
        // Farmland from the wall to the horizon (fog swallows its far edge), and open water on one
        // side; the town covers the inside.
        var m = new CityMesh();
        var b = l.Bounds.Inset(-CityLayout.WallThickness);
        const float far = 2000f;
        var land = Color.Rgb(104, 132, 82);
        var water = Color.Rgb(62, 108, 142);
        bool alongZ = l.WaterSide < 2; // the water's strip runs the full width
        CityRect[] sides = alongZ
            ? [new(-far, -far, far, b.MinZ), new(-far, b.MaxZ, far, far), new(-far, b.MinZ, b.MinX, b.MaxZ), new(b.MaxX, b.MinZ, far, b.MaxZ)]
            : [new(b.MinX, -far, b.MaxX, b.MinZ), new(b.MinX, b.MaxZ, b.MaxX, far), new(-far, -far, b.MinX, far), new(b.MaxX, -far, far, far)];
        for (int i = 0; i < 4; i++)
            m.Flat(sides[i], i == l.WaterSide ? -0.3f : -0.05f, i == l.WaterSide ? water : land);
        var go = new GameObject("Ground", root);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = m.ToMesh("Ground", Vector3.Zero);
        mr.Static = true;
    }

    /// <summary>Distance of a ground point outside the city's wall (0 inside).</summary>
    static float Outside(CityLayout l, float x, float z)
    {
        var b = l.Bounds;
        float dx = MathF.Max(0, MathF.Max(b.MinX - x, x - b.MaxX)), dz = MathF.Max(0, MathF.Max(b.MinZ - z, z - b.MaxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>How far beyond each wall line a point lies (south, north, west, east), 0 where it is inside that line.</summary>
    static float Beyond(CityLayout l, float x, float z, int side)
    {
        var b = l.Bounds;
        return MathF.Max(0f, side switch { 0 => b.MinZ - z, 1 => z - b.MaxZ, 2 => b.MinX - x, _ => x - b.MaxX });
    }

    static float HillHeight(CityLayout l, float x, float z, float phase)
    {
        float d = Outside(l, x, z) - CityLayout.WallThickness;
        if (d <= 12f) return 0f;
        // No hills over the water; they fade out across the corners beside it.
        float wet = Beyond(l, x, z, l.WaterSide), dry = 0f;
        for (int side = 0; side < 4; side++)
            if (side != l.WaterSide) dry = MathF.Max(dry, Beyond(l, x, z, side));
        float land = wet <= 0f ? 1f : Mathf.Clamp01((dry - wet) / 30f + 0.3f);
        if (land <= 0f) return 0f;
        // A belt of rolling hills a little way past the wall, highest some 70 units out.
        float rise = Mathf.SmoothStep(0f, 1f, (d - 12f) / 60f) * (1f - Mathf.SmoothStep(0f, 1f, (d - 100f) / 50f));
        float wave = 0.6f + 0.25f * MathF.Sin(x * 0.031f + phase) * MathF.Cos(z * 0.027f - phase * 0.7f)
                     + 0.15f * MathF.Sin((x + z) * 0.07f + phase * 2.1f);
        return rise * wave * 28f * land;
    }

    static void Hills(CityLayout l, Func<float, float, CityMesh> tileAt)
    {
        const float cell = 10f, reach = 160f;
        float phase = (l.Seed % 1000) * 0.013f;
        var b = l.Bounds;
        float x0 = MathF.Floor((b.MinX - reach) / cell) * cell, x1 = b.MaxX + reach;
        float z0 = MathF.Floor((b.MinZ - reach) / cell) * cell, z1 = b.MaxZ + reach;
        for (float x = x0; x < x1; x += cell)
        for (float z = z0; z < z1; z += cell)
        {
            if (Outside(l, x + cell / 2, z + cell / 2) < CityLayout.WallThickness + cell) continue;
            var p00 = new Vector3(x, HillHeight(l, x, z, phase), z);
            var p10 = new Vector3(x + cell, HillHeight(l, x + cell, z, phase), z);
            var p01 = new Vector3(x, HillHeight(l, x, z + cell, phase), z + cell);
            var p11 = new Vector3(x + cell, HillHeight(l, x + cell, z + cell, phase), z + cell);
            if (p00.Y + p10.Y + p01.Y + p11.Y < 0.01f) continue; // flat ground is the farmland below
            var m = tileAt(x + cell / 2, z + cell / 2);
            m.Triangle(p00, p01, p11, HillColor((p00.Y + p01.Y + p11.Y) / 3, x, z));
            m.Triangle(p00, p11, p10, HillColor((p00.Y + p11.Y + p10.Y) / 3, x + 3, z));
        }
    }

    static Color HillColor(float h, float x, float z)
    {
        float n = 0.5f + 0.5f * MathF.Sin(x * 0.21f + z * 0.17f);
        if (h > 24f) return Color.Rgb(128 + (int)(n * 14), 126 + (int)(n * 12), 112);
        return Color.Rgb(78 + (int)(n * 22), 122 + (int)(n * 24) - (int)(h * 0.6f), 64);
    }

    // ---------------------------------------------------------------- streets

    static void Streets(CityLayout l, Func<float, float, CityMesh> tileAt, Random rng)
    {
        const float half = CityLayout.StreetWidth / 2;
        // Intersections.
        foreach (float x in l.StreetX)
            foreach (float z in l.StreetZ)
                tileAt(x, z).Flat(new CityRect(x - half, z - half, x + half, z + half), 0f, Asphalt);
        // Segments between them, with a dashed middle line, crossings at both ends and parked cars.
        for (int i = 0; i < l.StreetX.Length; i++)
        for (int j = 0; j + 1 < l.StreetZ.Length; j++)
            Segment(tileAt, rng, l.StreetX[i], l.StreetZ[j] + half, l.StreetZ[j + 1] - half, alongZ: true);
        for (int j = 0; j < l.StreetZ.Length; j++)
        for (int i = 0; i + 1 < l.StreetX.Length; i++)
            Segment(tileAt, rng, l.StreetZ[j], l.StreetX[i] + half, l.StreetX[i + 1] - half, alongZ: false);
        // Pavement between the ring road and the wall.
        foreach (var r in EdgeStrips(l))
        {
            var m = tileAt(r.CenterX, r.CenterZ);
            m.Box(new Vector3(r.MinX, 0, r.MinZ), new Vector3(r.MaxX, CityLayout.KerbHeight, r.MaxZ), KerbSide, top: PavementTop);
        }
    }

    /// <summary>The strips of pavement along the inside of the wall, split so each falls in few tiles.</summary>
    static IEnumerable<CityRect> EdgeStrips(CityLayout l)
    {
        var b = l.Bounds;
        const float p = CityLayout.Pavement;
        foreach (var (x0, x1) in Spans(b.MinX, b.MaxX))
        {
            yield return new CityRect(x0, b.MinZ, x1, b.MinZ + p);
            yield return new CityRect(x0, b.MaxZ - p, x1, b.MaxZ);
        }
        foreach (var (z0, z1) in Spans(b.MinZ + p, b.MaxZ - p))
        {
            yield return new CityRect(b.MinX, z0, b.MinX + p, z1);
            yield return new CityRect(b.MaxX - p, z0, b.MaxX, z1);
        }
    }

    static IEnumerable<(float, float)> Spans(float a, float b)
    {
        int n = Math.Max(1, (int)MathF.Ceiling((b - a) / 40f));
        for (int i = 0; i < n; i++) yield return (a + (b - a) * i / n, a + (b - a) * (i + 1) / n);
    }

    /// <summary>One street between two crossings, at <paramref name="line"/> across, from <paramref name="a"/> to <paramref name="b"/> along.</summary>
    static void Segment(Func<float, float, CityMesh> tileAt, Random rng, float line, float a, float b, bool alongZ)
    {
        const float half = CityLayout.StreetWidth / 2;
        float mid = (a + b) / 2;
        var m = alongZ ? tileAt(line, mid) : tileAt(mid, line);
        CityRect R(float u0, float u1, float v0, float v1) =>
            alongZ ? new CityRect(v0, u0, v1, u1) : new CityRect(u0, v0, u1, v1);
        m.Flat(R(a, b, line - half, line + half), 0f, Asphalt);
        // Dashed middle line.
        for (float u = a + 5f; u + 2.5f < b - 5f; u += 5f) m.Flat(R(u, u + 2.5f, line - 0.12f, line + 0.12f), 0.02f, Yellow);
        // Zebra crossings at both ends.
        foreach (float end in new[] { a + 0.6f, b - 3.6f })
            for (float v = line - half + 1f; v + 0.7f < line + half - 0.8f; v += 1.4f)
                m.Flat(R(end, end + 3f, v, v + 0.7f), 0.02f, Marking);
        // Parked cars along both kerbs, between the crossings.
        foreach (int side in new[] { -1, 1 })
        {
            float v = line + side * (half - 1.4f);
            for (float u = a + 6f; u + 4.5f < b - 6f; u += 5.5f + (float)rng.NextDouble() * 5f)
            {
                if (rng.Next(3) == 0) continue;
                Car(m, rng, alongZ ? new Vector3(v, 0, u + 2.2f) : new Vector3(u + 2.2f, 0, v), alongZ);
            }
        }
    }

    static readonly Color[] CarPaint =
    [
        Color.Rgb(176, 40, 36), Color.Rgb(36, 78, 150), Color.Rgb(220, 220, 214), Color.Rgb(40, 42, 46),
        Color.Rgb(226, 180, 40), Color.Rgb(70, 120, 80), Color.Rgb(150, 152, 158),
    ];

    static void Car(CityMesh m, Random rng, Vector3 c, bool alongZ)
    {
        var paint = CarPaint[rng.Next(CarPaint.Length)];
        float hl = 2.1f, hw = 0.9f;
        var ext = alongZ ? new Vector3(hw, 0, hl) : new Vector3(hl, 0, hw);
        m.Box(c - ext + new Vector3(0, 0.25f, 0), c + ext + new Vector3(0, 0.95f, 0), paint);
        var cab = alongZ ? new Vector3(hw - 0.1f, 0, hl * 0.5f) : new Vector3(hl * 0.5f, 0, hw - 0.1f);
        var shift = alongZ ? new Vector3(0, 0, -0.2f) : new Vector3(-0.2f, 0, 0);
        m.Box(c - cab + shift + new Vector3(0, 0.95f, 0), c + cab + shift + new Vector3(0, 1.55f, 0), Color.Rgb(60, 74, 90), top: paint);
        // Wheels as dark blocks under the body.
        var w = alongZ ? new Vector3(hw + 0.02f, 0, 0.35f) : new Vector3(0.35f, 0, hw + 0.02f);
        foreach (float s in new[] { -1f, 1f })
        {
            var o = alongZ ? new Vector3(0, 0, s * hl * 0.6f) : new Vector3(s * hl * 0.6f, 0, 0);
            m.Box(c + o - w, c + o + w + new Vector3(0, 0.55f, 0), Color.Rgb(26, 26, 28));
        }
    }

    // ---------------------------------------------------------------- blocks: pavements, lots, park, square

    static void BlockGround(CityBlock b, Func<float, float, CityMesh> tileAt, Random rng)
    {
        var m = tileAt(b.Area.CenterX, b.Area.CenterZ);
        const float k = CityLayout.KerbHeight;
        // The raised pavement round the lots, its outer sides the kerb; nothing lies under anything else.
        var a = b.Area;
        var lots = b.Lots;
        m.Flat(new CityRect(a.MinX, a.MinZ, a.MaxX, lots.MinZ), k, PavementTop);
        m.Flat(new CityRect(a.MinX, lots.MaxZ, a.MaxX, a.MaxZ), k, PavementTop);
        m.Flat(new CityRect(a.MinX, lots.MinZ, lots.MinX, lots.MaxZ), k, PavementTop);
        m.Flat(new CityRect(lots.MaxX, lots.MinZ, a.MaxX, lots.MaxZ), k, PavementTop);
        m.WallQuad(Vector3.UnitX, a.MaxX, a.MinZ, a.MaxZ, 0, k, KerbSide, 0f);
        m.WallQuad(-Vector3.UnitX, a.MinX, a.MinZ, a.MaxZ, 0, k, KerbSide, 0f);
        m.WallQuad(Vector3.UnitZ, a.MaxZ, a.MinX, a.MaxX, 0, k, KerbSide, 0f);
        m.WallQuad(-Vector3.UnitZ, a.MinZ, a.MinX, a.MaxX, 0, k, KerbSide, 0f);
        switch (b.Kind)
        {
            case BlockKind.Park: Park(m, lots, rng); break;
            case BlockKind.Square: Square(m, lots, rng); break;
            default: m.Flat(lots, k, Yard); break;
        }
        // Street lamps along the kerb, and trees between them on the wider streets.
        foreach (var (p, outward) in KerbPoints(b.Area, 0.7f, 17f)) Lamp(m, p, outward);
        foreach (var (p, _) in KerbPoints(b.Area, 1.2f, 17f, offset: 8.5f))
            if (rng.Next(2) == 0) Tree(m, rng, p + new Vector3(0, k, 0), 0.8f);
    }

    /// <summary>Points along the inside of a block's kerb, <paramref name="step"/> apart, with the way out to the street.</summary>
    static IEnumerable<(Vector3, Vector3)> KerbPoints(CityRect area, float inset, float step, float offset = 4f)
    {
        var r = area.Inset(inset);
        for (float u = r.MinX + offset; u < r.MaxX - 2f; u += step)
        {
            yield return (new Vector3(u, 0, r.MinZ), -Vector3.UnitZ);
            yield return (new Vector3(u, 0, r.MaxZ), Vector3.UnitZ);
        }
        for (float v = r.MinZ + offset; v < r.MaxZ - 2f; v += step)
        {
            yield return (new Vector3(r.MinX, 0, v), -Vector3.UnitX);
            yield return (new Vector3(r.MaxX, 0, v), Vector3.UnitX);
        }
    }

    static void Lamp(CityMesh m, Vector3 p, Vector3 outward)
    {
        var pole = Color.Rgb(58, 62, 66);
        m.Post(p.X, p.Z, 0.12f, 0, 5.6f, pole);
        var tip = p + outward * 1.3f;
        var lo = Vector3.Min(p, tip) - new Vector3(0.08f, 0, 0.08f);
        var hi = Vector3.Max(p, tip) + new Vector3(0.08f, 0, 0.08f);
        m.Box(lo + new Vector3(0, 5.45f, 0), hi + new Vector3(0, 5.6f, 0), pole);
        m.Box(tip - new Vector3(0.3f, 0, 0.3f) + new Vector3(0, 5.1f, 0), tip + new Vector3(0.3f, 0, 0.3f) + new Vector3(0, 5.45f, 0),
            Color.Rgb(255, 236, 180) with { A = CityPaint.Lamp }, bottom: true);
    }

    /// <summary>A tree of a random size and leaf colour on the tile: placed as an object of its own when the tile is made.</summary>
    static void Tree(CityMesh m, Random rng, Vector3 p, float scale)
    {
        float s = scale * (0.8f + (float)rng.NextDouble() * 0.5f);
        m.Trees.Add((p, s, rng.Next(3)));
    }

    /// <summary>A tree of size 1 standing on the origin: trunk and two cones of leaves in colour <paramref name="leafKind"/>.</summary>
    static Mesh TreeMesh(int leafKind)
    {
        var m = new CityMesh();
        m.Column(0, 0, 0.22f, 0.16f, 0, 2.2f, 5, Color.Rgb(96, 70, 48), cap: false);
        var leaf = leafKind switch { 0 => Color.Rgb(58, 112, 52), 1 => Color.Rgb(74, 128, 60), _ => Color.Rgb(50, 98, 62) };
        m.Column(0, 0, 1.7f, 0f, 1.6f, 4.4f, 7, leaf);
        m.Column(0, 0, 1.25f, 0f, 3.2f, 5.6f, 7, leaf with { G = leaf.G * 1.12f });
        return m.ToMesh("Tree" + leafKind, Vector3.Zero);
    }

    static void Park(CityMesh m, CityRect lots, Random rng)
    {
        const float y = CityLayout.KerbHeight;
        m.Flat(lots, y, Grass);
        // A cross of gravel paths and a pond in one corner.
        m.Flat(new CityRect(lots.CenterX - 1.2f, lots.MinZ, lots.CenterX + 1.2f, lots.MaxZ), y + 0.01f, Gravel);
        m.Flat(new CityRect(lots.MinX, lots.CenterZ - 1.2f, lots.MaxX, lots.CenterZ + 1.2f), y + 0.01f, Gravel);
        float px = lots.CenterX + (rng.Next(2) == 0 ? -7f : 7f), pz = lots.CenterZ + (rng.Next(2) == 0 ? -7f : 7f);
        m.Column(px, pz, 4.2f, 4.2f, y - 0.02f, y + 0.03f, 10, Color.Rgb(70, 116, 150));
        for (int i = 0; i < 14; i++)
        {
            float x = lots.MinX + 2f + (float)rng.NextDouble() * (lots.Width - 4f);
            float z = lots.MinZ + 2f + (float)rng.NextDouble() * (lots.Depth - 4f);
            if (MathF.Abs(x - lots.CenterX) < 2.5f || MathF.Abs(z - lots.CenterZ) < 2.5f) continue;
            if (MathF.Abs(x - px) < 5.5f && MathF.Abs(z - pz) < 5.5f) continue;
            Tree(m, rng, new Vector3(x, y, z), 1.1f);
        }
    }

    static void Square(CityMesh m, CityRect lots, Random rng)
    {
        const float y = CityLayout.KerbHeight;
        // Chequered slabs, a fountain off the middle and trees at the corners.
        for (float x = lots.MinX; x < lots.MaxX - 0.1f; x += 4f)
        for (float z = lots.MinZ; z < lots.MaxZ - 0.1f; z += 4f)
        {
            bool dark = ((int)((x - lots.MinX) / 4) + (int)((z - lots.MinZ) / 4)) % 2 == 0;
            m.Flat(new CityRect(x, z, MathF.Min(x + 4f, lots.MaxX), MathF.Min(z + 4f, lots.MaxZ)), y, dark ? Color.Rgb(172, 162, 148) : Paving);
        }
        float fx = lots.CenterX + 7f, fz = lots.CenterZ + 7f;
        m.Column(fx, fz, 3.6f, 3.6f, y, y + 0.7f, 12, Color.Rgb(180, 176, 168), cap: false);
        m.Column(fx, fz, 3.1f, 3.1f, y, y + 0.62f, 12, Color.Rgb(82, 138, 176));
        m.Column(fx, fz, 0.5f, 0.35f, y, y + 2.6f, 8, Color.Rgb(180, 176, 168));
        m.Column(fx, fz, 1.3f, 1.3f, y + 2.3f, y + 2.5f, 10, Color.Rgb(180, 176, 168));
        foreach (var (dx, dz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            Tree(m, rng, new Vector3(lots.CenterX + dx * (lots.Width / 2 - 2.5f), y, lots.CenterZ + dz * (lots.Depth / 2 - 2.5f)), 1f);
    }

    // ---------------------------------------------------------------- the wall

    static void EdgeWall(CityLayout l, Transform root)
    {
        var walls = new GameObject("EdgeWall", root);
        var stone = Color.Rgb(196, 184, 160);
        var cap = Color.Rgb(150, 140, 122);
        for (int i = 0; i < l.EdgeWalls.Count; i++)
        {
            var r = l.EdgeWalls[i];
            var go = new GameObject("Wall" + i, walls.Transform) { Tag = Tags.SolidBuilding };
            var c = new Vector3(r.CenterX, 0, r.CenterZ);
            go.Transform.LocalPosition = c;
            var m = new CityMesh();
            var lo = new Vector3(r.MinX, 0, r.MinZ) - c;
            var hi = new Vector3(r.MaxX, CityLayout.WallHeight, r.MaxZ) - c;
            m.Box(lo, hi, stone);
            m.Box(lo - new Vector3(0.3f, 0, 0.3f) + new Vector3(0, CityLayout.WallHeight - 0.01f, 0), hi + new Vector3(0.3f, 0.6f, 0.3f), cap);
            // Buttresses every so often on both faces.
            bool alongX = r.Width > r.Depth;
            float len = alongX ? r.Width : r.Depth;
            for (float u = 6f; u < len - 3f; u += 12f)
            {
                float a = (alongX ? r.MinX : r.MinZ) + u - c.X * (alongX ? 1 : 0) - c.Z * (alongX ? 0 : 1);
                var bl = alongX ? new Vector3(a - 0.8f, 0, lo.Z - 0.8f) : new Vector3(lo.X - 0.8f, 0, a - 0.8f);
                var bh = alongX ? new Vector3(a + 0.8f, CityLayout.WallHeight + 1.2f, hi.Z + 0.8f) : new Vector3(hi.X + 0.8f, CityLayout.WallHeight + 1.2f, a + 0.8f);
                m.Box(bl, bh, cap);
            }
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = m.ToMesh(go.Name, Vector3.Zero);
            mr.Static = true;
            var box = go.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, CityLayout.WallHeight / 2, 0);
            box.Size = new Vector3(r.Width, CityLayout.WallHeight, r.Depth);
            // Too tall to jump, on the layer rays and the camera pass through.
            var barrier = new GameObject("Barrier" + i, go.Transform) { Layer = 2 };
            var bb = barrier.AddComponent<BoxCollider>();
            bb.Center = new Vector3(0, BarrierHeight / 2, 0);
            bb.Size = new Vector3(r.Width, BarrierHeight, r.Depth);
        }
        // Round towers at the corners.
        var b = l.Bounds;
        const float t = CityLayout.WallThickness;
        foreach (var (x, z) in new[] { (b.MinX - t / 2, b.MinZ - t / 2), (b.MaxX + t / 2, b.MinZ - t / 2), (b.MinX - t / 2, b.MaxZ + t / 2), (b.MaxX + t / 2, b.MaxZ + t / 2) })
        {
            var go = new GameObject("CornerTower", walls.Transform) { Tag = Tags.SolidBuilding };
            go.Transform.LocalPosition = new Vector3(x, 0, z);
            var m = new CityMesh();
            m.Column(0, 0, 4f, 3.6f, 0, 11f, 10, stone);
            m.Column(0, 0, 4.4f, 4.4f, 11f, 12.2f, 10, cap);
            m.Column(0, 0, 3.2f, 0f, 12.2f, 17f, 10, Color.Rgb(120, 64, 52));
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = m.ToMesh("CornerTower", Vector3.Zero);
            mr.Static = true;
            var box = go.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 6f, 0);
            box.Size = new Vector3(7f, 12f, 7f);
        }
    }

    // ---------------------------------------------------------------- buildings

    static GameObject Building(BuildingPlot plot, Transform parent)
    {
        var go = new GameObject(plot.Tag == Tags.SolidBuilding ? "Landmark" : plot.Tag, parent) { Tag = plot.Tag };
        go.Transform.LocalPosition = plot.Base;
        go.AddComponent<CityBuilding>().Plot = plot;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = BuildingShapes.Mesh(plot);
        mr.Static = true;
        var box = go.AddComponent<BoxCollider>();
        float h = BuildingShapes.SolidHeight(plot);
        box.Center = new Vector3(0, h / 2, 0);
        box.Size = new Vector3(plot.Footprint.Width, h, plot.Footprint.Depth);
        return go;
    }
}
