namespace Megastomp.Game.Content;

/// <summary>An axis-aligned rectangle on the ground plane (x and z).</summary>
public readonly record struct CityRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public float CenterX => (MinX + MaxX) * 0.5f;
    public float CenterZ => (MinZ + MaxZ) * 0.5f;
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
    public bool Overlaps(CityRect o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;
    public CityRect Inset(float d) => new(MinX + d, MinZ + d, MaxX - d, MaxZ - d);
}

public enum BlockKind { Buildings, Park, Square }

/// <summary>One block between streets: its whole area (pavement included) and the lots inside the pavement.</summary>
public sealed record CityBlock(int Index, int Column, int Row, CityRect Area, CityRect Lots, BlockKind Kind);

public enum BuildingKind { Block, Tower, Shop, House }

/// <summary>
/// One building of the city: footprint on the ground, wall height (roofs and roof details sit above
/// it), shape, and the unit direction (x, z) its front faces, towards the nearest street.
/// </summary>
public sealed record BuildingPlot(int Id, int Block, CityRect Footprint, float Height, BuildingKind Kind, bool Destructible,
    float FrontX, float FrontZ, int Style)
{
    /// <summary>Shops and houses are the small ones.</summary>
    public bool Small => Kind is BuildingKind.Shop or BuildingKind.House;
    /// <summary>"Building", "SmallBuilding", or lower-case "building" for the ones nothing breaks.</summary>
    public string Tag => !Destructible ? Tags.SolidBuilding : Small ? Tags.SmallBuilding : Tags.Building;
    public Vector3 Base => new(Footprint.CenterX, 0, Footprint.CenterZ);
}

/// <summary>Where the monster starts: on a street, facing along it with buildings in reach.</summary>
public readonly record struct StartPoint(Vector3 Position, float Yaw)
{
    public Vector3 Forward => new(MathF.Sin(Yaw * MathF.PI / 180f), 0, MathF.Cos(Yaw * MathF.PI / 180f));
}

/// <summary>
/// The plan of one level's city, decided from its seed: a grid of streets with blocks between them,
/// lots and buildings in the blocks, a park or square or two, a wall round the edge, start and spawn
/// points, helicopter, pedestrian and traffic routes, and a walkable grid for navigation. Everything
/// that places something in the town reads it; the same seed always gives the same city.
/// </summary>
public sealed class CityLayout
{
    /// <summary>Width of a roadway, kerb to kerb.</summary>
    public const float StreetWidth = 12f;
    /// <summary>Width of the pavement round every block.</summary>
    public const float Pavement = 3f;
    /// <summary>Side of a block, pavement included.</summary>
    public const float BlockSize = 34f;
    public const float Pitch = BlockSize + StreetWidth;
    /// <summary>Height of the raised pavements above the road.</summary>
    public const float KerbHeight = 0.15f;
    public const float WallThickness = 2.5f, WallHeight = 6f;
    /// <summary>Helicopters fly above the tallest towers.</summary>
    public const float FlyingHeight = 38f;
    /// <summary>Side of one cell of the walkable grid.</summary>
    public const float CellSize = 2f;

    readonly List<CityRect> _streets = new();
    readonly List<CityBlock> _blocks = new();
    readonly List<BuildingPlot> _buildings = new();
    readonly List<StartPoint> _starts = new();
    readonly List<Vector3> _spawns = new();
    readonly List<Vector3[]> _heliPaths = new();
    readonly List<Vector3[]> _walkRoutes = new();
    readonly List<Vector3[]> _driveRoutes = new();
    readonly List<CityRect> _walls = new();
    bool[] _walkable = [];

    public int Seed { get; }
    /// <summary>The block of the paved square; its centre is the origin of the city.</summary>
    public int SquareColumn { get; }
    public int SquareRow { get; }
    public int Columns { get; }
    public int Rows { get; }
    /// <summary>Centre lines of the streets running along z (x is fixed), west to east.</summary>
    public float[] StreetX { get; }
    /// <summary>Centre lines of the streets running along x (z is fixed), south to north.</summary>
    public float[] StreetZ { get; }
    /// <summary>The ground inside the edge wall: everything the monster may walk on or break.</summary>
    public CityRect Bounds { get; }
    public IReadOnlyList<CityRect> Streets => _streets;
    public IReadOnlyList<CityBlock> Blocks => _blocks;
    public IReadOnlyList<BuildingPlot> Buildings => _buildings;
    /// <summary>The wall round the city, as four solid strips outside <see cref="Bounds"/>.</summary>
    public IReadOnlyList<CityRect> EdgeWalls => _walls;
    /// <summary>Start points; the first is the level's own, the others spread over the town.</summary>
    public IReadOnlyList<StartPoint> StartPoints => _starts;
    /// <summary>Street points where enemies come in, away from the first start point.</summary>
    public IReadOnlyList<Vector3> EnemySpawns => _spawns;
    /// <summary>Closed loops over the streets at flying height (the last point joins the first).</summary>
    public IReadOnlyList<Vector3[]> HelicopterPaths => _heliPaths;
    /// <summary>Closed loops along the middle of the pavements, at kerb height.</summary>
    public IReadOnlyList<Vector3[]> PedestrianRoutes => _walkRoutes;
    /// <summary>Closed loops in the right-hand lane of the streets, driven clockwise seen from above.</summary>
    public IReadOnlyList<Vector3[]> TrafficRoutes => _driveRoutes;

    /// <summary>
    /// The side of the city that looks out over water rather than hills: 0 south (−z), 1 north (+z),
    /// 2 west (−x), 3 east (+x). The wall runs along it all the same.
    /// </summary>
    public int WaterSide { get; }

    public int GridWidth { get; private set; }
    public int GridDepth { get; private set; }

    /// <summary>The city of a level: its seed decides it, and later levels have more blocks.</summary>
    public static CityLayout ForLevel(int level)
    {
        var def = Levels.Get(level);
        float k = (def.Number - 1) / (float)(Levels.Count - 1);
        return new CityLayout(def.Seed, 5 + (int)MathF.Floor(3 * k + 0.001f), 5 + (int)MathF.Round(3 * k));
    }

    public CityLayout(int seed, int columns, int rows)
    {
        if (columns < 2 || rows < 2) throw new ArgumentOutOfRangeException(nameof(columns), "a city needs at least 2×2 blocks");
        Seed = seed;
        Columns = columns;
        Rows = rows;
        var rng = new Random(seed);
        WaterSide = (seed >> 3) & 3;
        // The paved square sits near the middle, and the city is placed so its centre is the origin.
        SquareColumn = (columns - 1) / 2 + (columns % 2 == 0 ? rng.Next(2) : 0);
        SquareRow = (rows - 1) / 2 + (rows % 2 == 0 ? rng.Next(2) : 0);
        StreetX = Lines(columns, SquareColumn);
        StreetZ = Lines(rows, SquareRow);
        float edge = Pavement; // a pavement between the outer street and the wall
        Bounds = new CityRect(StreetX[0] - StreetWidth / 2 - edge, StreetZ[0] - StreetWidth / 2 - edge,
            StreetX[^1] + StreetWidth / 2 + edge, StreetZ[^1] + StreetWidth / 2 + edge);
        foreach (float x in StreetX) _streets.Add(new CityRect(x - StreetWidth / 2, Bounds.MinZ, x + StreetWidth / 2, Bounds.MaxZ));
        foreach (float z in StreetZ) _streets.Add(new CityRect(Bounds.MinX, z - StreetWidth / 2, Bounds.MaxX, z + StreetWidth / 2));
        const float t = WallThickness;
        _walls.Add(new CityRect(Bounds.MinX - t, Bounds.MinZ - t, Bounds.MaxX + t, Bounds.MinZ));
        _walls.Add(new CityRect(Bounds.MinX - t, Bounds.MaxZ, Bounds.MaxX + t, Bounds.MaxZ + t));
        _walls.Add(new CityRect(Bounds.MinX - t, Bounds.MinZ, Bounds.MinX, Bounds.MaxZ));
        _walls.Add(new CityRect(Bounds.MaxX, Bounds.MinZ, Bounds.MaxX + t, Bounds.MaxZ));

        PlanBlocks(rng);
        foreach (var b in _blocks)
            if (b.Kind == BlockKind.Buildings) PlanLots(b, rng);
        BuildGrid();
        PlanStarts(rng);
        PlanSpawns(rng);
        PlanRoutes(rng);
    }

    static float[] Lines(int blocks, int middle)
    {
        var lines = new float[blocks + 1];
        for (int i = 0; i <= blocks; i++) lines[i] = (i - middle - 0.5f) * Pitch;
        return lines;
    }

    void PlanBlocks(Random rng)
    {
        // One paved square in the middle and a park or two elsewhere.
        int sc = SquareColumn, sr = SquareRow;
        int parks = 1 + (Columns * Rows >= 40 ? 1 : 0) + (Columns * Rows >= 64 ? 1 : 0);
        var parkCells = new HashSet<(int, int)>();
        for (int guard = 0; parkCells.Count < parks && guard < 200; guard++)
        {
            int c = rng.Next(Columns), r = rng.Next(Rows);
            if (Math.Abs(c - sc) + Math.Abs(r - sr) < 2) continue;
            parkCells.Add((c, r));
        }
        for (int r = 0; r < Rows; r++)
        for (int c = 0; c < Columns; c++)
        {
            var area = new CityRect(StreetX[c] + StreetWidth / 2, StreetZ[r] + StreetWidth / 2, StreetX[c + 1] - StreetWidth / 2, StreetZ[r + 1] - StreetWidth / 2);
            var kind = c == sc && r == sr ? BlockKind.Square : parkCells.Contains((c, r)) ? BlockKind.Park : BlockKind.Buildings;
            _blocks.Add(new CityBlock(_blocks.Count, c, r, area, area.Inset(Pavement), kind));
        }
    }

    /// <summary>0 in the middle of the city, 1 at its edge: towers stand in the middle, houses at the edge.</summary>
    float Outskirts(float x, float z) =>
        MathF.Max(MathF.Abs(x - Bounds.CenterX) / (Bounds.Width / 2), MathF.Abs(z - Bounds.CenterZ) / (Bounds.Depth / 2));

    void PlanLots(CityBlock block, Random rng)
    {
        var lots = block.Lots;
        float outer = Outskirts(lots.CenterX, lots.CenterZ);
        // Middle blocks are cut in fewer, bigger lots; the outskirts in small ones.
        int cols = outer > 0.6f ? 2 + rng.Next(2) : 1 + rng.Next(2);
        int rows = outer > 0.6f ? 2 + rng.Next(2) : 2;
        if (cols == 1 && rng.Next(3) == 0) rows = 1;
        float w = lots.Width / cols, d = lots.Depth / rows;
        for (int i = 0; i < cols; i++)
        for (int j = 0; j < rows; j++)
        {
            var lot = new CityRect(lots.MinX + i * w, lots.MinZ + j * d, lots.MinX + (i + 1) * w, lots.MinZ + (j + 1) * d);
            // The front faces the nearer edge of the block.
            float toW = lot.MinX - lots.MinX, toE = lots.MaxX - lot.MaxX, toS = lot.MinZ - lots.MinZ, toN = lots.MaxZ - lot.MaxZ;
            float m = MathF.Min(MathF.Min(toW, toE), MathF.Min(toS, toN));
            (float fx, float fz) = m == toS ? (0f, -1f) : m == toN ? (0f, 1f) : m == toW ? (-1f, 0f) : (1f, 0f);
            float small = MathF.Min(lot.Width, lot.Depth);
            BuildingKind kind;
            float roll = (float)rng.NextDouble();
            if (outer < 0.45f && small >= 12f && roll < 0.35f) kind = BuildingKind.Tower;
            else if (outer > 0.7f && roll < 0.5f) kind = BuildingKind.House;
            else if (roll < 0.72f) kind = BuildingKind.Block;
            else kind = BuildingKind.Shop;
            float height = kind switch
            {
                BuildingKind.Tower => 22f + (float)rng.NextDouble() * 12f,
                BuildingKind.Block => 9f + (float)rng.NextDouble() * (outer < 0.5f ? 11f : 7f),
                BuildingKind.Shop => 5f + (float)rng.NextDouble() * 2.5f,
                _ => 4.5f + (float)rng.NextDouble() * 2f,
            };
            // Set back from the lot edges so neighbours read as separate buildings.
            float setback = kind == BuildingKind.House ? 1.4f : 0.8f + (float)rng.NextDouble() * 0.6f;
            var foot = lot.Inset(setback);
            if (kind == BuildingKind.House)
            {
                // Houses are smaller than their lot and keep to its front.
                float hw = MathF.Min(foot.Width, 9f), hd = MathF.Min(foot.Depth, 9f);
                float cx = fx != 0 ? (fx > 0 ? foot.MaxX - hw / 2 : foot.MinX + hw / 2) : foot.CenterX;
                float cz = fz != 0 ? (fz > 0 ? foot.MaxZ - hd / 2 : foot.MinZ + hd / 2) : foot.CenterZ;
                foot = new CityRect(cx - hw / 2, cz - hd / 2, cx + hw / 2, cz + hd / 2);
            }
            _buildings.Add(new BuildingPlot(_buildings.Count, block.Index, foot, height, kind, true, fx, fz, rng.Next()));
        }
    }

    // ---------------------------------------------------------------- walkable grid

    void BuildGrid()
    {
        GridWidth = (int)MathF.Ceiling(Bounds.Width / CellSize);
        GridDepth = (int)MathF.Ceiling(Bounds.Depth / CellSize);
        _walkable = new bool[GridWidth * GridDepth];
        for (int z = 0; z < GridDepth; z++)
        for (int x = 0; x < GridWidth; x++)
        {
            var c = CellCenter(x, z);
            _walkable[z * GridWidth + x] = Bounds.Contains(c.X, c.Z);
        }
        foreach (var b in _buildings) SetFootprint(b, false);
    }

    void SetFootprint(BuildingPlot b, bool walkable)
    {
        var (x0, z0) = CellOf(new Vector3(b.Footprint.MinX, 0, b.Footprint.MinZ));
        var (x1, z1) = CellOf(new Vector3(b.Footprint.MaxX, 0, b.Footprint.MaxZ));
        for (int z = Math.Max(0, z0); z <= Math.Min(GridDepth - 1, z1); z++)
        for (int x = Math.Max(0, x0); x <= Math.Min(GridWidth - 1, x1); x++)
        {
            var c = CellCenter(x, z);
            if (b.Footprint.Contains(c.X, c.Z)) _walkable[z * GridWidth + x] = walkable;
        }
    }

    /// <summary>The cell holding a ground point (may lie outside the grid).</summary>
    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Bounds.MinX) / CellSize), (int)MathF.Floor((p.Z - Bounds.MinZ) / CellSize));

    public Vector3 CellCenter(int x, int z) =>
        new(Bounds.MinX + (x + 0.5f) * CellSize, 0, Bounds.MinZ + (z + 0.5f) * CellSize);

    /// <summary>Streets, pavements, squares and parks are walkable; building footprints and everything past the wall are not.</summary>
    public bool IsWalkable(int x, int z) => (uint)x < (uint)GridWidth && (uint)z < (uint)GridDepth && _walkable[z * GridWidth + x];

    public bool IsWalkable(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return IsWalkable(x, z);
    }

    /// <summary>A destroyed building's footprint becomes walkable ground.</summary>
    public void OpenFootprint(int buildingId)
    {
        if ((uint)buildingId < (uint)_buildings.Count) SetFootprint(_buildings[buildingId], true);
    }

    /// <summary>Walkable cells joined to <paramref name="from"/>'s cell by walkable neighbours (four ways).</summary>
    public bool[] ReachableFrom(Vector3 from)
    {
        var seen = new bool[_walkable.Length];
        var (sx, sz) = CellOf(from);
        if (!IsWalkable(sx, sz)) return seen;
        var queue = new Queue<int>();
        queue.Enqueue(sz * GridWidth + sx);
        seen[sz * GridWidth + sx] = true;
        while (queue.Count > 0)
        {
            int i = queue.Dequeue(), x = i % GridWidth, z = i / GridWidth;
            Visit(x + 1, z); Visit(x - 1, z); Visit(x, z + 1); Visit(x, z - 1);
        }
        return seen;

        void Visit(int x, int z)
        {
            if (!IsWalkable(x, z) || seen[z * GridWidth + x]) return;
            seen[z * GridWidth + x] = true;
            queue.Enqueue(z * GridWidth + x);
        }
    }

    /// <summary>The building whose footprint holds a ground point, if any.</summary>
    public BuildingPlot? BuildingAt(float x, float z)
    {
        foreach (var b in _buildings)
            if (b.Footprint.Contains(x, z)) return b;
        return null;
    }

    // ---------------------------------------------------------------- start and spawn points

    void PlanStarts(Random rng)
    {
        // Candidates: the middle of every inner street segment, facing either way along it.
        var candidates = new List<(Vector3 Pos, float Yaw, int Score)>();
        for (int i = 1; i < StreetX.Length - 1; i++)
            for (int j = 0; j < Rows; j++)
            {
                var p = new Vector3(StreetX[i], 0, (StreetZ[j] + StreetZ[j + 1]) / 2);
                candidates.Add(Best(p, 0f, 180f));
            }
        for (int j = 1; j < StreetZ.Length - 1; j++)
            for (int i = 0; i < Columns; i++)
            {
                var p = new Vector3((StreetX[i] + StreetX[i + 1]) / 2, 0, StreetZ[j]);
                candidates.Add(Best(p, 90f, -90f));
            }
        // The level's own start is the best-lined street near the middle; the others spread out.
        var first = candidates.OrderBy(c => c.Pos.Length() - c.Score * 10f).First();
        _starts.Add(new StartPoint(first.Pos, first.Yaw));
        var rest = candidates.Where(c => c.Pos != first.Pos).OrderBy(_ => rng.Next()).ToList();
        foreach (var c in rest)
        {
            if (_starts.Count >= 8) break;
            if (_starts.Any(s => Vector3.Distance(s.Position, c.Pos) < Pitch * 0.9f)) continue;
            _starts.Add(new StartPoint(c.Pos, c.Yaw));
        }
        foreach (var c in rest)
        {
            if (_starts.Count >= 8) break;
            if (!_starts.Any(s => s.Position == c.Pos)) _starts.Add(new StartPoint(c.Pos, c.Yaw));
        }

        (Vector3, float, int) Best(Vector3 p, float yawA, float yawB)
        {
            int a = BuildingsAhead(p, yawA), b = BuildingsAhead(p, yawB);
            return a >= b ? (p, yawA, a) : (p, yawB, b);
        }
    }

    /// <summary>Destructible buildings beside the street from a point to one block ahead of it.</summary>
    public int BuildingsAhead(Vector3 p, float yaw)
    {
        var f = new StartPoint(p, yaw).Forward;
        var side = new Vector3(f.Z, 0, -f.X);
        int n = 0;
        foreach (var b in _buildings)
        {
            if (!b.Destructible) continue;
            var d = b.Base - p;
            float along = Vector3.Dot(d, f), across = MathF.Abs(Vector3.Dot(d, side));
            if (along > -6f && along < Pitch && across < StreetWidth / 2 + Pavement + 12f) n++;
        }
        return n;
    }

    void PlanSpawns(Random rng)
    {
        var start = _starts[0].Position;
        var points = new List<Vector3>();
        foreach (float x in StreetX)
            foreach (float z in StreetZ)
            {
                points.Add(new Vector3(x, 0, z));
                if (z < StreetZ[^1]) points.Add(new Vector3(x, 0, z + Pitch / 2));
                if (x < StreetX[^1]) points.Add(new Vector3(x + Pitch / 2, 0, z));
            }
        // Far enough that nothing appears on top of the monster.
        foreach (var p in points.Where(p => Vector3.Distance(p, start) > Pitch).OrderBy(_ => rng.Next()))
            _spawns.Add(p);
    }

    // ---------------------------------------------------------------- routes

    void PlanRoutes(Random rng)
    {
        // Helicopters circle over rings of streets, a couple of blocks across.
        int loops = 2 + Columns / 3;
        for (int k = 0; k < loops; k++)
        {
            int span = 1 + rng.Next(Math.Min(3, Columns - 1)), spanZ = 1 + rng.Next(Math.Min(3, Rows - 1));
            int i0 = rng.Next(Columns - span + 1), j0 = rng.Next(Rows - spanZ + 1);
            float y = FlyingHeight + rng.Next(4) * 3f;
            _heliPaths.Add(Ring(StreetX[i0], StreetZ[j0], StreetX[i0 + span], StreetZ[j0 + spanZ], y, Pitch / 2));
        }
        // People walk round the blocks; cars drive round them in the lane nearest the block.
        foreach (var b in _blocks)
        {
            var path = b.Area.Inset(Pavement / 2);
            _walkRoutes.Add(Ring(path.MinX, path.MinZ, path.MaxX, path.MaxZ, KerbHeight, 6f));
        }
        const float lane = StreetWidth / 4;
        for (int j = 0; j < Rows; j++)
            for (int i = 0; i < Columns; i++)
            {
                if ((i + j) % 2 != 0 && !(i == 0 && j == 0)) continue;
                _driveRoutes.Add(Ring(StreetX[i] + lane, StreetZ[j] + lane, StreetX[i + 1] - lane, StreetZ[j + 1] - lane, 0f, 8f, clockwise: true));
            }
        // And one long loop round the ring road.
        _driveRoutes.Add(Ring(StreetX[0] - lane, StreetZ[0] - lane, StreetX[^1] + lane, StreetZ[^1] + lane, 0f, 8f, clockwise: true));
    }

    /// <summary>A closed rectangle of points at most <paramref name="step"/> apart.</summary>
    static Vector3[] Ring(float x0, float z0, float x1, float z1, float y, float step, bool clockwise = false)
    {
        var corners = clockwise
            ? new[] { new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0) }
            : new[] { new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1) };
        var pts = new List<Vector3>();
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c];
            var b = corners[(c + 1) % 4];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / step));
            for (int s = 0; s < n; s++) pts.Add(Vector3.Lerp(a, b, s / (float)n));
        }
        return pts.ToArray();
    }
}
