namespace Megastomp.Game;

// What the bot goes after: the level's buildings and enemies, the nearest of them, and those it gave up on.
public sealed partial class LevelBot
{
    const float RescanEvery = 1.0f;

    const float AvoidFor = 25f;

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

    // Buildings of the running level: object and ground footprint (x/z min and max).
    GameObject?[] _targets = new GameObject?[256];
    Vector4[] _footprints = new Vector4[256];
    int _targetCount;
    // Enemies of the running level (soldiers, cars, tanks): read live, they move.
    GameObject?[] _enemies = new GameObject?[64];
    int _enemyCount;
    GameObject? _foe;

    double _foeSince;
    readonly GameObject?[] _avoid = new GameObject?[8];
    readonly double[] _avoidUntil = new double[8];
    int _avoidNext;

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

    /// <summary>Keeps the building it is after while that stands; else books it down if it broke and picks the nearest.</summary>
    void KeepTarget(Vector3 pos, double now)
    {
        if (ValidTarget(_target, _targetObject)) return;
        if (_targetObject is not null && !_targetObject.IsAlive) TargetsDown++;
        Choose(pos, now);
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
}
