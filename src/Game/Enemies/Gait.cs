namespace Megastomp.Game;

/// <summary>
/// Drives a walker's or vehicle's look from how fast it goes: wheels turn, the "walking" flag of a
/// rig's animator follows the pace.
/// </summary>
public sealed class Gait : Component
{
    public Transform[] wheels = [];
    public float wheelRadius = 0.5f;
    public Animator? animator;
    Vector3 _last;
    bool _has;
    bool _walking;

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        float dt = Time.DeltaTime;
        if (!_has || dt <= 0f) { _last = p; _has = true; return; }
        var d = p - _last;
        d.Y = 0;
        _last = p;
        float moved = d.Length();
        if (wheels.Length > 0 && moved > 1e-5f)
        {
            float fwd = Vector3.Dot(d, Transform.Forward) >= 0 ? 1f : -1f;
            float deg = fwd * moved / wheelRadius * Mathf.Rad2Deg;
            for (int i = 0; i < wheels.Length; i++) wheels[i].Rotate(new Vector3(deg, 0, 0), true);
        }
        bool walking = moved / dt > 0.3f;
        if (animator is not null && walking != _walking)
        {
            _walking = walking;
            animator.SetBool("walking", walking);
        }
    }
}
