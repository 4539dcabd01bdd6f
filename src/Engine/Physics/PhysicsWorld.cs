namespace Megastomp.Engine.Physics;

/// <summary>
/// The physics world behind the <see cref="Physics"/> facade. Steps run on the fixed clock:
/// bodies integrate, colliders that moved are re-hashed on a uniform grid over the ground plane,
/// every collider that can start a contact (triggers, bodies, anything that moved) is tested
/// against its neighbours, fast movers are swept so they cannot pass through thin things, and the
/// contacts found are dispatched on the main thread after the step. Nothing is allocated per step
/// once the world has warmed up.
/// </summary>
public class PhysicsWorld
{
    protected readonly Runtime Runtime;
    public PhysicsWorld(Runtime runtime) => Runtime = runtime;

    /// <summary>Layer pairs that do not touch.</summary>
    readonly bool[,] _ignore = new bool[32, 32];
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Whether ray and overlap queries see trigger volumes unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Side of a grid cell on the ground plane, in world units.</summary>
    public float CellSize { get; } = 10f;
    /// <summary>Colliders spanning more cells than this per side sit on a list of their own (the ground).</summary>
    const int MaxCellsPerSide = 24;
    const int DepenetrationPasses = 4;
    /// <summary>Longest move in one step that is swept; longer ones are teleports and touch nothing on the way.</summary>
    public float MaxSweepDistance { get; set; } = 30f;

    /// <summary>
    /// An endless floor at this height for bodies this world integrates (debris, thrown things), so a
    /// level need not carry a ground collider for them; null for none. It reports no contacts.
    /// </summary>
    public float? GroundHeight { get; set; }
    /// <summary>How quickly things sliding on <see cref="GroundHeight"/> come to rest (per second).</summary>
    public float GroundFriction { get; set; } = 4f;

    /// <summary>Takes a scene's settings; what the scene leaves unset goes back to the defaults.</summary>
    public void Apply(ScenePhysics settings)
    {
        GroundHeight = settings.GroundHeight;
        GroundFriction = settings.GroundFriction;
        Gravity = settings.Gravity;
    }

    /// <summary>Motion of non-kinematic bodies for another solver; bodies it claims are not integrated here.</summary>
    public IDynamicsSolver? Solver { get; set; }

    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    readonly Dictionary<long, List<Collider>> _cells = new();
    readonly List<Collider> _oversized = new();
    readonly Dictionary<long, Pair> _pairs = new();
    readonly List<Pair> _active = new();
    readonly List<Pair> _dead = new();
    readonly Stack<Pair> _pool = new();
    readonly List<Event> _events = new();
    readonly List<Event> _dispatching = new();
    int _nextId = 1;
    int _step;
    int _queryStamp;
    bool _bodiesDirty;
    int _minCellX = int.MaxValue, _maxCellX = int.MinValue, _minCellZ = int.MaxValue, _maxCellZ = int.MinValue;

    enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    readonly record struct Event(EventKind Kind, Pair Pair);

    sealed class Pair
    {
        public Collider A = null!, B = null!;
        public long Key;
        public bool Trigger;
        public int Stamp;
        public bool Dead;
        public readonly Collision ForA = new(null!, default, default, default);
        public readonly Collision ForB = new(null!, default, default, default);
    }

    public int ColliderCount => _colliders.Count;
    public int ContactCount => _active.Count;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        _ignore[a, b] = ignore;
        _ignore[b, a] = ignore;
    }

    public bool LayersCollide(int a, int b) => !_ignore[a, b];

    // ---------------------------------------------------------------- membership

    internal void Add(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.Id = _nextId++;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        c.Body = c.GetComponentInParent<Rigidbody>();
        c.HasMatrix = false;
        c.HasStep = false;
        Sync(c);
        c.PrevCenter = c.Shape.Center;
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        Unhash(c);
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.Slot] = moved;
        moved.Slot = c.Slot;
        _colliders.RemoveAt(last);
        c.Slot = -1;
        c.World = null;
        // Contacts of a collider that leaves are dropped without exit calls.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var p = _active[i];
            if (p.A != c && p.B != c) continue;
            KillPair(i);
        }
    }

    internal void Add(Rigidbody b)
    {
        if (b.World == this) return;
        b.World = this;
        b.Slot = _bodies.Count;
        _bodies.Add(b);
        _bodiesDirty = true;
        if (Solver is not null && Solver.Claims(b))
        {
            b.ClaimedBySolver = true;
            Solver.Add(b);
        }
    }

    internal void Remove(Rigidbody b)
    {
        if (b.World != this) return;
        if (b.ClaimedBySolver) { Solver?.Remove(b); b.ClaimedBySolver = false; }
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.Slot] = moved;
        moved.Slot = b.Slot;
        _bodies.RemoveAt(last);
        b.Slot = -1;
        b.World = null;
        _bodiesDirty = true;
    }

    void KillPair(int activeIndex)
    {
        var p = _active[activeIndex];
        _active[activeIndex] = _active[^1];
        _active.RemoveAt(_active.Count - 1);
        _pairs.Remove(p.Key);
        p.Dead = true;
        _dead.Add(p); // events already queued may still point at it
    }

    // ---------------------------------------------------------------- grid

    long CellKey(int x, int z) => ((long)x << 32) ^ (uint)z;

    void CellRange(in Aabb b, out int x0, out int z0, out int x1, out int z1)
    {
        float inv = 1f / CellSize;
        x0 = (int)MathF.Floor(b.Min.X * inv); x1 = (int)MathF.Floor(b.Max.X * inv);
        z0 = (int)MathF.Floor(b.Min.Z * inv); z1 = (int)MathF.Floor(b.Max.Z * inv);
    }

    void Hash(Collider c)
    {
        CellRange(c.Bounds, out int x0, out int z0, out int x1, out int z1);
        if (c.InGrid && !c.Oversized && x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1) return;
        Unhash(c);
        c.InGrid = true;
        if (x1 - x0 >= MaxCellsPerSide || z1 - z0 >= MaxCellsPerSide || !float.IsFinite(c.Bounds.Min.X + c.Bounds.Max.Z))
        {
            c.Oversized = true;
            _oversized.Add(c);
            return;
        }
        c.Oversized = false;
        c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long k = CellKey(x, z);
                if (!_cells.TryGetValue(k, out var list)) _cells[k] = list = new List<Collider>(4);
                list.Add(c);
            }
        if (x0 < _minCellX) _minCellX = x0;
        if (x1 > _maxCellX) _maxCellX = x1;
        if (z0 < _minCellZ) _minCellZ = z0;
        if (z1 > _maxCellZ) _maxCellZ = z1;
    }

    void Unhash(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.Oversized) { _oversized.Remove(c); c.Oversized = false; return; }
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int z = c.CellZ0; z <= c.CellZ1; z++)
                if (_cells.TryGetValue(CellKey(x, z), out var list)) list.Remove(c);
    }

    /// <summary>Brings a collider's world shape up to date with its transform and settings.</summary>
    void Sync(Collider c)
    {
        var m = c.Transform.LocalToWorld;
        if (c.HasMatrix && c.SyncedVersion == c.Version && m.Equals(c.LastMatrix)) return;
        c.HasMatrix = true;
        c.SyncedVersion = c.Version;
        c.LastMatrix = m;
        c.ComputeShape(m, out c.Shape);
        c.Bounds = c.Shape.Bounds();
        Hash(c);
    }

    readonly List<Collider> _dirty = new();

    internal void MarkDirty(Collider c)
    {
        if (c.DirtyQueued) return;
        c.DirtyQueued = true;
        _dirty.Add(c);
    }

    /// <summary>Shapes whose settings changed since they were hashed are brought up to date before any query.</summary>
    void FlushDirty()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.DirtyQueued = false;
            if (c.World == this) Sync(c);
        }
        _dirty.Clear();
    }

    /// <summary>Brings every collider up to date with its transform now (tools and tests; steps do it themselves).</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _colliders.Count; i++) Sync(_colliders[i]);
    }

    /// <summary>Calls <paramref name="visit"/>-style iteration over candidates of a bounds; stamps prevent repeats.</summary>
    void Gather(in Aabb b, List<Collider> into)
    {
        int stamp = ++_queryStamp;
        CellRange(b, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A huge query: every collider is cheaper than every cell.
            for (int i = 0; i < _colliders.Count; i++) { var c = _colliders[i]; if (c.Stamp != stamp) { c.Stamp = stamp; into.Add(c); } }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(CellKey(x, z), out var list)) continue;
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

    readonly List<Collider> _candidates = new();

    // ---------------------------------------------------------------- step

    static bool IsDynamic(Rigidbody? b) => b is not null && !b.IsKinematic && !b.ClaimedBySolver;

    /// <summary>Moves bodies by one fixed step and records contacts.</summary>
    public virtual void Step(float dt)
    {
        _step++;
        for (int i = 0; i < _dead.Count; i++) Recycle(_dead[i]);
        _dead.Clear();

        FlushDirty();
        Integrate(dt);
        Solver?.Step(dt);

        bool refreshBodies = _bodiesDirty;
        _bodiesDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            Sync(c);
            // Motion is measured from step to step, whatever queries synced in between.
            c.Moved = c.HasStep && !c.LastMatrix.Equals(c.StepMatrix);
            c.PrevCenter = c.HasStep ? c.StepCenter : c.Shape.Center;
            c.StepMatrix = c.LastMatrix;
            c.StepCenter = c.Shape.Center;
            c.HasStep = true;
            if (refreshBodies || c.Moved) c.Body = c.GetComponentInParent<Rigidbody>();
            c.Querier = c.IsTrigger || c.Body is not null || c.Moved;
            if (GroundHeight is float floor && !c.IsTrigger && IsDynamic(c.Body) && c.Bounds.Min.Y < floor)
                Floor(c, floor, dt);
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (!a.Querier || !Detects(a)) continue;
            Query(a);
        }

        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var p = _active[i];
            if (p.Stamp != _step)
            {
                _events.Add(new Event(p.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit, p));
                KillPair(i);
            }
        }
    }

    static bool Detects(Collider c) => c.Body is null || c.Body.DetectCollisions;

    void Integrate(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Transform;
            if (b.Pending)
            {
                b.Pending = false;
                t.Position = b.PendingPosition;
            }
            if (!IsDynamic(b)) continue;
            var v = b.Velocity;
            if (b.UseGravity) v += g * dt;
            if (b.Drag > 0) v *= MathF.Max(0f, 1f - b.Drag * dt);
            var cons = b.Constraints;
            if ((cons & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((cons & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
            if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
            b.Velocity = v;
            if (v != Vector3.Zero) t.Position += v * dt;

            var w = b.AngularVelocity;
            if (b.AngularDrag > 0) w *= MathF.Max(0f, 1f - b.AngularDrag * dt);
            if ((cons & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
            if ((cons & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
            if ((cons & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
            b.AngularVelocity = w;
            float angle = w.Length() * dt;
            if (angle > 1e-7f) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * t.Rotation;
        }
    }

    void Query(Collider a)
    {
        var motion = a.Shape.Center - a.PrevCenter;
        float travel = motion.Length();
        // A jump longer than any projectile makes in a step is a teleport, not a flight.
        bool swept = a.Moved && travel > a.Shape.InnerRadius * 0.9f && travel <= MaxSweepDistance;
        var bounds = a.Bounds;
        if (swept)
        {
            var r = new Vector3(a.Shape.InnerRadius);
            bounds.Min = Vector3.Min(bounds.Min, a.PrevCenter - r);
            bounds.Max = Vector3.Max(bounds.Max, a.PrevCenter + r);
        }
        _candidates.Clear();
        Gather(bounds, _candidates);

        var dir = swept ? motion / travel : Vector3.Zero;
        float firstSolid = float.MaxValue;
        Collider? solid = null;
        Vector3 solidNormal = default;
        bool aDynamic = IsDynamic(a.Body);

        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b == a || b.World != this || !Detects(b)) continue;
            if (a.Body is not null && a.Body == b.Body) continue; // parts of one body
            if (a.GameObject == b.GameObject) continue;
            if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) continue;
            long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
            if (_pairs.TryGetValue(key, out var existing) && existing.Stamp == _step) continue;
            if (!b.Bounds.Overlaps(bounds)) continue;
            bool trigger = a.IsTrigger || b.IsTrigger;

            if (Geometry.Overlap(a.Shape, b.Shape, out var n, out float depth, out var point))
            {
                var p = Touch(key, a, b, trigger, existing);
                SetCollision(p, a, n, point);
                if (!trigger) Resolve(a, b, n, depth);
                continue;
            }
            if (!swept) continue;
            // Passed through it within this step?
            float inflate = a.Shape.InnerRadius;
            if (!Geometry.RayShape(a.PrevCenter, dir, b.Shape, inflate, travel, out float t, out var hn)) continue;
            if (!trigger && aDynamic)
            {
                if (t < firstSolid) { firstSolid = t; solid = b; solidNormal = hn; }
                continue; // decided below: only the first solid thing along the path is hit
            }
            var tp = Touch(key, a, b, trigger, existing);
            SetCollision(tp, a, hn, a.PrevCenter + dir * t);
        }

        if (solid is not null)
        {
            var b = solid;
            long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
            _pairs.TryGetValue(key, out var existing);
            var p = Touch(key, a, b, false, existing);
            var hitCenter = a.PrevCenter + dir * MathF.Max(0f, firstSolid - 0.001f);
            SetCollision(p, a, solidNormal, hitCenter - solidNormal * a.Shape.InnerRadius);
            // Put the body back where it met the surface and take away the velocity into it.
            var body = a.Body!;
            var delta = hitCenter - a.Shape.Center;
            body.Transform.Position += delta;
            Shift(a, delta);
            float vn = Vector3.Dot(body.Velocity, solidNormal);
            if (vn < 0) body.Velocity -= solidNormal * vn;
        }
    }

    Pair Touch(long key, Collider a, Collider b, bool trigger, Pair? existing)
    {
        if (existing is not null)
        {
            existing.Stamp = _step;
            if (existing.Trigger) _events.Add(new Event(EventKind.TriggerStay, existing));
            return existing;
        }
        var p = _pool.Count > 0 ? _pool.Pop() : new Pair();
        p.A = a; p.B = b; p.Key = key; p.Trigger = trigger; p.Stamp = _step; p.Dead = false;
        p.ForA.Collider = b; p.ForB.Collider = a;
        _pairs[key] = p;
        _active.Add(p);
        _events.Add(new Event(trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, p));
        return p;
    }

    static Vector3 VelocityOf(Collider c) => c.Body?.Velocity ?? Vector3.Zero;

    static void SetCollision(Pair p, Collider a, Vector3 normalTowardA, Vector3 point)
    {
        if (p.Trigger) return;
        var other = p.A == a ? p.B : p.A;
        var n = p.A == a ? normalTowardA : -normalTowardA;
        var rel = VelocityOf(p.A) - VelocityOf(p.B);
        p.ForA.Point = point; p.ForA.Normal = n; p.ForA.RelativeVelocity = rel;
        p.ForB.Point = point; p.ForB.Normal = -n; p.ForB.RelativeVelocity = -rel;
        _ = other;
    }

    void Resolve(Collider a, Collider b, Vector3 n, float depth)
    {
        bool da = IsDynamic(a.Body), db = IsDynamic(b.Body);
        if (!da && !db || depth <= 0) return;
        float shareA = da && db ? 0.5f : da ? 1f : 0f;
        if (da) Push(a, n * (depth * shareA), n);
        if (db) Push(b, -n * (depth * (1f - shareA)), -n);
    }

    static void Push(Collider c, Vector3 delta, Vector3 n)
    {
        var body = c.Body!;
        body.Transform.Position += delta;
        Shift(c, delta);
        float vn = Vector3.Dot(body.Velocity, n);
        if (vn < 0) body.Velocity -= n * vn;
    }

    void Floor(Collider c, float floor, float dt)
    {
        var body = c.Body!;
        var up = new Vector3(0, floor - c.Bounds.Min.Y, 0);
        body.Transform.Position += up;
        Shift(c, up);
        var v = body.Velocity;
        if (v.Y < 0) v.Y = 0;
        float keep = MathF.Max(0f, 1f - GroundFriction * dt);
        v.X *= keep; v.Z *= keep;
        body.Velocity = v;
        body.AngularVelocity *= keep;
    }

    static void Shift(Collider c, Vector3 d)
    {
        c.Shape.Center += d; c.Shape.P0 += d; c.Shape.P1 += d;
        c.StepCenter += d;
        c.Bounds.Min += d; c.Bounds.Max += d;
    }

    void Recycle(Pair p)
    {
        p.A = null!; p.B = null!;
        p.ForA.Collider = null!; p.ForB.Collider = null!;
        _pool.Push(p);
    }

    // ---------------------------------------------------------------- dispatch

    /// <summary>Runs the contact callbacks recorded by the last step, on the main thread.</summary>
    public virtual void DispatchContacts()
    {
        if (_events.Count == 0) return;
        // Callbacks may step nothing, but they may add or remove colliders: work on a copy of the queue.
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        _events.Clear();
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var e = _dispatching[i];
            var p = e.Pair;
            var a = p.A; var b = p.B;
            if (a is null || b is null) continue;
            bool exit = e.Kind is EventKind.TriggerExit or EventKind.CollisionExit;
            // After a collider left the world only its exit is still worth telling (and not even that).
            if (!exit && p.Dead) continue;
            if (!a.IsAlive || !b.IsAlive) continue;
            switch (e.Kind)
            {
                case EventKind.TriggerEnter: Send(a, b, e.Kind, null); Send(b, a, e.Kind, null); break;
                case EventKind.TriggerStay: Send(a, b, e.Kind, null); Send(b, a, e.Kind, null); break;
                case EventKind.TriggerExit: Send(a, b, e.Kind, null); Send(b, a, e.Kind, null); break;
                default: Send(a, b, e.Kind, p.ForA); Send(b, a, e.Kind, p.ForB); break;
            }
        }
        _dispatching.Clear();
    }

    void Send(Collider self, Collider other, EventKind kind, Collision? col)
    {
        var go = self.GameObject;
        SendTo(go, other, kind, col);
        var body = self.Body;
        if (body is not null && body.IsAlive && body.GameObject != go) SendTo(body.GameObject, other, kind, col);
    }

    void SendTo(GameObject go, Collider other, EventKind kind, Collision? col)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: c.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: c.OnCollisionEnter(col!); break;
                    case EventKind.CollisionExit: c.OnCollisionExit(col!); break;
                }
            }
            catch (Exception ex) { Runtime.Log.Exception(ex, c, kind.ToString()); }
        }
    }

    // ---------------------------------------------------------------- queries

    static bool InMask(Collider c, int mask) => (mask & (1 << c.GameObject.Layer)) != 0;

    /// <summary>Nearest collider along a ray, as the world stood at the last step (new colliders included).</summary>
    public virtual bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(ray, maxDistance, layerMask, QueriesHitTriggers, false, out hit);

    /// <summary>A ray query; <paramref name="staticOnly"/> sees only colliders without a body (buildings, ground).</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, bool hitTriggers, bool staticOnly, out RaycastHit hit)
    {
        hit = default;
        float len = ray.Direction.Length();
        if (len < 1e-9f || !float.IsFinite(len) || maxDistance <= 0 || float.IsNaN(maxDistance)) return false;
        FlushDirty();
        var d = ray.Direction / len;
        var o = ray.Origin;
        if (!float.IsFinite(maxDistance)) maxDistance = RayLimit(o, d);
        int stamp = ++_queryStamp;
        float best = maxDistance;
        bool found = false;

        void Test(Collider c, ref RaycastHit h)
        {
            if (c.Stamp == stamp) return;
            c.Stamp = stamp;
            if (!InMask(c, layerMask) || (c.IsTrigger && !hitTriggers) || !Detects(c)) return;
            if (staticOnly && c.Body is not null) return;
            if (Geometry.RayShape(o, d, c.Shape, 0f, best, out float t, out var n) && t <= best)
            {
                best = t;
                found = true;
                h.Collider = c; h.Distance = t; h.Point = o + d * t; h.Normal = n;
            }
        }

        for (int i = 0; i < _oversized.Count; i++) Test(_oversized[i], ref hit);

        // Walk the cells the ray crosses on the ground plane, nearest first.
        float inv = 1f / CellSize;
        int cx = (int)MathF.Floor(o.X * inv), cz = (int)MathF.Floor(o.Z * inv);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        float tMaxX = MathF.Abs(d.X) < 1e-9f ? float.MaxValue : ((cx + (stepX > 0 ? 1 : 0)) * CellSize - o.X) / d.X;
        float tMaxZ = MathF.Abs(d.Z) < 1e-9f ? float.MaxValue : ((cz + (stepZ > 0 ? 1 : 0)) * CellSize - o.Z) / d.Z;
        float tDX = MathF.Abs(d.X) < 1e-9f ? float.MaxValue : CellSize / MathF.Abs(d.X);
        float tDZ = MathF.Abs(d.Z) < 1e-9f ? float.MaxValue : CellSize / MathF.Abs(d.Z);
        float tEnter = 0f;
        for (int guard = 0; guard < 100_000 && tEnter <= best; guard++)
        {
            if (_cells.TryGetValue(CellKey(cx, cz), out var list))
                for (int i = 0; i < list.Count; i++) Test(list[i], ref hit);
            if (tMaxX < tMaxZ) { tEnter = tMaxX; tMaxX += tDX; cx += stepX; }
            else { tEnter = tMaxZ; tMaxZ += tDZ; cz += stepZ; }
            if (tEnter == float.MaxValue) break;
        }
        return found;
    }

    float RayLimit(Vector3 o, Vector3 d)
    {
        // Far enough to leave every occupied cell.
        if (_minCellX > _maxCellX) return 1000f;
        float span = (MathF.Max(_maxCellX - _minCellX, _maxCellZ - _minCellZ) + 2) * CellSize;
        float fromOrigin = MathF.Max(MathF.Abs(o.X), MathF.Abs(o.Z)) + MathF.Max(MathF.Abs(_minCellX), MathF.Abs(_maxCellX)) * CellSize
                           + MathF.Max(MathF.Abs(_minCellZ), MathF.Abs(_maxCellZ)) * CellSize;
        _ = d;
        return MathF.Max(1000f, span + fromOrigin);
    }

    /// <summary>Colliders whose shape touches a sphere; adds to <paramref name="results"/>, returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.DefaultRaycastLayers, bool? hitTriggers = null)
    {
        bool triggers = hitTriggers ?? QueriesHitTriggers;
        FlushDirty();
        var probe = new WorldShape { Kind = ShapeKind.Sphere, Center = center, P0 = center, P1 = center, Radius = radius };
        _candidates.Clear();
        Gather(probe.Bounds(), _candidates);
        int n = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!InMask(c, layerMask) || (c.IsTrigger && !triggers) || !Detects(c)) continue;
            if (!Geometry.Overlap(probe, c.Shape, out _, out _, out _)) continue;
            results.Add(c);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Collide-and-slide for a kinematic character: where <paramref name="self"/> ends up when moved by
    /// <paramref name="delta"/> and pushed out of static solid colliders (those without a body).
    /// <paramref name="grounded"/> tells whether something below pushed it up.
    /// </summary>
    public Vector3 MoveCharacter(Collider self, Vector3 delta, int layerMask, out bool grounded, out bool blocked)
    {
        grounded = false; blocked = false;
        var t = self.Body?.Transform ?? self.Transform;
        var start = t.Position;
        if (self.World != this) { t.Position = start + delta; return t.Position; }
        FlushDirty();
        // Shape where the move would take it.
        var m = self.Transform.LocalToWorld;
        self.ComputeShape(m, out var shape);
        // Substeps keep a long move from jumping across a thin wall.
        float inner = MathF.Max(0.05f, shape.InnerRadius * 0.5f);
        int steps = Math.Clamp((int)MathF.Ceiling(delta.Length() / inner), 1, 16);
        var offset = Vector3.Zero;
        var part = delta / steps;
        for (int s = 0; s < steps; s++)
        {
            offset += part;
            for (int pass = 0; pass < DepenetrationPasses; pass++)
            {
                var moved = shape;
                moved.Center += offset; moved.P0 += offset; moved.P1 += offset;
                _candidates.Clear();
                Gather(moved.Bounds(), _candidates);
                bool any = false;
                for (int i = 0; i < _candidates.Count; i++)
                {
                    var c = _candidates[i];
                    if (c == self || c.IsTrigger || c.Body is not null || !Detects(c) || c.GameObject == self.GameObject) continue;
                    if (!InMask(c, layerMask) || !LayersCollide(self.GameObject.Layer, c.GameObject.Layer)) continue;
                    if (!Geometry.Overlap(moved, c.Shape, out var n, out float depth, out _)) continue;
                    if (depth <= 1e-5f) continue;
                    if (n.Y > 0.6f) grounded = true; else blocked = true;
                    offset += n * depth;
                    moved.Center += n * depth; moved.P0 += n * depth; moved.P1 += n * depth;
                    any = true;
                }
                if (!any) break;
            }
        }
        t.Position = start + offset;
        return t.Position;
    }
}

/// <summary>Facade over the current runtime's physics world.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;
    static PhysicsWorld W => Runtime.Current.Physics;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray, maxDistance, layerMask, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray, maxDistance, layerMask, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(new Ray(origin, direction), maxDistance, layerMask, out hit);

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = DefaultRaycastLayers) =>
        W.OverlapSphere(center, radius, results, layerMask);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => W.IgnoreLayerCollision(a, b, ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => !W.LayersCollide(a, b);
    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }
    public static void SyncTransforms() => W.SyncTransforms();
}

/// <summary>Physics settings that belong to a scene and end with it (the street height, gravity).</summary>
public sealed class ScenePhysics
{
    /// <summary>See <see cref="PhysicsWorld.GroundHeight"/>.</summary>
    public float? GroundHeight { get; set; }
    public float GroundFriction { get; set; } = 4f;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
}
