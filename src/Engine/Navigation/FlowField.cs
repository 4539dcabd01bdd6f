namespace Megastomp.Engine.Navigation;

/// <summary>
/// Walking distance from every cell of one area to a goal cell (8 neighbours, no corner cutting),
/// found with a bucket queue in time linear in the cells. Every agent heading for that goal reads
/// the same field, so a crowd chasing one target costs one field per target cell.
/// </summary>
public sealed class FlowField
{
    public const int Unreached = int.MaxValue;
    const int Straight = 10, Diagonal = 14;

    internal int[] Dist = [];
    public int Goal { get; private set; } = -1;
    public int Area { get; private set; }
    public int GridVersion { get; private set; } = -1;
    internal int LastUsed;

    // Dial's buckets: costs are at most 14, so 15 rotating buckets suffice.
    readonly List<int>[] _buckets = new List<int>[Diagonal + 1];

    public FlowField()
    {
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] = new List<int>(64);
    }

    public int DistanceOf(int cell) => Dist[cell];

    /// <summary>
    /// Walking distance, in tenths of a cell, beyond which the field is not worked out: agents that far
    /// off head straight for the goal until they come within it. Keeps a field on a big city cheap.
    /// </summary>
    public const int Reach = 10 * 60;

    /// <summary>Makes room for a grid of <paramref name="cells"/> cells.</summary>
    internal void Size(int cells)
    {
        if (Dist.Length != cells) Dist = new int[cells];
    }

    internal void Compute(NavGrid grid, int goal)
    {
        int n = grid.CellCount;
        Size(n);
        Array.Fill(Dist, Unreached);
        Goal = goal;
        Area = grid.AreaOf(goal);
        GridVersion = grid.Version;
        if (!grid.IsWalkable(goal)) return;
        int w = grid.Width;
        Dist[goal] = 0;
        foreach (var b in _buckets) b.Clear();
        _buckets[0].Add(goal);
        int pending = 1;
        for (int d = 0; pending > 0 && d <= Reach; d++)
        {
            var bucket = _buckets[d % _buckets.Length];
            for (int i = 0; i < bucket.Count; i++)
            {
                int c = bucket[i];
                pending--;
                if (Dist[c] != d) continue; // a shorter way got there first
                int cx = c % w, cz = c / w;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        int nx = cx + dx, nz = cz + dz;
                        if (!grid.IsWalkable(nx, nz)) continue;
                        bool diag = dx != 0 && dz != 0;
                        if (diag && (!grid.IsWalkable(cx + dx, cz) || !grid.IsWalkable(cx, cz + dz))) continue;
                        int nd = d + (diag ? Diagonal : Straight);
                        int ni = nx + nz * w;
                        if (nd >= Dist[ni]) continue;
                        Dist[ni] = nd;
                        _buckets[nd % _buckets.Length].Add(ni);
                        pending++;
                    }
            }
            bucket.Clear();
        }
    }

    /// <summary>The neighbour of <paramref name="cell"/> one step nearer the goal, or -1 at the goal or off the field.</summary>
    public int Next(NavGrid grid, int cell)
    {
        int here = Dist[cell];
        if (here == 0 || here == Unreached) return -1;
        int w = grid.Width, cx = cell % w, cz = cell / w;
        int best = -1, bestD = here;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if (!grid.InBounds(nx, nz)) continue;
                if (dx != 0 && dz != 0 && (!grid.IsWalkable(cx + dx, cz) || !grid.IsWalkable(cx, cz + dz))) continue;
                int ni = nx + nz * w;
                if (Dist[ni] < bestD) { bestD = Dist[ni]; best = ni; }
            }
        return best;
    }
}
