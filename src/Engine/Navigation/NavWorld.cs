using Megastomp.Engine.Physics;

namespace Megastomp.Engine.Navigation;

/// <summary>
/// Navigation of one runtime: the walkable grid of the running level, the flow fields shared by
/// agents that head for the same cell, the obstacles whose cells free up when they go, and a coarse
/// hash of agents for separation. Without a grid, agents walk straight at their destination.
/// </summary>
public sealed class NavWorld
{
    const int MaxFields = 12;
    readonly FlowField[] _fields = new FlowField[MaxFields];
    int _fieldCount;
    int _uses;
    readonly List<(Collider Collider, Aabb Footprint)> _obstacles = new();
    readonly List<NavMeshAgent> _agents = new();
    int _obstacleCursor;

    // Separation hash: cells of SepCell units, agents linked through _next.
    const float SepCell = 4f;
    int[] _head = [];
    int[] _next = [];
    int _hashW, _hashD, _hashFrame = -1;
    float _hashMinX, _hashMinZ;
    readonly List<int> _touched = new();

    public NavGrid? Grid { get; private set; }
    public int AgentCount => _agents.Count;
    /// <summary>Flow fields worked out so far (for benchmarks: should grow with target cells, not with agents).</summary>
    public int FieldsComputed { get; private set; }

    /// <summary>Makes <paramref name="grid"/> the level's ground; <paramref name="obstacles"/> are watched and freed when they go.</summary>
    public void SetGrid(NavGrid? grid, IEnumerable<(Collider, Aabb)>? obstacles = null)
    {
        Grid = grid;
        _fieldCount = 0;
        // Every field the level may keep, sized for this grid now rather than one by one in play.
        if (grid is not null)
            for (int i = 0; i < MaxFields; i++) (_fields[i] ??= new FlowField()).Size(grid.CellCount);
        _obstacles.Clear();
        if (obstacles is not null) _obstacles.AddRange(obstacles);
        _obstacleCursor = 0;
        _hashFrame = -1;
        // The touched cells index the old hash, which may be bigger than the new one.
        _touched.Clear();
        _head = [];
        _hashW = _hashD = 0;
        if (grid is not null)
        {
            _hashMinX = grid.MinX; _hashMinZ = grid.MinZ;
            _hashW = Math.Max(1, (int)MathF.Ceiling(grid.Width * grid.CellSize / SepCell));
            _hashD = Math.Max(1, (int)MathF.Ceiling(grid.Depth * grid.CellSize / SepCell));
            _head = new int[_hashW * _hashD];
            Array.Fill(_head, -1);
        }
    }

    /// <summary>Frees the cells of an obstacle now (a building destroyed), instead of waiting for the watcher.</summary>
    public void Release(Collider c)
    {
        for (int i = 0; i < _obstacles.Count; i++)
        {
            if (_obstacles[i].Collider != c) continue;
            var fp = _obstacles[i].Footprint;
            Grid?.Mark(fp.Min.X, fp.Min.Z, fp.Max.X, fp.Max.Z, false);
            _obstacles[i] = _obstacles[^1];
            _obstacles.RemoveAt(_obstacles.Count - 1);
            return;
        }
    }

    internal void Register(NavMeshAgent a) { a.Index = _agents.Count; _agents.Add(a); }

    internal void Unregister(NavMeshAgent a)
    {
        int i = a.Index;
        if (i < 0 || i >= _agents.Count || _agents[i] != a) return;
        var last = _agents[^1];
        _agents[i] = last;
        last.Index = i;
        _agents.RemoveAt(_agents.Count - 1);
        a.Index = -1;
    }

    /// <summary>Once per frame: watch a few obstacles, and hash the agents for separation.</summary>
    internal void BeginFrame(int frame)
    {
        if (_hashFrame == frame) return;
        _hashFrame = frame;
        WatchObstacles();
        foreach (int c in _touched) _head[c] = -1;
        _touched.Clear();
        if (Grid is null) return;
        if (_next.Length < _agents.Count) _next = new int[Math.Max(16, _agents.Count * 2)];
        for (int i = 0; i < _agents.Count; i++)
        {
            int c = HashCell(_agents[i].Transform.Position);
            if (c < 0) { _next[i] = -1; continue; }
            if (_head[c] < 0) _touched.Add(c);
            _next[i] = _head[c];
            _head[c] = i;
        }
    }

    void WatchObstacles()
    {
        // A handful a frame: a knocked-down building frees its street within a few frames.
        for (int k = 0; k < 8 && _obstacles.Count > 0; k++)
        {
            if (_obstacleCursor >= _obstacles.Count) _obstacleCursor = 0;
            var (c, _) = _obstacles[_obstacleCursor];
            if (!c.IsAlive || !c.IsActiveAndEnabled) Release(c);
            else _obstacleCursor++;
        }
    }

    int HashCell(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - _hashMinX) / SepCell), z = (int)MathF.Floor((p.Z - _hashMinZ) / SepCell);
        if ((uint)x >= (uint)_hashW || (uint)z >= (uint)_hashD) return -1;
        return x + z * _hashW;
    }

    /// <summary>Push away from agents closer than the sum of both radii (ground plane only).</summary>
    internal Vector3 Separation(NavMeshAgent self)
    {
        if (Grid is null) return Vector3.Zero;
        var p = self.Transform.Position;
        int x = (int)MathF.Floor((p.X - _hashMinX) / SepCell), z = (int)MathF.Floor((p.Z - _hashMinZ) / SepCell);
        var push = Vector3.Zero;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = x + dx, cz = z + dz;
                if ((uint)cx >= (uint)_hashW || (uint)cz >= (uint)_hashD) continue;
                for (int i = _head[cx + cz * _hashW]; i >= 0; i = _next[i])
                {
                    if (i >= _agents.Count) break;
                    var o = _agents[i];
                    if (o == self) continue;
                    var d = p - o.Transform.Position;
                    d.Y = 0;
                    float want = self.Radius + o.Radius;
                    float len2 = d.LengthSquared();
                    if (len2 >= want * want) continue;
                    if (len2 < 1e-6f)
                    {
                        // Exactly on top of each other: split by index so the two go different ways.
                        float a = (self.Index * 2.399963f) % (2 * MathF.PI);
                        d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.01f;
                        len2 = 1e-4f;
                    }
                    float len = MathF.Sqrt(len2);
                    push += d / len * (want - len) / want;
                }
            }
        return push;
    }

    /// <summary>The shared field towards <paramref name="goal"/> for an agent standing in <paramref name="area"/>; null without a grid.</summary>
    internal FlowField? Field(int goalCell, int area, out int goal)
    {
        goal = -1;
        var g = Grid;
        if (g is null || area == 0) return null;
        goal = g.NearestInArea(goalCell, area);
        if (goal < 0) return null;
        _uses++;
        FlowField? lru = null;
        for (int i = 0; i < _fieldCount; i++)
        {
            var f = _fields[i];
            if (f.Goal == goal && f.GridVersion == g.Version) { f.LastUsed = _uses; return f; }
            if (lru is null || f.LastUsed < lru.LastUsed) lru = f;
        }
        FlowField field;
        if (_fieldCount < MaxFields) field = _fields[_fieldCount++] ??= new FlowField();
        else field = lru!;
        field.Compute(g, goal);
        field.LastUsed = _uses;
        FieldsComputed++;
        return field;
    }
}

/// <summary>Facade over the current runtime's navigation.</summary>
public static class NavMesh
{
    public static NavWorld World => Runtime.Current.Navigation;
    public static NavGrid? Grid => World.Grid;
}
