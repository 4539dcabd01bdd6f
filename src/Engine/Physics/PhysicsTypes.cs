namespace Megastomp.Engine.Physics;

/// <summary>
/// Base of all colliders. A collider joins the physics world while it is active and enabled; it moves
/// with its object. Colliders under a <see cref="Rigidbody"/> belong to that body.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    Vector3 _center;
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; Changed(); } }
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    /// <summary>Share of the speed into a surface kept as bounce, 0..1; a contact uses the larger of the two.</summary>
    public float Bounciness;
    /// <summary>Sliding friction coefficient; a contact uses the mean of the two.</summary>
    public float Friction = 0.4f;
    /// <summary>Bumped when a shape setting changes, so the world recomputes the shape.</summary>
    internal int Version, SyncedVersion = -1;
    internal bool DirtyQueued;

    internal void Changed()
    {
        Version++;
        World?.MarkDirty(this);
    }
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    // World-side state, owned by PhysicsWorld and its grid and contacts.
    internal PhysicsWorld? World;
    internal int Id;
    internal int Slot = -1, QuerierSlot = -1;
    internal Rigidbody? Body;
    internal Matrix4x4 LastMatrix, StepMatrix;
    internal bool HasMatrix;
    internal bool MoveQueued, StaleQueued, Fresh;
    internal int MovedStep = -1;
    internal int Stamp;
    internal int PairCount;
    internal Aabb Bounds;
    internal bool InGrid;
    internal int CellX0, CellZ0, CellX1, CellZ1;
    internal int OversizedSlot = -1;
    internal List<Collider>[] CellLists = [];
    internal int[] CellSlots = [];
    internal int CellCount;
    internal Vector3 PrevCenter, StepCenter;
    internal WorldShape Shape;

    /// <summary>Called by the transform the first time it changes after being read.</summary>
    internal void TransformMoved() => World?.NoteMoved(this);

    /// <summary>World-space bounds as of the last physics step (or the last manual sync).</summary>
    public Aabb WorldBounds => Bounds;

    internal abstract void ComputeShape(in Matrix4x4 m, out WorldShape shape);

    /// <summary>A shape of this kind centred where the matrix puts <see cref="Center"/>.</summary>
    internal WorldShape ShapeAt(ShapeKind kind, in Matrix4x4 m) =>
        new() { Kind = kind, Center = Vector3.Transform(Center, m) };

    /// <summary>The matrix's local x, y and z axes, scale included.</summary>
    internal static (Vector3 X, Vector3 Y, Vector3 Z) Axes(in Matrix4x4 m) =>
        (new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33));

    protected internal override void OnEnable() => GameObject.Runtime.Physics.Add(this);
    protected internal override void OnDisable() => World?.Remove(this);
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    internal override void ComputeShape(in Matrix4x4 m, out WorldShape s)
    {
        s = ShapeAt(ShapeKind.Box, m);
        var (ax, ay, az) = Axes(m);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        s.AxisX = lx > 1e-9f ? ax / lx : Vector3.UnitX;
        s.AxisY = ly > 1e-9f ? ay / ly : Vector3.UnitY;
        s.AxisZ = lz > 1e-9f ? az / lz : Vector3.UnitZ;
        s.Half = new Vector3(MathF.Abs(Size.X) * lx, MathF.Abs(Size.Y) * ly, MathF.Abs(Size.Z) * lz) * 0.5f;
    }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal override void ComputeShape(in Matrix4x4 m, out WorldShape s)
    {
        s = ShapeAt(ShapeKind.Sphere, m);
        var (ax, ay, az) = Axes(m);
        float scale = MathF.Max(ax.Length(), MathF.Max(ay.Length(), az.Length()));
        s.Radius = MathF.Abs(Radius) * scale;
        s.P0 = s.P1 = s.Center;
    }
}

/// <summary>A capsule along one local axis (0 x, 1 y, 2 z); Height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    public float Height { get => _height; set { _height = value; Changed(); } }
    public int Direction { get => _direction; set { _direction = value; Changed(); } }

    internal override void ComputeShape(in Matrix4x4 m, out WorldShape s)
    {
        s = ShapeAt(ShapeKind.Capsule, m);
        var (ax, ay, az) = Axes(m);
        Vector3 axis; float along, across;
        switch (Direction)
        {
            case 0: axis = ax; along = ax.Length(); across = MathF.Max(ay.Length(), az.Length()); break;
            case 2: axis = az; along = az.Length(); across = MathF.Max(ax.Length(), ay.Length()); break;
            default: axis = ay; along = ay.Length(); across = MathF.Max(ax.Length(), az.Length()); break;
        }
        s.Radius = MathF.Abs(Radius) * across;
        float half = MathF.Max(0f, MathF.Abs(Height) * along * 0.5f - s.Radius);
        var dir = along > 1e-9f ? axis / along : Vector3.UnitY;
        s.P0 = s.Center - dir * half;
        s.P1 = s.Center + dir * half;
    }
}

/// <summary>
/// A contact between two non-trigger colliders, as seen by one of them. <see cref="GameObject"/> is the
/// other side's body object (the object holding its <see cref="Rigidbody"/>, or the collider's own object
/// when it has none); <see cref="Collider"/> is the collider touched, whose own object may be a child.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; internal set; }
    public GameObject GameObject => Collider.Body?.GameObject ?? Collider.GameObject;
    public Transform Transform => GameObject.Transform;
    public Rigidbody? Rigidbody => Collider.Body;
    public Vector3 Point { get; internal set; }
    /// <summary>Points from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}


/// <summary>
/// A body the world moves: velocity, gravity, drag and constraints, integrated on the fixed step
/// unless kinematic (moved by code) or claimed by a <see cref="IDynamicsSolver"/>.
/// </summary>
public class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    /// <summary>Off: the body's colliders report no contacts and are not pushed.</summary>
    public bool DetectCollisions { get; set; } = true;
    public RigidbodyConstraints Constraints { get; set; }

    internal PhysicsWorld? World;
    internal int Slot = -1;
    /// <summary>Set by an external solver that owns this body's motion.</summary>
    public bool ClaimedBySolver { get; internal set; }

    public Vector3 Position => Transform.Position;

    protected internal override void OnEnable() => GameObject.Runtime.Physics.Add(this);
    protected internal override void OnDisable() => World?.Remove(this);
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.Body;
}

/// <summary>Axis-aligned bounds in world space.</summary>
public struct Aabb
{
    public Vector3 Min, Max;
    public Aabb(Vector3 min, Vector3 max) { Min = min; Max = max; }
    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;
    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>Motion of non-kinematic bodies handed to another solver (rigid-body dynamics for debris).</summary>
public interface IDynamicsSolver
{
    /// <summary>Whether the solver takes this body; asked once when the body joins the world.</summary>
    bool Claims(Rigidbody body);
    void Add(Rigidbody body);
    void Remove(Rigidbody body);
    /// <summary>Advances claimed bodies by one fixed step, before contacts are found.</summary>
    void Step(float dt);
}

/// <summary>Physics settings that belong to a scene, applied when it becomes the running one.</summary>
public sealed class ScenePhysics
{
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>An endless floor for free bodies (see <see cref="PhysicsWorld.GroundHeight"/>); null for none.</summary>
    public float? GroundHeight { get; set; }
    public float GroundFriction { get; set; } = 0.6f;
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Layer pairs that do not touch in this scene.</summary>
    public List<(int A, int B)> IgnoredLayerPairs { get; } = new();
}
