namespace Megastomp.Engine.Physics;

/// <summary>
/// The contacts between colliders: which pairs touch, which began or ended in the last step, and the
/// callbacks for them, run on the main thread after the step (enter and stay as found; exits for pairs
/// no longer touching, after them). Pairs, their collision records and the event queue are reused.
/// </summary>
internal sealed class ContactTracker
{
    public enum Kind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    public sealed class Pair
    {
        public Collider A = null!, B = null!;
        public long Key;
        public bool Trigger;
        public int Stamp;
        public bool Dead;
        public int Slot = -1;
        public readonly Collision ForA = new(null!, default, default, default);
        public readonly Collision ForB = new(null!, default, default, default);
    }

    readonly record struct Event(Kind Kind, Pair Pair);

    readonly RuntimeLog _log;
    readonly Dictionary<long, Pair> _pairs = new();
    readonly List<Pair> _active = new();
    readonly List<Pair> _dead = new();
    readonly Stack<Pair> _pool = new();
    readonly List<Event> _events = new();
    readonly List<Event> _dispatching = new();

    public ContactTracker(RuntimeLog log) => _log = log;

    /// <summary>The step number; a pair touched in this step carries it.</summary>
    public int Step { get; private set; }
    public int Count => _active.Count;

    public static long KeyOf(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    public void BeginStep()
    {
        Step++;
        for (int i = 0; i < _dead.Count; i++)
        {
            var p = _dead[i];
            p.A = null!; p.B = null!;
            p.ForA.Collider = null!; p.ForB.Collider = null!;
            _pool.Push(p);
        }
        _dead.Clear();
    }

    public Pair? Find(long key) => _pairs.TryGetValue(key, out var p) ? p : null;

    /// <summary>Marks a pair as touching in this step, opening it (and queuing its enter) if new.</summary>
    public Pair Touch(long key, Collider a, Collider b, bool trigger, Pair? existing)
    {
        if (existing is not null)
        {
            existing.Stamp = Step;
            if (existing.Trigger) _events.Add(new Event(Kind.TriggerStay, existing));
            return existing;
        }
        var p = _pool.Count > 0 ? _pool.Pop() : new Pair();
        p.A = a; p.B = b; p.Key = key; p.Trigger = trigger; p.Stamp = Step; p.Dead = false;
        p.ForA.Collider = b; p.ForB.Collider = a;
        p.Slot = _active.Count;
        _pairs[key] = p;
        _active.Add(p);
        a.PairCount++; b.PairCount++;
        _events.Add(new Event(trigger ? Kind.TriggerEnter : Kind.CollisionEnter, p));
        return p;
    }

    /// <summary>Fills both sides' collision records; the normal points from the other collider towards <paramref name="a"/>.</summary>
    public static void SetCollision(Pair p, Collider a, Vector3 normalTowardA, Vector3 point, Vector3 velocityA, Vector3 velocityOther)
    {
        if (p.Trigger) return;
        bool first = p.A == a;
        var n = first ? normalTowardA : -normalTowardA;
        var rel = first ? velocityA - velocityOther : velocityOther - velocityA;
        p.ForA.Point = point; p.ForA.Normal = n; p.ForA.RelativeVelocity = rel;
        p.ForB.Point = point; p.ForB.Normal = -n; p.ForB.RelativeVelocity = -rel;
    }

    void Close(Pair p)
    {
        SlotList.SwapRemove(_active, p.Slot, static (m, i) => m.Slot = i);
        p.Slot = -1;
        _pairs.Remove(p.Key);
        p.A.PairCount--; p.B.PairCount--;
        p.Dead = true;
        _dead.Add(p); // events already queued may still point at it
    }

    /// <summary>
    /// Ends the step: pairs not touched in it leave, with an exit call each. A solid pair whose two
    /// sides both stood still was not looked at (resting bodies do not search), and still touches.
    /// </summary>
    public void EndStep()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var p = _active[i];
            if (p.Stamp == Step) continue;
            if (!p.Trigger && p.A.MovedStep != Step && p.B.MovedStep != Step) { p.Stamp = Step; continue; }
            _events.Add(new Event(p.Trigger ? Kind.TriggerExit : Kind.CollisionExit, p));
            Close(p);
        }
    }

    /// <summary>Drops every contact of a collider leaving the world, without exit calls.</summary>
    public void DropAll(Collider c)
    {
        if (c.PairCount == 0) return;
        for (int i = _active.Count - 1; i >= 0 && c.PairCount > 0; i--)
        {
            var p = _active[i];
            if (p.A == c || p.B == c) Close(p);
        }
    }

    /// <summary>Runs the callbacks queued by the last step, on the main thread.</summary>
    public void Dispatch()
    {
        if (_events.Count == 0) return;
        // Callbacks may add or remove colliders: work on a copy of the queue.
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        _events.Clear();
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var e = _dispatching[i];
            var p = e.Pair;
            var a = p.A; var b = p.B;
            if (a is null || b is null) continue;
            bool exit = e.Kind is Kind.TriggerExit or Kind.CollisionExit;
            // After a collider left the world, nothing more is told about its contacts.
            if (!exit && p.Dead) continue;
            if (!a.IsAlive || !b.IsAlive) continue;
            if (p.Trigger) { Send(a, b, e.Kind, null); Send(b, a, e.Kind, null); }
            else { Send(a, b, e.Kind, p.ForA); Send(b, a, e.Kind, p.ForB); }
        }
        _dispatching.Clear();
    }

    void Send(Collider self, Collider other, Kind kind, Collision? col)
    {
        var go = self.GameObject;
        SendTo(go, other, kind, col);
        var body = self.Body;
        if (body is not null && body.IsAlive && body.GameObject != go) SendTo(body.GameObject, other, kind, col);
    }

    void SendTo(GameObject go, Collider other, Kind kind, Collision? col)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case Kind.TriggerStay: c.OnTriggerStay(other); break;
                    case Kind.TriggerExit: c.OnTriggerExit(other); break;
                    case Kind.CollisionEnter: c.OnCollisionEnter(col!); break;
                    case Kind.CollisionExit: c.OnCollisionExit(col!); break;
                }
            }
            catch (Exception ex) { _log.Exception(ex, c, kind.ToString()); }
        }
    }
}
