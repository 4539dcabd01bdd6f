using Megastomp.Engine.Physics;

namespace Megastomp.Engine.Navigation;

/// <summary>
/// The walkable ground as a grid of square cells on the ground plane. A cell is blocked while any
/// obstacle covers it; obstacles that leave (a building knocked down) free their cells again.
/// Connected areas are labelled lazily, so an agent whose goal lies in another area can head for the
/// nearest cell of its own instead.
/// </summary>
public sealed class NavGrid
{
    readonly ushort[] _blockers;
    readonly int[] _area;
    int _areaVersion = -1;

    public NavGrid(float minX, float minZ, int width, int depth, float cellSize)
    {
        if (width < 1 || depth < 1) throw new ArgumentOutOfRangeException(nameof(width), "a grid needs at least one cell");
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cells need a size above 0");
        MinX = minX; MinZ = minZ; Width = width; Depth = depth; CellSize = cellSize;
        _blockers = new ushort[width * depth];
        _area = new int[width * depth];
    }

    public float MinX { get; }
    public float MinZ { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }
    public int CellCount => Width * Depth;
    /// <summary>Bumped whenever a cell turns walkable or blocked.</summary>
    public int Version { get; private set; }

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;
    public bool IsWalkable(int cell) => _blockers[cell] == 0;
    public bool IsWalkable(int x, int z) => InBounds(x, z) && _blockers[x + z * Width] == 0;
    public bool IsWalkable(Vector3 p) { Cell(p, out int x, out int z); return IsWalkable(x, z); }

    /// <summary>The cell under a point (may lie outside the grid).</summary>
    public void Cell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - MinX) / CellSize);
        z = (int)MathF.Floor((p.Z - MinZ) / CellSize);
    }

    /// <summary>Index of the cell under a point, clamped into the grid.</summary>
    public int ClampedCell(Vector3 p)
    {
        Cell(p, out int x, out int z);
        return Math.Clamp(x, 0, Width - 1) + Math.Clamp(z, 0, Depth - 1) * Width;
    }

    public Vector3 Center(int cell, float y = 0f) =>
        new(MinX + (cell % Width + 0.5f) * CellSize, y, MinZ + (cell / Width + 0.5f) * CellSize);

    /// <summary>Blocks (or, with <paramref name="block"/> false, releases) the cells a ground rectangle touches.</summary>
    public void Mark(float minX, float minZ, float maxX, float maxZ, bool block)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((minX - MinX) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((minZ - MinZ) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - MinX) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ - MinZ) / CellSize));
        bool changed = false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = x + z * Width;
                ushort before = _blockers[i];
                if (block) { if (before < ushort.MaxValue) _blockers[i]++; }
                else if (before > 0) _blockers[i]--;
                if ((before == 0) != (_blockers[i] == 0)) changed = true;
            }
        if (changed) Version++;
    }

    /// <summary>Connected walkable area of a cell (0 for a blocked one).</summary>
    public int AreaOf(int cell)
    {
        if (_areaVersion != Version) LabelAreas();
        return _area[cell];
    }

    Stack<int>? _flood;

    void LabelAreas()
    {
        _areaVersion = Version;
        Array.Clear(_area);
        _flood ??= new Stack<int>(256);
        int next = 0;
        for (int start = 0; start < _area.Length; start++)
        {
            if (_area[start] != 0 || _blockers[start] != 0) continue;
            next++;
            _area[start] = next;
            _flood.Push(start);
            while (_flood.Count > 0)
            {
                int c = _flood.Pop();
                int cx = c % Width, cz = c / Width;
                for (int d = 0; d < 4; d++)
                {
                    int nx = cx + (d == 0 ? 1 : d == 1 ? -1 : 0), nz = cz + (d == 2 ? 1 : d == 3 ? -1 : 0);
                    if (!InBounds(nx, nz)) continue;
                    int n = nx + nz * Width;
                    if (_area[n] != 0 || _blockers[n] != 0) continue;
                    _area[n] = next;
                    _flood.Push(n);
                }
            }
        }
    }

    /// <summary>
    /// The walkable cell of <paramref name="area"/> nearest to <paramref name="cell"/> (the cell itself
    /// when it qualifies), searched in growing square rings; -1 when the area has none.
    /// </summary>
    public int NearestInArea(int cell, int area)
    {
        int cx = cell % Width, cz = cell / Width;
        if (AreaOf(cell) == area && area != 0) return cell;
        int maxRing = Math.Max(Width, Depth);
        for (int r = 1; r <= maxRing; r++)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    int x = cx + dx, z = cz + dz;
                    if (!InBounds(x, z)) continue;
                    int n = x + z * Width;
                    if (_blockers[n] != 0 || AreaOf(n) != area) continue;
                    float d = dx * dx + dz * dz;
                    if (d < bestD) { bestD = d; best = n; }
                }
            if (best >= 0) return best;
        }
        return -1;
    }

    /// <summary>Whether a straight walk on the ground from a to b crosses only walkable cells.</summary>
    public bool Clear(Vector3 a, Vector3 b, int maxCells = 64)
    {
        float fx = (a.X - MinX) / CellSize, fz = (a.Z - MinZ) / CellSize;
        float tx = (b.X - MinX) / CellSize, tz = (b.Z - MinZ) / CellSize;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        float dx = tx - fx, dz = tz - fz;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tDX = MathF.Abs(dx) < 1e-9f ? float.MaxValue : 1f / MathF.Abs(dx);
        float tDZ = MathF.Abs(dz) < 1e-9f ? float.MaxValue : 1f / MathF.Abs(dz);
        float tMX = MathF.Abs(dx) < 1e-9f ? float.MaxValue : (sx > 0 ? x + 1 - fx : fx - x) * tDX;
        float tMZ = MathF.Abs(dz) < 1e-9f ? float.MaxValue : (sz > 0 ? z + 1 - fz : fz - z) * tDZ;
        for (int n = 0; n <= maxCells; n++)
        {
            if (!IsWalkable(x, z)) return false;
            if (x == ex && z == ez) return true;
            if (tMX < tMZ) { tMX += tDX; x += sx; } else { tMZ += tDZ; z += sz; }
        }
        return false;
    }

    /// <summary>
    /// A grid covering every solid static collider that stands on the ground (buildings, walls), each
    /// blocking its footprint grown by <paramref name="clearance"/>. Returns the grid and the
    /// obstacles, so their cells can be released when they go.
    /// </summary>
    public static NavGrid FromColliders(IReadOnlyList<Collider> colliders, float cellSize, float clearance, float margin,
        List<(Collider Collider, Aabb Footprint)> obstacles)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var c in colliders)
        {
            if (!IsGroundObstacle(c)) continue;
            var b = c.WorldBounds;
            var fp = new Aabb(new Vector3(b.Min.X - clearance, 0, b.Min.Z - clearance), new Vector3(b.Max.X + clearance, 0, b.Max.Z + clearance));
            obstacles.Add((c, fp));
            minX = MathF.Min(minX, fp.Min.X); minZ = MathF.Min(minZ, fp.Min.Z);
            maxX = MathF.Max(maxX, fp.Max.X); maxZ = MathF.Max(maxZ, fp.Max.Z);
        }
        if (obstacles.Count == 0) { minX = minZ = -50; maxX = maxZ = 50; }
        minX -= margin; minZ -= margin; maxX += margin; maxZ += margin;
        int w = Math.Clamp((int)MathF.Ceiling((maxX - minX) / cellSize), 1, 2048);
        int d = Math.Clamp((int)MathF.Ceiling((maxZ - minZ) / cellSize), 1, 2048);
        var grid = new NavGrid(minX, minZ, w, d, cellSize);
        foreach (var (_, fp) in obstacles) grid.Mark(fp.Min.X, fp.Min.Z, fp.Max.X, fp.Max.Z, true);
        return grid;
    }

    /// <summary>Solid, bodiless, and reaching from the ground up past knee height.</summary>
    public static bool IsGroundObstacle(Collider c)
    {
        if (c.IsTrigger || c.AttachedRigidbody is not null || !c.IsActiveAndEnabled) return false;
        var b = c.WorldBounds;
        return b.Min.Y < 1f && b.Max.Y > 0.6f && float.IsFinite(b.Min.X + b.Max.X + b.Min.Z + b.Max.Z);
    }
}
