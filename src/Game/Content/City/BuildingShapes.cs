/*
 * Turns a building plot into a mesh, and gives the height that CityBuilder uses for the box
 * collider. Mesh seeds one random generator from the plot's style and passes it with a fresh
 * CityMesh to the method for the plot's kind, which adds walls, windows, door and roof in turn.
 * These methods work in local coordinates, with the footprint's middle at the origin and the
 * ground at y = 0, and share the helpers for windows, parapets and roof plant. They all draw from
 * the same generator, so the order of draws is part of the result.
 */
namespace Megastomp.Game.Content;

/// <summary>
/// The mesh of one building, around the middle of its footprint at ground level: flat blocks with
/// window grids and roof plant, stepped towers with ribbon windows, shops with awnings and signs,
/// houses with gable roofs and chimneys. Windows follow the mask of <see cref="CityPaint"/>.
/// </summary>
public static class BuildingShapes
{
    /// <summary>
    /// Entries are picked with rng.Next(Length), here and in the palettes below, so adding or
    /// removing a colour repaints buildings of existing styles.
    /// </summary>
    static readonly Color[] Facades =
    [
        Color.Rgb(200, 186, 160), Color.Rgb(176, 104, 84), Color.Rgb(150, 156, 166), Color.Rgb(214, 206, 186),
        Color.Rgb(160, 122, 96), Color.Rgb(126, 142, 156), Color.Rgb(222, 196, 150), Color.Rgb(188, 160, 140),
    ];
    static readonly Color[] TowerSkins = [Color.Rgb(170, 186, 200), Color.Rgb(210, 212, 214), Color.Rgb(120, 136, 150), Color.Rgb(190, 176, 152)];
    static readonly Color[] Glass = [Color.Rgb(64, 84, 106), Color.Rgb(80, 98, 118), Color.Rgb(58, 72, 84), Color.Rgb(96, 118, 136)];
    static readonly Color[] HouseWalls = [Color.Rgb(232, 220, 196), Color.Rgb(206, 178, 140), Color.Rgb(184, 198, 206), Color.Rgb(220, 196, 176), Color.Rgb(196, 206, 170)];
    static readonly Color[] Roofs = [Color.Rgb(150, 70, 52), Color.Rgb(84, 86, 96), Color.Rgb(120, 86, 64)];
    static readonly Color[] Awnings = [Color.Rgb(190, 48, 44), Color.Rgb(40, 120, 80), Color.Rgb(40, 90, 170), Color.Rgb(220, 150, 40)];
    static readonly Color Roof = Color.Rgb(96, 98, 102), Plant = Color.Rgb(140, 144, 148), Door = Color.Rgb(70, 52, 40);

    /// <summary>Height of the solid box the building's collider fills (its walls; roofs above are small).</summary>
    public static float SolidHeight(BuildingPlot p) => p.Kind == BuildingKind.House ? p.Height + RoofRise(p) * 0.5f : p.Height;

    /// <summary>
    /// Comes from the style alone, not the generator, so the collider height, the gable and the
    /// chimney agree without sharing any state. Style 10 gives 10 % 7 = 3, a rise of 2.75; styles
    /// from 0 up stay between 2 and 3.5.
    /// </summary>
    static float RoofRise(BuildingPlot p) => 2f + (p.Style % 7) * 0.25f;

    public static Mesh Mesh(BuildingPlot p)
    {
        var m = new CityMesh();
        // The same seed repeats the same sequence, so a plot looks the same each time it is built.
        // Adding, removing or moving a draw below changes the values drawn after it.
        var rng = new Random(p.Style);
        float hx = p.Footprint.Width / 2, hz = p.Footprint.Depth / 2;
        switch (p.Kind)
        {
            case BuildingKind.Tower: Tower(m, rng, p, hx, hz); break;
            case BuildingKind.Shop: Shop(m, rng, p, hx, hz); break;
            case BuildingKind.House: House(m, rng, p, hx, hz); break;
            // Any kind without a case of its own becomes a block.
            default: Block(m, rng, p, hx, hz); break;
        }
        // The zero origin keeps the vertices relative to the footprint's middle; CityBuilder moves
        // the object to the plot's base.
        return m.ToMesh(p.Tag + p.Id, Vector3.Zero);
    }

    /// <summary>
    /// Outward normals of the four walls. The front is found by exact comparison with the plot's
    /// FrontX and FrontZ, so these must be one of these unit directions or no wall gets a door.
    /// </summary>
    static readonly Vector3[] Sides = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>The wall's plane and its extent along the wall for one side of a box of half sizes hx, hz.</summary>
    static (float Plane, float Half) Wall(Vector3 n, float hx, float hz) => n.X != 0 ? (n.X * hx, hz) : (n.Z * hz, hx);

    /// <summary>A grid of separate windows over one wall, floors <paramref name="floor"/> apart from <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    static void Windows(CityMesh m, Random rng, Vector3 n, float plane, float half, float y0, float y1, float floor, Color glass,
        float width = 1.3f, float tall = 1.7f, float spacing = 3f, float skipHalf = 0f)
    {
        // A wall 12 wide at spacing 3 gives (12 - 1.2) / 3 = 3.6, cut to 3 columns, which are then
        // spread 4 apart with middles at -4, 0 and 4. A very narrow wall still gets one column.
        int cols = Math.Max(1, (int)((2 * half - 1.2f) / spacing));
        float step = 2 * half / cols;
        for (float y = y0; y + tall <= y1; y += floor)
            for (int c = 0; c < cols; c++)
            {
                float u = -half + step * (c + 0.5f);
                // Leaves room for the door in the lowest row only, judging each window by its
                // middle: of three columns, the one at 0 goes.
                if (skipHalf > 0 && y < y0 + 0.01f && MathF.Abs(u) < skipHalf) continue;
                // One draw per window placed, so the number of windows also affects what is drawn
                // later, such as the roof plant.
                m.WallQuad(n, plane, u - width / 2, u + width / 2, y, y + tall, CityPaint.Window(glass, (float)rng.NextDouble()));
            }
    }

    static void Parapet(CityMesh m, float hx, float hz, float y, Color color, float tall = 0.6f, float thick = 0.35f)
    {
        m.Box(new(-hx, y, -hz), new(hx, y + tall, -hz + thick), color);
        m.Box(new(-hx, y, hz - thick), new(hx, y + tall, hz), color);
        // The two sides along z stop short by the thickness at each end, so the corners are not
        // built twice.
        m.Box(new(-hx, y, -hz + thick), new(-hx + thick, y + tall, hz - thick), color);
        m.Box(new(hx - thick, y, -hz + thick), new(hx, y + tall, hz - thick), color);
    }

    static void RoofPlant(CityMesh m, Random rng, float hx, float hz, float y)
    {
        int units = 1 + rng.Next(3);
        for (int i = 0; i < units; i++)
        {
            // Keeps each middle 1.5 inside the roof's edge, more than the largest half size of
            // 1.3. With hx = 8, x stays within 6.5 of the middle. Units may overlap.
            float x = ((float)rng.NextDouble() - 0.5f) * (2 * hx - 3f), z = ((float)rng.NextDouble() - 0.5f) * (2 * hz - 3f);
            float s = 0.6f + (float)rng.NextDouble() * 0.7f;
            m.Box(new(x - s, y, z - s * 0.7f), new(x + s, y + 0.9f, z + s * 0.7f), Plant);
        }
        if (rng.Next(3) == 0)
        {
            // A water tank on legs.
            float x = hx * 0.4f, z = -hz * 0.35f;
            foreach (var (dx, dz) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (-0.6f, 0.6f), (0.6f, 0.6f) })
                m.Post(x + dx, z + dz, 0.08f, y, y + 1.4f, Color.Rgb(80, 70, 60));
            m.Column(x, z, 1.0f, 1.0f, y + 1.4f, y + 3.0f, 8, Color.Rgb(132, 98, 70));
            m.Column(x, z, 1.05f, 0f, y + 3.0f, y + 3.6f, 8, Color.Rgb(100, 76, 58));
        }
    }

    static void Block(CityMesh m, Random rng, BuildingPlot p, float hx, float hz)
    {
        var wall = Facades[rng.Next(Facades.Length)];
        // Only R, G and B are darkened; A is left as it is, since it can carry a paint mark, as
        // CityPaint.Lamp does on the street lamps.
        var trim = wall with { R = wall.R * 0.78f, G = wall.G * 0.78f, B = wall.B * 0.78f };
        var glass = Glass[rng.Next(Glass.Length)];
        float h = p.Height;
        m.Box(new(-hx, 0, -hz), new(hx, h, hz), wall, top: Roof);
        // A cornice and a band over the ground floor.
        m.Box(new(-hx - 0.25f, h - 0.5f, -hz - 0.25f), new(hx + 0.25f, h, hz + 0.25f), trim, top: Roof);
        m.Box(new(-hx - 0.1f, 3.2f, -hz - 0.1f), new(hx + 0.1f, 3.55f, hz + 0.1f), trim);
        // Drawn once, before the loop, so the rows line up on all four walls.
        float floor = 3.1f + (float)rng.NextDouble() * 0.4f;
        foreach (var n in Sides)
        {
            var (plane, half) = Wall(n, hx, hz);
            bool front = n.X == p.FrontX && n.Z == p.FrontZ;
            Windows(m, rng, n, plane, half, 1.0f, h - 0.8f, floor, glass, skipHalf: front ? 1.4f : 0f);
            if (front) m.WallQuad(n, plane, -1.1f, 1.1f, 0f, 2.6f, Door);
        }
        Parapet(m, hx, hz, h, trim);
        RoofPlant(m, rng, hx, hz, h);
    }

    static void Tower(CityMesh m, Random rng, BuildingPlot p, float hx, float hz)
    {
        var skin = TowerSkins[rng.Next(TowerSkins.Length)];
        var glass = Glass[rng.Next(Glass.Length)];
        var frame = skin with { R = skin.R * 0.8f, G = skin.G * 0.8f, B = skin.B * 0.8f };
        // Three tiers, each set back from the one below.
        float h = p.Height, h1 = h * (0.5f + (float)rng.NextDouble() * 0.1f), h2 = h * 0.8f;
        // The tops must rise from tier to tier: the first is at 50 to 60 % of the height, the
        // second at 80 %. A tower of 50 has them at 25 to 30, 40 and 50.
        float[] tops = [h1, h2, h];
        float sx = hx, sz = hz, y0 = 0;
        for (int tier = 0; tier < 3; tier++)
        {
            float y1 = tops[tier];
            m.Box(new(-sx, y0, -sz), new(sx, y1, sz), skin, top: Roof);
            // Ribbon windows: one band per floor along each face.
            foreach (var n in Sides)
            {
                var (plane, half) = Wall(n, sx, sz);
                // Bands stop 0.5 below the tier's top. A tier from 0 to 25 gets seven, the last
                // starting at 20.3.
                for (float y = y0 + 1.1f; y + 1.5f <= y1 - 0.5f; y += 3.2f)
                    m.WallQuad(n, plane, -half + 0.6f, half - 0.6f, y, y + 1.5f, CityPaint.Window(glass, (float)rng.NextDouble()));
            }
            Parapet(m, sx, sz, y1, frame, 0.5f, 0.3f);
            y0 = y1;
            // Each half size shrinks by 1.5 to 2.5, with its own draw per axis, but not below 2.5.
            // This also runs after the top tier, so the helipad is sized from one more setback and
            // fits inside the top parapet.
            sx = MathF.Max(2.5f, sx - 1.5f - (float)rng.NextDouble());
            sz = MathF.Max(2.5f, sz - 1.5f - (float)rng.NextDouble());
        }
        // A mast on top, or a helipad.
        if (rng.Next(2) == 0) m.Post(0, 0, 0.15f, h, h + 3.5f, Color.Rgb(200, 200, 204));
        else m.Box(new(-sx * 0.8f, h, -sz * 0.8f), new(sx * 0.8f, h + 0.2f, sz * 0.8f), Color.Rgb(64, 92, 64));
    }

    static void Shop(CityMesh m, Random rng, BuildingPlot p, float hx, float hz)
    {
        var wall = Facades[rng.Next(Facades.Length)];
        var glass = Glass[rng.Next(Glass.Length)];
        var awning = Awnings[rng.Next(Awnings.Length)];
        float h = p.Height;
        m.Box(new(-hx, 0, -hz), new(hx, h, hz), wall, top: Roof);
        Parapet(m, hx, hz, h, wall with { R = wall.R * 0.85f, G = wall.G * 0.85f, B = wall.B * 0.85f }, 0.8f);
        var front = new Vector3(p.FrontX, 0, p.FrontZ);
        foreach (var n in Sides)
        {
            var (plane, half) = Wall(n, hx, hz);
            if (n == front)
            {
                // Shop window with a door, a striped awning and a sign over it.
                m.WallQuad(n, plane, -half + 0.8f, half - 3.2f, 0.5f, 2.9f, CityPaint.Window(glass, (float)rng.NextDouble()));
                // With a half width of 6 the shop window runs from -5.2 to 2.8 and the door from
                // 3.4 to 5.1. Both are measured from the wall's ends, so the window needs a half
                // width above 2.
                m.WallQuad(n, plane, half - 2.6f, half - 0.9f, 0f, 2.7f, Door);
                Awning(m, n, plane, half, awning);
                m.WallQuad(n, plane, -half + 0.6f, half - 0.6f, 4.2f, 5.0f, Color.Rgb(250, 244, 228), proud: 0.12f);
                // Windows adds a row only where it fits under h - 0.2: at a height of 7 the first
                // row ends at 6.5 and is placed.
                if (h > 6.4f) Windows(m, rng, n, plane, half, 5.3f, h - 0.2f, 3f, glass, tall: 1.2f);
            }
            else Windows(m, rng, n, plane, half, 1.2f, h - 0.6f, 3f, glass, width: 1.1f, tall: 1.4f, spacing: 3.4f);
        }
    }

    static void Awning(CityMesh m, Vector3 n, float plane, float half, Color color)
    {
        const float depth = 1.6f, top = 3.9f, bottom = 3.3f;
        // A wall 14 wide gives 11 stripes, each (14 - 0.8) / 11 = 1.2 wide, leaving 0.4 free at
        // both ends.
        int stripes = Math.Max(2, (int)(2 * half / 1.2f));
        float w = (2 * half - 0.8f) / stripes;
        // Turns with the normal, so the corners below keep the same winding on each wall.
        var side = new Vector3(n.Z, 0, -n.X); // along the wall
        for (int i = 0; i < stripes; i++)
        {
            float u0 = -half + 0.4f + i * w, u1 = u0 + w;
            var c = i % 2 == 0 ? color : Color.Rgb(240, 236, 226);
            var wallAt = n * plane;
            var a = wallAt + side * u0 + new Vector3(0, top, 0);
            var b = wallAt + side * u1 + new Vector3(0, top, 0);
            var cc = wallAt + n * depth + side * u1 + new Vector3(0, bottom, 0);
            var d = wallAt + n * depth + side * u0 + new Vector3(0, bottom, 0);
            // Seen from above and from the street below: both faces.
            m.Quad(a, b, cc, d, c);
            m.Quad(d, cc, b, a, c);
        }
    }

    static void House(CityMesh m, Random rng, BuildingPlot p, float hx, float hz)
    {
        var wall = HouseWalls[rng.Next(HouseWalls.Length)];
        var roof = Roofs[rng.Next(Roofs.Length)];
        var glass = Glass[rng.Next(Glass.Length)];
        float h = p.Height;
        m.Box(new(-hx, 0, -hz), new(hx, h, hz), wall);
        bool ridgeAlongX = hx >= hz;
        float over = 0.4f;
        // The roof starts 0.3 below the wall top and rises 0.3 more to make up for it, so the
        // ridge still ends at h + RoofRise.
        m.Gable(new CityRect(-hx - over, -hz - over, hx + over, hz + over), h - 0.3f, RoofRise(p) + 0.3f, ridgeAlongX, roof, wall);
        var front = new Vector3(p.FrontX, 0, p.FrontZ);
        foreach (var n in Sides)
        {
            var (plane, half) = Wall(n, hx, hz);
            bool isFront = n == front;
            // A height of 5 gives one row, as a second would end at 5.0, above the limit of 4.6; a
            // height of 5.5 gives two.
            Windows(m, rng, n, plane, half, 1.1f, h - 0.4f, 2.6f, glass, width: 1.1f, tall: 1.3f, spacing: 2.8f, skipHalf: isFront ? 1.0f : 0f);
            if (isFront) m.WallQuad(n, plane, -0.7f, 0.7f, 0f, 2.2f, Door);
        }
        // A chimney through one slope.
        float cx = ridgeAlongX ? hx * 0.5f : hx * 0.45f, cz = ridgeAlongX ? hz * 0.45f : hz * 0.5f;
        // Stands off the ridge line and ends 0.8 above the ridge; its lower part is hidden inside
        // the roof.
        m.Box(new(cx - 0.4f, h, cz - 0.4f), new(cx + 0.4f, h + RoofRise(p) + 0.8f, cz + 0.4f), Color.Rgb(140, 84, 68));
    }
}
