namespace Megastomp.Engine.Controllers;

/// <summary>
/// Reads the player's input for a <see cref="ThirdPersonController"/> and its camera. The camera step
/// runs on every physics step and once more in the late pass; the late pass (after every Update) runs
/// the back key, the camera step and, unless the controller holds movement, the movement, sprint,
/// strafe and jump steps. Games extend the steps by overriding them.
/// </summary>
public class ThirdPersonInput : Component
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public string CameraXAxis = "Mouse X";
    public string CameraYAxis = "Mouse Y";
    public KeyCode JumpKey = KeyCode.Space;
    public KeyCode SprintKey = KeyCode.LeftShift;
    public KeyCode StrafeKey = KeyCode.Tab;
    public KeyCode BackKey = KeyCode.Escape;

    public ThirdPersonController? Controller;
    public ThirdPersonCamera? Camera;

    protected internal override void Start()
    {
        Controller ??= GetComponent<ThirdPersonController>();
        FindCamera();
        // Play hides the pointer; the back key brings it back (the game's own back action decides the rest).
        Input.CursorVisible = false;
    }

    protected void FindCamera()
    {
        Camera ??= ThirdPersonCamera.Instance;
        if (Camera is not null && Camera.Target is null) Camera.Target = Transform;
    }

    protected internal override void FixedUpdate() => CameraInput();

    protected internal override void LateUpdate()
    {
        InputHandle();
        Camera?.FollowNow();
    }

    /// <summary>The late input pass.</summary>
    protected virtual void InputHandle()
    {
        ExitGameInput();
        CameraInput();
        if (Controller is null || Controller.LockMovement) return;
        MoveInput();
        SprintInput();
        StrafeInput();
        JumpInput();
    }

    protected virtual void ExitGameInput()
    {
        if (Input.GetKeyDown(BackKey) && !Input.CursorVisible) Input.CursorVisible = true;
    }

    int _turnedFrame = -1;

    /// <summary>The camera step. The player's turn is this frame's drag and stick, so it is given to the
    /// camera once a frame, however many physics steps the frame runs.</summary>
    protected virtual void CameraInput()
    {
        if (Camera is null || !Camera.IsAlive) { Camera = null; FindCamera(); }
        if (Time.FrameCount == _turnedFrame) return;
        _turnedFrame = Time.FrameCount;
        Camera?.RotateCamera(Input.GetAxis(CameraXAxis), Input.GetAxis(CameraYAxis));
    }

    protected virtual void MoveInput()
    {
        Controller!.Input = new Vector2(Input.GetAxis(HorizontalAxis), Input.GetAxis(VerticalAxis));
    }

    protected virtual void SprintInput()
    {
        if (Input.GetKeyDown(SprintKey)) Controller!.Sprint(true);
        else if (Input.GetKeyUp(SprintKey)) Controller!.Sprint(false);
    }

    protected virtual void StrafeInput()
    {
        if (Input.GetKeyDown(StrafeKey)) Controller!.Strafe();
    }

    protected virtual void JumpInput()
    {
        if (Input.GetKeyDown(JumpKey)) Controller!.Jump();
    }
}
