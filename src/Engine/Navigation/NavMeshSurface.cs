using Megastomp.Engine.Physics;

namespace Megastomp.Engine.Navigation;

/// <summary>
/// Builds the level's walkable grid once the scene is up: every solid static collider standing on
/// the ground blocks its footprint, grown by <see cref="clearance"/>. The obstacles are watched, so a
/// destroyed building's footprint becomes walkable.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public float CellSize = 2f;
    public float Clearance = 1f;
    public float Margin = 10f;

    protected internal override void Start() => Build();

    public void Build()
    {
        var all = new List<Collider>();
        FindObjectsOfType(all);
        Runtime.Current.Physics.SyncTransforms();
        var obstacles = new List<(Collider, Aabb)>();
        var grid = NavGrid.FromColliders(all, CellSize, Clearance, Margin, obstacles);
        _built = grid;
        GameObject.Runtime.Navigation.SetGrid(grid, obstacles);
    }

    NavGrid? _built;

    protected internal override void OnDestroy()
    {
        var nav = GameObject.Runtime.Navigation;
        if (nav.Grid == _built) nav.SetGrid(null);
    }
}
