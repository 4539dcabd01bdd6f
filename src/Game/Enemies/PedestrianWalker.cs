/*
 * Each frame picks one heading, either straight away from the monster or towards the current route
 * corner, then moves, turns and swings the legs by it. The monster is found by tag and looked up
 * again once it is no longer alive. Only fleeing steps are tested against the walkable grid, so
 * route corners must themselves be joined by clear lines.
 */
namespace Megastomp.Game;

/// <summary>
/// A pedestrian: strolls round its loop of pavement corners, and runs from the monster when it comes
/// within <see cref="fleeRadius"/>, keeping off the buildings.
/// </summary>
public sealed class PedestrianWalker : Component
{
    public Vector3[] route = [];
    public float walkSpeed = 1.4f;
    public float runSpeed = 4.5f;
    public float fleeRadius = 28f;
    public Transform? legL, legR;
    int _next;
    float _phase;
    Transform? _monster;
    public bool IsFleeing { get; private set; }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (_monster is null || !_monster.GameObject.IsAlive) _monster = GameObject.FindWithTag(Tags.Player)?.Transform;
        var p = Transform.Position;
        Vector3 dir = Vector3.Zero;
        float speed = walkSpeed;
        IsFleeing = false;
        if (_monster is not null)
        {
            var away = p - _monster.Position;
            away.Y = 0;
            float d = away.Length();
            // The lower bound keeps the division below from blowing up when both stand on the same
            // spot.
            if (d < fleeRadius && d > 1e-3f)
            {
                IsFleeing = true;
                dir = away / d;
                speed = runSpeed;
            }
        }
        if (!IsFleeing && route.Length > 0)
        {
            var to = route[_next] - p;
            to.Y = 0;
            // The index wraps to the first corner, and is kept during a flight, so the stroll
            // resumes towards the same corner.
            if (to.Length() < 0.6f) { _next = (_next + 1) % route.Length; to = route[_next] - p; to.Y = 0; }
            if (to.LengthSquared() > 1e-6f) dir = Vector3.Normalize(to);
        }
        if (dir == Vector3.Zero) return;
        var step = dir * speed * dt;
        var grid = NavMesh.Grid;
        var next = p + step;
        if (IsFleeing && grid is not null && !grid.IsWalkable(next))
        {
            // Along the wall, whichever way still leads away.
            var sx = new Vector3(next.X, p.Y, p.Z);
            var sz = new Vector3(p.X, p.Y, next.Z);
            // With both slides blocked the position stays put, though the body still turns and the
            // legs keep running.
            next = grid.IsWalkable(sx) ? sx : grid.IsWalkable(sz) ? sz : p;
        }
        Transform.Position = next;
        Transform.Rotation = Mathf.LookRotation(new Vector3(dir.X, 0, dir.Z));
        // Phase grows with speed: walking at 1.4 adds about 4.5 radians a second, running at 4.5
        // adds 14.4.
        _phase += speed * dt * 3.2f;
        float swing = MathF.Sin(_phase) * (IsFleeing ? 45f : 25f);
        if (legL is not null) legL.LocalRotation = Mathf.Euler(swing, 0, 0);
        if (legR is not null) legR.LocalRotation = Mathf.Euler(-swing, 0, 0);
    }
}
