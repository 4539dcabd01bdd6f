namespace Megastomp.Game;

/// <summary>
/// The monster's third-person input with the game's additions: the camera swing of the jump attack
/// and the beast's special (a sweep of the view that unwinds to exactly the heading it left from, the
/// player's own heading, which walking follows, untouched meanwhile), the movement step that drives the footstep flag and the four-legged
/// animator, the beast's run flag on sprint, and the jump step that starts a jump attack.
/// </summary>
public sealed class MonsterInput : ThirdPersonInput
{
    /// <summary>Camera-turn amounts fed to the camera at each camera step while the swing runs.</summary>
    public float x_move_value = 5f;
    public float y_move_value;
    /// <summary>The swing is running; the player's own drag is ignored meanwhile.</summary>
    public bool is_move;
    public float defualtx, defualty;
    public float cameraslowspeed = 0.02f;
    /// <summary>The swing is in its return phase.</summary>
    public bool once;

    /// <summary>The four-legged animator, driven by the movement and sprint steps when <see cref="is_Lion"/>.</summary>
    public Animator? lionAnimator;
    public bool is_Lion;

    Animator? _animator;

    // The camera follows whichever monster the level wakes, from behind it.
    protected override void OnEnable()
    {
        var cam = ThirdPersonCamera.Instance;
        if (cam is null) return;
        Camera = cam;
        cam.Target = Transform;
        cam.Yaw = Mathf.Yaw(Transform.Rotation);
        cam.SwingYaw = cam.SwingPitch = 0f;
        cam.Snap();
    }

    protected override void Start()
    {
        // The scene values, kept to restore after every swing.
        defualtx = x_move_value;
        defualty = y_move_value;
        _animator = GetComponent<Animator>();
        base.Start();
    }

    /// <summary>Whether the jump key is this monster's (its special); the others have none.</summary>
    public bool HasJumpKey = true;

    /// <summary>The keys from the player's bindings; read afresh each pass, so a rebinding holds at once.</summary>
    public void ReadBindings()
    {
        JumpKey = HasJumpKey ? KeyBindings.KeyFor(GameAction.Jump) : KeyCode.None;
        SprintKey = KeyBindings.KeyFor(GameAction.Sprint);
        StrafeKey = KeyBindings.KeyFor(GameAction.Strafe);
        BackKey = KeyBindings.KeyFor(GameAction.Back);
    }

    /// <summary>Under a panel that stops play no key, stick or drag reaches the monster or the camera.</summary>
    protected override void InputHandle()
    {
        ReadBindings();
        if (ingamegui.GameKeysBlocked)
        {
            if (Controller is not null) Controller.Input = Vector2.Zero;
            GameManagerScript.is_footsound = false;
            return;
        }
        base.InputHandle();
    }

    protected override void CameraInput()
    {
        if (!is_move)
        {
            base.CameraInput();
            return;
        }
        if (Camera is null || !Camera.IsAlive) { Camera = null; FindCamera(); }
        var cam = Camera;
        if (!once)
        {
            x_move_value -= cameraslowspeed;
            if (!(x_move_value > 0f))
            {
                x_move_value = -defualtx;
                y_move_value = defualty;
                is_move = false;
            }
            cam?.Swing(x_move_value, y_move_value);
            return;
        }
        // The return turns back by steps shrinking from the swing's first, as far as the swing went and
        // no farther; without a camera it ends where the value passes −2.
        x_move_value += cameraslowspeed;
        bool done;
        if (cam is not null)
        {
            float step = MathF.Max(MathF.Abs(x_move_value), cameraslowspeed) * MathF.Max(cam.XSensitivity, 1e-3f);
            done = cam.Unswing(step);
        }
        else done = x_move_value > -2f;
        if (!done) return;
        x_move_value = defualtx;
        y_move_value = defualty;
        is_move = false;
        once = false;
    }

    /// <summary>The level hides its controls (the joystick among them) while an attack plays out.</summary>
    static bool ControlsHidden => ingamegui.instance is { IsAlive: true, joiystick: { } stick } && !stick.ActiveSelf;

    protected override void MoveInput()
    {
        // Every device is held back alike: hiding the joystick also stills the keys and the pad.
        float h = 0f, v = 0f;
        if (!ControlsHidden)
        {
            h = Input.GetAxis(HorizontalAxis);
            v = Input.GetAxis(VerticalAxis);
        }
        Controller!.Input = new Vector2(h, v);
        if (h == 0f && v == 0f)
        {
            GameManagerScript.is_footsound = false;
            if (is_Lion) movesaurog(0);
        }
        else
        {
            GameManagerScript.is_footsound = true;
            if (is_Lion) movesaurog(1);
        }
    }

    /// <summary>Walk (1) or stand (0) on the four-legged animator; other values change nothing.</summary>
    public void movesaurog(int n)
    {
        if (lionAnimator is null) return;
        if (n == 1)
        {
            lionAnimator.SetBool("idle", false);
            lionAnimator.SetBool("walk", true);
            lionAnimator.SetBool("attack", false);
        }
        else if (n == 0)
        {
            lionAnimator.SetBool("idle", true);
            lionAnimator.SetBool("walk", false);
            lionAnimator.SetBool("attack", false);
        }
    }

    protected override void SprintInput()
    {
        if (Input.GetKeyDown(SprintKey))
        {
            if (is_Lion) lionAnimator?.SetBool("run", true);
            Controller!.Sprint(true);
        }
        else if (Input.GetKeyUp(SprintKey))
        {
            if (is_Lion)
            {
                lionAnimator?.SetBool("run", false);
                lionAnimator?.SetBool("walk", true);
            }
            Controller!.Sprint(false);
        }
    }

    protected override void JumpInput()
    {
        if (!Input.GetKeyDown(JumpKey)) return;
        Controller!.Input = Vector2.Zero;
        GameManagerScript.donit_look = true;
        ingamegui.instance?.offall_things();
        Controller.Jump();
        _animator?.SetBool("jumpattack", true);
    }
}
