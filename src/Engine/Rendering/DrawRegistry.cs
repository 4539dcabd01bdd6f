using Megastomp.Engine.Effects;

namespace Megastomp.Engine;

/// <summary>
/// What a renderer draws, kept as components are enabled and disabled and objects (de)activated, so
/// drawing never walks the scene: the enabled mesh renderers, cameras, trails, effect drawers and
/// shadow casters, in the order they were enabled (removed ones leave a null until the list is packed),
/// and the active objects of each tag.
/// </summary>
public sealed class DrawRegistry
{
    readonly List<Component?> _components = new();
    int _holes;
    /// <summary>
    /// The world bounding sphere of each slot's mesh renderer (radius NaN for any other slot), measured
    /// by <see cref="SightLines"/>: still true unless the renderer waits in <see cref="BoundsQueue"/>,
    /// where it goes when added, when its mesh changes and when its transform or one above it moves.
    /// </summary>
    internal Vector4[] Bounds = new Vector4[64];
    internal readonly List<MeshRenderer> BoundsQueue = new();

    internal void QueueBounds(MeshRenderer r)
    {
        // Where nothing gathers sight lines (a menu) nothing empties the queue: renderers that have
        // left are dropped now and then, so it never holds more than the ones still drawn.
        if (BoundsQueue.Count >= 2 * _components.Count + 64) BoundsQueue.RemoveAll(LeftAndDropped);
        BoundsQueue.Add(r);
    }

    static readonly Predicate<MeshRenderer> LeftAndDropped = static r =>
    {
        if (r.DrawSlot >= 0) return false;
        r.BoundsQueued = false;
        return true;
    };
    static readonly Vector4 NoBounds = new(0, 0, 0, float.NaN);
    readonly Dictionary<string, List<GameObject>> _tagged = new();
    static readonly List<GameObject> None = new();

    /// <summary>Enabled drawable components on active objects; skip the nulls.</summary>
    public IReadOnlyList<Component?> Components => _components;

    /// <summary>Active objects with this tag, in no set order.</summary>
    public IReadOnlyList<GameObject> Tagged(string tag) => _tagged.TryGetValue(tag, out var list) ? list : None;

    internal static bool Draws(Type type) =>
        typeof(MeshRenderer).IsAssignableFrom(type) || typeof(Camera).IsAssignableFrom(type)
        || typeof(TrailRenderer).IsAssignableFrom(type) || typeof(IEffectDrawer).IsAssignableFrom(type)
        || type == typeof(ShadowCaster);

    /// <summary>
    /// Makes room for <paramref name="count"/> drawn components at once, so a level that fills up as it is
    /// played (rubble, effects, bullets) does not grow these arrays in the middle of a fight.
    /// </summary>
    public void Reserve(int count)
    {
        _components.EnsureCapacity(count);
        if (Bounds.Length < count) Array.Resize(ref Bounds, count);
    }

    internal void Add(Component c)
    {
        if (c.DrawSlot >= 0) return;
        c.DrawSlot = _components.Count;
        _components.Add(c);
        if (c.DrawSlot >= Bounds.Length) Array.Resize(ref Bounds, Bounds.Length * 2);
        Bounds[c.DrawSlot] = NoBounds;
        if (c is MeshRenderer r)
        {
            r.Registry = this;
            r.Transform.Watch(r);
            r.BoundsChanged();
        }
    }

    internal void Remove(Component c)
    {
        if (c.DrawSlot < 0) return;
        _components[c.DrawSlot] = null;
        Bounds[c.DrawSlot] = NoBounds;
        c.DrawSlot = -1;
        if (c is MeshRenderer mr) mr.Transform.Unwatch(mr);
        if (++_holes * 4 < _components.Count) return;
        int w = 0;
        for (int r = 0; r < _components.Count; r++)
        {
            var k = _components[r];
            if (k is null) continue;
            Bounds[w] = Bounds[r];
            k.DrawSlot = w;
            _components[w++] = k;
        }
        _components.RemoveRange(w, _components.Count - w);
        _holes = 0;
    }

    internal void AddTagged(GameObject go)
    {
        if (go.TaggedAs is not null || go.Tag == GameObject.Untagged) return;
        if (!_tagged.TryGetValue(go.Tag, out var list)) _tagged[go.Tag] = list = new();
        go.TaggedAs = go.Tag;
        go.TagSlot = list.Count;
        list.Add(go);
    }

    internal void RemoveTagged(GameObject go)
    {
        if (go.TaggedAs is not { } tag) return;
        var list = _tagged[tag];
        var last = list[^1];
        list[go.TagSlot] = last;
        last.TagSlot = go.TagSlot;
        list.RemoveAt(list.Count - 1);
        go.TaggedAs = null;
        go.TagSlot = -1;
    }
}
