namespace Megastomp.Engine.Controllers;

/// <summary>
/// Reads the player's input for a <see cref="ThirdPersonController"/> and its camera. The camera step
/// runs on every physics step and once more in the late pass; the late pass (after every Update) runs
/// the back key, the camera step and, unless the controller holds movement, the movement, sprint,
/// strafe and jump steps. Games extend the steps by overriding them.
/// </summary>
public class ThirdPersonInput : Component
{
    public string horizontalInput = "Horizontal";
    public string verticalInput = "Vertical";
    public string rotateCameraXInput = "Mouse X";
    public string rotateCameraYInput = "Mouse Y";
    public KeyCode jumpInput = KeyCode.Space;
    public KeyCode sprintInput = KeyCode.LeftShift;
    public KeyCode strafeInput = KeyCode.Tab;
    public KeyCode backInput = KeyCode.Escape;

    public ThirdPersonController? cc;
    public ThirdPersonCamera? tpCamera;

    protected internal override void Start()
    {
        cc ??= GetComponent<ThirdPersonController>();
        FindCamera();
        // Play hides the pointer; the back key brings it back (the game's own back action decides the rest).
        Input.CursorVisible = false;
    }

    protected void FindCamera()
    {
        tpCamera ??= ThirdPersonCamera.Instance;
        if (tpCamera is not null && tpCamera.Target is null) tpCamera.Target = Transform;
    }

    protected internal override void FixedUpdate() => CameraInput();

    protected internal override void LateUpdate()
    {
        InputHandle();
        tpCamera?.FollowNow();
    }

    /// <summary>The late input pass.</summary>
    protected virtual void InputHandle()
    {
        ExitGameInput();
        CameraInput();
        if (cc is null || cc.LockMovement) return;
        MoveInput();
        SprintInput();
        StrafeInput();
        JumpInput();
    }

    protected virtual void ExitGameInput()
    {
        if (Input.GetKeyDown(backInput) && !Input.CursorVisible) Input.CursorVisible = true;
    }

    int _turnedFrame = -1;

    /// <summary>The camera step. The player's turn is this frame's drag and stick, so it is given to the
    /// camera once a frame, however many physics steps the frame runs.</summary>
    protected virtual void CameraInput()
    {
        if (tpCamera is null || !tpCamera.IsAlive) { tpCamera = null; FindCamera(); }
        if (Time.FrameCount == _turnedFrame) return;
        _turnedFrame = Time.FrameCount;
        tpCamera?.RotateCamera(Input.GetAxis(rotateCameraXInput), Input.GetAxis(rotateCameraYInput));
    }

    protected virtual void MoveInput()
    {
        cc!.Input = new Vector2(Input.GetAxis(horizontalInput), Input.GetAxis(verticalInput));
    }

    protected virtual void SprintInput()
    {
        if (Input.GetKeyDown(sprintInput)) cc!.Sprint(true);
        else if (Input.GetKeyUp(sprintInput)) cc!.Sprint(false);
    }

    protected virtual void StrafeInput()
    {
        if (Input.GetKeyDown(strafeInput)) cc!.Strafe();
    }

    protected virtual void JumpInput()
    {
        if (Input.GetKeyDown(jumpInput)) cc!.Jump();
    }
}
