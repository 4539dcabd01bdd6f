namespace Megastomp.Engine.Physics;

/// <summary>
/// A uniform hash of colliders on the ground plane. Each collider sits in every cell its bounds
/// cover and remembers its slot in each, so leaving a cell is a swap with the cell's last entry (O(1)
/// per cell). Colliders covering more than <see cref="MaxCellsPerSide"/> cells a side (the ground, the
/// city's edge) sit on one list of their own that every query sees.
/// </summary>
internal sealed class SpatialGrid
{
    public const int MaxCellsPerSide = 24;

    readonly Dictionary<long, List<Collider>> _cells = new();
    readonly List<Collider> _oversized = new();
    // Cells that emptied, kept for reuse: bodies flying over open ground would otherwise make new ones forever.
    readonly Stack<List<Collider>> _freeCells = new();
    int _stamp;

    public SpatialGrid(float cellSize) => CellSize = cellSize;

    public float CellSize { get; }
    public IReadOnlyList<Collider> Oversized => _oversized;
    /// <summary>Cell range ever occupied (a ray with no end stops past it).</summary>
    public int MinX { get; private set; } = int.MaxValue;
    public int MaxX { get; private set; } = int.MinValue;
    public int MinZ { get; private set; } = int.MaxValue;
    public int MaxZ { get; private set; } = int.MinValue;

    /// <summary>A fresh mark for visiting each collider once per query.</summary>
    public int NextStamp() => ++_stamp;

    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    public List<Collider>? Cell(int x, int z) => _cells.TryGetValue(Key(x, z), out var list) ? list : null;

    public void Range(in Aabb b, out int x0, out int z0, out int x1, out int z1)
    {
        float inv = 1f / CellSize;
        x0 = (int)MathF.Floor(b.Min.X * inv); x1 = (int)MathF.Floor(b.Max.X * inv);
        z0 = (int)MathF.Floor(b.Min.Z * inv); z1 = (int)MathF.Floor(b.Max.Z * inv);
    }

    /// <summary>Puts a collider where its bounds now are; nothing happens if it stays in the same cells.</summary>
    public void Place(Collider c)
    {
        ref readonly var b = ref c.Bounds;
        bool finite = float.IsFinite(b.Min.X) && float.IsFinite(b.Max.X) && float.IsFinite(b.Min.Z) && float.IsFinite(b.Max.Z);
        int x0 = 0, z0 = 0, x1 = 0, z1 = 0;
        if (finite) Range(b, out x0, out z0, out x1, out z1);
        bool oversized = !finite || x1 - x0 >= MaxCellsPerSide || z1 - z0 >= MaxCellsPerSide;
        if (c.InGrid)
        {
            if (oversized && c.OversizedSlot >= 0) return;
            if (!oversized && c.OversizedSlot < 0 && x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1) return;
            Remove(c);
        }
        c.InGrid = true;
        if (oversized)
        {
            c.OversizedSlot = _oversized.Count;
            _oversized.Add(c);
            return;
        }
        c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
        int n = (x1 - x0 + 1) * (z1 - z0 + 1);
        if (c.CellLists.Length < n)
        {
            c.CellLists = new List<Collider>[n];
            c.CellSlots = new int[n];
        }
        c.CellCount = n;
        int k = 0;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++, k++)
            {
                long key = Key(x, z);
                if (!_cells.TryGetValue(key, out var list))
                    _cells[key] = list = _freeCells.Count > 0 ? _freeCells.Pop() : new List<Collider>(4);
                c.CellLists[k] = list;
                c.CellSlots[k] = list.Count;
                list.Add(c);
            }
        if (x0 < MinX) MinX = x0;
        if (x1 > MaxX) MaxX = x1;
        if (z0 < MinZ) MinZ = z0;
        if (z1 > MaxZ) MaxZ = z1;
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.OversizedSlot >= 0)
        {
            SlotList.SwapRemove(_oversized, c.OversizedSlot, static (m, i) => m.OversizedSlot = i);
            c.OversizedSlot = -1;
            return;
        }
        int rows = c.CellZ1 - c.CellZ0 + 1;
        for (int k = 0; k < c.CellCount; k++)
        {
            var list = c.CellLists[k];
            int slot = c.CellSlots[k];
            int last = list.Count - 1;
            if (slot != last)
            {
                var moved = list[last];
                list[slot] = moved;
                // The moved collider's slot in this very list is the one to update.
                for (int j = 0; j < moved.CellCount; j++)
                    if (ReferenceEquals(moved.CellLists[j], list)) { moved.CellSlots[j] = slot; break; }
            }
            list.RemoveAt(last);
            c.CellLists[k] = null!;
            if (last == 0 && _cells.Remove(Key(c.CellX0 + k / rows, c.CellZ0 + k % rows))) _freeCells.Push(list);
        }
        c.CellCount = 0;
    }

    /// <summary>Adds every collider whose cells meet the bounds (each once), plus the oversized ones.</summary>
    public void Gather(in Aabb b, List<Collider> into, IReadOnlyList<Collider> all)
    {
        int stamp = NextStamp();
        Range(b, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A huge query: every collider is cheaper than every cell.
            for (int i = 0; i < all.Count; i++) { var c = all[i]; if (c.Stamp != stamp) { c.Stamp = stamp; into.Add(c); } }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.Stamp == stamp) continue;
                    c.Stamp = stamp;
                    into.Add(c);
                }
            }
        for (int i = 0; i < _oversized.Count; i++)
        {
            var c = _oversized[i];
            if (c.Stamp == stamp) continue;
            c.Stamp = stamp;
            into.Add(c);
        }
    }
}

/// <summary>Walks the grid cells a ray crosses on the ground plane, nearest first.</summary>
internal struct GridRayWalk
{
    readonly SpatialGrid _grid;
    int _cx, _cz;
    readonly int _stepX, _stepZ;
    float _tMaxX, _tMaxZ;
    readonly float _tDX, _tDZ;
    int _guard;

    public GridRayWalk(SpatialGrid grid, Vector3 o, Vector3 d)
    {
        _grid = grid;
        float cs = grid.CellSize, inv = 1f / cs;
        _cx = (int)MathF.Floor(o.X * inv);
        _cz = (int)MathF.Floor(o.Z * inv);
        _stepX = d.X > 0 ? 1 : -1;
        _stepZ = d.Z > 0 ? 1 : -1;
        _tMaxX = MathF.Abs(d.X) < 1e-9f ? float.MaxValue : ((_cx + (_stepX > 0 ? 1 : 0)) * cs - o.X) / d.X;
        _tMaxZ = MathF.Abs(d.Z) < 1e-9f ? float.MaxValue : ((_cz + (_stepZ > 0 ? 1 : 0)) * cs - o.Z) / d.Z;
        _tDX = MathF.Abs(d.X) < 1e-9f ? float.MaxValue : cs / MathF.Abs(d.X);
        _tDZ = MathF.Abs(d.Z) < 1e-9f ? float.MaxValue : cs / MathF.Abs(d.Z);
        Enter = 0f;
        _guard = 0;
    }

    /// <summary>Distance along the ray at which the current cell is entered.</summary>
    public float Enter { get; private set; }

    /// <summary>The current cell's colliders (null if empty); then moves to the next cell.</summary>
    public bool Next(out List<Collider>? cell)
    {
        cell = null;
        if (Enter == float.MaxValue || _guard++ > 100_000) return false;
        cell = _grid.Cell(_cx, _cz);
        if (_tMaxX < _tMaxZ) { Enter = _tMaxX; _tMaxX += _tDX; _cx += _stepX; }
        else { Enter = _tMaxZ; _tMaxZ += _tDZ; _cz += _stepZ; }
        return true;
    }
}
