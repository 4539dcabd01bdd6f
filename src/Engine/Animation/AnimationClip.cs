namespace Megastomp.Engine.Animation;

/// <summary>
/// Keys for one joint of a rig, found by name under the animator's object. Keys are offsets from the
/// joint's rest pose (the local placement it had when the animator first bound): rotation is applied
/// after the rest rotation, position is added to the rest position.
/// </summary>
public sealed class JointTrack
{
    internal JointTrack(string joint) => Joint = joint;

    public string Joint { get; }
    internal float[] RotTimes = [];
    internal Quaternion[] Rotations = [];
    internal float[] PosTimes = [];
    internal Vector3[] Positions = [];

    public bool HasRotation => RotTimes.Length > 0;
    public bool HasPosition => PosTimes.Length > 0;

    internal void SampleRotation(float t, out Quaternion q)
    {
        var times = RotTimes;
        int i = Find(times, t, out float w);
        q = w <= 0f ? Rotations[i] : Quaternion.Slerp(Rotations[i], Rotations[i + 1], w);
    }

    internal void SamplePosition(float t, out Vector3 p)
    {
        var times = PosTimes;
        int i = Find(times, t, out float w);
        p = w <= 0f ? Positions[i] : Vector3.Lerp(Positions[i], Positions[i + 1], w);
    }

    /// <summary>Index of the key at or before t and the weight towards the next one.</summary>
    static int Find(float[] times, float t, out float w)
    {
        w = 0f;
        if (t <= times[0] || times.Length == 1) return 0;
        int last = times.Length - 1;
        if (t >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[lo + 1] - times[lo];
        w = span > 1e-6f ? (t - times[lo]) / span : 0f;
        // smooth in and out of every key, so limbs ease instead of snapping at keys
        w = w * w * (3f - 2f * w);
        return lo;
    }
}

/// <summary>An operation called by name at a time of a clip.</summary>
public readonly record struct AnimationEvent(float Time, string Function);

/// <summary>A clip: joint tracks and events over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    readonly List<JointTrack> _tracks = new();
    readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), "a clip needs a length above 0");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<JointTrack> Tracks => _tracks;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    JointTrack Track(string joint)
    {
        foreach (var t in _tracks) if (t.Joint == joint) return t;
        var n = new JointTrack(joint);
        _tracks.Add(n);
        return n;
    }

    /// <summary>Rotation keys as Euler degrees (time, euler), offsets from the rest rotation.</summary>
    public AnimationClip Rotate(string joint, params (float Time, Vector3 Euler)[] keys)
    {
        if (keys.Length == 0) return this;
        var t = Track(joint);
        InTimeOrder(keys, Mathf.Euler, out t.RotTimes, out t.Rotations);
        return this;
    }

    /// <summary>Position keys (time, offset), added to the rest position.</summary>
    public AnimationClip Move(string joint, params (float Time, Vector3 Offset)[] keys)
    {
        if (keys.Length == 0) return this;
        var t = Track(joint);
        InTimeOrder(keys, k => k, out t.PosTimes, out t.Positions);
        return this;
    }

    /// <summary>Splits keys into times and values in time order (equal times keep their order).</summary>
    static void InTimeOrder<TKey, TValue>((float Time, TKey Value)[] keys, Func<TKey, TValue> value, out float[] times, out TValue[] values)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        times = sorted.Select(k => k.Time).ToArray();
        values = sorted.Select(k => value(k.Value)).ToArray();
    }

    /// <summary>Drops the track of <paramref name="joint"/>, for a rig that lacks it.</summary>
    public AnimationClip Without(string joint)
    {
        _tracks.RemoveAll(t => t.Joint == joint);
        return this;
    }

    /// <summary>Calls the operation named <paramref name="function"/> when playback passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string function)
    {
        if (string.IsNullOrWhiteSpace(function)) throw new ArgumentException("an animation event needs an operation name");
        time = Mathf.Clamp(time, 0f, Length);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new AnimationEvent(time, function));
        return this;
    }

    public override string ToString() => Name;
}
