using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Megastomp.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Megastomp.Engine.Effects;

/// <summary>
/// The fracture service of a scene: replaces an object by rubble sized to the body that pushes it (the
/// pusher; no side longer than a third of its height): a few large pieces that tumble as rigid bodies,
/// bump into what stands near and the pusher's capsule and stack, and many small chunks that fly, bounce and roll on a
/// cheap integrator of their own. A low mound grows in the lot, and a few seconds after a piece comes
/// to rest it sinks into that mound and is put back in the pool, so a ruined street stays low and
/// walkable and settled rubble costs nothing. The pusher shoves pieces aside (rubble landing on it
/// slides off) and walks over the mounds (<see cref="IRubble"/>, also the camera's query).
/// <para>
/// Cost: new bodies join the solver a few dozen a step, small pieces never enter it, bodies leave it
/// soon after they sleep, and the world is stepped only while a body is awake, on the fixed clock,
/// with the deterministic solver, so the same break gives the same rubble. Pieces, their objects and
/// the mounds come from pools filled by <see cref="WarmUp"/> while the level loads.
/// </para>
/// </summary>
public sealed class DebrisWorld : Component, IRubble
{
    /// <summary>Rigid bodies tumbling at once; past it the oldest go on as small pieces.</summary>
    public int MaxAwake = 220;
    /// <summary>Pieces shown at once (tumbling, flying, resting or sinking); past it a break gives fewer small ones.</summary>
    public int MaxPieces = 1600;
    /// <summary>Bodies that join the solver in one step; the rest of a big collapse waits a step or two.</summary>
    public int SpawnPerStep = 40;
    /// <summary>From this many bodies in the solver on, a step is shared among threads; below it one thread is quicker.</summary>
    public int ThreadedFrom = 150;
    /// <summary>Bodies taken out of the solver in one step.</summary>
    public int RemovePerStep = 24;
    /// <summary>Seconds a body stays asleep before it leaves the solver and lies still.</summary>
    public float FreezeAfter = 0.3f;
    /// <summary>Longest a body may tumble before it goes on as a small piece anyway.</summary>
    public float MaxAwakeTime = 6f;
    /// <summary>Seconds a piece lies still before it sinks into the mound.</summary>
    public float SinkAfter = 2f;
    /// <summary>How fast a settled piece sinks (units per second).</summary>
    public float SinkSpeed = 2.5f;
    /// <summary>Age at which a piece sinks as soon as it lies still, however often it was knocked about.</summary>
    public float SinkBy = 6.5f;
    /// <summary>Outward speed a piece may start with (units per second); pieces start apart, so nothing is flung.</summary>
    public float SpreadSpeed = 2.5f;
    /// <summary>Gap left between neighbouring large pieces at spawn, as a share of each side.</summary>
    public float Gap = 0.04f;
    /// <summary>The pusher's height, which sizes the rubble; read from its capsule when there is one.</summary>
    public float PusherHeight = 10f;
    /// <summary>Highest a mound grows, as a share of the pusher's height.</summary>
    public float MoundShare = 0.22f;
    /// <summary>Seconds a mound takes to grow to its height.</summary>
    public float MoundGrowTime = 3f;
    /// <summary>Meshes pieces are drawn with (unit boxes; the game gives ones with windows and darker broken faces).</summary>
    public Mesh[] PieceMeshes = [Mesh.Box];
    /// <summary>Meshes of a mound: unit footprint centred on the origin, base at y = 0, rising to y = 1 after <see cref="MoundProfile"/>.</summary>
    public Mesh[] MoundMeshes = [Mesh.Box];
    /// <summary>Tag the pieces carry.</summary>
    public string PieceTag = "Debris";
    /// <summary>Tag the mounds carry.</summary>
    public string MoundTag = "Rubble";
    /// <summary>Colliders on these layers near a break become obstacles for its pieces.</summary>
    public int ObstacleLayerMask = ~0;
    /// <summary>Finds the body whose capsule pushes the pieces (the game says which); asked again every
    /// 30 frames while none is alive. Null: nothing pushes them.</summary>
    public Func<GameObject?>? FindPusher;

    /// <summary>No side of a piece is longer than this.</summary>
    public float MaxSide => PusherHeight / 3f;

    enum State { Pending, Tumbling, Flying, Resting, Sinking, Pooled }

    sealed class Piece
    {
        public required GameObject Go;
        public required Transform T;
        public required MeshRenderer R;
        public JBody? Body;
        public State S;
        public Vector3 Size, Vel, Spin;
        public Vector3 Pos;
        public Quaternion Rot;
        public float Timer, Age, HalfY;
        public int Break;
        public Aabb Box;
    }

    sealed class Mound
    {
        public required GameObject Go;
        public required Transform T;
        public required MeshRenderer R;
        public Vector3 Center;
        public float Cos, Sin, HalfX, HalfZ, Height, Target, Age;
        public int Break;
        public bool Growing => Height < Target;
    }

    World? _world;
    JBody? _ground, _pusherBody;
    GameObject? _pusher;
    CapsuleCollider? _pusherCapsule;
    int _pusherLookup;
    bool _hasCapsule;
    Vector3 _capA, _capB, _pusherVel;
    float _capR;
    readonly List<Piece> _live = new();
    readonly Stack<Piece> _pool = new();
    readonly Queue<Piece> _spawnQueue = new();
    readonly Queue<JBody> _removals = new();
    readonly List<Mound> _mounds = new();
    readonly Stack<Mound> _moundPool = new();
    readonly List<double> _breakTimes = new();
    readonly Dictionary<Collider, JBody> _obstacles = new(ReferenceEqualityComparer.Instance);
    readonly List<Collider> _near = new();
    readonly List<Collider> _goneObstacles = new();
    readonly HashSet<GameObject> _broken = new(ReferenceEqualityComparer.Instance);
    readonly List<FracturePiece> _pieces = new();
    readonly List<Aabb> _placed = new();
    float _groundY;
    int _seed = 1, _tumbling, _moving, _growing;
    bool _warm;

    /// <summary>Pieces still moving: waiting to be made or for the solver, tumbling or flying.</summary>
    public int AwakeCount
    {
        get
        {
            int n = _moving;
            foreach (var d in _deferred) n += d.Large + d.Small;
            return n;
        }
    }
    /// <summary>Rigid bodies in the solver now.</summary>
    public int BodyCount => _tumbling;
    /// <summary>Pieces made so far (each break adds its own; pooled objects are reused).</summary>
    public int PieceCount { get; private set; }
    public int FrozenCount => PieceCount - _moving;
    /// <summary>Pieces shown now: not yet sunk into a mound.</summary>
    public int LiveCount => _live.Count;
    /// <summary>Physics steps the solver has taken; it takes none while no body is awake.</summary>
    public int StepsTaken { get; private set; }
    public int ObstacleCount => _obstacles.Count;
    public int MoundCount => _mounds.Count;
    /// <summary>Wall-clock length of the last debris step (solver and small pieces), for benchmarks.</summary>
    public double LastStepMs { get; private set; }
    /// <summary>Processor time the thread spent in the last step, when <see cref="ThreadCpuMs"/> is given (benchmarks): a step long on the wall clock but short in it waited for a core.</summary>
    public double LastStepCpuMs { get; private set; }
    /// <summary>A clock of the calling thread's processor time in milliseconds (benchmarks set it); null: none is read.</summary>
    public static Func<double>? ThreadCpuMs;
    /// <summary>Of that, the rigid-body solver's share, and the share of taking bodies out of it.</summary>
    public double LastSolverMs { get; private set; }
    public double LastRemoveMs { get; private set; }
    /// <summary>The solver's own timings of its last step, stage by stage (milliseconds), then its broad phase's; empty before the first.</summary>
    public string LastStages()
    {
        if (_world is null) return "";
        var sb = new System.Text.StringBuilder();
        var t = _world.DebugTimings;
        for (int i = 0; i < t.Length; i++)
            if (t[i] >= 0.05) sb.Append(((World.Timings)i).ToString()).Append(' ').Append(t[i].ToString("F2", System.Globalization.CultureInfo.InvariantCulture)).Append(", ");
        var tree = _world.DynamicTree.DebugTimings;
        for (int i = 0; i < tree.Length; i++)
            if (tree[i] >= 0.05) sb.Append("tree.").Append(((Jitter2.Collision.DynamicTree.Timings)i).ToString()).Append(' ').Append(tree[i].ToString("F2", System.Globalization.CultureInfo.InvariantCulture)).Append(", ");
        return sb.ToString();
    }

    /// <summary>Breaks so far; each spawn of pieces is one.</summary>
    public int BreakCount => _breakTimes.Count;
    /// <summary>Scaled game time at which break <paramref name="index"/> happened.</summary>
    public double BreakTime(int index) => _breakTimes[index];

    /// <summary>How high above the street the rubble of break <paramref name="index"/> reaches now: its mound and its pieces.</summary>
    public float HighestTop(int index)
    {
        float top = index >= 0 && index < _breakMounds.Count && _breakMounds[index] is { } mound ? mound.Height : 0f;
        foreach (var p in _live)
            if (p.Break == index) top = MathF.Max(top, p.Box.Max.Y - _groundY);
        return top;
    }

    World W
    {
        get
        {
            if (_world is not null) return _world;
            var w = new World();
            w.SolveMode = SolveMode.Deterministic;
            w.SubstepCount = 1;
            w.SolverIterations = (3, 1);
            // One contact point less per touching pair: rubble need not rest perfectly flat.
            w.EnableAuxiliaryContactPoints = false;
            w.Gravity = ToJ(GameObject.Runtime.Physics.Gravity);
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
    /// Breaks <paramref name="target"/> (an object drawn with a box-like mesh) into rubble that fills its
    /// place, in its colour, and removes it unless told not to. Nothing happens, and 0 is returned, for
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
        int n = Spawn(target.Transform.Position, target.Transform.Rotation, size, mr.Color, seed ?? NextSeed(), target);
        if (removeTarget) Destroy(target);
        return n;
    }

    /// <summary>
    /// Rubble for a box at a world pose: pieces (as many as its volume asks for, within the budget), a
    /// mound in its footprint, and standing boxes near it as obstacles (except <paramref name="ignore"/>).
    /// Returns the number of pieces.
    /// </summary>
    public int Spawn(Vector3 center, Quaternion rotation, Vector3 size, Color color, int seed, GameObject? ignore = null)
    {
        if (!float.IsFinite(center.X + center.Y + center.Z + size.X + size.Y + size.Z) || !(size.X > 0 && size.Y > 0 && size.Z > 0)) return 0;
        LookUpPusher();
        _ = W;
        rotation = float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) && rotation.LengthSquared() > 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        var (large, small) = Fracture.RubbleCounts(size);
        // The rubble setting: fewer pieces (never larger ones).
        float share = GameObject.Runtime.Quality.Rubble;
        large = QualityLevels.Scale(large, share);
        small = QualityLevels.Scale(small, share);
        var order = new Deferred(center, rotation, size, color, seed, _breakTimes.Count, large, small);
        _breakTimes.Add(GameObject.Runtime.Clock.ScaledTime);
        _breakMounds.Add(null);
        // A big collapse comes down over a few frames, so no one frame makes all of its rubble.
        FlushDeferred();
        if (_deferred.Count > 0 || _spawnedThisFrame >= BreaksPerFrame) _deferred.Enqueue(order);
        else Make(order, ignore);
        return large + small;
    }

    readonly record struct Deferred(Vector3 Center, Quaternion Rotation, Vector3 Size, Color Color, int Seed, int Break, int Large, int Small);

    readonly Queue<Deferred> _deferred = new();
    readonly List<Mound?> _breakMounds = new();
    int _spawnFrame = -1, _spawnedThisFrame;

    /// <summary>Breaks whose rubble is made in one frame; the rest of a collapse follows in the next ones.</summary>
    public int BreaksPerFrame = 8;

    /// <summary>Makes the rubble of breaks waiting from earlier frames, as many as this frame allows.</summary>
    void FlushDeferred()
    {
        int frame = GameObject.Runtime.Clock.FrameCount;
        if (frame != _spawnFrame) { _spawnFrame = frame; _spawnedThisFrame = 0; }
        while (_deferred.Count > 0 && _spawnedThisFrame < BreaksPerFrame) Make(_deferred.Dequeue(), null);
    }

    protected internal override void Update()
    {
        if (_deferred.Count > 0) FlushDeferred();
    }

    void Make(in Deferred order, GameObject? ignore)
    {
        _spawnedThisFrame++;
        var (center, rotation, size, color, seed, breakIndex, large, small) = order;
        int over = _live.Count + large + small - Math.Max(large + small, MaxPieces);
        if (over > 0) Retire(over);
        Fracture.Rubble(size, MaxSide, large, small, seed, _pieces);
        AddObstaclesNear(center, MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.75f + 6f, ignore);
        var rng = new System.Random(seed);
        _placed.Clear();
        for (int i = 0; i < _pieces.Count; i++)
        {
            var fp = _pieces[i];
            bool big = i < large;
            var s = fp.Size * (1f - Gap);
            // A little turned each, so the heap does not look stacked.
            var rot = Quaternion.Normalize(rotation * Quaternion.CreateFromYawPitchRoll(R(rng) * 0.6f, R(rng) * (big ? 0.15f : 0.8f), R(rng) * (big ? 0.15f : 0.8f)));
            var pos = center + Vector3.Transform(fp.Center, rotation);
            var half = HalfExtents(s, rot);
            pos.Y = MathF.Max(pos.Y, _groundY + half.Y + 0.01f);
            if (big) pos = Lift(pos, half);

            var p = Take();
            p.Size = s;
            p.Break = breakIndex;
            p.Age = p.Timer = 0f;
            p.R.Mesh = PieceMeshes.Length > 0 ? PieceMeshes[rng.Next(PieceMeshes.Length)] : Mesh.Box;
            float shade = 0.78f + 0.22f * (float)rng.NextDouble();
            p.R.Color = new Color(color.R * shade, color.G * shade, color.B * shade, 1f);
            p.T.LocalScale = s;
            Place(p, pos, rot);

            // The base gives way: the lower pieces are pushed out from the middle, and what stood on them
            // comes down into the gap. Speeds are bounded, so nothing is flung.
            float up = Math.Clamp((fp.Center.Y + size.Y / 2f) / size.Y, 0f, 1f);
            float ang = (float)rng.NextDouble() * MathF.Tau;
            var away = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            var flat = Vector3.Transform(new Vector3(fp.Center.X, 0, fp.Center.Z), rotation);
            if (flat.LengthSquared() > 1e-4f) away = Vector3.Normalize(Vector3.Normalize(flat) * 1.5f + away * 0.5f);
            float speed = SpreadSpeed * (1.6f - 1.2f * up) * (0.6f + 0.4f * (float)rng.NextDouble());
            p.Vel = away * speed * (big ? 1f : 1.4f) + (big ? Vector3.Zero : new Vector3(0, 1.5f * (float)rng.NextDouble(), 0));
            p.Spin = new Vector3(R(rng), R(rng), R(rng)) * (big ? 2f : 5f);
            p.S = big ? State.Pending : State.Flying;
            if (big) _spawnQueue.Enqueue(p);
            _moving++;
            _live.Add(p);
            PieceCount++;
        }
        AddMound(center, rotation, size, color, breakIndex, rng);
    }

    /// <summary>Makes room in the budget: the oldest settled pieces go first, then the oldest of any.</summary>
    void Retire(int count)
    {
        for (int pass = 0; pass < 2 && count > 0; pass++)
            for (int i = 0; i < _live.Count && count > 0; i++)
            {
                var p = _live[i];
                if (p.S == State.Pooled || (pass == 0 && p.S is not (State.Resting or State.Sinking))) continue;
                if (p.S == State.Tumbling) _tumbling--;
                if (p.S is State.Pending or State.Tumbling or State.Flying) _moving--;
                Release(p);
                count--;
            }
        _live.RemoveAll(static p => p.S == State.Pooled);
    }

    /// <summary>Lifts a large piece clear of the large pieces of this break placed before it, so none starts inside another.</summary>
    Vector3 Lift(Vector3 pos, Vector3 half)
    {
        for (int guard = 0; guard < 32; guard++)
        {
            var box = new Aabb(pos - half, pos + half);
            float lift = 0;
            foreach (var b in _placed)
                if (b.Overlaps(box)) lift = MathF.Max(lift, b.Max.Y + half.Y + 0.02f - pos.Y);
            if (lift <= 0) break;
            pos.Y += lift;
        }
        _placed.Add(new Aabb(pos - half, pos + half));
        return pos;
    }

    void AddMound(Vector3 center, Quaternion rotation, Vector3 size, Color color, int breakIndex, System.Random rng)
    {
        var m = _moundPool.Count > 0 ? _moundPool.Pop() : NewMound();
        var fwd = Vector3.Transform(Vector3.UnitX, rotation);
        float yaw = MathF.Atan2(fwd.Z, fwd.X);
        m.Cos = MathF.Cos(yaw);
        m.Sin = MathF.Sin(yaw);
        // The heap spills a little past the walls that stood there.
        m.HalfX = size.X * 0.58f;
        m.HalfZ = size.Z * 0.58f;
        m.Center = new Vector3(center.X, _groundY, center.Z);
        m.Target = MathF.Min(PusherHeight * MoundShare, MathF.Min(0.3f + size.Y * 0.12f, 0.4f * MathF.Min(size.X, size.Z)));
        m.Height = 0f;
        m.Age = 0f;
        m.Break = breakIndex;
        m.R.Color = new Color(color.R * 0.92f, color.G * 0.92f, color.B * 0.92f, 1f);
        m.T.SetPositionAndRotation(m.Center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw));
        m.T.LocalScale = new Vector3(m.HalfX * 2f, 0.01f, m.HalfZ * 2f);
        m.R.Mesh = MoundMeshes.Length > 0 ? MoundMeshes[rng.Next(MoundMeshes.Length)] : Mesh.Box;
        m.R.Static = false;
        m.Go.SetActive(true);
        _mounds.Add(m);
        _breakMounds[breakIndex] = m;
        _growing++;
    }

    Mound NewMound()
    {
        var go = new GameObject("RubbleMound", Transform) { Tag = MoundTag };
        var r = go.AddComponent<MeshRenderer>();
        go.SetActive(false);
        return new Mound { Go = go, T = go.Transform, R = r };
    }

    Piece Take()
    {
        var p = _pool.Count > 0 ? _pool.Pop() : NewPiece();
        p.Go.SetActive(true);
        return p;
    }

    Piece NewPiece()
    {
        var go = new GameObject("Debris", Transform) { Tag = PieceTag };
        var r = go.AddComponent<MeshRenderer>();
        go.SetActive(false);
        return new Piece { Go = go, T = go.Transform, R = r, S = State.Pooled };
    }

    void Release(Piece p)
    {
        if (p.Body is not null) { p.Body.MotionType = MotionType.Static; _removals.Enqueue(p.Body); p.Body = null; }
        p.S = State.Pooled;
        p.Go.SetActive(false);
        _pool.Push(p);
    }

    void Place(Piece p, Vector3 pos, Quaternion rot)
    {
        p.Pos = pos;
        p.Rot = rot;
        var half = HalfExtents(p.Size, rot);
        p.HalfY = half.Y;
        p.Box = new Aabb(pos - half, pos + half);
        p.T.SetPositionAndRotation(pos, rot);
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

    /// <summary>Standing boxes near a break (blocks, walls) that its large pieces may bump into.</summary>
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
    /// Gets the service ready while the level loads: the solver and its threads, the pools of pieces
    /// and mounds, and every path of a break run once for real, far out of sight, so the first collapse
    /// of the level compiles and allocates nothing. Leaves no trace: no piece, mound, break or step.
    /// </summary>
    /// <param name="pieces">Pieces to have in the pool.</param>
    /// <param name="alsoBreak">A break of the caller's own to run in the same go (the game's explosion, dust and rubble of a building), at the given spot far away.</param>
    public void WarmUp(int pieces = 700, Action<Vector3>? alsoBreak = null)
    {
        foreach (var _ in WarmUpSteps(pieces, alsoBreak)) { }
    }

    /// <summary><see cref="WarmUp"/> in steps of a few milliseconds each, one a frame under the loading bar.</summary>
    public IEnumerable<int> WarmUpSteps(int pieces = 700, Action<Vector3>? alsoBreak = null)
    {
        if (_warm) yield break;
        _warm = true;
        var w = W;
        foreach (var t in new[] { typeof(DebrisWorld), typeof(Fracture), typeof(ParticleSystem) })
        {
            Prepare(t);
            yield return 0;
        }
        // Particle buffers for the bursts of a few breaks at once (explosion, dust, chips).
        for (int size = 4; size <= 64; size *= 2) GameObject.Runtime.Effects.Reserve(size, 24);
        while (_pool.Count + _live.Count < pieces)
        {
            for (int i = 0; i < 150 && _pool.Count + _live.Count < pieces; i++) _pool.Push(NewPiece());
            yield return 0;
        }
        for (int i = _moundPool.Count; i < 8; i++) _moundPool.Push(NewMound());
        var site = new Vector3(1500f, _groundY, 1500f);
        // A stand-in pusher beside the break, so the capsule's contacts and pushes run too.
        _hasCapsule = true;
        _capR = 2f;
        _capA = site + new Vector3(7f, 2f, 0);
        _capB = site + new Vector3(7f, 8f, 0);
        EnsurePusherBody(_capR, 6f, (_capA + _capB) / 2);
        float height = PusherHeight;
        alsoBreak?.Invoke(site + new Vector3(-16f, 0, 0));
        yield return 0;
        Spawn(site + new Vector3(0, 12f, 0), Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0), new Vector3(12f, 24f, 12f), Color.White, 77);
        Spawn(site + new Vector3(0, 2.5f, 14f), Quaternion.Identity, new Vector3(6f, 5f, 6f), Color.White, 78);
        yield return 0;
        int threaded = ThreadedFrom;
        for (int i = 0; i < 90; i++)
        {
            // Both ways of stepping, so neither is new to the first collapse.
            ThreadedFrom = i is >= 5 and < 30 ? 0 : threaded;
            _capA.X -= 0.15f; _capB.X -= 0.15f;
            Simulate(Clock.FixedStep, followPusher: false);
            // The first steps compile the solver's paths and start its threads: one a frame.
            if (i < 30 || i % 15 == 14) yield return 0;
        }
        ThreadedFrom = threaded;
        // The solver's own storage grown to a full collapse (bodies, contacts), so no later one grows it.
        var crowd = new List<JBody>(MaxAwake);
        for (int i = 0; i < MaxAwake; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(1.5f, 1f, 1.2f));
            b.Position = ToJ(site + new Vector3(-40f + (i % 8) * 1.4f, 0.6f + (i / 64) * 1.1f, ((i / 8) % 8) * 1.4f));
            crowd.Add(b);
        }
        yield return 0;
        for (int i = 0; i < 6; i++)
        {
            w.Step(Clock.FixedStep, multiThread: i < 3);
            yield return 0;
        }
        // A heap that falls asleep and is woken again (a piece knocked into a resting one), so the
        // solver's own wake-up path is not new to a collapse either.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var b in crowd)
            {
                if (pass == 1) b.SetActivationState(true);
                else if (b.IsActive) w.ForceSleepIsland(b.Island);
            }
            w.Step(Clock.FixedStep, multiThread: false);
            w.Step(Clock.FixedStep, multiThread: false);
            yield return 0;
        }
        foreach (var b in crowd) w.Remove(b);
        SurfaceAt(site.X, site.Z);
        TopAt(site.X, site.Z);
        Contains(site, 0.2f);
        Clear();
        PusherHeight = height;
        _hasCapsule = false;
        ParkPusher();
    }

    /// <summary>
    /// Compiles every method of <paramref name="types"/> now, so code that runs only when something
    /// breaks (component set-up, effects) does not compile in the frame of the first break.
    /// </summary>
    public static void Prepare(params Type[] types)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var m in t.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException) { }
            }
            foreach (var c in t.GetConstructors(all))
            {
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(c.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException) { }
            }
        }
    }

    /// <summary>Puts every piece and mound back in its pool and forgets every break.</summary>
    void Clear()
    {
        foreach (var p in _live) Release(p);
        _live.Clear();
        _spawnQueue.Clear();
        foreach (var m in _mounds) { m.Go.SetActive(false); _moundPool.Push(m); }
        _mounds.Clear();
        while (_removals.Count > 0) _world!.Remove(_removals.Dequeue());
        _breakTimes.Clear();
        _breakMounds.Clear();
        _deferred.Clear();
        _tumbling = _moving = _growing = 0;
        PieceCount = 0;
        StepsTaken = 0;
        LastStepMs = 0;
    }

    protected internal override void Start()
    {
        var physics = GameObject.Runtime.Physics;
        float ground = physics.GroundHeight ?? 0f;
        if (ground != _groundY)
        {
            _groundY = ground;
            if (_ground is not null) _ground.Position = new JVector(0, _groundY - 10f, 0);
        }
        physics.Rubble = this;
    }

    protected internal override void FixedUpdate()
    {
        if (_deferred.Count > 0) FlushDeferred();
        if (_live.Count == 0 && _growing == 0 && _removals.Count == 0) return;
        var cpu = ThreadCpuMs;
        double c0 = cpu?.Invoke() ?? 0;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Simulate(Clock.FixedStep, followPusher: true);
        LastStepMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        LastStepCpuMs = cpu is null ? double.NaN : cpu() - c0;
    }

    void Simulate(float dt, bool followPusher)
    {
        if (followPusher) FollowPusher(dt);
        else if (_pusherBody is not null) _pusherBody.Position = ToJ((_capA + _capB) / 2);
        for (int i = 0; i < SpawnPerStep && _spawnQueue.Count > 0; i++) Enter(_spawnQueue.Dequeue());

        if (_tumbling > 0 && _world is not null)
        {
            if ((StepsTaken & 15) == 0) DropGoneObstacles();
            long s0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _world.Step(dt, multiThread: _tumbling >= ThreadedFrom);
            LastSolverMs = System.Diagnostics.Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
            StepsTaken++;
        }
        long r0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < RemovePerStep && _removals.Count > 0; i++) _world!.Remove(_removals.Dequeue());
        LastRemoveMs = System.Diagnostics.Stopwatch.GetElapsedTime(r0).TotalMilliseconds;

        int moving = 0, released = 0;
        for (int i = 0; i < _live.Count; i++)
        {
            var p = _live[i];
            p.Age += dt;
            switch (p.S)
            {
                case State.Pending: break;
                case State.Tumbling: Tumble(p, dt); break;
                case State.Flying: Fly(p, dt); break;
                case State.Resting:
                    Push(p);
                    if (p.S == State.Resting && ((p.Timer += dt) >= SinkAfter || p.Age >= SinkBy)) p.S = State.Sinking;
                    break;
                case State.Sinking: Sink(p, dt); break;
            }
            if (p.S == State.Pooled) { released++; continue; }
            if (p.S is State.Pending or State.Tumbling or State.Flying) moving++;
            if (released > 0) _live[i - released] = p;
        }
        if (released > 0) _live.RemoveRange(_live.Count - released, released);
        _moving = moving;
        if (_growing > 0) GrowMounds(dt);
    }

    /// <summary>A waiting large piece gets its rigid body, or goes on as a small one when the solver is full.</summary>
    void Enter(Piece p)
    {
        if (p.S != State.Pending) return;
        if (_tumbling >= MaxAwake) { p.S = State.Flying; return; }
        var body = _world!.CreateRigidBody();
        var s = p.Size;
        body.AddShape(new BoxShape(MathF.Max(0.05f, s.X), MathF.Max(0.05f, s.Y), MathF.Max(0.05f, s.Z)));
        body.Position = ToJ(p.Pos);
        body.Orientation = ToJ(p.Rot);
        body.Friction = 0.6f;
        body.Restitution = 0.05f;
        body.Damping = (0.01f, 0.05f);
        body.DeactivationTime = TimeSpan.FromSeconds(0.25);
        body.Velocity = ToJ(p.Vel);
        body.AngularVelocity = ToJ(p.Spin);
        p.Body = body;
        p.S = State.Tumbling;
        p.Timer = 0f;
        _tumbling++;
    }

    void Tumble(Piece p, float dt)
    {
        var b = p.Body!;
        var pos = FromJ(b.Position);
        if (pos.Y < _groundY - 0.5f || !float.IsFinite(pos.X + pos.Y + pos.Z))
        {
            // Never below the street: put it back on top, at rest.
            pos = new Vector3(float.IsFinite(pos.X) ? pos.X : 0, _groundY + 0.5f, float.IsFinite(pos.Z) ? pos.Z : 0);
            b.Position = ToJ(pos);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        Place(p, pos, Quaternion.Normalize(FromJ(b.Orientation)));
        if (_hasCapsule && OnPusher(p, out var away))
        {
            // Rubble that lands on the pusher slides off it.
            var v = FromJ(b.Velocity);
            if (Vector3.Dot(new Vector3(v.X, 0, v.Z), away) < 3f) b.Velocity = ToJ(new Vector3(away.X * 3f, MathF.Min(v.Y, 0f), away.Z * 3f));
            if (!b.IsActive) b.SetActivationState(true);
        }
        p.Timer = b.IsActive ? 0f : p.Timer + dt;
        bool asleep = p.Timer >= FreezeAfter;
        if (asleep || p.Age >= MaxAwakeTime || _tumbling > MaxAwake)
        {
            // Out of the solver: it lies still, or (capped, or tumbling too long) goes on as a small piece.
            p.Vel = asleep ? Vector3.Zero : FromJ(b.Velocity);
            p.Spin = asleep ? Vector3.Zero : FromJ(b.AngularVelocity);
            b.MotionType = MotionType.Static;
            _removals.Enqueue(b);
            p.Body = null;
            _tumbling--;
            p.S = asleep ? State.Resting : State.Flying;
            p.Timer = 0f;
        }
    }

    /// <summary>Whether a tumbling piece lies on the pusher, and which way it slides off.</summary>
    bool OnPusher(Piece p, out Vector3 away)
    {
        away = default;
        float reach = _capR + 0.5f * MathF.Max(p.Size.X, MathF.Max(p.Size.Y, p.Size.Z));
        var c = p.Pos;
        if (c.Y < (_capA.Y + _capB.Y) * 0.5f) return false;
        var d = new Vector3(c.X - _capB.X, 0, c.Z - _capB.Z);
        if (d.LengthSquared() > reach * reach || c.Y > _capB.Y + reach + _capR) return false;
        away = d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : new Vector3(1, 0, 0);
        return true;
    }

    /// <summary>A small piece (or a large one out of the solver) flies, bounces and rolls to a stop on the street or a mound.</summary>
    void Fly(Piece p, float dt)
    {
        p.Vel.Y -= 9.81f * dt;
        var pos = p.Pos + p.Vel * dt;
        var rot = p.Rot;
        float spin = p.Spin.Length();
        if (spin > 1e-3f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(p.Spin / spin, spin * dt) * rot);
        if (!float.IsFinite(pos.X + pos.Y + pos.Z)) { pos = p.Pos; p.Vel = Vector3.Zero; }
        float floor = SurfaceAt(pos.X, pos.Z);
        float halfY = HalfExtents(p.Size, rot).Y;
        if (pos.Y - halfY < floor)
        {
            pos.Y = floor + halfY;
            if (p.Vel.Y < 0f)
            {
                p.Vel = new Vector3(p.Vel.X * 0.55f, -p.Vel.Y * 0.25f, p.Vel.Z * 0.55f);
                p.Spin *= 0.5f;
            }
            if (p.Vel.LengthSquared() < 0.5f)
            {
                p.Vel = Vector3.Zero;
                p.Spin = Vector3.Zero;
                p.S = State.Resting;
                p.Timer = 0f;
            }
        }
        Place(p, pos, rot);
        Push(p);
    }

    /// <summary>The pusher pushes a loose piece out of its way (never the other way round).</summary>
    void Push(Piece p)
    {
        if (!_hasCapsule) return;
        float pr = 0.4f * MathF.Max(p.Size.X, MathF.Max(p.Size.Y, p.Size.Z));
        float reach = _capR + pr;
        var c = p.Pos;
        var closest = ClosestOnSegment(_capA, _capB, c);
        var d = c - closest;
        float dist = d.Length();
        if (dist >= reach) return;
        var side = new Vector3(d.X, 0, d.Z);
        if (side.LengthSquared() < 1e-6f)
        {
            var m = new Vector3(_pusherVel.X, 0, _pusherVel.Z);
            side = m.LengthSquared() > 1e-6f ? m : Vector3.UnitX;
        }
        side = Vector3.Normalize(side);
        float depth = reach - dist;
        // Aside, never down into the street; what lies on top slides off.
        var pos = c + side * depth;
        float speed = MathF.Max(2f, new Vector2(_pusherVel.X, _pusherVel.Z).Length() * 1.2f);
        p.Vel = side * speed + new Vector3(0, 1f, 0);
        p.Spin = new Vector3(side.Z, 0, -side.X) * 3f;
        p.S = State.Flying;
        p.Timer = 0f;
        Place(p, pos, p.Rot);
    }

    static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-8f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    void Sink(Piece p, float dt)
    {
        float floor = MoundAt(p.Pos.X, p.Pos.Z);
        if (p.Box.Min.Y > floor + 0.3f)
        {
            // Lying on something that stands (a roof, a wall, another piece): it crumbles away where it lies.
            p.Size *= MathF.Max(0f, 1f - 2.5f * dt);
            p.T.LocalScale = p.Size;
            Place(p, p.Pos, p.Rot);
            if (MathF.Max(p.Size.X, MathF.Max(p.Size.Y, p.Size.Z)) < 0.15f) Release(p);
            return;
        }
        var pos = p.Pos;
        pos.Y -= SinkSpeed * dt;
        Place(p, pos, p.Rot);
        if (p.Box.Max.Y <= floor + 0.05f) Release(p);
        else Push(p);
    }

    void GrowMounds(float dt)
    {
        int growing = 0;
        foreach (var m in _mounds)
        {
            if (!m.Growing) continue;
            m.Age += dt;
            float t = Math.Clamp(m.Age / MoundGrowTime, 0f, 1f);
            m.Height = t >= 1f ? m.Target : m.Target * t * (2f - t);
            m.T.LocalScale = new Vector3(m.HalfX * 2f, MathF.Max(0.01f, m.Height), m.HalfZ * 2f);
            // Grown: it never changes again, so the renderer may merge it into its tile of the city.
            if (m.Growing) growing++;
            else m.R.Static = true;
        }
        _growing = growing;
    }

    /// <summary>Share of a mound's height at a point of its unit footprint (u, v in −1..1): a flat-topped heap with soft edges.</summary>
    public static float MoundProfile(float u, float v)
    {
        float q = MathF.Sqrt(u * u * u * u + v * v * v * v);
        if (q >= 1f) return 0f;
        float s = 1f - q;
        return s * s * (3f - 2f * s);
    }

    /// <summary>Height of the mounds over a point, above the street.</summary>
    float MoundAt(float x, float z)
    {
        float h = 0f;
        foreach (var m in _mounds)
        {
            if (m.Height <= 0f) continue;
            float dx = x - m.Center.X, dz = z - m.Center.Z;
            float lx = dx * m.Cos + dz * m.Sin, lz = -dx * m.Sin + dz * m.Cos;
            if (MathF.Abs(lx) >= m.HalfX || MathF.Abs(lz) >= m.HalfZ) continue;
            h = MathF.Max(h, m.Height * MoundProfile(lx / m.HalfX, lz / m.HalfZ));
        }
        return _groundY + h;
    }

    public float SurfaceAt(float x, float z) => MoundAt(x, z);

    public float TopAt(float x, float z)
    {
        float top = MoundAt(x, z);
        foreach (var p in _live)
            if (x >= p.Box.Min.X && x <= p.Box.Max.X && z >= p.Box.Min.Z && z <= p.Box.Max.Z) top = MathF.Max(top, p.Box.Max.Y);
        return top;
    }

    public bool Contains(Vector3 point, float margin = 0f)
    {
        float mound = MoundAt(point.X, point.Z);
        if (mound > _groundY && point.Y < mound + margin && point.Y > _groundY - 1f) return true;
        var m = new Vector3(margin);
        foreach (var p in _live)
            if (new Aabb(p.Box.Min - m, p.Box.Max + m).Contains(point)) return true;
        return false;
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

    void LookUpPusher()
    {
        if (_pusher is not null && _pusher.IsAlive && _pusher.ActiveInHierarchy) return;
        if (_pusherLookup-- > 0) return;
        _pusherLookup = 30;
        _pusher = FindPusher?.Invoke();
        if (_pusher is null) return;
        _pusherCapsule = _pusher.GetComponent<CapsuleCollider>();
        if (_pusherCapsule is { } c) PusherHeight = MathF.Max(1f, c.Height * _pusher.Transform.LossyScale.Y);
    }

    /// <summary>The pusher's body as a kinematic capsule, so rubble rolls away from its legs but never pushes it.</summary>
    void FollowPusher(float dt)
    {
        LookUpPusher();
        if (_pusher is null || !_pusher.IsAlive || !_pusher.ActiveInHierarchy) { ParkPusher(); return; }
        if (_pusherCapsule is null || _pusherCapsule.IsDestroyed || _pusherCapsule.GameObject != _pusher)
            _pusherCapsule = _pusher.GetComponent<CapsuleCollider>();
        var capsule = _pusherCapsule;
        if (capsule is null) { ParkPusher(); return; }
        var shape = capsule.Shape;
        var previous = _hasCapsule ? (_capA + _capB) * 0.5f : shape.Center;
        _capA = shape.P0;
        _capB = shape.P1;
        if (_capA.Y > _capB.Y) (_capA, _capB) = (_capB, _capA);
        _capR = MathF.Max(0.2f, shape.Radius);
        _hasCapsule = true;
        var target = shape.Center;
        _pusherVel = (target - previous) / dt;
        if (_world is null) return;
        EnsurePusherBody(_capR, MathF.Max(0.1f, (shape.P1 - shape.P0).Length()), target);
        var now = FromJ(_pusherBody!.Position);
        var v = (target - now) / dt;
        if (v.LengthSquared() > 40f * 40f) { _pusherBody.Position = ToJ(target); v = Vector3.Zero; }
        _pusherBody.Velocity = ToJ(v);
    }

    void EnsurePusherBody(float radius, float length, Vector3 at)
    {
        if (_pusherBody is not null) return;
        _pusherBody = W.CreateRigidBody();
        _pusherBody.AddShape(new CapsuleShape(radius, length));
        _pusherBody.MotionType = MotionType.Kinematic;
        _pusherBody.Position = ToJ(at);
    }

    void ParkPusher()
    {
        _hasCapsule = false;
        if (_pusherBody is null) return;
        _pusherBody.Velocity = JVector.Zero;
        _pusherBody.Position = new JVector(0, _groundY - 1000f, 0);
    }

    protected internal override void OnDestroy()
    {
        if (GameObject.Runtime.Physics.Rubble == this) GameObject.Runtime.Physics.Rubble = null;
        _world?.Dispose();
        _world = null;
        _live.Clear();
        _spawnQueue.Clear();
        _removals.Clear();
        _obstacles.Clear();
    }

    static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Vector3 FromJ(in JVector v) => new(v.X, v.Y, v.Z);
    static Quaternion FromJ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
