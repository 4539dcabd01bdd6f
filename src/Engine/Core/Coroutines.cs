using System.Collections;

namespace Megastomp.Engine;

/// <summary>Wait for seconds of scaled time. Safe to keep and yield again: the wait starts at each yield.</summary>
public sealed class WaitForSeconds
{
    public float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Wait for seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>A running routine. Nested routines run on its own stack.</summary>
public sealed class Coroutine
{
    // The routine running now; the ones that yielded it wait beneath (made only when a routine nests).
    internal IEnumerator? Top;
    Stack<IEnumerator>? _parents;
    internal void Push(IEnumerator routine)
    {
        if (Top is not null) (_parents ??= new(2)).Push(Top);
        Top = routine;
    }
    /// <summary>Drops the finished top routine; false when none is left.</summary>
    internal bool Pop()
    {
        Top = _parents is { Count: > 0 } ? _parents.Pop() : null;
        return Top is not null;
    }
    internal Component Owner = null!;
    internal enum WaitKind { Frame, Scaled, Real, Routine, Operation }
    internal WaitKind Kind;
    internal double Due;
    internal int ResumeFrame;
    internal Coroutine? Awaited;
    internal AsyncOperation? AwaitedOp;

    public bool IsDone { get; internal set; }
    public void Stop() => IsDone = true;
}

internal sealed class CoroutineRunner
{
    readonly Runtime _rt;
    readonly List<Coroutine> _running = new();

    public CoroutineRunner(Runtime rt) => _rt = rt;
    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        co.Push(routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // An inactive or destroyed object runs no routines.
            _rt.Log.Warning($"coroutine not started: '{owner.GameObject.Name}' is {(owner.IsDestroyed ? "destroyed" : "inactive")}");
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        Advance(co); // runs to its first yield at once
        return co;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].IsDone = true;
    }

    public void RunDue()
    {
        int count = _running.Count; // routines started now wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (!co.IsDone && IsDue(co)) Advance(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    // Every wait lasts at least until the next frame.
    bool IsDue(Coroutine co) => _rt.Clock.FrameCount >= co.ResumeFrame && co.Kind switch
    {
        Coroutine.WaitKind.Frame => true,
        Coroutine.WaitKind.Scaled => _rt.Clock.ScaledTime >= co.Due - 1e-9,
        Coroutine.WaitKind.Real => _rt.Clock.RealTime >= co.Due - 1e-9,
        Coroutine.WaitKind.Routine => co.Awaited!.IsDone,
        Coroutine.WaitKind.Operation => co.AwaitedOp!.IsDone,
        _ => true,
    };

    void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                _rt.Log.Exception(ex, co.Owner, "coroutine");
                co.IsDone = true;
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!more)
            {
                if (!co.Pop()) { co.IsDone = true; return; }
                continue; // the parent resumes at once
            }
            co.ResumeFrame = _rt.Clock.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    co.Kind = Coroutine.WaitKind.Frame;
                    return;
                case WaitForSeconds w:
                    co.Kind = Coroutine.WaitKind.Scaled;
                    co.Due = _rt.Clock.ScaledTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Kind = Coroutine.WaitKind.Real;
                    co.Due = _rt.Clock.RealTime + r.Seconds;
                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                case Coroutine other:
                    co.Kind = Coroutine.WaitKind.Routine;
                    co.Awaited = other;
                    if (other.IsDone) continue;
                    return;
                case AsyncOperation op:
                    co.Kind = Coroutine.WaitKind.Operation;
                    co.AwaitedOp = op;
                    if (op.IsDone) continue;
                    return;
                default:
                    co.Kind = Coroutine.WaitKind.Frame;
                    return;
            }
        }
    }
}
