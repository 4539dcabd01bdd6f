namespace Megastomp.Game;

/// <summary>A wreck part let go in the air (a helicopter half): it falls, tumbling, and stays where it lands.</summary>
public sealed class FallingWreck : Component
{
    public float gravity = 9.81f;
    Vector3 _velocity, _spin;
    bool _falling;

    public bool IsFalling => _falling;

    public void Drop()
    {
        _falling = true;
        _velocity = Vector3.Zero;
        _spin = new Vector3(1.5f, 0.6f, 2.2f);
    }

    protected override void Update()
    {
        if (!_falling) return;
        float dt = Time.DeltaTime;
        _velocity.Y -= gravity * dt;
        var p = Transform.Position + _velocity * dt;
        float floor = Runtime.Current.Physics.GroundHeight ?? 0f;
        if (p.Y <= floor + 0.4f)
        {
            p.Y = floor + 0.4f;
            _falling = false;
        }
        Transform.Position = p;
        if (_falling) Transform.Rotation = Quaternion.Normalize(Transform.Rotation * Quaternion.CreateFromYawPitchRoll(_spin.Y * dt, _spin.X * dt, _spin.Z * dt));
    }
}
