namespace Megastomp.Game;

/// <summary>Keeps a bullet's tracer pointing along its flight.</summary>
public sealed class Tracer : Component
{
    Rigidbody? _body;
    protected override void Awake() => _body = GetComponent<Rigidbody>();

    protected override void LateUpdate()
    {
        if (_body is null) return;
        var v = _body.Velocity;
        if (v.LengthSquared() > 1f) Transform.Rotation = Mathf.LookRotation(v);
    }
}
