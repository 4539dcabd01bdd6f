using Megastomp.Engine.Animation;
using Megastomp.Engine.Physics;

namespace Megastomp.Engine.Controllers;

// Inside the engine's namespaces the bare name is the physics namespace; this makes it the facade.
using Physics = Megastomp.Engine.Physics.Physics;

/// <summary>
/// Moves a character on the ground plane from a two-axis input relative to the camera: walk, sprint,
/// strafe (face the camera's way), its own jump under gravity. It slides along static colliders
/// (buildings) instead of passing through them, and stands on the ground collider or, without one,
/// on <see cref="GroundLevel"/>. Runs on the fixed step.
/// </summary>
public sealed class ThirdPersonController : Component
{
    public float WalkSpeed = 6f;
    public float SprintSpeed = 11f;
    public float StrafeSpeed = 5f;
    /// <summary>Degrees per second the body turns towards where it walks.</summary>
    public float TurnSpeed = 360f;
    /// <summary>Upward speed at the start of a jump.</summary>
    public float JumpSpeed = 12f;
    /// <summary>Multiplier on the world's gravity while airborne: big characters fall briskly.</summary>
    public float GravityScale = 2.4f;
    /// <summary>Floor height when no ground collider lies under the character.</summary>
    public float GroundLevel;
    public int CollisionMask = Physics.DefaultRaycastLayers;

    /// <summary>Movement input (x right, y forward), −1..1 each, relative to the camera.</summary>
    public Vector2 Input;
    /// <summary>The controller itself holds movement (the input's movement steps are skipped).</summary>
    public bool LockMovement;
    public bool LockRotation;
    public bool IsSprinting { get; private set; }
    public bool IsStrafing { get; private set; }
    public bool IsGrounded { get; private set; } = true;
    public bool IsJumping { get; private set; }
    public bool IsMoving => Input.LengthSquared() > 1e-6f;
    public float VerticalSpeed { get; private set; }
    /// <summary>Something solid stood in the way during the last step.</summary>
    public bool Blocked { get; private set; }
    public int Jumps { get; private set; }
    public int Landings { get; private set; }

    /// <summary>Where "forward" is; the camera instance when not set.</summary>
    public Transform? CameraTransform;
    /// <summary>Optional animator whose locomotion parameters the controller writes when it has them.</summary>
    public Animator? Animator;
    public string MovingParameter = "IsMoving", SprintingParameter = "IsSprinting", GroundedParameter = "IsGrounded";

    Collider? _collider;

    protected internal override void Awake()
    {
        _collider = GetComponent<Collider>();
        Animator ??= GetComponent<Animator>();
    }

    public void Sprint(bool on) => IsSprinting = on;
    public void Strafe() => IsStrafing = !IsStrafing;

    /// <summary>Starts a jump when standing.</summary>
    public void Jump()
    {
        if (!IsGrounded || IsJumping) return;
        IsJumping = true;
        IsGrounded = false;
        VerticalSpeed = JumpSpeed;
        Jumps++;
    }

    Vector3 Forward(out Vector3 right)
    {
        Vector3 f;
        var cam = ThirdPersonCamera.Instance;
        if (CameraTransform is not null) f = CameraTransform.Forward;
        else if (cam is not null) f = cam.FlatForward;
        else f = Transform.Forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
        right = new Vector3(f.Z, 0, -f.X);
        return f;
    }

    protected internal override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var fwd = Forward(out var right);
        var move = right * Input.X + fwd * Input.Y;
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        float speed = IsStrafing ? StrafeSpeed : IsSprinting ? SprintSpeed : WalkSpeed;
        var delta = move * speed * dt;

        if (!LockRotation)
        {
            var face = IsStrafing ? fwd : move;
            if (face.LengthSquared() > 1e-6f)
            {
                var goal = Mathf.LookRotation(face);
                float angle = MathF.Acos(Mathf.Clamp(MathF.Abs(Quaternion.Dot(Transform.Rotation, goal)), 0f, 1f)) * 2f * Mathf.Rad2Deg;
                float t = angle > 1e-3f ? Mathf.Clamp01(TurnSpeed * dt / angle) : 1f;
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, t);
            }
        }

        if (!IsGrounded || IsJumping) VerticalSpeed += Physics.Gravity.Y * GravityScale * dt;
        else VerticalSpeed = MathF.Min(0f, VerticalSpeed) - 1f * dt; // keep a light press on the ground
        delta.Y = VerticalSpeed * dt;

        bool grounded;
        var world = GameObject.Runtime.Physics;
        if (_collider is not null && _collider.IsActiveAndEnabled)
        {
            world.MoveCharacter(_collider, delta, CollisionMask, out grounded, out bool blocked);
            Blocked = blocked;
        }
        else
        {
            Transform.Position += delta;
            grounded = false;
            Blocked = false;
        }
        var p = Transform.Position;
        // Settled rubble is walked over: its mounds raise the floor, and a walker on them keeps to their
        // surface going down as well as up.
        float floor = GroundLevel;
        if (world.Rubble is { } rubble)
        {
            float top = rubble.SurfaceAt(p.X, p.Z);
            if (top > floor)
            {
                floor = top;
                if (IsGrounded && !IsJumping && p.Y > floor && p.Y - floor < 1.5f) p.Y = floor;
            }
        }
        if (p.Y <= floor)
        {
            Transform.Position = new Vector3(p.X, floor, p.Z);
            grounded = true;
        }
        if (grounded && VerticalSpeed <= 0f)
        {
            if (IsJumping) Landings++;
            IsJumping = false;
            VerticalSpeed = 0f;
        }
        IsGrounded = grounded && !IsJumping;
        WriteAnimator();
    }

    void WriteAnimator()
    {
        var a = Animator;
        if (a is null || a.Controller is null) return;
        if (a.HasParameter(MovingParameter)) a.SetBool(MovingParameter, IsMoving);
        if (a.HasParameter(SprintingParameter)) a.SetBool(SprintingParameter, IsSprinting && IsMoving);
        if (a.HasParameter(GroundedParameter)) a.SetBool(GroundedParameter, IsGrounded);
    }
}
