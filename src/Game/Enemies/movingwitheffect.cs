namespace Megastomp.Game;

/// <summary>
/// Flies its object along the camera's line of sight: every physics step a ray goes from
/// <see cref="cam"/> through the view point <see cref="rayorigin"/>; the flight heads for what the
/// ray hit, or for a far point along it, and ends on a "building" or within
/// <see cref="stopdistance"/> of the far point. The first step of a flight chooses its target.
/// </summary>
public sealed class movingwitheffect : Component
{
    /// <summary>What the flight's ray sees: everything but far enemies and the ignore-raycast layer.</summary>
    public const int RayLayers = ~((1 << EnemyLayers.Far) | Physics.IgnoreRaycastLayer);
    const float RayLength = 500f;

    public Camera? cam;
    public float distance;
    public bool is_move;
    public float speed = 5f;
    public bool once;
    GameObject? hit_object;
    Vector3 tempvalues;
    public Vector3 rayorigin;
    public float stopdistance = 40f;
    public Transform? linerendering;

    Rigidbody? _body;
    Animator? _animator;
    LineRenderer? _line;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _animator = GetComponent<Animator>();
        _line = linerendering?.GameObject.GetComponent<LineRenderer>();
    }

    /// <summary>A ray from a camera through a point of its view (x and y from 0 to 1 across it).</summary>
    public static Ray ViewRay(Camera camera, Vector3 viewPoint)
    {
        var t = camera.Transform;
        var screen = Runtime.Current.UI.ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        float h = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        var dir = t.Forward + t.Right * ((viewPoint.X * 2f - 1f) * h * aspect) + t.Up * ((viewPoint.Y * 2f - 1f) * h);
        return new Ray(t.Position, Vector3.Normalize(dir));
    }

    protected override void FixedUpdate()
    {
        if (cam is null) return;
        var ray = ViewRay(cam, rayorigin);
        if (Physics.Raycast(ray, out var hit, RayLength, RayLayers))
        {
            var target = hit.Collider.GameObject;
            distance = Vector3.Distance(Transform.Position, target.Transform.Position);
            if (!is_move) return;
            if (!once)
            {
                hit_object = target;
                once = true;
                _animator?.SetBool("flying", true);
            }
            startmoving();
        }
        else
        {
            if (!is_move) return;
            if (!once)
            {
                // The ray's direction scaled out, taken as a point (the camera's position is not added).
                tempvalues = Vector3.Normalize(ray.Direction) * RayLength;
                once = true;
                _animator?.SetBool("heli", true);
                if (_body is not null) _body.Constraints = RigidbodyConstraints.FreezeAll;
            }
            distance = Vector3.Distance(Transform.Position, tempvalues);
            if (distance < stopdistance)
            {
                is_move = false;
                once = false;
                _animator?.SetBool("heli", false);
                if (_body is not null) _body.Constraints = RigidbodyConstraints.FreezeRotation;
            }
            lookforward();
        }
    }

    void startmoving()
    {
        if (hit_object is null || !hit_object.IsAlive) return;
        if (_body is not null) _body.Constraints = RigidbodyConstraints.FreezeAll;
        var goal = hit_object.Transform.Position;
        Transform.LookAt(goal);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, Mathf.Clamp01(Time.SmoothDeltaTime * speed));
    }

    void lookforward()
    {
        var p = Transform.Position;
        float k = Mathf.Clamp01(Time.SmoothDeltaTime * speed);
        Transform.Position = new Vector3(p.X, Mathf.LerpUnclamped(p.Y, tempvalues.Y, k), Mathf.LerpUnclamped(p.Z, tempvalues.Z, k));
        if (_line is not null)
        {
            if (_line.PositionCount < 2) _line.PositionCount = 2;
            _line.SetPosition(0, Transform.Position);
            _line.SetPosition(1, tempvalues);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(Tags.SolidBuilding)) return;
        _animator?.SetBool("flying", false);
        is_move = false;
        once = false;
        if (_body is not null) _body.Constraints = RigidbodyConstraints.FreezeRotation;
    }
}
