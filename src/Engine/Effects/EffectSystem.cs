namespace Megastomp.Engine.Effects;

/// <summary>
/// Advances the live particle systems once per frame (after the animators) and keeps their particle
/// buffers in a pool by size, so effects created and removed all the time reuse storage.
/// </summary>
public sealed class EffectSystem
{
    readonly Runtime _rt;
    readonly List<ParticleSystem> _live = new();
    ParticleSystem[] _snapshot = new ParticleSystem[16];
    // Buffers by power-of-two size class.
    readonly Stack<ParticleSystem.Particle[]>[] _pool = new Stack<ParticleSystem.Particle[]>[24];

    internal EffectSystem(Runtime rt) => _rt = rt;

    public int LiveSystems => _live.Count;

    internal void Register(ParticleSystem ps)
    {
        if (!_live.Contains(ps)) _live.Add(ps);
    }

    internal void Unregister(ParticleSystem ps) => _live.Remove(ps);

    internal ParticleSystem.Particle[] Rent(int capacity)
    {
        int cls = SizeClass(capacity);
        var stack = _pool[cls];
        if (stack is not null && stack.Count > 0) return stack.Pop();
        return new ParticleSystem.Particle[1 << cls];
    }

    /// <summary>Keeps at least <paramref name="count"/> buffers for <paramref name="capacity"/> particles in the pool, made now.</summary>
    public void Reserve(int capacity, int count)
    {
        int cls = SizeClass(Math.Max(1, capacity));
        var stack = _pool[cls] ??= new Stack<ParticleSystem.Particle[]>();
        while (stack.Count < count) stack.Push(new ParticleSystem.Particle[1 << cls]);
    }

    internal void Return(ParticleSystem.Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        int cls = SizeClass(buffer.Length);
        if (1 << cls != buffer.Length) return; // not one of ours
        (_pool[cls] ??= new Stack<ParticleSystem.Particle[]>()).Push(buffer);
    }

    static int SizeClass(int capacity)
    {
        int cls = 0;
        while ((1 << cls) < capacity && cls < 23) cls++;
        return cls;
    }

    internal void Advance(float scaledDt, float realDt)
    {
        int n = _live.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new ParticleSystem[Math.Max(n, _snapshot.Length * 2)];
        _live.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var ps = _snapshot[i];
            _snapshot[i] = null!;
            if (!ps.IsActiveAndEnabled) continue;
            try { ps.Simulate(scaledDt, realDt); }
            catch (Exception ex) { _rt.Log.Exception(ex, ps, "particles"); }
        }
    }
}
