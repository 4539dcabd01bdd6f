namespace Megastomp.Engine.Physics;

/// <summary>
/// The physics world behind the <see cref="Physics"/> facade: our own integration for everything the
/// game moves itself and for small fast bodies; tumbling debris may be handed to another solver
/// through <see cref="Solver"/>.
/// <para>
/// Use: a <see cref="Collider"/> (box, sphere, capsule; <see cref="Collider.IsTrigger"/> for volumes)
/// joins while active. A <see cref="Rigidbody"/> above it makes it a body: dynamic bodies integrate
/// velocity and gravity on the fixed step, bounce (<see cref="Collider.Bounciness"/>) and slide or roll
/// (<see cref="Collider.Friction"/>); kinematic ones are moved by code. Fast bodies are swept against
/// everything solid, taking the other side's own motion into account, so a bullet stops at the first
/// thing it meets and never passes through a thin wall or a moving capsule. Contacts are reported
/// after each step on the main thread: <c>OnCollisionEnter/Exit</c> for two solid colliders,
/// <c>OnTriggerEnter/Stay/Exit</c> when either is a trigger, to the collider's object and its body's
/// object. Queries: <see cref="Raycast(Ray, float, int, out RaycastHit)"/>, <see cref="RaycastStatic"/>,
/// <see cref="OverlapSphere"/>, and <see cref="MoveCharacter"/> for kinematic walkers.
/// </para>
/// <para>
/// Cost: a collider is re-synced only when its transform changed (the transform tells it), static
/// colliders that never move cost nothing per step, and grid moves are O(1) per cell. Nothing is
/// allocated per step once warm.
/// </para>
/// </summary>
public partial class PhysicsWorld
{
    protected readonly Runtime Runtime;

    public PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        _grid = new SpatialGrid(CellSize);
        _contacts = new ContactTracker(runtime.Log);
    }

    /// <summary>Layer pairs that do not touch.</summary>
    readonly bool[,] _ignore = new bool[32, 32];
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Whether ray and overlap queries see trigger volumes unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Side of a grid cell on the ground plane, in world units.</summary>
    public float CellSize { get; } = 10f;
    const int DepenetrationPasses = 4;
    /// <summary>Longest move in one step that is swept; longer ones are teleports and touch nothing on the way.</summary>
    public float MaxSweepDistance { get; set; } = 30f;
    /// <summary>Below this speed into a surface nothing bounces, so resting bodies settle.</summary>
    public float BounceThreshold { get; set; } = 1f;
    /// <summary>Round shapes roll: they lose this share of the sliding friction.</summary>
    const float RollingShare = 0.1f;

    /// <summary>
    /// An endless floor at this height for bodies this world integrates (debris, thrown things), so a
    /// level need not carry a ground collider for them; null for none. It reports no contacts.
    /// </summary>
    public float? GroundHeight { get; set; }
    /// <summary>Friction coefficient of that floor (combined with each body's as a mean).</summary>
    public float GroundFriction { get; set; } = 0.6f;

    /// <summary>The scene's loose rubble (walkers stand on its mounds, cameras keep out of it); null for none.</summary>
    public IRubble? Rubble { get; set; }

    /// <summary>Motion of non-kinematic bodies for another solver; bodies it claims are not integrated here.</summary>
    public IDynamicsSolver? Solver { get; set; }

    readonly SpatialGrid _grid;
    readonly ContactTracker _contacts;
    readonly List<Collider> _colliders = new();
    readonly List<Collider> _queriers = new();   // triggers and body parts: they look for contacts (bodies when they move)
    readonly List<Collider> _moved = new();      // transforms changed since the last step
    readonly List<Collider> _stale = new();      // transforms changed since the last sync (queries sync these)
    readonly List<Collider> _movedNow = new();   // moved in this step
    readonly List<Collider> _dirty = new();      // shape settings changed
    readonly List<Collider> _candidates = new();
    readonly List<Collider> _hierarchy = new();
    readonly List<Rigidbody> _bodies = new();
    int _nextId = 1;

    public int ColliderCount => _colliders.Count;
    public int ContactCount => _contacts.Count;
    /// <summary>Colliders whose shape the last step brought up to date.</summary>
    public int SyncedLastStep { get; private set; }

    /// <summary>
    /// Whether two layers touch. Called while a scene is being built (its builder or the Awake of its
    /// objects), the rule belongs to that scene and takes effect when it goes live.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (Runtime.Scenes.Building is { } building)
        {
            var pairs = building.Physics.IgnoredLayerPairs;
            pairs.RemoveAll(p => (p.A == a && p.B == b) || (p.A == b && p.B == a));
            if (ignore) pairs.Add((a, b));
            return;
        }
        _ignore[a, b] = ignore;
        _ignore[b, a] = ignore;
    }

    public bool LayersCollide(int a, int b) => !_ignore[a, b];

    /// <summary>Puts a scene's settings in force; everything else per scene (the layer rules) goes back to its default.</summary>
    public void Apply(ScenePhysics settings)
    {
        Array.Clear(_ignore);
        foreach (var (a, b) in settings.IgnoredLayerPairs) { _ignore[a, b] = true; _ignore[b, a] = true; }
        Gravity = settings.Gravity;
        GroundHeight = settings.GroundHeight;
        GroundFriction = settings.GroundFriction;
        QueriesHitTriggers = settings.QueriesHitTriggers;
    }

    // ---------------------------------------------------------------- membership

    internal void Add(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.Id = _nextId++;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        c.Body = FindBody(c);
        c.HasMatrix = false;
        c.MovedStep = -1;
        c.Transform.Watch(c);
        Sync(c);
        c.PrevCenter = c.StepCenter = c.Shape.Center;
        c.StepMatrix = c.LastMatrix;
        UpdateQuerier(c);
        Fresh(c);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        _grid.Remove(c);
        c.Transform.Unwatch(c);
        SlotList.SwapRemove(_colliders, c.Slot, static (m, i) => m.Slot = i);
        c.Slot = -1;
        SetQuerier(c, false);
        _contacts.DropAll(c); // without exit calls
        c.World = null;
        c.Body = null;
    }

    internal void Add(Rigidbody b)
    {
        if (b.World == this) return;
        b.World = this;
        b.Slot = _bodies.Count;
        _bodies.Add(b);
        if (Solver is not null && Solver.Claims(b))
        {
            b.ClaimedBySolver = true;
            Solver.Add(b);
        }
        RefreshBodies(b.GameObject);
    }

    internal void Remove(Rigidbody b)
    {
        if (b.World != this) return;
        SlotList.SwapRemove(_bodies, b.Slot, static (m, i) => m.Slot = i);
        b.Slot = -1;
        b.World = null;
        if (b.ClaimedBySolver)
        {
            Solver?.Remove(b);
            b.ClaimedBySolver = false;
        }
        RefreshBodies(b.GameObject);
    }

    /// <summary>The nearest body above a collider that belongs to this world.</summary>
    Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.World == this) return rb;
        }
        return null;
    }

    /// <summary>A body came, went or a hierarchy moved under another parent: only the colliders below it change owner.</summary>
    internal void RefreshBodies(GameObject root)
    {
        _hierarchy.Clear();
        root.GetComponentsInChildren(_hierarchy, includeInactive: true);
        for (int i = 0; i < _hierarchy.Count; i++)
        {
            var c = _hierarchy[i];
            if (c.World != this) continue;
            c.Body = FindBody(c);
            UpdateQuerier(c);
            Fresh(c);
        }
        _hierarchy.Clear();
    }

    void UpdateQuerier(Collider c) => SetQuerier(c, c.IsTrigger || c.Body is not null);

    void SetQuerier(Collider c, bool on)
    {
        if (on == c.QuerierSlot >= 0) return;
        if (on)
        {
            c.QuerierSlot = _queriers.Count;
            _queriers.Add(c);
            return;
        }
        SlotList.SwapRemove(_queriers, c.QuerierSlot, static (m, i) => m.QuerierSlot = i);
        c.QuerierSlot = -1;
    }

    // ---------------------------------------------------------------- sync

    /// <summary>New (or newly owned) colliders look for contacts in the next step even if they never move.</summary>
    void Fresh(Collider c)
    {
        if (c.Body is null) return; // a static collider meets only bodies and triggers, and they look themselves
        c.Fresh = true;
        NoteMoved(c);
    }

    internal void NoteMoved(Collider c)
    {
        if (!c.MoveQueued) { c.MoveQueued = true; _moved.Add(c); }
        if (!c.StaleQueued) { c.StaleQueued = true; _stale.Add(c); }
    }

    internal void MarkDirty(Collider c)
    {
        if (c.DirtyQueued) return;
        c.DirtyQueued = true;
        _dirty.Add(c);
    }

    /// <summary>Brings a collider's world shape up to date with its transform and settings.</summary>
    void Sync(Collider c)
    {
        var m = c.Transform.LocalToWorld;
        if (c.HasMatrix && c.SyncedVersion == c.Version && m.Equals(c.LastMatrix)) return;
        if (c.SyncedVersion != c.Version && c.HasMatrix) UpdateQuerier(c); // the trigger flag may have changed
        c.HasMatrix = true;
        c.SyncedVersion = c.Version;
        c.LastMatrix = m;
        c.ComputeShape(m, out c.Shape);
        c.Bounds = c.Shape.Bounds();
        _grid.Place(c);
    }

    /// <summary>Whatever changed since the last look is brought up to date (before any query).</summary>
    void FlushPending()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.DirtyQueued = false;
            if (c.World == this) Sync(c);
        }
        _dirty.Clear();
        for (int i = 0; i < _stale.Count; i++)
        {
            var c = _stale[i];
            c.StaleQueued = false;
            if (c.World == this) Sync(c);
        }
        _stale.Clear();
    }

    /// <summary>Brings every collider up to date with its transform now (tools and tests; steps do it themselves).</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _colliders.Count; i++) Sync(_colliders[i]);
    }

    // ---------------------------------------------------------------- step

    static bool IsDynamic(Rigidbody? b) => b is not null && !b.IsKinematic && !b.ClaimedBySolver;
    static bool Detects(Collider c) => c.Body is null || c.Body.DetectCollisions;
    bool MovedThisStep(Collider c) => c.MovedStep == _contacts.Step;
    Vector3 MotionOf(Collider c) => MovedThisStep(c) ? c.Shape.Center - c.PrevCenter : Vector3.Zero;

    /// <summary>Moves bodies by one fixed step and records contacts.</summary>
    public virtual void Step(float dt)
    {
        _contacts.BeginStep();
        int step = _contacts.Step;
        Integrate(dt);
        Solver?.Step(dt);
        FlushPending();

        // Step bookkeeping for what moved: motion is measured from step to step.
        _movedNow.Clear();
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.MoveQueued = false;
            if (c.World != this) continue;
            var m = c.LastMatrix;
            bool fresh = c.Fresh;
            c.Fresh = false;
            if (!fresh && m.Equals(c.StepMatrix)) continue;
            c.PrevCenter = c.StepCenter;
            c.StepMatrix = m;
            c.StepCenter = c.Shape.Center;
            c.MovedStep = step;
            _movedNow.Add(c);
        }
        _moved.Clear();
        SyncedLastStep = _movedNow.Count;

        if (GroundHeight is float floor)
            for (int i = 0; i < _movedNow.Count; i++)
            {
                var c = _movedNow[i];
                if (!c.IsTrigger && IsDynamic(c.Body) && c.Bounds.Min.Y < floor) Floor(c, floor);
            }

        // Fast bodies first stop at the first solid thing on their way, so nothing behind it is touched.
        for (int i = 0; i < _movedNow.Count; i++)
        {
            var c = _movedNow[i];
            if (!c.IsTrigger && IsDynamic(c.Body) && Detects(c)) Sweep(c);
        }

        for (int i = 0; i < _queriers.Count; i++)
        {
            var c = _queriers[i];
            // A kinematic body standing still meets nothing new: whatever moves into it finds it.
            if (!c.IsTrigger && !IsDynamic(c.Body) && c.MovedStep != step) continue;
            if (Detects(c)) Query(c);
        }
        for (int i = 0; i < _movedNow.Count; i++)
        {
            var c = _movedNow[i];
            if (c.QuerierSlot < 0 && c.World == this && Detects(c)) Query(c); // a static collider moved by code
        }

        _contacts.EndStep();
    }

    void Integrate(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Transform;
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

    bool CanTouch(Collider a, Collider b)
    {
        if (b == a || b.World != this || !Detects(b)) return false;
        if (a.Body is not null && a.Body == b.Body) return false; // parts of one body
        if (a.GameObject == b.GameObject) return false;
        return LayersCollide(a.GameObject.Layer, b.GameObject.Layer);
    }

    /// <summary>
    /// Whether <paramref name="a"/>'s motion this step met <paramref name="b"/>, measured in b's frame
    /// (both motions count). Gives the distance along the relative path and where a's centre was then,
    /// placed against b as it stands now.
    /// </summary>
    bool SweepHit(Collider a, Collider b, out float fraction, out Vector3 contactCenter, out Vector3 normal)
    {
        fraction = 0; contactCenter = default; normal = default;
        var bm = MotionOf(b);
        var rel = (a.Shape.Center - a.PrevCenter) - bm;
        float len = rel.Length();
        if (len < 1e-6f) return false;
        var dir = rel / len;
        var origin = a.PrevCenter + bm;
        if (!Geometry.RayShape(origin, dir, b.Shape, a.Shape.InnerRadius, len, out float t, out normal)) return false;
        if (t <= 1e-5f) return false; // touching at the start: a resting contact, the overlap test's business
        fraction = t / len;
        contactCenter = origin + dir * MathF.Max(0f, t - 1e-3f);
        return true;
    }

    bool IsSwept(Collider a, out float travel)
    {
        travel = MovedThisStep(a) ? (a.Shape.Center - a.PrevCenter).Length() : 0f;
        return travel > a.Shape.InnerRadius * 0.9f && travel <= MaxSweepDistance;
    }

    Aabb SweptBounds(Collider a)
    {
        var r = new Vector3(a.Shape.InnerRadius);
        var bounds = a.Bounds;
        bounds.Min = Vector3.Min(bounds.Min, a.PrevCenter - r);
        bounds.Max = Vector3.Max(bounds.Max, a.PrevCenter + r);
        return bounds;
    }

    /// <summary>A dynamic body's path this step: it stops against the first solid collider it meets.</summary>
    void Sweep(Collider a)
    {
        if (!IsSwept(a, out _)) return;
        var bounds = SweptBounds(a);
        _candidates.Clear();
        _grid.Gather(bounds, _candidates, _colliders);
        float best = float.MaxValue;
        Collider? hit = null;
        Vector3 hitCenter = default, hitNormal = default;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b.IsTrigger || !CanTouch(a, b)) continue;
            if (!SweepHit(a, b, out float f, out var center, out var n) || f >= best) continue;
            best = f; hit = b; hitCenter = center; hitNormal = n;
        }
        if (hit is null) return;
        var body = a.Body!;
        var delta = hitCenter - a.Shape.Center;
        body.Transform.Position += delta;
        Shift(a, delta);
        long key = ContactTracker.KeyOf(a, hit);
        var p = _contacts.Touch(key, a, hit, false, _contacts.Find(key));
        var vb = VelocityOf(hit);
        ContactTracker.SetCollision(p, a, hitNormal, hitCenter - hitNormal * a.Shape.InnerRadius, body.Velocity, vb);
        Respond(a, hitNormal, vb, MathF.Max(a.Bounciness, hit.Bounciness), (a.Friction + hit.Friction) * 0.5f);
    }

    void Query(Collider a)
    {
        bool swept = IsSwept(a, out _);
        var bounds = swept ? SweptBounds(a) : a.Bounds;
        _candidates.Clear();
        _grid.Gather(bounds, _candidates, _colliders);
        int step = _contacts.Step;
        bool aDynamic = IsDynamic(a.Body);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (!CanTouch(a, b)) continue;
            long key = ContactTracker.KeyOf(a, b);
            var existing = _contacts.Find(key);
            if (existing is not null && existing.Stamp == step) continue;
            bool trigger = a.IsTrigger || b.IsTrigger;
            if (!trigger && a.Body is null && b.Body is null) continue; // two static solids never touch
            if (b.Bounds.Overlaps(bounds) && Geometry.Overlap(a.Shape, b.Shape, out var n, out float depth, out var point))
            {
                var p = _contacts.Touch(key, a, b, trigger, existing);
                ContactTracker.SetCollision(p, a, n, point, VelocityOf(a), VelocityOf(b));
                if (!trigger) Resolve(a, b, n, depth);
                continue;
            }
            // Passed through it within this step (triggers, and solids a kinematic mover swept by)?
            // A dynamic body's own sweep already stopped it at the first solid on its way.
            if (!swept || (!trigger && aDynamic) || !SweepHit(a, b, out _, out var center, out var hn)) continue;
            var tp = _contacts.Touch(key, a, b, trigger, existing);
            ContactTracker.SetCollision(tp, a, hn, center - hn * a.Shape.InnerRadius, VelocityOf(a), VelocityOf(b));
        }
    }

    /// <summary>A body's velocity, or a kinematic mover's from its motion this step.</summary>
    Vector3 VelocityOf(Collider c)
    {
        var b = c.Body;
        if (b is null) return Vector3.Zero;
        if (IsDynamic(b)) return b.Velocity;
        return MotionOf(c) / Clock.FixedStep;
    }

    void Resolve(Collider a, Collider b, Vector3 n, float depth)
    {
        bool da = IsDynamic(a.Body), db = IsDynamic(b.Body);
        if (!da && !db || depth <= 0) return;
        float shareA = da && db ? 0.5f : da ? 1f : 0f;
        float e = MathF.Max(a.Bounciness, b.Bounciness), mu = (a.Friction + b.Friction) * 0.5f;
        var va = VelocityOf(a); var vb = VelocityOf(b);
        if (da) { Push(a, n * (depth * shareA)); Respond(a, n, vb, e, mu); }
        if (db) { Push(b, -n * (depth * (1f - shareA))); Respond(b, -n, va, e, mu); }
    }

    void Push(Collider c, Vector3 delta)
    {
        c.Body!.Transform.Position += delta;
        Shift(c, delta);
    }

    /// <summary>
    /// Velocity after meeting a surface of normal <paramref name="n"/> (towards the body) moving at
    /// <paramref name="otherVelocity"/>: the part into it bounces back by the bounciness (slow impacts
    /// settle instead), and the part along it loses what Coulomb friction takes; round shapes roll.
    /// </summary>
    void Respond(Collider c, Vector3 n, Vector3 otherVelocity, float e, float mu)
    {
        var body = c.Body!;
        var rel = body.Velocity - otherVelocity;
        float vn = Vector3.Dot(rel, n);
        if (vn >= 0f) return;
        if (-vn < BounceThreshold) e = 0f;
        var tangent = rel - n * vn;
        bool round = c.Shape.Kind != ShapeKind.Box;
        float loss = mu * -vn * (1f + e) * (round ? RollingShare : 1f);
        float speed = tangent.Length();
        if (speed > 1e-6f) tangent *= MathF.Max(0f, speed - loss) / speed;
        body.Velocity = otherVelocity + tangent - n * (vn * e);
        if (c.Shape.Kind == ShapeKind.Sphere && c.Shape.Radius > 1e-4f)
            body.AngularVelocity = Vector3.Cross(n, tangent) / c.Shape.Radius;
        else if (!round)
            body.AngularVelocity *= 0.9f; // sliding boxes stop tumbling
    }

    void Floor(Collider c, float floor)
    {
        var up = new Vector3(0, floor - c.Bounds.Min.Y, 0);
        Push(c, up);
        Respond(c, Vector3.UnitY, Vector3.Zero, c.Bounciness, (c.Friction + GroundFriction) * 0.5f);
    }

    void Shift(Collider c, Vector3 d)
    {
        c.Shape.Center += d; c.Shape.P0 += d; c.Shape.P1 += d;
        c.StepCenter += d;
        c.Bounds.Min += d; c.Bounds.Max += d;
        c.LastMatrix.M41 += d.X; c.LastMatrix.M42 += d.Y; c.LastMatrix.M43 += d.Z;
        c.StepMatrix = c.LastMatrix;
        _grid.Place(c);
    }

    // ---------------------------------------------------------------- dispatch

    /// <summary>Runs the contact callbacks recorded by the last step, on the main thread.</summary>
    public virtual void DispatchContacts() => _contacts.Dispatch();

    static bool InMask(Collider c, int mask) => (mask & (1 << c.GameObject.Layer)) != 0;
}
