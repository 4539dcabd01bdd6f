namespace Megastomp.Game;

/// <summary>Turns its object by fixed angles every frame (not per second), about its own or the world axes.</summary>
public sealed class rotating : Component
{
    public float xAngle, yAngle, zAngle;
    public bool is_self;

    protected override void Update() => Transform.Rotate(new Vector3(xAngle, yAngle, zAngle), is_self);
}
