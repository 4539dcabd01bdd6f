namespace Megastomp.Engine.Animation;

/// <summary>Advances every live animator once per frame on scaled time and fires their events.</summary>
public sealed class AnimationSystem
{
    readonly Runtime _rt;
    readonly List<Animator> _live = new();
    Animator[] _snapshot = new Animator[16];

    internal AnimationSystem(Runtime rt) => _rt = rt;

    internal void Register(Animator a)
    {
        if (!_live.Contains(a)) _live.Add(a);
    }

    internal void Unregister(Animator a) => _live.Remove(a);

    internal void AdvanceForTests(float dt) => Advance(dt);

    internal void Advance(float dt)
    {
        int n = _live.Count;
        if (n == 0) return;
        // Events may switch animators on and off: walk a copy of the list.
        if (_snapshot.Length < n) _snapshot = new Animator[Math.Max(n, _snapshot.Length * 2)];
        _live.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var a = _snapshot[i];
            _snapshot[i] = null!;
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception ex) { _rt.Log.Exception(ex, a, "animation"); }
        }
    }
}
