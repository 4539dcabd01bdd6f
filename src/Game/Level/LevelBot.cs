namespace Megastomp.Game;

/// <summary>
/// Plays a level the way a player does, through input only: it presses the keys the player has bound
/// (to walk, run, punch or fire, special, jump and grab), so a rebinding moves the bot's hands too, the
/// gamepad's look stick to turn the camera, and mouse clicks on the end-of-level panels. It never calls an attack itself, so every press goes
/// through the same buttons, cool-downs and hidden controls as a player's.
///
/// The host calls <see cref="Drive"/> after the platform has read the devices and before the game
/// steps, so on the desktop the bot's keys win over the (untouched) keyboard for that frame. Its
/// choices come from its own seeded generator and the game's state, so a headless run with the same
/// seed plays the same game.
/// </summary>
public sealed partial class LevelBot
{
    enum Mode { Idle, Approach, Attack, Unstick, Roam }

    readonly Runtime _runtime;
    readonly Random _rng;

    ingamegui? _gui;
    GameObject? _monster;
    ThirdPersonController? _cc;
    float _radius;
    Mode _mode;
    int _target = -1;
    GameObject? _targetObject;
    double _controlsSince = double.PositiveInfinity;
    double _nextRescan, _nextStuckSample, _modeUntil, _nextSpecial, _nextStrike;
    float _lastSampleGap;
    int _stuckSamples, _unsticksOnTarget, _strikesOnTarget;
    bool _strikePending, _specialPending, _firstStrikeDone;
    float _side = 1f, _view;
    double _nextView;
    Vector3 _unstickDir, _roamDir;

    public LevelBot(Runtime runtime, int seed, bool idle = false, bool novice = false)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _rng = new Random(seed);
        _panels = new LevelBotPanels(runtime);
        Idle = idle;
        Novice = novice && !idle;
    }

    /// <summary>
    /// Plays as a first-time player would (--bot novice): it reacts 250-400 ms late to whatever
    /// changes, walks to the nearest building with some error in its aim, never sprints or grabs,
    /// and uses only the main attack until the special's tip has shown; it takes the revives offered.
    /// </summary>
    public bool Novice { get; }
    const double ReactMin = 0.25, ReactMax = 0.40;
    /// <summary>Largest error, in degrees, of the novice's heading when it sets off for something.</summary>
    const float AimErrorMax = 20f;
    double _reactUntil;
    float _aimError;

    int _lastTarget = -1;
    GameObject? _lastFoe;
    bool _lastControls;

    /// <summary>Something changed: a novice takes a moment before it acts on it.</summary>
    void React(double now)
    {
        if (!Novice) return;
        _reactUntil = now + ReactMin + _rng.NextDouble() * (ReactMax - ReactMin);
        _aimError = (float)(_rng.NextDouble() * 2 - 1) * AimErrorMax;
    }

    /// <summary>Stands still at the start and closes every offer that opens (--bot-idle): a level left to the enemies.</summary>
    public bool Idle { get; }

    /// <summary>
    /// Plays the whole game, not one level: a won level takes its doubled coins and goes home to the
    /// menu, a failed one goes home to the level selection (the menu bot does the rest).
    /// </summary>
    public bool Road { get; set; }
    /// <summary>
    /// With <see cref="Road"/>: real seconds in a level after which it pauses and goes home however the
    /// level stands (a soak touring levels); null plays each level to its end.
    /// </summary>
    public double? LeaveAfter { get; set; }
    double _levelSince;
    bool _leaving, _pauseHeld;
    /// <summary>Revive offers it closed without taking them.</summary>
    public int OffersClosed => _panels.OffersClosed;

    /// <summary>The building it is after, if any.</summary>
    public GameObject? Target => _targetObject;
    /// <summary>The enemy it has turned on, if any.</summary>
    public GameObject? Foe => _foe;
    /// <summary>It stands at its target, striking.</summary>
    public bool AtTarget => _mode == Mode.Attack;

    /// <summary>Main attacks pressed (punch, or the dragon's fire) that the game took.</summary>
    public int Strikes { get; private set; }
    /// <summary>Specials and jump attacks pressed that the game took.</summary>
    public int Specials { get; private set; }
    /// <summary>Buildings the bot was after that are gone.</summary>
    public int TargetsDown { get; private set; }
    /// <summary>Grabs pressed (the grab key while the grab button showed).</summary>
    public int Grabs { get; private set; }
    /// <summary>Times it backed off after making no headway.</summary>
    public int Unsticks { get; private set; }
    /// <summary>End-of-level panel buttons it clicked (next, retry).</summary>
    public int PanelClicks => _panels.PanelClicks;
    readonly LevelBotPanels _panels;

    /// <summary>Reads the game as it stands and writes this frame's input.</summary>
    public void Drive()
    {
        var raw = _runtime.Input.Raw;
        var gui = ingamegui.instance;
        if (gui is null || !gui.IsAlive || gui.GameObject.Scene != _runtime.Scenes.Active)
        {
            if (_gui is not null) Release(raw);
            _gui = null;
            return;
        }
        if (gui != _gui) Begin(gui);
        double now = _runtime.Clock.ScaledTime;
        if (Idle)
        {
            Release(raw);
            _panels.CloseOffers(gui, raw);
            return;
        }
        if (!Playing(gui, raw)) return;

        if (now >= _nextRescan) Rescan(now);
        Array.Clear(_want);
        raw.PadLook = Vector2.Zero;
        int n = gui.currentplayer;
        bool controls = WatchControls(gui, n, now);
        var pos = _monster!.Transform.Position;
        KeepTarget(pos, now);
        bool ranged = Content.Monsters.Get(n).RangedSpecial && SpecialDue(n, now) && _strikesOnTarget < MaxStrikesPerTarget;
        var wall = SquareUp(pos, ranged);
        if (_target != _lastTarget) { _lastTarget = _target; React(now); }
        if (_mode != Mode.Unstick && NearestFoe(pos, now) is { } foe)
        {
            if (foe != _lastFoe) { _lastFoe = foe; React(now); }
            Fight(gui, n, foe, pos, controls, now);
        }
        else
        {
            _foe = null;
            _lastFoe = null;
            GoFor(gui, n, wall with { Toward = Aimed(wall.Toward, wall.Gap) }, ranged, controls, now);
        }
        Grab(controls, now);
        WriteKeys(raw, now);
    }

    /// <summary>
    /// Whether the monster is there to play this frame: not on a panel, not on its way out of the
    /// level (it pauses to go home), not gone or paused. Otherwise its keys are let go.
    /// </summary>
    bool Playing(ingamegui gui, RawInput raw)
    {
        if (Road && LeaveAfter is double stay && _runtime.Clock.RealTime - _levelSince >= stay) _leaving = true;
        var pauseKey = KeyBindings.KeyFor(GameAction.Pause);
        if (_pauseHeld) { raw.SetKey(pauseKey, false); _pauseHeld = false; }
        if (_panels.Handle(gui, raw, Road, _leaving))
        {
            Release(raw);
            return false;
        }
        if (_leaving && _runtime.Clock.TimeScale > 0.01f)
        {
            // Time is up: pause, then home from the pause panel.
            Release(raw);
            raw.SetKey(pauseKey, true);
            _pauseHeld = true;
            return false;
        }
        if (_monster is null || !_monster.IsAlive || !_monster.ActiveInHierarchy || _cc is null || _runtime.Clock.TimeScale < 0.01f)
        {
            Release(raw);
            return false;
        }
        return true;
    }

    /// <summary>Whether the attack buttons show (they hide while an attack plays), and since when; clears a press that has played out or did not take.</summary>
    bool WatchControls(ingamegui gui, int n, double now)
    {
        var punch = At(gui.playerspunchbtns, n);
        bool controls = punch is not null && punch.ActiveInHierarchy;
        if (!controls) _controlsSince = double.PositiveInfinity;
        else if (double.IsPositiveInfinity(_controlsSince)) _controlsSince = now;
        if (controls && !_lastControls) React(now);
        _lastControls = controls;
        // An attack under way hides the controls: stand still and let it play out.
        if (_strikePending || _specialPending)
        {
            if (!controls) { _strikePending = _specialPending = false; }
            else if (now > _modeUntil) { _strikePending = _specialPending = false; } // the press did not take
        }
        return controls;
    }

    /// <summary>No enemy close: walks to the building, strikes it once there, backs off when stuck, roams when there is none.</summary>
    void GoFor(ingamegui gui, int n, WallSpot wall, bool ranged, bool controls, double now)
    {
        switch (_mode)
        {
            case Mode.Idle:
            case Mode.Approach:
            case Mode.Attack:
                if (_target < 0) { StartRoam(now); goto case Mode.Roam; }
                float reach = Content.Monsters.Get(n).Reach;
                if (wall.Gap <= reach || ranged && wall.InFront && wall.Gap <= RangedStandoff + 0.5f)
                    Strike(gui, n, wall.Face, wall.Gap <= reach, controls, now);
                else Approach(wall.Toward, wall.Gap, controls, now);
                break;
            case Mode.Unstick:
                if (now >= _modeUntil) { _mode = Mode.Approach; _stuckSamples = 0; _nextStuckSample = now + StuckSampleEvery; }
                else if (controls) Walk(_unstickDir);
                break;
            case Mode.Roam:
                if (_target >= 0 && now >= _modeUntil) { _mode = Mode.Approach; break; }
                if (now >= _modeUntil) StartRoam(now);
                if (controls) { Walk(_roamDir); Look(_roamDir, 0f); }
                break;
        }
    }

    void Begin(ingamegui gui)
    {
        _gui = gui;
        int n = gui.currentplayer;
        _monster = At(gui.players, n);
        _cc = _monster?.GetComponent<ThirdPersonController>();
        _health = _monster?.GetComponent<playerhealth>();
        _radius = _monster?.GetComponent<CapsuleCollider>()?.Radius ?? 2f;
        double now = _runtime.Clock.ScaledTime;
        _mode = Mode.Idle;
        _target = -1;
        _targetObject = null;
        _targetCount = 0;
        _nextRescan = now;
        _strikePending = _specialPending = false;
        _firstStrikeDone = false;
        _strikesSinceSpecial = _specialsSinceStrike = _specialRuns = 0;
        _nextStrike = now;
        _nextSpecial = double.PositiveInfinity; // the first special opens the first fight
        Array.Clear(_avoid);
        _enemyCount = 0;
        _foe = null;
        Array.Clear(_ignoredFoes);
        _panels.Reset();
        _levelSince = _runtime.Clock.RealTime;
        _leaving = false;
        _grabButton = gui.ingame_panel?.Transform.FindDeep("HeliButton")?.GameObject;
        _tips = gui.ingame_panel?.GetComponent<FirstTips>();
        _nextGrab = now;
    }

    static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;
}
