namespace Megastomp.Game;

// How the bot moves: to the wall it strikes, away from what holds it, and the camera it turns.
public sealed partial class LevelBot
{
    /// <summary>The spot it walks to before a wall: this far out from the wall beyond its own radius.</summary>
    const float Standoff = 2.5f;
    /// <summary>Within this of the middle of the wall (sideways) it walks straight in.</summary>
    const float StandoffTolerance = 1.5f;
    /// <summary>The ape's boulder and the lizard's beam are thrown from across the street, where they can be seen to fly.</summary>
    const float RangedStandoff = 9f;

    const float StuckSampleEvery = 0.75f;
    const float StuckProgress = 0.6f;

    const int MaxUnsticksPerTarget = 3;

    const float SprintBeyond = 24f;

    /// <summary>
    /// The views it tries while striking, in degrees off the monster's back, best liked first: from
    /// the side the blow shows, and straight from behind the camera would mostly sit inside the
    /// buildings across the street and be pulled in through the monster.
    /// </summary>
    static readonly float[] StrikeViews = [55f, -55f, 40f, -40f, 70f, -70f, 85f, -85f, 25f, -25f, 0f];
    const float ViewEvery = 1.0f;

    /// <summary>The novice's heading: off by its aim error, less so as it closes in.</summary>
    Vector3 Aimed(Vector3 dir, float gap)
    {
        if (!Novice || dir.LengthSquared() < 1e-6f) return dir;
        float err = _aimError * Math.Clamp(gap / 12f, 0.1f, 1f) * Mathf.Deg2Rad;
        float c = MathF.Cos(err), sn = MathF.Sin(err);
        return new Vector3(dir.X * c + dir.Z * sn, 0, -dir.X * sn + dir.Z * c);
    }

    /// <summary>
    /// Where the target's nearest wall stands from the monster: the ground gap to it beyond the
    /// monster's radius, the way to walk and the way to face. Infinitely far with no target.
    /// </summary>
    readonly record struct WallSpot(float Gap, Vector3 Toward, Vector3 Face, bool InFront);

    /// <summary>
    /// Squares up to the wall facing it: first to a spot in the street before the middle of that
    /// wall (further out for a thrown special), then straight in. Corners make poor targets and
    /// worse camera angles.
    /// </summary>
    WallSpot SquareUp(Vector3 pos, bool ranged)
    {
        if (_target < 0) return new WallSpot(float.PositiveInfinity, Vector3.Zero, Vector3.Zero, false);
        var fp = _footprints[_target];
        float dx = MathF.Max(MathF.Max(fp.X - pos.X, 0f), pos.X - fp.Z);
        float dz = MathF.Max(MathF.Max(fp.Y - pos.Z, 0f), pos.Z - fp.W);
        float gap = MathF.Sqrt(dx * dx + dz * dz) - _radius;
        var flat = new Vector3(pos.X, 0, pos.Z);
        float cx = (fp.X + fp.Z) * 0.5f, cz = (fp.Y + fp.W) * 0.5f;
        Vector3 normal, middle;
        if (dx >= dz) { normal = new Vector3(pos.X < cx ? -1 : 1, 0, 0); middle = new Vector3(pos.X < cx ? fp.X : fp.Z, 0, cz); }
        else { normal = new Vector3(0, 0, pos.Z < cz ? -1 : 1); middle = new Vector3(cx, 0, pos.Z < cz ? fp.Y : fp.W); }
        var offset = flat - middle;
        float lateral = MathF.Abs(Vector3.Dot(offset, new Vector3(normal.Z, 0, -normal.X)));
        bool inFront = lateral < StandoffTolerance && Vector3.Dot(offset, normal) > 0f;
        var closest = new Vector3(Math.Clamp(pos.X, fp.X, fp.Z), 0, Math.Clamp(pos.Z, fp.Y, fp.W));
        var face = inFront ? -normal : closest - flat;
        if (face.LengthSquared() > 1e-6f) face = Vector3.Normalize(face);
        else face = -normal;
        var toward = inFront ? -normal : middle + normal * (_radius + (ranged ? RangedStandoff : Standoff)) - flat;
        if (toward.LengthSquared() > 1e-6f) toward = Vector3.Normalize(toward);
        return new WallSpot(gap, toward, face, inFront);
    }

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

    /// <summary>Holds the move keys nearest to <paramref name="dir"/> as the camera sees it.</summary>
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
