namespace Megastomp.Engine;

/// <summary>Scheduled calls on scaled time. Cancelled entries leave the queue at once.</summary>
internal sealed class Scheduler
{
    struct Entry
    {
        public Component Owner;
        public Action Action;
        public double Due;
        public long Seq;
    }

    readonly Runtime _rt;
    readonly List<Entry> _entries = new(); // kept sorted by (Due, Seq)
    long _seq;

    public Scheduler(Runtime rt) => _rt = rt;
    public int Count => _entries.Count;

    public void Add(Component owner, Action action, float seconds)
    {
        if (owner.IsDestroyed) return; // it would never run
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        var e = new Entry { Owner = owner, Action = action, Due = _rt.Clock.ScaledTime + seconds, Seq = _seq++ };
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].Due > e.Due) i--;
        _entries.Insert(i, e);
    }

    public void Cancel(Component owner, Action? action)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner == owner && (action is null || e.Action.Equals(action))) _entries.RemoveAt(i);
        }
    }

    public bool IsPending(Component owner, Action action)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Action.Equals(action)) return true;
        return false;
    }

    /// <summary>Runs calls that are due; calls scheduled while running wait for a later frame.</summary>
    public void RunDue()
    {
        double now = _rt.Clock.ScaledTime;
        long limit = _seq;
        int i = 0;
        while (i < _entries.Count)
        {
            var e = _entries[i];
            if (e.Due > now) break;
            if (e.Seq >= limit) { i++; continue; }
            _entries.RemoveAt(i);
            if (e.Owner.IsDestroyed) continue;
            try { e.Action(); }
            catch (Exception ex) { _rt.Log.Exception(ex, e.Owner, "scheduled call " + e.Action.Method.Name); }
            i = 0; // the list may have changed under us
        }
    }
}
