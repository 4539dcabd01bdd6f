using Megastomp.Engine.Physics;

namespace Megastomp.Engine.Controllers;

// Inside the engine's namespaces the bare name is the physics namespace; this makes it the facade.
using Physics = Megastomp.Engine.Physics.Physics;

/// <summary>
/// Orbit camera behind a target: turned by drag-sized inputs, at <see cref="Distance"/> behind and
/// <see cref="Height"/> above the target, following it smoothly. What stands between it and the
/// target is faded out of the way (an <see cref="OccluderFader"/> on the same object) rather than
/// climbed over: the camera pulls in only when its own place would be inside a building, and rises
/// a little (at most <see cref="MaxRise"/>, never past <see cref="TopPitch"/>) only when even then
/// there is no room outside the target's body. A swing (an attack's sweep of the view) turns it on
/// top of the player's own heading and unwinds to exactly that heading; a shake jolts it for a blow.
/// One per game; the last one activated is <see cref="Instance"/>.
/// </summary>
public sealed class ThirdPersonCamera : Component
{
    // Kept per runtime so parallel games (tests) each see their own camera.
    public static ThirdPersonCamera? Instance => RuntimeServices.OfCurrent<ThirdPersonCamera>() is { IsAlive: true } cam ? cam : null;

    public Transform? Target;
    /// <summary>How far behind the target the camera sits.</summary>
    public float Distance = 14f;
    /// <summary>Height above the target's origin that the camera looks at and orbits around.</summary>
    public float Height = 7f;
    /// <summary>Degrees of turn per unit of "Mouse X" / "Mouse Y": with a drag's 0.1 unit a pixel,
    /// 0.25° a pixel across and 0.2° up and down.</summary>
    public float XSensitivity = 2.5f, YSensitivity = 2f;
    /// <summary>The pitch range the player can drag to.</summary>
    public float PitchMin = -20f, PitchMax = 70f;
    /// <summary>How quickly the camera catches up with its target (per second).</summary>
    public float FollowSpeed = 10f;
    /// <summary>Keep the camera out of buildings (pulled in towards the target when its place is inside one).</summary>
    public bool AvoidObstacles = true;
    /// <summary>Layers that block the view; the ignore-raycast layer (invisible barriers) never does.</summary>
    public int ObstacleMask = Physics.DefaultRaycastLayers & ~Physics.IgnoreRaycastLayer;
    /// <summary>Closest the camera comes to the focus while there is room: outside the target's body.</summary>
    public float MinDistance = 6f;
    /// <summary>Radius of the sphere kept clear of geometry round the camera (its near plane fits inside).</summary>
    public float ProbeRadius = 0.6f;
    /// <summary>Most extra pitch it adds, in degrees, to find room outside the target's body; the
    /// pitch it comes to stays under <see cref="TopPitch"/> unless the player's own is steeper.</summary>
    public float MaxRise = 10f, TopPitch = 55f;
    /// <summary>How quickly it rises and settles back, and eases back out after pulling in (per second).</summary>
    public float RiseSpeed = 4f, SettleSpeed = 1.5f, EaseOutSpeed = 2.5f;
    /// <summary>Step, in units, of the search for room along the line from the focus.</summary>
    const float RoomStep = 0.25f;

    /// <summary>The player's heading and pitch, in degrees.</summary>
    public float Yaw { get; set; }
    public float Pitch { get; set; } = 12f;
    /// <summary>An attack's swing of the view on top of the player's heading and pitch.</summary>
    public float SwingYaw { get; set; }
    public float SwingPitch { get; set; }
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
        Services.Set(this);
    }

    protected internal override void OnDestroy()
    {
        Services.Remove(this);
    }

    /// <summary>One camera-turn input, the size of a player's drag in the camera axes.</summary>
    public void RotateCamera(float x, float y)
    {
        TurnReceived += new Vector2(x, y);
        Yaw += x * XSensitivity;
        Pitch = Mathf.Clamp(Pitch - y * YSensitivity, PitchMin, PitchMax);
        if (Yaw > 360f || Yaw < -360f) Yaw %= 360f;
    }

    /// <summary>
    /// One swing input, sized like a drag: it turns the view without touching the player's heading,
    /// so walking keeps to the way the player chose and <see cref="Unswing"/> comes back to it exactly.
    /// </summary>
    public void Swing(float x, float y)
    {
        TurnReceived += new Vector2(x, y);
        SwingYaw += x * XSensitivity;
        SwingPitch = Mathf.Clamp(Pitch + SwingPitch - y * YSensitivity, PitchMin, PitchMax) - Pitch;
    }

    /// <summary>Turns the swing back by at most <paramref name="degrees"/>; true once none is left.</summary>
    public bool Unswing(float degrees)
    {
        degrees = MathF.Max(0f, degrees);
        SwingYaw = Mathf.MoveTowards(SwingYaw, 0f, degrees);
        SwingPitch = Mathf.MoveTowards(SwingPitch, 0f, degrees);
        return SwingYaw == 0f && SwingPitch == 0f;
    }

    float _shake, _shakeTime;

    /// <summary>Jolts the camera for a blow: <paramref name="strength"/> in units of sway, adding up to <see cref="MaxShake"/>.</summary>
    public void Shake(float strength)
    {
        if (!(strength > 0f)) return;
        _shake = MathF.Min(MaxShake, _shake + strength);
    }

    /// <summary>Most sway a pile of blows gives, in units; and how fast it dies away (units per second).</summary>
    public float MaxShake = 1.2f, ShakeDecay = 2.5f;
    /// <summary>The sway left from blows (tests and tools).</summary>
    public float ShakeLeft => _shake;

    /// <summary>Jumps to the target at once (level start, teleports).</summary>
    public void Snap()
    {
        _placed = false;
        Follow(0f);
    }

    /// <summary>The view's orbit: the player's heading and pitch with the swing on top.</summary>
    public Quaternion Orbit => Mathf.Euler(Pitch + SwingPitch, Yaw + SwingYaw, 0f);

    /// <summary>Ground-plane forward of the player's heading (a swing left out), for movement relative to the camera.</summary>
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

    OccluderFader? _fader;
    bool _faderLooked;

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
            // The lowest rise that finds a clear place outside the target's body; failing every one, none.
            float want = 0f;
            for (float r = 0f; r <= MaxRise + 0.01f; r += MaxRise / 4f)
            {
                var dir = Back(r);
                if (ClearAt(dir, Room(dir))) { want = r; break; }
                if (MaxRise <= 0f) break;
            }
            if (snap) _rise = want;
            else _rise = Mathf.Lerp(_rise, want, (want > _rise ? RiseSpeed : SettleSpeed) * dt);
            back = Back(_rise);
            float hard = Room(back);
            // Pulls in out of a wall at once, eases back out.
            if (snap || _distance < 0f || hard < _distance) _distance = hard;
            else _distance = Mathf.Lerp(_distance, hard, EaseOutSpeed * dt);
            dist = MathF.Min(_distance, hard);
        }
        else _rise = 0f;
        var at = _focus + back * dist;
        if (_shake > 0f)
        {
            // A blow's sway: smooth noise on three axes, dying away.
            _shakeTime += MathF.Max(dt, 0f);
            float k = _shake * _shake / MathF.Max(MaxShake, 1e-3f) + _shake * 0.35f;
            var sway = new Vector3(MathF.Sin(_shakeTime * 47f) + 0.5f * MathF.Sin(_shakeTime * 91f),
                MathF.Sin(_shakeTime * 53f + 1.3f) + 0.5f * MathF.Sin(_shakeTime * 83f),
                MathF.Sin(_shakeTime * 41f + 2.1f)) * (0.35f * k);
            at += sway;
            _shake = MathF.Max(0f, _shake - ShakeDecay * MathF.Max(dt, 0f));
        }
        Transform.Position = at;
        Transform.LookAt(_focus);
        if (!_faderLooked) { _fader = GetComponent<OccluderFader>(); _faderLooked = true; }
        if (_fader is { IsAlive: true, Enabled: true }) _fader.Refresh(at, Target, _focus, Time.UnscaledDeltaTime);
    }

    /// <summary>Direction from the focus to the camera at the view's orbit plus <paramref name="rise"/> degrees of pitch.</summary>
    Vector3 Back(float rise)
    {
        float own = Pitch + SwingPitch;
        float pitch = MathF.Min(own + rise, MathF.Max(own, TopPitch));
        return Vector3.Transform(-Vector3.UnitZ, Mathf.Euler(pitch, Yaw + SwingYaw, 0f));
    }

    /// <summary>
    /// How far out along <paramref name="dir"/> the camera sits: the full distance when that place is
    /// clear of every static collider, else the farthest clear place nearer in (what stands between
    /// that place and the focus is faded, not avoided), but never nearer than <see cref="MinDistance"/>:
    /// with no clear place outside the target's body it stays there, inside the faded wall.
    /// </summary>
    float Room(Vector3 dir)
    {
        float floor = MathF.Min(MinDistance, Distance);
        for (float t = Distance; t > floor; t -= RoomStep)
            if (Gap(_focus + dir * t) >= ProbeRadius) return t;
        return floor;
    }

    /// <summary>Is the camera's place at <paramref name="t"/> along <paramref name="dir"/> clear of static colliders?</summary>
    bool ClearAt(Vector3 dir, float t) => Gap(_focus + dir * t) >= ProbeRadius;

    /// <summary>The static colliders within reach of the focus, the target's own left out.</summary>
    void GatherStatics()
    {
        _near.Clear();
        var world = GameObject.Runtime.Physics;
        world.OverlapSphere(_focus, Distance + ProbeRadius + 0.5f, _near, ObstacleMask, false);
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
