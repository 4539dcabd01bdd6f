namespace Megastomp.Game;

/// <summary>Shake settings and flags on the camera. Nothing moves the camera from them.</summary>
public sealed class CameraShake : Component
{
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1f;
    /// <summary>Raised by <see cref="setbool"/>, cleared by the stopper.</summary>
    public bool is_move;
    /// <summary>Cleared by the stopper.</summary>
    public bool stopobject;
    /// <summary>The stopper switches gravity on for this object's body.</summary>
    public GameObject? player;
    public float speed = 0.5f;

    public void setbool()
    {
        is_move = true;
        Debug.Log("here is something ");
    }
}
