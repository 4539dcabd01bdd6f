/*
 * Each LateUpdate turns the touch field's drag into angular velocity, adds that to the two angles,
 * places the camera around the target and then damps the velocity, so the view glides on after a
 * drag. characterSelection sets the target and calls Frame when another monster is shown; without
 * a target the camera stays put.
 */
namespace Megastomp.Game;

/// <summary>The selection camera: orbits the monster on show and follows drags of the touch field.</summary>
public sealed class OrbitMovement : Component
{
    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public float smoothTime = 2f;
    public float rotationYAxis;
    public float rotationXAxis;
    public float velocityX;
    public float velocityY;
    public float xpos;
    public float ypos;

    [ThreadStatic] public static OrbitMovement? instance;

    protected override void OnEnable() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this camera, so a later one that took it over
        // stays registered.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var f = Transform.Forward;
        rotationYAxis = Mathf.Yaw(Transform.Rotation);
        // Pitch in degrees from the forward vector: a Y of -0.5 gives 30. The clamp keeps a
        // rounding error past 1 from making Asin return NaN.
        rotationXAxis = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * (180f / MathF.PI);
        var body = GetComponent<Engine.Physics.Rigidbody>();
        if (body is not null) body.Constraints |= Engine.Physics.RigidbodyConstraints.FreezeRotation;
    }

    public float GetX() => velocityX;

    /// <summary>The framing of a monster on show: the side view at angle 50, its distance and sideways offset.</summary>
    public void Frame(int monster)
    {
        var m = Monsters.Get(monster);
        // Only the yaw is reset; pitch and any remaining velocity carry over.
        rotationYAxis = 50f;
        xpos = m.ShowcaseOffset;
        distance = m.ShowcaseDistance;
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        var drag = FixedTouchField.instance?.TouchDist ?? Vector2.Zero;
        // A drag of 10 adds 120 * 10 * 0.02 = 24, in degrees per frame, since the velocity is
        // added to the angle without a time factor.
        velocityX += xSpeed * drag.X * 0.02f;
        rotationYAxis += velocityX;
        velocityY += ySpeed * drag.Y * 0.02f;
        rotationXAxis -= velocityY;
        // Wrapping comes before the clamp, so 370 becomes 10 instead of being cut to yMaxLimit.
        if (rotationXAxis < -360f) rotationXAxis += 360f;
        if (rotationXAxis > 360f) rotationXAxis -= 360f;
        rotationXAxis = Mathf.Clamp(rotationXAxis, yMinLimit, yMaxLimit);

        var rotation = Mathf.Euler(rotationXAxis, rotationYAxis, 0f);
        var position = target.Position + Vector3.Transform(new Vector3(xpos, ypos, -distance), rotation);
        Transform.Rotation = rotation;
        Transform.Position = position;

        float k = Time.DeltaTime * smoothTime;
        velocityX = Mathf.Lerp(velocityX, 0f, k);
        velocityY = Mathf.Lerp(velocityY, 0f, k);
    }
}
