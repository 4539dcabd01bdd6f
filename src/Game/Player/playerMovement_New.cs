namespace Megastomp.Game;

/// <summary>Switches the monster between walk and idle animation and speeds the walk up (joystick press and release).</summary>
public sealed class playerMovement_New : Component
{
    public Animator? playerAnim;

    protected override void Start() => playerAnim = GameObject.FindWithTag(Tags.Player)?.GetComponent<Animator>();

    public void AnimationSpeedUp()
    {
        if (playerAnim is null) return;
        playerAnim.Speed = 1.25f;
        playerAnim.SetBool("walk", true);
        playerAnim.SetBool("idle", false);
        playerAnim.SetBool("attack", false);
    }

    public void AnimationSpeedDown()
    {
        if (playerAnim is null) return;
        playerAnim.Speed = 1f;
        playerAnim.SetBool("walk", false);
        playerAnim.SetBool("idle", true);
    }
}
