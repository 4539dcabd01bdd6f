namespace Megastomp.Game;

/// <summary>Turns a display model slowly about the vertical, on real time.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 14f;

    protected override void Update() =>
        Transform.LocalRotation = Mathf.Euler(0, speed * Time.UnscaledDeltaTime, 0) * Transform.LocalRotation;
}
