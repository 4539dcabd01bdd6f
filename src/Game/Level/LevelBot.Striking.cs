namespace Megastomp.Game;

// How the bot attacks: main strikes, specials and grabs, at buildings and at the enemies it turns on.
public sealed partial class LevelBot
{
    /// <summary>Seconds between two grabs: a grab plays out and the helicopter breaks in that time.</summary>
    const float GrabEvery = 2.5f;

    const int MaxStrikesPerTarget = 5;

    const float StrikeSettle = 0.6f;

    int _strikesSinceSpecial, _specialsSinceStrike, _specialRuns;

    GameObject? _grabButton;
    FirstTips? _tips;
    double _nextGrab;

    /// <summary>A helicopter in reach shows the grab button: the grab key takes it, whatever else is going on.</summary>
    void Grab(bool controls, double now)
    {
        if (Novice || !controls || now < _nextGrab || _grabButton is not { ActiveInHierarchy: true }) return;
        Tap(GameAction.Grab);
        Grabs++;
        _nextGrab = now + GrabEvery;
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
        // The dragon's main button breathes fire (the punch and fire keys both press it).
        Tap(Content.Monsters.Get(n).FireMain && _rng.Next(2) == 0 ? GameAction.Fire : GameAction.Punch);
        Strikes++;
        _strikesSinceSpecial++;
        _strikePending = true;
        _firstStrikeDone = true;
        _modeUntil = now + 0.5;
        _nextStrike = now + 0.15 + _rng.NextDouble() * 0.5;
    }

    /// <summary>The monster's special: the jump key for the one whose special it is (when its bar is full), the special key for the others.</summary>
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
}
