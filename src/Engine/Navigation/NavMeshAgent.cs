namespace Megastomp.Engine.Navigation;

/// <summary>
/// Walks its object over the level's walkable grid towards <see cref="destination"/>: it follows the
/// shared flow field of the destination's cell, cuts straight across where the ground is clear,
/// speeds up and slows down by <see cref="acceleration"/>, turns by <see cref="angularSpeed"/>, keeps
/// apart from other agents and stops within <see cref="stoppingDistance"/>. A destination it cannot
/// reach takes it to the nearest cell it can. Without a grid it walks straight at the destination.
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 240f;
    public float StoppingDistance;
    /// <summary>Half the room it takes; two agents keep the sum of their radii apart.</summary>
    public float Radius = 0.5f;
    public bool IsStopped;
    /// <summary>Turn the object to face where it walks.</summary>
    public bool UpdateRotation = true;

    internal int Index = -1;

    Vector3 _destination;
    bool _hasDestination;
    Vector3 _velocity;
    FlowField? _field;
    NavGrid? _fieldGrid;
    int _fieldGoal = -1, _destCell = -1, _myCell = -1, _waypointFor = -1;
    Vector3 _waypoint;
    bool _waypointIsGoal;

    public Vector3 Destination
    {
        get => _destination;
        set { _destination = value; _hasDestination = true; }
    }

    public bool HasPath => _hasDestination;
    public Vector3 Velocity => _velocity;
    /// <summary>Ground distance left to the destination (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasDestination) return 0f;
            var d = _destination - Transform.Position;
            d.Y = 0;
            return d.Length();
        }
    }


    protected internal override void OnEnable() => GameObject.Runtime.Navigation.Register(this);
    protected internal override void OnDisable() { GameObject.Runtime.Navigation.Unregister(this); _velocity = Vector3.Zero; }

    protected internal override void Update()
    {
        var world = GameObject.Runtime.Navigation;
        world.BeginFrame(GameObject.Runtime.Clock.FrameCount);
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var pos = Transform.Position;
        var desired = Vector3.Zero;
        if (_hasDestination && !IsStopped)
        {
            var dir = SteerTarget(world, pos) - pos;
            dir.Y = 0;
            var toDest = _destination - pos;
            toDest.Y = 0;
            float len = dir.Length();
            if (toDest.Length() > MathF.Max(StoppingDistance, 0.05f) && len > 1e-4f)
            {
                // Ease in over the last stretch rather than overshoot.
                float brake = Acceleration > 0 ? MathF.Sqrt(2f * Acceleration * MathF.Max(0f, toDest.Length() - StoppingDistance)) : Speed;
                desired = dir / len * MathF.Min(Speed, brake);
            }
        }
        var push = world.Separation(this);
        if (!IsStopped) desired += push * Speed;
        float accel = Acceleration > 0 ? Acceleration : float.MaxValue;
        _velocity = Mathf.MoveTowards(_velocity, desired, accel * dt);
        // Overlaps are also taken out of the position, half by each of the two, so a crowd pressing
        // on one point never stacks whatever the pull.
        var next = pos + _velocity * dt + push * (Radius * 0.5f);
        if ((next - pos).LengthSquared() < 1e-12f) return;
        var grid = world.Grid;
        if (grid is not null && grid.IsWalkable(pos) && !grid.IsWalkable(next))
        {
            // Slide along the wall rather than walk into it.
            var alongX = new Vector3(next.X, pos.Y, pos.Z);
            var alongZ = new Vector3(pos.X, pos.Y, next.Z);
            if (grid.IsWalkable(alongX)) { next = alongX; _velocity.Z = 0; }
            else if (grid.IsWalkable(alongZ)) { next = alongZ; _velocity.X = 0; }
            else { next = pos; _velocity = Vector3.Zero; }
        }
        Transform.Position = next;

        if (UpdateRotation && AngularSpeed > 0f)
        {
            var flat = new Vector3(_velocity.X, 0, _velocity.Z);
            if (flat.LengthSquared() > 0.01f)
            {
                var want = Mathf.LookRotation(flat);
                var have = Transform.Rotation;
                float angle = QuaternionAngle(have, want);
                float step = AngularSpeed * dt;
                Transform.Rotation = angle <= step ? want : Quaternion.Slerp(have, want, step / angle);
            }
        }
    }

    static float QuaternionAngle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Where to head this frame: the destination when the way is clear, else the farthest visible cell along the field.</summary>
    Vector3 SteerTarget(NavWorld world, Vector3 pos)
    {
        var grid = world.Grid;
        if (grid is null || !grid.IsWalkable(pos)) return _destination;
        int destCell = grid.ClampedCell(_destination);
        int myCell = grid.ClampedCell(pos);
        if (_field is null || _fieldGrid != grid || destCell != _destCell || _field.Goal != _fieldGoal || _field.GridVersion != grid.Version)
        {
            _fieldGrid = grid;
            _destCell = destCell;
            _field = world.Field(destCell, grid.AreaOf(myCell), out _fieldGoal);
            _waypointFor = -1;
        }
        if (_field is null) return pos;
        // Beyond the field's reach: straight on until it is in range.
        if (_field.DistanceOf(myCell) == FlowField.Unreached) return _destination;
        var goalPoint = _fieldGoal == destCell ? _destination : grid.Center(_fieldGoal, pos.Y);
        if (myCell == _waypointFor && myCell == _myCell) return _waypointIsGoal ? goalPoint : _waypoint;
        _myCell = myCell;
        _waypointFor = myCell;
        _waypointIsGoal = grid.Clear(pos, goalPoint, 48);
        if (_waypointIsGoal) return _waypoint = goalPoint;
        // Follow the field a few cells and aim at the farthest one in plain sight.
        int cell = myCell, best = -1;
        for (int k = 0; k < 8; k++)
        {
            int n = _field.Next(grid, cell);
            if (n < 0) break;
            cell = n;
            if (k == 0 || grid.Clear(pos, grid.Center(n, pos.Y), 16)) best = n;
        }
        return _waypoint = best < 0 ? goalPoint : grid.Center(best, pos.Y);
    }
}
