namespace Megastomp.Engine;

/// <summary>A call waiting in the <see cref="Scheduler"/>; pooled, linked into its owner's list.</summary>
internal sealed class ScheduledCall
{
    public Component Owner = null!;
    public Action Action = null!;
    public double Due;
    public long Seq;
    public int HeapIndex = -1;
    public ScheduledCall? NextOfOwner, PrevOfOwner;
}

/// <summary>
/// Scheduled calls on scaled time: a binary heap ordered by due time, then by the order they were
/// asked for, so adding and running a call costs O(log n) and nothing is rescanned. Each owner keeps
/// a list of its calls, so cancelling (and a destroyed owner) takes them out of the heap at once.
/// Entries are pooled: scheduling allocates nothing once warm.
/// </summary>
internal sealed class Scheduler
{
    readonly Runtime _rt;
    ScheduledCall[] _heap = new ScheduledCall[64];
    int _count;
    readonly Stack<ScheduledCall> _pool = new();
    long _seq;

    public Scheduler(Runtime rt) => _rt = rt;
    public int Count => _count;

    public void Add(Component owner, Action action, float seconds)
    {
        if (owner.IsDestroyed) return; // it would never run
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        var e = _pool.Count > 0 ? _pool.Pop() : new ScheduledCall();
        e.Owner = owner;
        e.Action = action;
        e.Due = _rt.Clock.ScaledTime + seconds;
        e.Seq = _seq++;
        // Link into the owner's list.
        e.PrevOfOwner = null;
        e.NextOfOwner = owner.InvokeList;
        if (owner.InvokeList is not null) owner.InvokeList.PrevOfOwner = e;
        owner.InvokeList = e;
        // Push onto the heap.
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        Place(e, _count);
        _count++;
        SiftUp(e.HeapIndex);
    }

    public void Cancel(Component owner, Action? action)
    {
        for (var e = owner.InvokeList; e is not null;)
        {
            var next = e.NextOfOwner;
            if (action is null || e.Action.Equals(action)) Release(e);
            e = next;
        }
    }

    public bool IsPending(Component owner, Action action)
    {
        for (var e = owner.InvokeList; e is not null; e = e.NextOfOwner)
            if (e.Action.Equals(action)) return true;
        return false;
    }

    /// <summary>Runs calls that are due; calls scheduled while running wait for a later frame.</summary>
    public void RunDue()
    {
        double now = _rt.Clock.ScaledTime;
        long limit = _seq;
        while (_count > 0)
        {
            var top = _heap[0];
            // Everything still queued is later, or was asked for during this run (due now at the earliest).
            if (top.Due > now || top.Seq >= limit) break;
            var owner = top.Owner;
            var action = top.Action;
            Release(top);
            if (owner.IsDestroyed) continue;
            try { action(); }
            catch (Exception ex) { _rt.Log.Exception(ex, owner, "scheduled call " + action.Method.Name); }
        }
    }

    /// <summary>Takes a call out of the heap and its owner's list and returns it to the pool.</summary>
    void Release(ScheduledCall e)
    {
        int i = e.HeapIndex;
        int last = --_count;
        if (i != last)
        {
            var moved = _heap[last];
            Place(moved, i);
            _heap[last] = null!;
            if (i > 0 && Less(moved, _heap[(i - 1) >> 1])) SiftUp(i); else SiftDown(i);
        }
        else _heap[last] = null!;
        if (e.PrevOfOwner is not null) e.PrevOfOwner.NextOfOwner = e.NextOfOwner;
        else e.Owner.InvokeList = e.NextOfOwner;
        if (e.NextOfOwner is not null) e.NextOfOwner.PrevOfOwner = e.PrevOfOwner;
        e.HeapIndex = -1;
        e.NextOfOwner = e.PrevOfOwner = null;
        e.Owner = null!;
        e.Action = null!;
        _pool.Push(e);
    }

    static bool Less(ScheduledCall a, ScheduledCall b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    void SiftUp(int i)
    {
        var e = _heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            var p = _heap[parent];
            if (!Less(e, p)) break;
            Place(p, i);
            i = parent;
        }
        Place(e, i);
    }

    void SiftDown(int i)
    {
        var e = _heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && Less(_heap[child + 1], _heap[child])) child++;
            var c = _heap[child];
            if (!Less(c, e)) break;
            Place(c, i);
            i = child;
        }
        Place(e, i);
    }

    void Place(ScheduledCall e, int i)
    {
        _heap[i] = e;
        e.HeapIndex = i;
    }
}
