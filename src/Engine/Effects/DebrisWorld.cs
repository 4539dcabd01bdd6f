using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Megastomp.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Megastomp.Engine.Effects;

/// <summary>
/// The fracture service of a scene: replaces an object by box pieces that tumble as rigid bodies, land
/// on the street and on each other, bump into standing buildings and the monster's legs, and fall
/// asleep. Pieces that have slept a while become static and cost nothing more; awake pieces are capped,
/// the oldest frozen first. The world is stepped only while something is awake, on the fixed clock,
/// with the deterministic solver, so the same break gives the same rubble.
/// </summary>
public sealed class DebrisWorld : Component
{
    /// <summary>Awake pieces allowed at once; past it the oldest are frozen where they are.</summary>
    public int MaxAwake = 400;
    /// <summary>Seconds a piece stays asleep before it turns static for good.</summary>
    public float FreezeAfter = 1.0f;
    /// <summary>Longest a piece may tumble before it is frozen anyway.</summary>
    public float MaxAwakeTime = 12f;
    /// <summary>Outward speed a piece may start with (units per second); pieces start apart, so nothing is flung.</summary>
    public float SpreadSpeed = 2.5f;
    /// <summary>Gap left between neighbouring pieces at spawn, as a share of each side.</summary>
    public float Gap = 0.04f;
    /// <summary>Mesh every piece is drawn with (a unit box; the game may give one with darker inner faces).</summary>
    public Mesh PieceMesh = Mesh.Box;
    /// <summary>Tag the pieces carry.</summary>
    public string PieceTag = "Debris";
    /// <summary>Colliders with this tag near a break become obstacles for its pieces.</summary>
    public int ObstacleLayerMask = ~0; // every layer

    sealed class Piece
    {
        public required JBody Body;
        public required Transform Transform;
        public float Asleep, Age;
    }

    World? _world;
    JBody? _ground, _monster;
    GameObject? _player;
    CapsuleCollider? _playerCapsule;
    int _playerLookup;
    readonly List<Piece> _awake = new();
    readonly List<Piece> _keep = new();
    readonly Dictionary<Collider, JBody> _obstacles = new(ReferenceEqualityComparer.Instance);
    readonly List<Collider> _near = new();
    readonly List<Collider> _goneObstacles = new();
    readonly HashSet<GameObject> _broken = new(ReferenceEqualityComparer.Instance);
    readonly List<FracturePiece> _pieces = new();
    float _groundY;
    int _seed = 1;

    public int AwakeCount => _awake.Count;
    public int PieceCount { get; private set; }
    public int FrozenCount => PieceCount - _awake.Count;
    /// <summary>Physics steps this world has taken; it takes none while every piece is asleep or static.</summary>
    public int StepsTaken { get; private set; }
    public int ObstacleCount => _obstacles.Count;
    /// <summary>Wall-clock length of the last physics step, for benchmarks.</summary>
    public double LastStepMs { get; private set; }

    World W
    {
        get
        {
            if (_world is not null) return _world;
            var w = new World();
            w.SolveMode = SolveMode.Deterministic;
            w.SubstepCount = 1;
            w.SolverIterations = (4, 2);
            w.Gravity = ToJ(GameObject.Runtime.Physics.Gravity);
            _groundY = GameObject.Runtime.Physics.GroundHeight ?? 0f;
            _ground = w.CreateRigidBody();
            _ground.AddShape(new BoxShape(4000f, 20f, 4000f));
            _ground.Position = new JVector(0, _groundY - 10f, 0);
            _ground.MotionType = MotionType.Static;
            _ground.Friction = 0.9f;
            _world = w;
            return w;
        }
    }

    /// <summary>
    /// Breaks <paramref name="target"/> (an object drawn with a box-like mesh) into pieces that fill its
    /// volume, in its colour, and removes it unless told not to. Nothing happens, and 0 is returned, for
    /// an object without a mesh, one that is gone, or one already broken.
    /// </summary>
    public int Break(GameObject? target, Transform? parent = null, bool removeTarget = true, int? seed = null)
    {
        if (target is null || !target.IsAlive || !_broken.Add(target)) return 0;
        var mr = target.GetComponent<MeshRenderer>();
        if (mr is null || mr.Mesh is null) return 0;
        var m = target.Transform.LocalToWorld;
        var size = new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
        int n = Spawn(target.Transform.Position, target.Transform.Rotation, size, mr.Color, Fracture.PieceCount(size), seed ?? NextSeed(), parent, target);
        if (removeTarget) Destroy(target);
        return n;
    }

    /// <summary>Pieces for a box at a world pose (a pile where no single object stood, such as a wreck).</summary>
    public int Spawn(Vector3 center, Quaternion rotation, Vector3 size, Color color, int count, int seed, Transform? parent = null, GameObject? ignore = null)
    {
        if (!float.IsFinite(center.X + center.Y + center.Z) || !(size.X > 0 && size.Y > 0 && size.Z > 0)) return 0;
        var w = W;
        count = QualityLevels.Scale(count, GameObject.Runtime.Quality.Rubble); // the rubble setting: fewer, larger pieces
        Fracture.Split(size, count, seed, _pieces);
        AddObstaclesNear(center, MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.75f + 6f, ignore);
        var rng = new System.Random(seed);
        float keep = 1f - Gap;
        Place(center, rotation, size, keep, rng);
        for (int i = 0; i < _placed.Count; i++)
        {
            var (pos, rot, s, _) = _placed[i];
            var local = _pieces[i].Center;
            var go = new GameObject("Debris", parent) { Tag = PieceTag };
            go.Transform.SetPositionAndRotation(pos, rot);
            go.Transform.LocalScale = s;
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = PieceMesh;
            float shade = 0.78f + 0.22f * (float)rng.NextDouble();
            mr.Color = new Color(color.R * shade, color.G * shade, color.B * shade, 1f);

            var body = w.CreateRigidBody();
            body.AddShape(new BoxShape(MathF.Max(0.05f, s.X), MathF.Max(0.05f, s.Y), MathF.Max(0.05f, s.Z)));
            body.Position = ToJ(pos);
            body.Orientation = ToJ(rot);
            body.Friction = 0.6f;
            body.Restitution = 0.05f;
            body.Damping = (0.01f, 0.05f);
            body.DeactivationTime = TimeSpan.FromSeconds(0.4);
            // The base gives way: the lower pieces are kicked outward from the middle, and what stood on
            // them comes down into the gap. Speeds are bounded, so nothing is flung.
            float up = Math.Clamp((local.Y + size.Y / 2f) / size.Y, 0f, 1f);
            float ang = (float)rng.NextDouble() * MathF.Tau;
            var away = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            var flat = Vector3.Transform(new Vector3(local.X, 0, local.Z), rotation);
            if (flat.LengthSquared() > 1e-4f) away = Vector3.Normalize(Vector3.Normalize(flat) * 1.5f + away * 0.5f);
            float speed = SpreadSpeed * (1.6f - 1.2f * up) * (0.6f + 0.4f * (float)rng.NextDouble());
            body.Velocity = ToJ(away * speed);
            body.AngularVelocity = new JVector(R(rng) * 2f, R(rng) * 2f, R(rng) * 2f);
            _awake.Add(new Piece { Body = body, Transform = go.Transform });
            PieceCount++;
        }
        int over = _awake.Count - Math.Max(0, MaxAwake);
        for (int i = 0; i < over; i++) Freeze(_awake[i]);
        if (over > 0) _awake.RemoveRange(0, over);
        return _pieces.Count;
    }

    readonly List<(Vector3 pos, Quaternion rot, Vector3 size, Aabb box)> _placed = new();
    readonly List<int> _order = new();

    /// <summary>
    /// Where the pieces start: where they stood, lifted clear of the street and of any piece below, so
    /// none starts inside another (an overlap would fling them apart).
    /// </summary>
    void Place(Vector3 center, Quaternion rotation, Vector3 size, float keep, System.Random rng)
    {
        _placed.Clear();
        _order.Clear();
        for (int i = 0; i < _pieces.Count; i++) { _order.Add(i); _placed.Add(default); }
        _order.Sort((a, b) => _pieces[a].Center.Y.CompareTo(_pieces[b].Center.Y));
        foreach (int i in _order)
        {
            var p = _pieces[i];
            var s = p.Size * keep;
            var rot = rotation;
            // Each at its own height but shuffled over a wider footprint: the columns that held the block
            // up are gone, so it comes down into a heap wider than it stood. Of a few tries, the spot
            // that needs the least lifting clear of the pieces already placed wins.
            var half = HalfExtents(s, rot);
            var pos = Vector3.Zero;
            float bestLift = float.MaxValue;
            for (int attempt = 0; attempt < 8 && bestLift > 0; attempt++)
            {
                var spread = new Vector3(R(rng) * size.X * 0.8f, p.Center.Y, R(rng) * size.Z * 0.8f);
                var at = center + Vector3.Transform(spread, rotation);
                at.Y = MathF.Max(at.Y, _groundY + half.Y + 0.01f);
                float lifted = 0;
                for (int guard = 0; guard < 64; guard++)
                {
                    var box = new Aabb(at - half, at + half);
                    float lift = 0;
                    foreach (int j in _order)
                    {
                        if (j == i) break;
                        if (_placed[j].box.Overlaps(box)) lift = MathF.Max(lift, _placed[j].box.Max.Y + half.Y + 0.02f - at.Y);
                    }
                    if (lift <= 0) break;
                    at.Y += lift;
                    lifted += lift;
                }
                if (lifted < bestLift) { bestLift = lifted; pos = at; }
            }
            _placed[i] = (pos, rot, s, new Aabb(pos - half, pos + half));
        }
    }

    static Vector3 HalfExtents(Vector3 size, Quaternion rot)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var h = size * 0.5f;
        return new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
    }

    static float R(System.Random rng) => (float)rng.NextDouble() * 2f - 1f;

    int NextSeed() => unchecked(GameObject.Runtime.Options.Seed * 7919 + _seed++ * 104729);

    /// <summary>Standing boxes near a break (buildings, walls) that its pieces may bump into.</summary>
    void AddObstaclesNear(Vector3 center, float radius, GameObject? ignore)
    {
        _near.Clear();
        GameObject.Runtime.Physics.OverlapSphere(center, radius, _near, ObstacleLayerMask, hitTriggers: false);
        foreach (var c in _near)
        {
            if (c is not BoxCollider box || c.Body is not null || c.GameObject == ignore || _obstacles.ContainsKey(c)) continue;
            if (c.GameObject.CompareTag(PieceTag)) continue;
            var shape = c.Shape;
            var body = _world!.CreateRigidBody();
            body.AddShape(new BoxShape(MathF.Max(0.05f, shape.Half.X * 2f), MathF.Max(0.05f, shape.Half.Y * 2f), MathF.Max(0.05f, shape.Half.Z * 2f)));
            body.Position = ToJ(shape.Center);
            body.Orientation = ToJ(QuaternionFromAxes(shape.AxisX, shape.AxisY, shape.AxisZ));
            body.MotionType = MotionType.Static;
            _obstacles[box] = body;
        }
    }

    static Quaternion QuaternionFromAxes(Vector3 x, Vector3 y, Vector3 z)
    {
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The world, its solver threads and its contact code are made ready while the level starts: the
    /// first steps with touching boxes start the thread pool and compile the collision paths, which
    /// would otherwise stall the frame of the first collapse.
    /// </summary>
    protected internal override void Start()
    {
        var w = W;
        var a = w.CreateRigidBody();
        a.AddShape(new BoxShape(1f, 1f, 1f));
        a.Position = new JVector(0, _groundY - 1000f, 0);
        var b = w.CreateRigidBody();
        b.AddShape(new BoxShape(1f, 1f, 1f));
        b.Position = new JVector(0.3f, _groundY - 999.1f, 0.2f);
        b.Orientation = ToJ(Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f));
        a.MotionType = MotionType.Static;
        for (int i = 0; i < 4; i++) w.Step(Clock.FixedStep, multiThread: true);
        w.Remove(b);
        w.Remove(a);
    }

    protected internal override void FixedUpdate()
    {
        if (_awake.Count == 0 || _world is null) return;
        float dt = Clock.FixedStep;
        if ((StepsTaken & 15) == 0) DropGoneObstacles();
        FollowMonster(dt);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(dt, multiThread: true);
        LastStepMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        StepsTaken++;

        _keep.Clear();
        foreach (var p in _awake)
        {
            var b = p.Body;
            p.Age += dt;
            var pos = b.Position;
            if (pos.Y < _groundY - 0.5f || !float.IsFinite(pos.X + pos.Y + pos.Z))
            {
                // Never below the street: put it back on top, at rest.
                b.Position = new JVector(float.IsFinite(pos.X) ? pos.X : 0, _groundY + 0.5f, float.IsFinite(pos.Z) ? pos.Z : 0);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            p.Transform.SetPositionAndRotation(FromJ(b.Position), FromJ(b.Orientation));
            p.Asleep = b.IsActive ? 0f : p.Asleep + dt;
            if (p.Asleep >= FreezeAfter || p.Age >= MaxAwakeTime) Freeze(p);
            else _keep.Add(p);
        }
        _awake.Clear();
        _awake.AddRange(_keep);
    }

    static void Freeze(Piece p)
    {
        p.Body.MotionType = MotionType.Static;
    }

    void DropGoneObstacles()
    {
        _goneObstacles.Clear();
        foreach (var (c, _) in _obstacles)
            if (!c.IsAlive || !c.IsActiveAndEnabled) _goneObstacles.Add(c);
        foreach (var c in _goneObstacles)
        {
            var body = _obstacles[c];
            _obstacles.Remove(c);
            _world!.Remove(body);
        }
    }

    /// <summary>The monster's body as a kinematic capsule, so rubble rolls away from its legs but never pushes it.</summary>
    void FollowMonster(float dt)
    {
        if (_player is null || !_player.IsAlive || !_player.ActiveInHierarchy)
        {
            if (_playerLookup-- > 0) { ParkMonster(); return; }
            _playerLookup = 30;
            _player = GameObject.Runtime.Scenes.FindWithTag("Player");
            if (_player is null) { ParkMonster(); return; }
        }
        if (_playerCapsule is null || _playerCapsule.IsDestroyed || _playerCapsule.GameObject != _player)
            _playerCapsule = _player.GetComponent<CapsuleCollider>();
        var capsule = _playerCapsule;
        if (capsule is null) { ParkMonster(); return; }
        var shape = capsule.Shape;
        if (_monster is null)
        {
            float r = MathF.Max(0.2f, shape.Radius);
            float len = MathF.Max(0.1f, (shape.P1 - shape.P0).Length());
            _monster = _world!.CreateRigidBody();
            _monster.AddShape(new CapsuleShape(r, len));
            _monster.MotionType = MotionType.Kinematic;
            _monster.Position = ToJ(shape.Center);
        }
        var target = shape.Center;
        var now = FromJ(_monster.Position);
        var v = (target - now) / dt;
        if (v.LengthSquared() > 40f * 40f) { _monster.Position = ToJ(target); v = Vector3.Zero; }
        _monster.Velocity = ToJ(v);
    }

    void ParkMonster()
    {
        if (_monster is null) return;
        _monster.Velocity = JVector.Zero;
        _monster.Position = new JVector(0, _groundY - 1000f, 0);
    }

    protected internal override void OnDestroy()
    {
        _world?.Dispose();
        _world = null;
        _awake.Clear();
        _obstacles.Clear();
    }

    static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Vector3 FromJ(in JVector v) => new(v.X, v.Y, v.Z);
    static Quaternion FromJ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
