/*
 * Poses a rig's joints from the states of a controller, cross-fading between two states and
 * calling clip events on the way. Each frame enters through Advance, which binds if needed, picks
 * at most one transition, moves time forward while firing events in Play, then writes the joints
 * in Pose. Binding must come first, because it gives each keyed joint an index that the rest
 * arrays, the pose buffers and the clip bindings all share. Events run in the middle of a frame
 * and can change the state or controller, so the code after them checks again what is playing.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Megastomp.Engine.Animation;

/// <summary>An animation event that names no operation on the animator's object.</summary>
public sealed class AnimationBindingException(string message) : Exception(message);

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the rig below its object. Joints are found by name and
/// event names are resolved to delegates on the object's components once, when it binds (first advance,
/// or <see cref="Rebind"/>); after that a frame only samples keys and calls cached delegates.
/// </summary>
public sealed class Animator : Component
{
    AnimatorController? _controller;
    /// <summary>
    /// Indexed by the controller's parameter index, the same number a transition condition carries.
    /// The Controller setter sizes it, so parameters can be set before the first bind.
    /// </summary>
    bool[] _values = [];
    bool _bound;
    /// <summary>
    /// Unknown parameter names already logged, so a call repeated each frame warns once per
    /// animator.
    /// </summary>
    HashSet<string>? _warned;

    // Binding, per clip of the controller (by clip), and the joint set.
    sealed class ClipBinding
    {
        public AnimationClip Clip = null!;
        public int[] JointOfTrack = [];      // index into the joint set, -1 when the joint is missing
        /// <summary>
        /// Runs parallel to the clip's events, with null where a name resolved to nothing. Both
        /// arrays get their size at binding, while playback loops over the clip's current lists, so
        /// a clip that gains tracks or events afterwards needs a rebind.
        /// </summary>
        public Action?[] Events = [];
    }

    readonly Dictionary<AnimationClip, ClipBinding> _clips = new();
    /// <summary>
    /// Filled by position in the controller's state list but read by AnimatorState.Index, so the
    /// two must agree. States that share a clip share one binding.
    /// </summary>
    ClipBinding[] _stateClips = [];
    readonly List<Transform> _joints = new();
    /// <summary>
    /// Outlives a bind on purpose: the first placement recorded for a joint stays. Clearing it in
    /// Bind would take an animated pose as the rest pose when the controller is swapped during
    /// playback.
    /// </summary>
    readonly Dictionary<Transform, (Vector3 Pos, Quaternion Rot)> _rest = new();
    Vector3[] _restPos = [], _fromPos = [], _toPos = [];
    Quaternion[] _restRot = [], _fromRot = [], _toRot = [];

    // Playback
    AnimatorState? _state, _previous;
    /// <summary>
    /// State times are not wrapped: they run on past the clip length, both for loops and for
    /// finished clips. _blend counts seconds up to _blendDuration.
    /// </summary>
    float _time, _previousTime, _blend, _blendDuration;
    /// <summary>
    /// True from Enter until the first Play, so that events at time 0 fire once on entry.
    /// </summary>
    bool _fresh;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _values = new bool[value?.Parameters.Count ?? 0];
            for (int i = 0; i < _values.Length; i++) _values[i] = value!.DefaultOf(i);
            // Only marks the binding as stale; the next Advance rebuilds it. Fire also reads this
            // flag and stops when an event has swapped the controller.
            _bound = false;
        }
    }

    /// <summary>Playback speed multiplier; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;
    public bool IsBound => _bound;
    public string? CurrentStateName => _state?.Name;
    /// <summary>Seconds played in the current state.</summary>
    public float StateTime => _time;
    public bool IsInTransition => _previous is not null;

    public bool IsInState(string name) => _state?.Name == name;

    /// <summary>
    /// Without a controller the comparison is against null, which gives false.
    /// </summary>
    public bool HasParameter(string name) => _controller?.IndexOf(name) >= 0;

    public void SetBool(string name, bool value)
    {
        int i = _controller?.IndexOf(name) ?? -1;
        if (i < 0) { Warn(name); return; }
        _values[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = _controller?.IndexOf(name) ?? -1;
        if (i < 0) { Warn(name); return false; }
        return _values[i];
    }

    void Warn(string name)
    {
        _warned ??= new HashSet<string>();
        if (_warned.Add(name))
            GameObject.Runtime.Log.Warning($"animator on '{GameObject.Name}': parameter \"{name}\" does not exist");
    }

    /// <summary>
    /// Back to the default state with default parameters and the rig at rest, joints and events found
    /// anew. Throws <see cref="AnimationBindingException"/> when an event names no operation.
    /// </summary>
    public void Rebind()
    {
        if (_controller is not null)
            for (int i = 0; i < _values.Length; i++) _values[i] = _controller.DefaultOf(i);
        // Covers joints recorded under an earlier controller too, which the new binding may no
        // longer pose.
        RestorePose();
        _bound = false;
        Bind();
    }

    void RestorePose()
    {
        foreach (var (t, rest) in _rest)
        {
            t.LocalPosition = rest.Pos;
            t.LocalRotation = rest.Rot;
        }
    }

    void Bind()
    {
        // Set before the work, so a bind that throws is not tried again each frame.
        _bound = true;
        _clips.Clear();
        _joints.Clear();
        _state = _previous = null;
        _stateClips = [];
        if (_controller is null) return;
        List<string>? errors = null;
        var states = _controller.States;
        _stateClips = new ClipBinding[states.Count];
        for (int s = 0; s < states.Count; s++)
        {
            var clip = states[s].Clip;
            if (!_clips.TryGetValue(clip, out var cb))
            {
                cb = BindClip(clip, ref errors);
                _clips[clip] = cb;
            }
            _stateClips[s] = cb;
        }
        // The joint set is complete only once all clips are bound, so the arrays cannot be sized
        // earlier.
        int n = _joints.Count;
        _restPos = new Vector3[n]; _fromPos = new Vector3[n]; _toPos = new Vector3[n];
        _restRot = new Quaternion[n]; _fromRot = new Quaternion[n]; _toRot = new Quaternion[n];
        for (int j = 0; j < n; j++)
        {
            var rest = _rest[_joints[j]];
            _restPos[j] = rest.Pos;
            _restRot[j] = rest.Rot;
        }
        // Comes before the throw: when event names are missing, the default state still plays and
        // only those events are skipped. The errors are gathered first so that one exception names
        // them all.
        Enter(_controller.DefaultState, 0f);
        if (errors is not null)
            throw new AnimationBindingException($"animator on '{GameObject.Name}' (controller \"{_controller.Name}\"): " + string.Join("; ", errors));
    }

    ClipBinding BindClip(AnimationClip clip, ref List<string>? errors)
    {
        var cb = new ClipBinding { Clip = clip, JointOfTrack = new int[clip.Tracks.Count], Events = new Action?[clip.Events.Count] };
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var name = clip.Tracks[i].Joint;
            // The animator's own object can be a joint and is tried before the search below it.
            var t = GameObject.Name == name ? Transform : Transform.FindDeep(name);
            if (t is null)
            {
                cb.JointOfTrack[i] = -1;
                GameObject.Runtime.Log.Once($"anim-joint:{GameObject.Name}:{name}", LogLevel.Warning,
                    $"animator on '{GameObject.Name}': clip \"{clip.Name}\" keys joint \"{name}\", which the rig does not have");
                continue;
            }
            // Tracks of different clips that key the same joint must get the same index, or
            // blending would mix unrelated slots.
            int idx = _joints.IndexOf(t);
            if (idx < 0)
            {
                idx = _joints.Count;
                _joints.Add(t);
                if (!_rest.ContainsKey(t)) _rest[t] = (t.LocalPosition, t.LocalRotation);
            }
            cb.JointOfTrack[i] = idx;
        }
        for (int i = 0; i < clip.Events.Count; i++)
        {
            var name = clip.Events[i].Function;
            var action = Resolve(name);
            if (action is null)
                (errors ??= new()).Add($"event \"{name}\" at {clip.Events[i].Time:0.###} s of clip \"{clip.Name}\" names no public parameterless operation on its components");
            cb.Events[i] = action;
        }
        return cb;
    }

    /// <summary>
    /// Shared by all animators. Failed lookups are stored as null, so they are not repeated through
    /// reflection either.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    /// <summary>
    /// The first live component with a matching method wins, in component order. The delegate is
    /// tied to that instance, so a component added later is not considered until the next bind.
    /// </summary>
    Action? Resolve(string name)
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var m = MethodCache.GetOrAdd((c.GetType(), name), static key =>
            {
                var mi = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                // Action returns nothing, so a method with a return value counts as no match.
                return mi is not null && mi.ReturnType == typeof(void) ? mi : null;
            });
            if (m is not null) return (Action)Delegate.CreateDelegate(typeof(Action), c, m);
        }
        return null;
    }

    /// <summary>
    /// Keeps one outgoing state at most: entering a third state during a fade makes the current one
    /// the source and drops the older one. A blend of 0 cuts straight over.
    /// </summary>
    void Enter(AnimatorState? state, float blend)
    {
        if (_state is not null && blend > 0f)
        {
            _previous = _state;
            _previousTime = _time;
            _blend = 0f;
            _blendDuration = blend;
        }
        else _previous = null;
        _state = state;
        _time = 0f;
        _fresh = true;
    }

    protected internal override void OnEnable() => GameObject.Runtime.Animation.Register(this);
    protected internal override void OnDisable() => GameObject.Runtime.Animation.Unregister(this);

    /// <summary>Frame step: transitions, time and events, then the pose.</summary>
    internal void Advance(float dt)
    {
        if (!_bound)
        {
            try { Bind(); }
            // Binding on the first frame cannot throw at anyone: say it loudly in the log.
            catch (AnimationBindingException ex) { GameObject.Runtime.Log.Error(ex.Message); }
        }
        if (_state is null) return;
        // Runs before time moves, so a parameter set since the last frame already decides which
        // state this step plays.
        Transitions();
        float step = dt * Speed * _state.Speed;
        // A fresh state is played even with a step of 0, so its events at time 0 fire while Speed
        // is 0.
        if (step > 0f || _fresh) Play(step);
        if (_state is null) return; // an event may have rebound or cleared it
        if (_previous is not null)
        {
            _previousTime += dt * Speed * _previous.Speed;
            // The fade follows the animator's speed but not the state's, so a slow state does not
            // stretch it.
            _blend += dt * Speed;
            if (_blend >= _blendDuration) _previous = null;
        }
        Pose();
    }

    void Transitions()
    {
        var any = _controller!.AnyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Skipping the current state keeps a condition that stays true from restarting it each
            // frame. The state's own transitions below have no such check and may restart it.
            if (t.To == _state || !Holds(t)) continue;
            Enter(t.To, t.Duration);
            return;
        }
        var own = _state!.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!Holds(t)) continue;
            Enter(t.To, t.Duration);
            return;
        }
    }

    bool Holds(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
            if (_values[cs[i].Parameter] != cs[i].Value) return false;
        // ExitTime is a fraction of the clip length: 0.9 on a 2 s clip holds from 1.8 s. As time
        // is not wrapped, 2 on a looping clip means after two full rounds.
        if (t.ExitTime is float exit && _time < exit * _state!.Clip.Length) return false;
        // a transition without conditions or exit time would fire at once, forever
        return cs.Count > 0 || t.ExitTime is not null;
    }

    void Play(float step)
    {
        var state = _state!;
        var cb = _stateClips[state.Index];
        var clip = cb.Clip;
        float len = clip.Length;
        float t0 = _time, t1 = _time + step;
        bool fresh = _fresh;
        _fresh = false;
        if (!clip.Loop)
        {
            if (t0 >= len && !fresh) { _time = t1; return; }
            // Clamped to the end, so an event exactly at the clip's length still fires. Later
            // frames return above and only count time.
            Fire(cb, t0, MathF.Min(t1, len), fresh, state);
            _time = t1;
            return;
        }
        // Looping: fire up to the end, wrap, and go on (a long frame may wrap several times).
        for (int guard = 0; guard < 8; guard++)
        {
            // With a 1 s clip going from 0.9 to 2.3, the passes cover 0.9 to 1, then 0 to 1, then
            // 0 to 0.3.
            float lt0 = t0 % len;
            float lt1 = lt0 + (t1 - t0);
            if (lt1 <= len)
            {
                Fire(cb, lt0, lt1, fresh, state);
                break;
            }
            Fire(cb, lt0, len, fresh, state);
            // The event entered another state, whose time starts at 0 and must not be overwritten
            // with t1.
            if (_state != state) return;
            fresh = true; // the next loop starts at 0 again, where events at 0 fire
            float used = len - lt0;
            t0 += used;
            if (t1 - t0 <= 0) break;
        }
        if (_state == state) _time = t1;
    }

    /// <summary>Calls the events in (from, to]; also at exactly <paramref name="from"/> when the clip just started.</summary>
    void Fire(ClipBinding cb, float from, float to, bool includeFrom, AnimatorState state)
    {
        var events = cb.Clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            float te = events[i].Time;
            // Open at the start and closed at the end, so an event at 0.5 fires in the frame from
            // 0.4 to 0.5 and not again in the one from 0.5 to 0.6.
            bool due = te > from ? te <= to : includeFrom && te == from;
            if (!due) continue;
            var action = cb.Events[i];
            if (action is null) continue;
            try { action(); }
            catch (Exception ex) { GameObject.Runtime.Log.Exception(ex, this, $"animation event {events[i].Function}"); }
            if (_state != state || !_bound) return; // an event changed what plays: stop firing the old clip
        }
    }

    void Pose()
    {
        int n = _joints.Count;
        if (n == 0) return;
        // Starting from rest returns joints that this clip does not key, but another state's clip
        // does, to their rest placement.
        Array.Copy(_restPos, _toPos, n);
        Array.Copy(_restRot, _toRot, n);
        Sample(_stateClips[_state!.Index], _time, _toPos, _toRot);
        if (_previous is not null && _blendDuration > 0f)
        {
            Array.Copy(_restPos, _fromPos, n);
            Array.Copy(_restRot, _fromRot, n);
            Sample(_stateClips[_previous.Index], _previousTime, _fromPos, _fromRot);
            // Weight of the incoming state: 0.05 s into a 0.2 s fade gives 0.25, so the pose is
            // still three quarters the old state.
            float w = Mathf.Clamp01(_blend / _blendDuration);
            for (int j = 0; j < n; j++)
            {
                _toPos[j] = Vector3.Lerp(_fromPos[j], _toPos[j], w);
                _toRot[j] = Quaternion.Slerp(_fromRot[j], _toRot[j], w);
            }
        }
        for (int j = 0; j < n; j++)
        {
            var t = _joints[j];
            if (t.LocalPosition != _toPos[j]) t.LocalPosition = _toPos[j];
            if (t.LocalRotation != _toRot[j]) t.LocalRotation = _toRot[j];
        }
    }

    void Sample(ClipBinding cb, float time, Vector3[] pos, Quaternion[] rot)
    {
        var clip = cb.Clip;
        // A looping clip wraps, so 2.5 s on a 1 s clip samples 0.5; any other holds its last pose.
        float t = clip.Loop ? time % clip.Length : MathF.Min(time, clip.Length);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            int j = cb.JointOfTrack[i];
            if (j < 0) continue;
            var tr = tracks[i];
            if (tr.HasRotation)
            {
                tr.SampleRotation(t, out var q);
                rot[j] = _restRot[j] * q;
            }
            if (tr.HasPosition)
            {
                tr.SamplePosition(t, out var p);
                pos[j] = _restPos[j] + p;
            }
        }
    }
}
