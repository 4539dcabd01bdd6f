using Megastomp.Engine;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.Physics;
using Megastomp.Engine.UI;

namespace Megastomp.Game;

/// <summary>
/// Plays a level the way a player does, through input only: it writes the raw keys (WASD to walk,
/// shift to run, J punch or fire, K special, space jump), the gamepad's look stick to turn the camera,
/// and mouse clicks on the end-of-level panels. It never calls an attack itself, so every press goes
/// through the same buttons, cool-downs and hidden controls as a player's.
///
/// The host calls <see cref="Drive"/> after the platform has read the devices and before the game
/// steps, so on the desktop the bot's keys win over the (untouched) keyboard for that frame. Its
/// choices come from its own seeded generator and the game's state, so a headless run with the same
/// seed plays the same game.
/// </summary>
public sealed class LevelBot
{
    enum Mode { Idle, Approach, Attack, Unstick, Roam }

    // Actions the bot owns: it writes the bound key of every one of them each frame it plays.
    static readonly GameAction[] Owned =
    [
        GameAction.MoveForward, GameAction.MoveLeft, GameAction.MoveBack, GameAction.MoveRight, GameAction.Sprint, GameAction.Jump,
        GameAction.Punch, GameAction.Special, GameAction.Fire, GameAction.Grab,
    ];
    /// <summary>Seconds between two grabs: a grab plays out and the helicopter breaks in that time.</summary>
    const float GrabEvery = 2.5f;

    /// <summary>The spot it walks to before a wall: this far out from the wall beyond its own radius.</summary>
    const float Standoff = 2.5f;
    /// <summary>Within this of the middle of the wall (sideways) it walks straight in.</summary>
    const float StandoffTolerance = 1.5f;
    /// <summary>The ape's boulder and the lizard's beam are thrown from across the street, where they can be seen to fly.</summary>
    const float RangedStandoff = 9f;

    const float RescanEvery = 1.0f;
    const float StuckSampleEvery = 0.75f;
    const float StuckProgress = 0.6f;
    const int MaxStrikesPerTarget = 5;
    const int MaxUnsticksPerTarget = 3;
    const float AvoidFor = 25f;
    const float SprintBeyond = 24f;
    const float StrikeSettle = 0.6f;
    /// <summary>
    /// The views it tries while striking, in degrees off the monster's back, best liked first: from
    /// the side the blow shows, and straight from behind the camera would mostly sit inside the
    /// buildings across the street and be pulled in through the monster.
    /// </summary>
    static readonly float[] StrikeViews = [55f, -55f, 40f, -40f, 70f, -70f, 85f, -85f, 25f, -25f, 0f];
    const float ViewEvery = 1.0f;
    /// <summary>
    /// An enemy this near (ground distance beyond its own radius) is dealt with before the next
    /// building. Once the fire has cost it a quarter of its health it also turns on the shooters
    /// standing off (soldiers keep 16 units away and more); a novice only turns on what comes close.
    /// </summary>
    const float EngageRange = 7f, HurtEngageRange = 20f, HurtBelow = 0.75f;
    float Engage => !Novice && _health is { maxhealth: > 0 } h && h.totalhealth < h.maxhealth * HurtBelow ? HurtEngageRange : EngageRange;
    playerhealth? _health;
    /// <summary>
    /// It gives up on an enemy it has not broken in this long, and leaves it alone for a while. It
    /// remembers several: two soldiers behind a wall would otherwise take turns holding it there.
    /// </summary>
    const float FightFor = 8f;
    const float IgnoreFoeFor = 12f;
    readonly GameObject?[] _ignoredFoes = new GameObject?[4];
    readonly double[] _ignoredFoesUntil = new double[4];
    int _ignoredNext;

    readonly Runtime _runtime;
    readonly Random _rng;
    readonly bool[] _want = new bool[Owned.Length];
    readonly bool[] _tap = new bool[Owned.Length];

    // Buildings of the running level: object and ground footprint (x/z min and max).
    GameObject?[] _targets = new GameObject?[256];
    Vector4[] _footprints = new Vector4[256];
    int _targetCount;
    // Enemies of the running level (soldiers, cars, tanks): read live, they move.
    GameObject?[] _enemies = new GameObject?[64];
    int _enemyCount;
    GameObject? _foe;
    int _strikesSinceSpecial, _specialsSinceStrike, _specialRuns;
    double _foeSince;
    readonly GameObject?[] _avoid = new GameObject?[8];
    readonly double[] _avoidUntil = new double[8];
    int _avoidNext;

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
    int _clickStage;
    double _clickAt;

    public LevelBot(Runtime runtime, int seed, bool idle = false, bool novice = false)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _rng = new Random(seed);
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
    readonly bool[] _heldWant = new bool[Owned.Length];
    Vector2 _heldLook;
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

    /// <summary>While a novice is still reacting it keeps doing what it did and presses nothing new.</summary>
    void WriteKeys(RawInput raw, double now)
    {
        if (Novice && now < _reactUntil)
        {
            Array.Copy(_heldWant, _want, _want.Length);
            Array.Clear(_tap);
            raw.PadLook = _heldLook;
        }
        else
        {
            Array.Copy(_want, _heldWant, _want.Length);
            _heldLook = raw.PadLook;
        }
        for (int i = 0; i < Owned.Length; i++)
        {
            raw.SetKey(KeyBindings.KeyFor(Owned[i]), _want[i] || _tap[i]);
            _tap[i] = false;
        }
    }

    /// <summary>The novice's heading: off by its aim error, less so as it closes in.</summary>
    Vector3 Aimed(Vector3 dir, float gap)
    {
        if (!Novice || dir.LengthSquared() < 1e-6f) return dir;
        float err = _aimError * Math.Clamp(gap / 12f, 0.1f, 1f) * Mathf.Deg2Rad;
        float c = MathF.Cos(err), sn = MathF.Sin(err);
        return new Vector3(dir.X * c + dir.Z * sn, 0, -dir.X * sn + dir.Z * c);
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
    public int OffersClosed { get; private set; }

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
    /// <summary>Grabs pressed (E while the grab button showed).</summary>
    public int Grabs { get; private set; }
    /// <summary>Times it backed off after making no headway.</summary>
    public int Unsticks { get; private set; }
    /// <summary>End-of-level panel buttons it clicked (next, retry).</summary>
    public int PanelClicks { get; private set; }
    readonly BotPointer _pointer = new();
    GameObject? _clickPanel;
    string? _clickButton;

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
            CloseOffers(gui, raw);
            return;
        }
        if (Road && LeaveAfter is double stay && _runtime.Clock.RealTime - _levelSince >= stay) _leaving = true;
        var pauseKey = KeyBindings.KeyFor(GameAction.Pause);
        if (_pauseHeld) { raw.SetKey(pauseKey, false); _pauseHeld = false; }
        if (HandlePanels(gui, raw)) return;
        if (_leaving && _runtime.Clock.TimeScale > 0.01f)
        {
            // Time is up: pause, then home from the pause panel.
            Release(raw);
            raw.SetKey(pauseKey, true);
            _pauseHeld = true;
            return;
        }
        if (_monster is null || !_monster.IsAlive || !_monster.ActiveInHierarchy || _cc is null || _runtime.Clock.TimeScale < 0.01f)
        {
            Release(raw);
            return;
        }

        if (now >= _nextRescan) Rescan(now);
        Array.Clear(_want);
        raw.PadLook = Vector2.Zero;

        int n = gui.currentplayer;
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

        var pos = _monster.Transform.Position;
        if (!ValidTarget(_target, _targetObject))
        {
            if (_targetObject is not null && !_targetObject.IsAlive) TargetsDown++;
            Choose(pos, now);
        }

        float gap = float.PositiveInfinity;
        Vector3 toward = Vector3.Zero, face = Vector3.Zero;
        bool specialDue = SpecialDue(n, now);
        bool ranged = Content.Monsters.Get(n).RangedSpecial && specialDue && _strikesOnTarget < MaxStrikesPerTarget;
        bool inFront = false;
        if (_target >= 0)
        {
            var fp = _footprints[_target];
            float dx = MathF.Max(MathF.Max(fp.X - pos.X, 0f), pos.X - fp.Z);
            float dz = MathF.Max(MathF.Max(fp.Y - pos.Z, 0f), pos.Z - fp.W);
            gap = MathF.Sqrt(dx * dx + dz * dz) - _radius;
            // Square up to the wall facing it: first to a spot in the street before the middle of
            // that wall, then straight in. Corners make poor targets and worse camera angles.
            var flat = new Vector3(pos.X, 0, pos.Z);
            float cx = (fp.X + fp.Z) * 0.5f, cz = (fp.Y + fp.W) * 0.5f;
            Vector3 normal, middle;
            if (dx >= dz) { normal = new Vector3(pos.X < cx ? -1 : 1, 0, 0); middle = new Vector3(pos.X < cx ? fp.X : fp.Z, 0, cz); }
            else { normal = new Vector3(0, 0, pos.Z < cz ? -1 : 1); middle = new Vector3(cx, 0, pos.Z < cz ? fp.Y : fp.W); }
            var offset = flat - middle;
            float lateral = MathF.Abs(Vector3.Dot(offset, new Vector3(normal.Z, 0, -normal.X)));
            inFront = lateral < StandoffTolerance && Vector3.Dot(offset, normal) > 0f;
            var closest = new Vector3(Math.Clamp(pos.X, fp.X, fp.Z), 0, Math.Clamp(pos.Z, fp.Y, fp.W));
            face = inFront ? -normal : closest - flat;
            if (face.LengthSquared() > 1e-6f) face = Vector3.Normalize(face);
            else face = -normal;
            toward = inFront ? -normal : middle + normal * (_radius + (ranged ? RangedStandoff : Standoff)) - flat;
            if (toward.LengthSquared() > 1e-6f) toward = Vector3.Normalize(toward);
        }

        if (_target != _lastTarget) { _lastTarget = _target; React(now); }
        if (_mode != Mode.Unstick && NearestFoe(pos, now) is { } foe)
        {
            if (foe != _lastFoe) { _lastFoe = foe; React(now); }
            Fight(gui, n, foe, pos, controls, now);
            Grab(controls, now);
            WriteKeys(raw, now);
            return;
        }
        _foe = null;
        _lastFoe = null;
        toward = Aimed(toward, gap);

        switch (_mode)
        {
            case Mode.Idle:
            case Mode.Approach:
            case Mode.Attack:
                if (_target < 0) { StartRoam(now); goto case Mode.Roam; }
                float reach = Content.Monsters.Get(n).Reach;
                if (gap <= reach || ranged && inFront && gap <= RangedStandoff + 0.5f) Strike(gui, n, face, gap <= reach, controls, now);
                else Approach(toward, gap, controls, now);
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

        Grab(controls, now);
        WriteKeys(raw, now);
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
        _clickStage = 0;
        _levelSince = _runtime.Clock.RealTime;
        _leaving = false;
        _grabButton = gui.ingame_panel?.Transform.FindDeep("HeliButton")?.GameObject;
        _tips = gui.ingame_panel?.GetComponent<FirstTips>();
        _nextGrab = now;
    }

    GameObject? _grabButton;
    FirstTips? _tips;
    double _nextGrab;

    /// <summary>A helicopter in reach shows the grab button: E takes it, whatever else is going on.</summary>
    void Grab(bool controls, double now)
    {
        if (Novice || !controls || now < _nextGrab || _grabButton is not { ActiveInHierarchy: true }) return;
        Tap(GameAction.Grab);
        Grabs++;
        _nextGrab = now + GrabEvery;
    }

    // ------------------------------------------------------------------ targets

    void Rescan(double now)
    {
        _nextRescan = now + RescanEvery;
        var keep = _targetObject;
        _targetCount = 0;
        _enemyCount = 0;
        var roots = _runtime.Scenes.Active.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i].Transform);
        _target = -1;
        if (keep is not null)
            for (int i = 0; i < _targetCount; i++)
                if (_targets[i] == keep) { _target = i; break; }
        if (_target < 0) _targetObject = null;
    }

    void Collect(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.CompareTag(Tags.Building) || go.CompareTag(Tags.SmallBuilding))
        {
            if (_targetCount == _targets.Length)
            {
                Array.Resize(ref _targets, _targets.Length * 2);
                Array.Resize(ref _footprints, _footprints.Length * 2);
            }
            Vector3 min, max;
            var col = go.GetComponent<Collider>();
            if (col is not null && col.Enabled)
            {
                var b = col.WorldBounds;
                min = b.Min;
                max = b.Max;
            }
            else
            {
                var half = t.LossyScale * 0.5f;
                min = t.Position - half;
                max = t.Position + half;
            }
            _targets[_targetCount] = go;
            _footprints[_targetCount] = new Vector4(min.X, min.Z, max.X, max.Z);
            _targetCount++;
            return; // a building's own parts are not buildings to walk to
        }
        if (go.CompareTag(Tags.Enemy))
        {
            if (_enemyCount == _enemies.Length) Array.Resize(ref _enemies, _enemies.Length * 2);
            _enemies[_enemyCount++] = go;
            return;
        }
        var children = t.Children;
        for (int c = 0; c < children.Count; c++) Collect(children[c]);
    }

    // ------------------------------------------------------------------ enemies

    /// <summary>Ground gap between the monster's capsule and an enemy's box.</summary>
    float FoeGap(GameObject foe, Vector3 pos)
    {
        var col = foe.GetComponent<Collider>();
        Vector3 min, max;
        if (col is not null && col.Enabled) { var b = col.WorldBounds; min = b.Min; max = b.Max; }
        else { min = max = foe.Transform.Position; }
        float dx = MathF.Max(MathF.Max(min.X - pos.X, 0f), pos.X - max.X);
        float dz = MathF.Max(MathF.Max(min.Z - pos.Z, 0f), pos.Z - max.Z);
        return MathF.Sqrt(dx * dx + dz * dz) - _radius;
    }

    static bool Standing(GameObject? go) => go is not null && go.IsAlive && !go.DestroyPending && go.ActiveInHierarchy;

    /// <summary>The enemy to deal with now, if one is close: the one it is fighting while that lasts, else the nearest.</summary>
    GameObject? NearestFoe(Vector3 pos, double now)
    {
        if (Standing(_foe) && FoeGap(_foe!, pos) <= Engage)
        {
            if (now - _foeSince <= FightFor) return _foe;
            _ignoredFoes[_ignoredNext] = _foe;
            _ignoredFoesUntil[_ignoredNext] = now + IgnoreFoeFor;
            _ignoredNext = (_ignoredNext + 1) % _ignoredFoes.Length;
        }
        GameObject? best = null;
        float bestGap = Engage;
        for (int i = 0; i < _enemyCount; i++)
        {
            var e = _enemies[i];
            if (!Standing(e) || IgnoredFoe(e!, now)) continue;
            float g = FoeGap(e!, pos);
            if (g <= bestGap) { bestGap = g; best = e; }
        }
        if (best != _foe) { _foe = best; _foeSince = now; }
        return best;
    }

    bool IgnoredFoe(GameObject e, double now)
    {
        for (int i = 0; i < _ignoredFoes.Length; i++)
            if (_ignoredFoes[i] == e && now < _ignoredFoesUntil[i]) return true;
        return false;
    }

    /// <summary>Turns on a nearby enemy and strikes it (special when due, else the main attack) until it breaks.</summary>
    void Fight(ingamegui gui, int n, GameObject foe, Vector3 pos, bool controls, double now)
    {
        var to = foe.Transform.Position - pos;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f) return;
        to = Vector3.Normalize(to);
        Look(to, 0f);
        if (!controls || _strikePending || _specialPending || !_cc!.IsGrounded) return;
        float gap = FoeGap(foe, pos);
        var def = Content.Monsters.Get(n);
        var fwd = _monster!.Transform.Forward;
        fwd.Y = 0;
        float facing = fwd.LengthSquared() > 1e-6f ? Angle(Vector3.Normalize(fwd), to) : 180f;
        if (gap > def.Reach || MathF.Abs(facing) > 20f)
        {
            Walk(to);
            // A special thrown from a little way out still lands on it (the slam breaks what stands round it).
            if (gap > def.Reach + 2f || MathF.Abs(facing) > 20f) return;
        }
        if (now < _nextStrike || now - _controlsSince < StrikeSettle || Novice && now < _reactUntil) return;
        if (SpecialDue(n, now) && TrySpecial(gui, n, now))
        {
            SpecialThrown(n, now);
            return;
        }
        if (gap <= def.Reach) MainStrike(n, now);
    }

    bool ValidTarget(int index, GameObject? go) =>
        index >= 0 && index < _targetCount && go is not null && _targets[index] == go && go.IsAlive && go.ActiveInHierarchy;

    bool Avoided(GameObject go, double now)
    {
        for (int i = 0; i < _avoid.Length; i++)
            if (_avoid[i] == go && now < _avoidUntil[i]) return true;
        return false;
    }

    void Avoid(GameObject go, double now)
    {
        _avoid[_avoidNext] = go;
        _avoidUntil[_avoidNext] = now + AvoidFor;
        _avoidNext = (_avoidNext + 1) % _avoid.Length;
    }

    void Choose(Vector3 pos, double now)
    {
        _target = -1;
        _targetObject = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < _targetCount; i++)
        {
            var go = _targets[i];
            if (go is null || !go.IsAlive || !go.ActiveInHierarchy || Avoided(go, now)) continue;
            var fp = _footprints[i];
            float dx = MathF.Max(MathF.Max(fp.X - pos.X, 0f), pos.X - fp.Z);
            float dz = MathF.Max(MathF.Max(fp.Y - pos.Z, 0f), pos.Z - fp.W);
            float d = dx * dx + dz * dz;
            if (d < best) { best = d; _target = i; }
        }
        if (_target < 0) return;
        _targetObject = _targets[_target];
        _strikesOnTarget = 0;
        _unsticksOnTarget = 0;
        _stuckSamples = 0;
        _lastSampleGap = float.PositiveInfinity;
        _nextStuckSample = now + StuckSampleEvery;
        _side = _rng.Next(2) == 0 ? -1f : 1f;
        _nextView = now;
        if (_mode is Mode.Idle or Mode.Roam or Mode.Attack) _mode = Mode.Approach;
    }

    void GiveUp(double now)
    {
        if (_targetObject is not null) Avoid(_targetObject, now);
        _target = -1;
        _targetObject = null;
    }

    // ------------------------------------------------------------------ behaviour

    void Approach(Vector3 toward, float gap, bool controls, double now)
    {
        _mode = Mode.Approach;
        if (!controls) return; // an attack thrown from out here is still playing: keep the view on it
        Look(toward, 0f);
        Walk(toward);
        Hold(GameAction.Sprint, !Novice && gap > SprintBeyond);

        // Pressed flat against a wall, it backs off at once; slow progress is judged over longer samples.
        bool walled = WalledIn(now);
        if (now >= _nextStuckSample || walled)
        {
            _nextStuckSample = now + StuckSampleEvery;
            _stuckSamples = walled ? 2 : _lastSampleGap - gap < StuckProgress ? _stuckSamples + 1 : 0;
            _lastSampleGap = gap;
            if (_stuckSamples >= 2)
            {
                Unsticks++;
                if (++_unsticksOnTarget > MaxUnsticksPerTarget) { GiveUp(now); return; }
                // Back off and to one side, then try again.
                var side = new Vector3(toward.Z, 0, -toward.X) * (_rng.Next(2) == 0 ? -1f : 1f);
                _unstickDir = Vector3.Normalize(side - toward * 0.6f);
                _mode = Mode.Unstick;
                _modeUntil = now + 0.8 + _rng.NextDouble() * 0.7;
                _lastSampleGap = float.PositiveInfinity;
            }
        }
    }

    Vector3 _wallFrom;
    double _wallSince = double.NegativeInfinity;

    /// <summary>Whether the monster has stood blocked by something solid for a moment, hardly moving, while it walks.</summary>
    bool WalledIn(double now)
    {
        var at = _monster!.Transform.Position;
        if (_cc is null || !_cc.Blocked || now - _wallSince > 1.0) { _wallSince = now; _wallFrom = at; return false; }
        if (now - _wallSince < 0.3) return false;
        var moved = at - _wallFrom;
        moved.Y = 0;
        bool stuck = moved.Length() < _cc.WalkSpeed * 0.1f * (float)(now - _wallSince);
        _wallSince = now;
        _wallFrom = at;
        return stuck;
    }

    void Strike(ingamegui gui, int n, Vector3 toward, bool inReach, bool controls, double now)
    {
        _mode = Mode.Attack;
        _stuckSamples = 0;
        _lastSampleGap = float.PositiveInfinity;
        // A view from the side shows the blow; the monster itself keeps facing the building.
        if (now >= _nextView) { _view = ChooseView(toward); _nextView = now + ViewEvery; }
        Look(toward, _view);
        // Controls can come back while it is still in the air (a punch's timers run on): wait for the ground.
        if (!controls || _strikePending || _specialPending || !_cc!.IsGrounded) return;

        var fwd = _monster!.Transform.Forward;
        fwd.Y = 0;
        float facing = fwd.LengthSquared() > 1e-6f ? Angle(Vector3.Normalize(fwd), toward) : 180f;
        // Keys walk eight ways, so facing can be up to 22.5° off whatever it turns towards.
        if (MathF.Abs(facing) > 25f)
        {
            Walk(toward); // turns it round; the wall holds it in place
            return;
        }
        // The buttons come back twice after a punch (1.2 s and 1.7 s after it ends); a player
        // waits for the second before striking again, or the combination would be cut short.
        if (now < _nextStrike || now - _controlsSince < StrikeSettle || Novice && now < _reactUntil) return;

        if (_strikesOnTarget >= MaxStrikesPerTarget)
        {
            GiveUp(now); // it will not break (or breaks slowly): try another
            return;
        }

        bool special = SpecialDue(n, now);
        if (special && TrySpecial(gui, n, now))
        {
            _strikesOnTarget++;
            SpecialThrown(n, now);
            return;
        }
        if (!inReach) return; // out there only for the special; it walks in once that is thrown
        _strikesOnTarget++;
        MainStrike(n, now);
    }

    void MainStrike(int n, double now)
    {
        // The dragon's main button breathes fire (J and L both press it).
        Tap(Content.Monsters.Get(n).FireMain && _rng.Next(2) == 0 ? GameAction.Fire : GameAction.Punch);
        Strikes++;
        _strikesSinceSpecial++;
        _strikePending = true;
        _firstStrikeDone = true;
        _modeUntil = now + 0.5;
        _nextStrike = now + 0.15 + _rng.NextDouble() * 0.5;
    }

    /// <summary>The monster's special: the jump key for the one whose special it is (when its bar is full), K for the others.</summary>
    bool TrySpecial(ingamegui gui, int n, double now)
    {
        var special = At(gui.playersspecialbtns, n);
        if (special is null || !special.ActiveInHierarchy) return false;
        bool jump = Content.Monsters.Get(n).JumpSpecial;
        if (jump)
        {
            var key = special.Transform.Find("JumpKey");
            if (key is not null && !key.GameObject.ActiveInHierarchy) return false; // still refilling
        }
        if (jump && _cc is { IsGrounded: false }) return false;
        Tap(jump && !Novice ? GameAction.Jump : GameAction.Special); // the special key is every monster's; the old hand keeps to the jump key
        Specials++;
        _specialPending = true;
        _modeUntil = now + 0.5;
        _nextStrike = now + 0.3;
        return true;
    }

    /// <summary>
    /// Picks the camera angle with a clear line: the orbit's back ray from the camera's focus must
    /// not run into a building (the camera would be pulled in), and a ray from the monster's middle
    /// to that camera spot must not pass under a roof (the monster would be hidden).
    /// </summary>
    float ChooseView(Vector3 toward)
    {
        var cam = ThirdPersonCamera.Instance;
        if (cam is null || _monster is null) return _side * StrikeViews[0];
        var physics = _runtime.Physics;
        var pos = _monster.Transform.Position;
        var focus = pos + new Vector3(0, cam.Height, 0);
        var body = pos + new Vector3(0, cam.Height * 0.45f, 0);
        float bearing = MathF.Atan2(toward.X, toward.Z) * Mathf.Rad2Deg;
        float best = _side * StrikeViews[0], bestScore = float.NegativeInfinity;
        for (int i = 0; i < StrikeViews.Length; i++)
        {
            float offset = StrikeViews[i] * _side;
            var back = Vector3.Transform(-Vector3.UnitZ, Mathf.Euler(cam.Pitch, bearing + offset, 0f));
            float free = physics.Raycast(new Ray(focus, back), cam.Distance, Physics.DefaultRaycastLayers, false, true, out var hit)
                ? hit.Distance : cam.Distance;
            var spot = focus + back * free;
            var line = spot - body;
            float length = line.Length();
            bool seen = length < 1e-3f || !physics.Raycast(new Ray(body, line / length), length, Physics.DefaultRaycastLayers, false, true, out _);
            // Room first (a camera far enough out to see the whole monster), then a clear view, then preference order.
            float score = MathF.Min(free, cam.Distance) / cam.Distance * 2f + (seen ? 1f : 0f) - i * 0.01f;
            if (score > bestScore) { bestScore = score; best = offset; }
        }
        return best;
    }

    /// <summary>
    /// The dinosaur's slam, the ape's boulder and the beast's pounce (it lands with a slam) break a
    /// building a throw: they go whenever ready, with a main strike after each run of them (two at
    /// first, up to six). The lizard's long beam pays less than the punches it stands in for, and
    /// the dragon's fire does better on its own: those keep to one special every several seconds.
    /// </summary>
    static bool QuickSpecial(int n) => n is 1 or 2 or 3;
    const int MaxSpecialsInARow = 6;

    bool SpecialDue(int n, double now)
    {
        if (Novice && _tips is not { SpecialKnown: true }) return false; // a newcomer finds the special from its tip
        if (!_firstStrikeDone) return true;
        if (now < _nextSpecial) return false;
        return !QuickSpecial(n) || _strikesSinceSpecial > 0 || _specialsSinceStrike < Math.Min(MaxSpecialsInARow, 2 + _specialRuns);
    }

    /// <summary>Books a special the game took: the next one's earliest time, and the run it belongs to.</summary>
    void SpecialThrown(int n, double now)
    {
        _firstStrikeDone = true;
        _nextSpecial = now + (QuickSpecial(n) ? 0.75 + _rng.NextDouble() * 0.5 : 6.0 + _rng.NextDouble() * 4.0);
        if (_strikesSinceSpecial > 0) { _specialRuns++; _specialsSinceStrike = 1; }
        else _specialsSinceStrike++;
        _strikesSinceSpecial = 0;
    }

    void StartRoam(double now)
    {
        _mode = Mode.Roam;
        _modeUntil = now + 2.5 + _rng.NextDouble() * 2.0;
        float a = (float)(_rng.NextDouble() * Math.PI * 2);
        _roamDir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    /// <summary>Turns the camera with the look stick until it faces <paramref name="dir"/> turned by <paramref name="offset"/> degrees.</summary>
    void Look(Vector3 dir, float offset)
    {
        var cam = ThirdPersonCamera.Instance;
        if (cam is null || dir.LengthSquared() < 1e-6f) return;
        float goal = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg + offset;
        float err = DeltaAngle(cam.Yaw, goal);
        if (MathF.Abs(err) < 1.5f) return;
        _runtime.Input.Raw.PadLook = new Vector2(Math.Clamp(err / 20f, -1f, 1f), 0f);
    }

    /// <summary>Holds the WASD keys nearest to <paramref name="dir"/> as the camera sees it.</summary>
    void Walk(Vector3 dir)
    {
        var cam = ThirdPersonCamera.Instance;
        Vector3 fwd = cam?.FlatForward ?? Vector3.UnitZ;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float x = Vector3.Dot(dir, right), y = Vector3.Dot(dir, fwd);
        const float Diagonal = 0.38f; // sin 22.5°: eight directions
        Hold(GameAction.MoveForward, y > Diagonal);
        Hold(GameAction.MoveBack, y < -Diagonal);
        Hold(GameAction.MoveRight, x > Diagonal);
        Hold(GameAction.MoveLeft, x < -Diagonal);
    }

    // ------------------------------------------------------------------ panels

    /// <summary>Paused, won or lost: lets go of the keys and clicks on through the end-of-level panel.</summary>
    bool HandlePanels(ingamegui gui, RawInput raw)
    {
        GameObject? panel = null;
        string? button = null;
        // Offers first (they sit over the others): revive by video, then the notices of a win, then next or retry.
        if (gui.ReviveInterstitialPanel is { ActiveInHierarchy: true } first) { panel = first; button = "WatchButton"; }
        else if (gui.RevivePanel is { ActiveInHierarchy: true } second) { panel = second; button = "VideoButton"; }
        else if (gui.charcterpanel is { ActiveInHierarchy: true } notice) { panel = notice; button = "OkButton"; }
        else if (gui.rate_us_panel is { ActiveInHierarchy: true } rating) { panel = rating; button = "LaterButton"; }
        else if (gui.completepanel is { ActiveInHierarchy: true } done)
        {
            panel = done;
            // The doubled coins are asked for once; a video that did not come leaves the button, and the bot goes home.
            bool askedDouble = _clickButton == "TwoXButton" && _clickStage == 3;
            button = !Road ? "NextButton" : gui.TwoXBTN is { ActiveInHierarchy: true } && !askedDouble ? "TwoXButton" : "HomeButton";
        }
        else if (gui.failed_panel is { ActiveInHierarchy: true } failed) { panel = failed; button = Road ? "HomeButton" : "RestartButton"; }
        else if (_leaving && gui.pause_panel is { ActiveInHierarchy: true } paused) { panel = paused; button = "HomeButton"; }
        bool blocked = panel is not null
            || gui.pause_panel is { ActiveInHierarchy: true }
            || gui.loading_panel is { ActiveInHierarchy: true };
        if (!blocked)
        {
            _clickStage = 0;
            return false;
        }
        Release(raw);
        if (panel is null || button is null) return true;
        if (panel != _clickPanel || button != _clickButton)
        {
            // A panel closed to show the one under it, or the next button of the same panel: each gets its own look and click.
            _clickPanel = panel;
            _clickButton = button;
            if (_clickStage != 2) _clickStage = 0;
        }

        double real = _runtime.Clock.RealTime;
        switch (_clickStage)
        {
            case 0:
                _clickAt = real + 1.5; // let the panel be seen
                _clickStage = 1;
                break;
            case 1 when real >= _clickAt:
                var b = panel.Transform.FindDeep(button)?.GameObject.GetComponent<Button>();
                if (b is null || !b.IsActiveAndEnabled) break;
                _pointer.Press(raw, _runtime.UI.CanvasToScreen(b.Rect.Center));
                _clickStage = 2;
                break;
            case 2:
                _pointer.Release(raw);
                PanelClicks++;
                _clickStage = 3;
                break;
        }
        return true;
    }

    /// <summary>An open revive offer is closed with its close (or "no thanks") button, after a moment.</summary>
    void CloseOffers(ingamegui gui, RawInput raw)
    {
        GameObject? offer = gui.ReviveInterstitialPanel is { ActiveInHierarchy: true } a ? a
            : gui.RevivePanel is { ActiveInHierarchy: true } b ? b : null;
        if (offer is null)
        {
            if (_clickStage == 3) OffersClosed++;
            _clickStage = 0;
            return;
        }
        double real = _runtime.Clock.RealTime;
        switch (_clickStage)
        {
            case 0:
                _clickAt = real + 1.0;
                _clickStage = 1;
                break;
            case 1 when real >= _clickAt:
                var close = CloseButton(offer);
                if (close is null) break;
                _pointer.Press(raw, _runtime.UI.CanvasToScreen(close.Rect.Center));
                _clickStage = 2;
                break;
            case 2:
                _pointer.Release(raw);
                _clickStage = 3;
                break;
            case 3:
                _clickStage = 1; // still open: try again
                break;
        }
    }

    static Button? CloseButton(GameObject panel)
    {
        var buttons = new List<Button>();
        panel.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
        {
            var name = b.GameObject.Name;
            if (b.IsActiveAndEnabled && (name.Contains("close", StringComparison.OrdinalIgnoreCase) || name.Contains("no", StringComparison.OrdinalIgnoreCase)
                || name.Contains("skip", StringComparison.OrdinalIgnoreCase)))
                return b;
        }
        return null;
    }

    // ------------------------------------------------------------------ input helpers

    void Release(RawInput raw)
    {
        Array.Clear(_want);
        Array.Clear(_tap);
        for (int i = 0; i < Owned.Length; i++) raw.SetKey(KeyBindings.KeyFor(Owned[i]), false);
        raw.PadLook = Vector2.Zero;
    }

    void Hold(GameAction key, bool down)
    {
        int i = Array.IndexOf(Owned, key);
        if (i >= 0) _want[i] |= down;
    }

    /// <summary>Down this frame, up the next: one press.</summary>
    void Tap(GameAction key)
    {
        int i = Array.IndexOf(Owned, key);
        if (i >= 0) _tap[i] = true;
    }

    static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    static float Angle(Vector3 from, Vector3 to) =>
        DeltaAngle(MathF.Atan2(from.X, from.Z) * Mathf.Rad2Deg, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg);
}
