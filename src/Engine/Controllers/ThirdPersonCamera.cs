using System.Runtime.CompilerServices;
using Megastomp.Engine.Physics;

namespace Megastomp.Engine.Controllers;

// Inside the engine's namespaces the bare name is the physics namespace; this makes it the facade.
using Physics = Megastomp.Engine.Physics.Physics;

/// <summary>
/// Orbit camera behind a target: turned by drag-sized inputs, at <see cref="Distance"/> behind and
/// <see cref="Height"/> above the target, following it smoothly and pulled in front of buildings.
/// One per game; the last one activated is <see cref="Instance"/>.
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
    public int ObstacleMask = Physics.DefaultRaycastLayers;

    public float Yaw { get; set; }
    public float Pitch { get; set; } = 12f;
    /// <summary>Total turn input received (tests and tools).</summary>
    public Vector2 TurnReceived { get; private set; }
    Vector3 _focus;
    bool _placed;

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
        if (!_placed || dt <= 0f && !_placed) { _focus = goal; _placed = true; }
        else _focus = Vector3.Lerp(_focus, goal, Mathf.Clamp01(FollowSpeed * dt));
        var back = Vector3.Transform(-Vector3.UnitZ, Orbit);
        float dist = Distance;
        if (AvoidObstacles && dist > 0.5f &&
            GameObject.Runtime.Physics.Raycast(new Ray(_focus, back), dist, ObstacleMask, false, true, out var hit))
            dist = MathF.Max(0.5f, hit.Distance - 0.3f);
        Transform.Position = _focus + back * dist;
        Transform.LookAt(_focus);
    }
}
