/*
 * Attacks run as paired calls: a start raises an animator flag and a matching stop lowers it,
 * though the jump's flag is raised by MonsterInput. Update polls the jump key, serves the
 * helicopter request left in GameManagerScript and steps the camera distance while movecam or
 * backcam is set. The camera's turn is not done here: is_move and once are set on the MonsterInput
 * beside it, whose camera step plays the swing. OnEnable must run first, as it finds the animator
 * and input and records the distance that backcam returns to.
 */
namespace Megastomp.Game;

/// <summary>
/// The monster's attacks: turns the attack buttons, the jump key and the attack animations' events
/// into animation flags, effects, sounds, camera moves and the game-state flags that decide when the
/// hands are dangerous. It destroys nothing itself.
/// </summary>
public sealed class attackplayer : Component
{
    public Transform? groundhitposition;
    public Prefab? groundhitParticles;
    public GameObject?[] handsparticles = [];
    /// <summary>
    /// Only None matters as a starting value, since it keeps the jump key off; any other is
    /// replaced by the bound key in Update.
    /// </summary>
    public int jumpInput = 32;
    /// <summary>
    /// Distance the pull-out aims for. It has to lie beyond defualtcamdistance, because both camera
    /// steps test for arrival from one side only.
    /// </summary>
    public float camdistance;
    public float cammovespeed = 5f;
    public Transform? handtransform;
    public Transform? backtransform;
    public GameObject? axe;
    public TrailRenderer? trail;
    public float defualtcamdistance;
    public bool movecam;
    public bool backcam;
    public GameObject? fireparticles;
    public GameObject?[] handfire = [];
    public GameObject? fireparticlesp5;
    public Animator? blimeffect;

    Animator? _animator;
    // Made once: a method group passed to Invoke would allocate a delegate on every punch.
    Action? _activepunchCall, _stoppunchattackCall;
    MonsterInput? _input;

    static ThirdPersonCamera? Camera => ThirdPersonCamera.Instance;
    /// <summary>
    /// MonsterInput zeroes movement while the joystick is inactive, so hiding it also holds the
    /// monster still for keys and pad.
    /// </summary>
    static void ControlsHidden() => ingamegui.instance?.offall_things();
    static void ControlsShown() => ingamegui.instance?.onall_things();
    static interactivesound? Sound => interactivesound.instance;

    void flag(string name, bool value) => _animator?.SetBool(name, value);

    static void SetAll(GameObject?[] list, bool active)
    {
        foreach (var go in list) go?.SetActive(active);
    }

    protected override void OnEnable()
    {
        _animator = GetComponent<Animator>();
        _input = GetComponent<MonsterInput>();
        // Captured after the level has set the camera up for this monster.
        if (Camera is { } cam) defualtcamdistance = cam.Distance;
        SetAll(handsparticles, false);
        fireparticles?.SetActive(false);
        fireparticlesp5?.SetActive(false);
    }

    protected override void Update()
    {
        // The jump key is the player's binding; a monster without one (None) keeps none.
        if (jumpInput != (int)KeyCode.None) jumpInput = (int)KeyBindings.KeyFor(GameAction.Jump);
        if (Input.GetKeyDown((KeyCode)jumpInput) && !ingamegui.GameKeysBlocked) jumpattackbtn_pressed();
        // With both flags set, the pull-out moves first and the return works from the distance it
        // left, in the same frame.
        if (movecam) movecamera();
        if (backcam) backcamera();
        if (GameManagerScript.is_heli_pressed)
        {
            helibtnpressed();
            // Cleared once served, so one request raises the animator flag once; that flag then
            // stays up until helidestroystop.
            GameManagerScript.is_heli_pressed = false;
        }
    }

    // Punch

    public void punchbtnpressed()
    {
        GameManagerScript.is_attack = true;
        flag("punch", true);
        ControlsHidden();
    }

    public void nextpunchattack() => GameManagerScript.is_attack = true;

    /// <summary>End of the punch animation (an animation event, so it must be reachable by name).</summary>
    public void stop_attack()
    {
        // Stays up past the animation: activepunch returns the controls 1.2 s later and
        // stoppunchattack lowers this 0.5 s after that, about 1.7 s from here.
        GameManagerScript.is_attack = true;
        flag("punch", false);
        Invoke(_activepunchCall ??= activepunch, 1.2f);
    }

    void activepunch()
    {
        ControlsShown();
        Invoke(_stoppunchattackCall ??= stoppunchattack, 0.5f);
    }

    void stoppunchattack()
    {
        ControlsShown();
        GameManagerScript.is_attack = false;
    }

    // Jump attack

    public void jumpattackbtn_pressed()
    {
        // The jump itself and the animator's jumpattack flag come from MonsterInput.JumpInput;
        // this adds the hand effects, the camera swing and the sound.
        SetAll(handsparticles, true);
        if (_input is not null) _input.is_move = true;
        Sound?.playbrontorjump();
    }

    /// <summary>Landing of the jump attack (an animation event, so it must be reachable by name).</summary>
    public void jumpattackcomplete()
    {
        Time.TimeScale = 1f;
        if (_input is not null)
        {
            // Selects the swing's return phase. is_move is raised again below because the outward
            // phase lowers it by itself once x_move_value runs out: from the default 5 at 0.02 a
            // step, after about 250 camera steps, possibly before the landing.
            _input.once = true;
            _input.is_move = true;
        }
        if (groundhitParticles is not null && groundhitposition is not null)
            EffectPool.Spawn(groundhitParticles, groundhitposition.Position, groundhitposition.Rotation);
        ingamegui.instance?.feedback?.Slam();
        flag("jumpattack", false);
        SetAll(handsparticles, false);
        GameManagerScript.donit_look = false;
        ControlsShown();
    }

    public void activeInputs()
    {
        ControlsShown();
        GameManagerScript.donit_look = false;
    }

    // Helicopter grab

    public void helibtnpressed() => flag("heli", true);
    public void helidestroystop() => flag("heli", false);

    // Specials

    public void specialattackp2()
    {
        ControlsHidden();
        flag("specialattack", true);
    }

    public void stopspecialattack()
    {
        ControlsShown();
        flag("specialattack", false);
    }

    public void specialattackp3()
    {
        ControlsHidden();
        // Distance and turn run side by side: movecam pulls the camera out here while is_move has
        // MonsterInput swing it.
        movecam = true;
        flag("specialattack", true);
        if (_input is not null) _input.is_move = true;
    }

    public void stopspecialattackp3()
    {
        ControlsShown();
        flag("specialattack", false);
        backcam = true;
        if (_input is not null)
        {
            _input.once = true;
            _input.is_move = true;
        }
    }

    public void specielattackp4()
    {
        ControlsHidden();
        flag("specialattack", true);
    }

    public void stopspecialattackp4() => flag("specialattack", false);

    public void stoppunchp4()
    {
        ControlsShown();
        flag("punch", false);
    }

    public void grounddragonp4()
    {
        if (groundhitParticles is not null && groundhitposition is not null)
            EffectPool.Spawn(groundhitParticles, groundhitposition.Position, groundhitposition.Rotation);
        ingamegui.instance?.feedback?.Slam();
    }

    // Fire

    public void fire_btn_pressed()
    {
        GameManagerScript.is_attack = true;
        ControlsHidden();
        flag("idle", false);
        flag("walk", false);
        flag("fire", true);
    }

    public void activefireparticles()
    {
        Sound?.dragonplay();
        fireparticles?.SetActive(true);
        activehandfire();
    }

    public void activehandfire() => SetAll(handfire, true);

    public void disabelfireparticles()
    {
        fireparticles?.SetActive(false);
        stophandfire();
    }

    public void stophandfire() => SetAll(handfire, false);

    public void stop_fire()
    {
        // Drops at once, unlike a punch, which holds it through two delays.
        GameManagerScript.is_attack = false;
        ControlsShown();
        flag("fire", false);
        flag("idle", true);
        flag("walk", false);
    }

    // p5

    public void specielattackp5()
    {
        movecam = true;
        ControlsHidden();
        flag("idle", false);
        flag("walk", false);
        flag("specialattack", true);
    }

    public void activefireparticlesp5()
    {
        Sound?.zaurakbriage();
        fireparticlesp5?.SetActive(true);
    }

    public void stopactivefireparticlesp5()
    {
        backcam = true;
        fireparticlesp5?.SetActive(false);
    }

    public void stopspecielattackp5()
    {
        movecam = true;
        ControlsShown();
        flag("specialattack", false);
        flag("idle", true);
        flag("walk", false);
    }

    // Weapon

    public void righthandpos()
    {
        if (trail is not null) trail.Emitting = true;
        Mount(handtransform);
    }

    public void backhandpos()
    {
        if (trail is not null) trail.Emitting = false;
        Mount(backtransform);
    }

    void Mount(Transform? at)
    {
        if (axe is null || at is null) return;
        var t = axe.Transform;
        // Passing false keeps the weapon's local values instead of its world pose. The resets
        // below then lay it exactly on the mount, so any grip offset or scale must come from the
        // mount transform.
        t.SetParent(at, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    // Effect animation

    public void animationeffectstart()
    {
        if (blimeffect is not null)
        {
            // Returns the animator to its initial state, so a repeated charge plays from the
            // beginning.
            blimeffect.Rebind();
            blimeffect.Enabled = true;
        }
        Sound?.zaurakplaycharge();
    }

    public void stopanimationeffect()
    {
        if (blimeffect is not null) blimeffect.Speed = 1f;
    }

    // Camera pull-out and return

    void movecamera()
    {
        var cam = Camera;
        if (cam is null) return;
        // Each frame covers a share of the remaining gap: from 10 toward 20, at speed 5 and a 0.02
        // s frame, the share is 0.1, giving 11 and then 11.9. Steps shrink near the goal, hence
        // the tolerance in the test below.
        float d = Mathf.Lerp(cam.Distance, camdistance, Time.DeltaTime * cammovespeed);
        cam.Distance = d;
        if (d >= camdistance - 0.0001f) movecam = false;
    }

    void backcamera()
    {
        var cam = Camera;
        if (cam is null) return;
        float d = Mathf.Lerp(cam.Distance, defualtcamdistance, Time.DeltaTime * cammovespeed);
        cam.Distance = d;
        // Ends within 0.01 of the recorded distance, or after one step if the camera is already
        // nearer. The remainder is not snapped away, so a return to 10 may rest at 10.009.
        if (d <= defualtcamdistance + 0.01f) backcam = false;
    }
}
