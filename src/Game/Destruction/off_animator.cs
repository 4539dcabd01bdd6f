namespace Megastomp.Game;

/// <summary>Freezes its object's animation in its pose <see cref="wait_time"/> seconds after it starts.</summary>
public sealed class off_animator : Component
{
    public float wait_time = 1f;

    protected override void Start() => Invoke(disable_me, wait_time);

    public void disable_me()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null) animator.Enabled = false;
    }
}
