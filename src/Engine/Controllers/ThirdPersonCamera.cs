using System.Runtime.CompilerServices;
using Megastomp.Engine.Physics;

namespace Megastomp.Engine.Controllers;

// Inside the engine's namespaces the bare name is the physics namespace; this makes it the facade.
using Physics = Megastomp.Engine.Physics.Physics;

/// <summary>
/// Orbit camera behind a target: turned by drag-sized inputs, at <see cref="Distance"/> behind and
/// <see cref="Height"/> above the target, following it smoothly. It keeps the target in sight: when
/// static geometry (buildings, walls) stands between them it first rises over it, smoothly, and only
/// then pulls in; it never comes closer than <see cref="MinDistance"/> while there is room, and never
/// lets its view into a building (a sphere of <see cref="ProbeRadius"/> swept from the target is
/// kept clear of every static collider). One per game; the last one activated is <see cref="Instance"/>.
/// </summary>
public sealed class ThirdPersonCamera : Component
{
    sealed class Holder { public ThirdPersonCamera? Camera; }
    // Kept per runtime so parallel games (tests) each see their own camera.
    static readonly ConditionalWeakTable<Runtime, Holder> Instances = new();

    public static ThirdPersonCamera? Instance
    {
        get
        {
            if (!Runtime.HasCurrent) return null;
            var cam = Instances.GetOrCreateValue(Runtime.Current).Camera;
            return cam is not null && cam.IsAlive ? cam : null;
        }
    }

    public Transform? Target;
    /// <summary>How far behind the target the camera sits.</summary>
    public float Distance = 14f;
    /// <summary>Height above the target's origin that the camera looks at and orbits around.</summary>
    public float Height = 7f;
    /// <summary>Degrees of turn per unit of "Mouse X" / "Mouse Y".</summary>
    public float XSensitivity = 1.6f, YSensitivity = 1.2f;
    public float PitchMin = -20f, PitchMax = 60f;
    /// <summary>How quickly the camera catches up with its target (per second).</summary>
    public float FollowSpeed = 10f;
    /// <summary>Keep the camera in front of buildings between it and the target.</summary>
    public bool AvoidObstacles = true;
    /// <summary>Layers that block the view; the ignore-raycast layer (invisible barriers) never does.</summary>
    public int ObstacleMask = Physics.DefaultRaycastLayers & ~Physics.IgnoreRaycastLayer;
    /// <summary>Closest the camera comes to the focus while there is room: outside the target's body.</summary>
    public float MinDistance = 6f;
    /// <summary>Radius of the sphere kept clear of geometry round the camera (its near plane fits inside).</summary>
    public float ProbeRadius = 0.6f;
    /// <summary>Gap it likes to keep round itself from roofs and walls, so no surface fills the screen.</summary>
    public float Clearance = 2.5f;
    /// <summary>Most extra pitch it adds, in degrees, to see over an occluder; total pitch stays under <see cref="TopPitch"/>.</summary>
    public float MaxRise = 60f, TopPitch = 80f;
    /// <summary>How quickly it rises over occluders and settles back, and eases back out after pulling in (per second).</summary>
    public float RiseSpeed = 4f, SettleSpeed = 1.5f, EaseOutSpeed = 2.5f;

    public float Yaw { get; set; }
    public float Pitch { get; set; } = 12f;
    /// <summary>Total turn input received (tests and tools).</summary>
    public Vector2 TurnReceived { get; private set; }
    Vector3 _focus;
    bool _placed;
    float _rise, _distance = -1f;
    readonly List<Collider> _near = new();

    /// <summary>Extra pitch it currently adds to see over occluders.</summary>
    public float Rise => _rise;

    public Vector3 Focus => _focus;

    protected internal override void OnEnable()
    {
        Instances.AddOrUpdate(GameObject.Runtime, new Holder { Camera = this });
    }

    protected internal override void OnDestroy()
    {
        if (Instances.TryGetValue(GameObject.Runtime, out var h) && h.Camera == this) h.Camera = null;
    }

    /// <summary>One camera-turn input, the size of a player's drag in the camera axes.</summary>
    public void RotateCamera(float x, float y)
    {
        TurnReceived += new Vector2(x, y);
        Yaw += x * XSensitivity;
        Pitch = Mathf.Clamp(Pitch - y * YSensitivity, PitchMin, PitchMax);
        if (Yaw > 360f || Yaw < -360f) Yaw %= 360f;
    }

    /// <summary>Jumps to the target at once (level start, teleports).</summary>
    public void Snap()
    {
        _placed = false;
        Follow(0f);
    }

    public Quaternion Orbit => Mathf.Euler(Pitch, Yaw, 0f);

    /// <summary>Ground-plane forward of the view, for movement relative to the camera.</summary>
    public Vector3 FlatForward
    {
        get
        {
            float y = Yaw * Mathf.Deg2Rad;
            return new Vector3(MathF.Sin(y), 0, MathF.Cos(y));
        }
    }

    int _drivenFrame = -10;

    /// <summary>
    /// Follows now; called by the target's input at the end of its late pass, so the camera moves after
    /// the turn of this frame. While an input drives it, the camera's own late step stands aside.
    /// </summary>
    public void FollowNow()
    {
        _drivenFrame = Time.FrameCount;
        Follow(Time.DeltaTime);
    }

    protected internal override void LateUpdate()
    {
        if (_drivenFrame >= Time.FrameCount - 1) return;
        Follow(Time.DeltaTime);
    }

    void Follow(float dt)
    {
        if (Target is null || !Target.GameObject.IsAlive) return;
        var goal = Target.Position + new Vector3(0, Height, 0);
        bool snap = !_placed;
        if (snap) { _focus = goal; _placed = true; }
        else _focus = Vector3.Lerp(_focus, goal, Mathf.Clamp01(FollowSpeed * dt));

        float dist = Distance;
        var back = Back(0f);
        if (AvoidObstacles && Distance > 0.5f)
        {
            GatherStatics();
            // The lowest rise that sees the focus from the full distance with room round the camera;
            // failing that, the one that sees it from farthest.
            float want = 0f, bestClear = -1f, bestRise = 0f;
            bool comfortable = false;
            for (float r = 0f; r <= MaxRise + 0.01f; r += MaxRise / 6f)
            {
                var dir = Back(r);
                float c = Clear(dir);
                if (c >= Distance - 0.01f && Gap(_focus + dir * Distance) >= Clearance) { want = r; comfortable = true; break; }
                if (c > bestClear + 0.25f) { bestClear = c; bestRise = r; }
            }
            if (!comfortable) want = bestRise;
            if (snap) _rise = want;
            else _rise = Mathf.Lerp(_rise, want, (want > _rise ? RiseSpeed : SettleSpeed) * dt);
            back = Back(_rise);
            float hard = Clear(back);
            if (hard < MathF.Min(MinDistance, Distance) && !snap)
            {
                // No room for the monster's size at this height: go straight to the height that has it.
                _rise = want;
                back = Back(_rise);
                hard = Clear(back);
            }
            // Pulls in at once (it must never see through a wall), eases back out.
            if (snap || _distance < 0f || hard < _distance) _distance = hard;
            else _distance = Mathf.Lerp(_distance, hard, EaseOutSpeed * dt);
            dist = MathF.Min(_distance, hard);
            // Never into the monster while there is room.
            if (hard >= MinDistance) dist = MathF.Max(dist, MathF.Min(MinDistance, Distance));
        }
        else _rise = 0f;
        Transform.Position = _focus + back * dist;
        Transform.LookAt(_focus);
    }

    /// <summary>Direction from the focus to the camera at the player's orbit plus <paramref name="rise"/> degrees of pitch.</summary>
    Vector3 Back(float rise)
    {
        float pitch = MathF.Min(Pitch + rise, MathF.Max(Pitch, TopPitch));
        return Vector3.Transform(-Vector3.UnitZ, Mathf.Euler(pitch, Yaw, 0f));
    }

    /// <summary>The static colliders within reach of the focus, the target's own left out.</summary>
    void GatherStatics()
    {
        _near.Clear();
        var world = GameObject.Runtime.Physics;
        world.OverlapSphere(_focus, Distance + Clearance + 0.5f, _near, ObstacleMask, false);
        for (int i = _near.Count - 1; i >= 0; i--)
        {
            var c = _near[i];
            if (c.Body is not null || c.IsTrigger || IsTargets(c.Transform)) _near.RemoveAt(i);
        }
    }

    bool IsTargets(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == Target) return true;
        return false;
    }

    /// <summary>How far a sphere of <see cref="ProbeRadius"/> travels from the focus along <paramref name="dir"/> before touching a static collider.</summary>
    float Clear(Vector3 dir)
    {
        float best = Distance;
        for (int i = 0; i < _near.Count; i++)
            if (Geometry.RayShape(_focus, dir, _near[i].Shape, ProbeRadius, best, out float t, out _) && t < best) best = t;
        return MathF.Max(0f, best);
    }

    /// <summary>Distance from a point to the nearest gathered static collider.</summary>
    float Gap(Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < _near.Count; i++)
        {
            ref readonly var s = ref _near[i].Shape;
            float d;
            if (s.Kind == ShapeKind.Box)
            {
                var l = s.ToLocal(p);
                var q = Vector3.Max(Vector3.Abs(l) - s.Half, Vector3.Zero);
                d = q.Length();
            }
            else
            {
                var ab = s.P1 - s.P0;
                float t = ab.LengthSquared() > 1e-12f ? Mathf.Clamp01(Vector3.Dot(p - s.P0, ab) / ab.LengthSquared()) : 0f;
                d = MathF.Max(0f, Vector3.Distance(p, s.P0 + ab * t) - s.Radius);
            }
            best = MathF.Min(best, d);
        }
        return best;
    }
}
