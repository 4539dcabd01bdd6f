namespace Megastomp.Engine.Animation;

/// <summary>A state of a controller: one clip played at a speed, and the ways out of it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, float speed, int index)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; }
    internal int Index { get; }
    internal readonly List<AnimatorTransition> Transitions = new();
}

/// <summary>
/// A way from one state (or from any state) to another: every condition must hold and, when
/// <see cref="ExitTime"/> is set, the source clip must have played that fraction of its length.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorController owner, AnimatorState? from, AnimatorState to)
    {
        Owner = owner;
        From = from;
        To = to;
    }

    internal AnimatorController Owner { get; }
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    internal readonly List<(int Parameter, bool Value)> Conditions = new();
    /// <summary>Fraction of the source clip that must have played (1 = its end); null for none.</summary>
    public float? ExitTime { get; private set; }
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; private set; } = 0.15f;

    public AnimatorTransition When(string parameter, bool value = true)
    {
        Conditions.Add((Owner.IndexOf(parameter, required: true), value));
        return this;
    }

    /// <summary>Leaves when the source clip has played to its end (or to a fraction of it).</summary>
    public AnimatorTransition AtEnd(float fraction = 1f)
    {
        ExitTime = fraction;
        return this;
    }

    public AnimatorTransition Blend(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}

/// <summary>States, bool parameters and transitions, shared by every animator that plays it.</summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> _states = new();
    readonly List<string> _parameters = new();
    readonly List<bool> _defaults = new();
    readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    internal readonly List<AnimatorTransition> AnyState = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<string> Parameters => _parameters;
    /// <summary>The state an animator starts in (the first added unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        if (_index.ContainsKey(name)) throw new ArgumentException($"parameter \"{name}\" exists already in controller \"{Name}\"");
        _index[name] = _parameters.Count;
        _parameters.Add(name);
        _defaults.Add(defaultValue);
        return this;
    }

    internal int IndexOf(string name, bool required = false)
    {
        if (_index.TryGetValue(name, out int i)) return i;
        if (required) throw new ArgumentException($"controller \"{Name}\" has no parameter \"{name}\"");
        return -1;
    }

    internal bool DefaultOf(int i) => _defaults[i];

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        foreach (var s in _states)
            if (s.Name == name) throw new ArgumentException($"state \"{name}\" exists already in controller \"{Name}\"");
        var st = new AnimatorState(name, clip, speed, _states.Count);
        _states.Add(st);
        DefaultState ??= st;
        return st;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition(this, from, to);
        from.Transitions.Add(t);
        return t;
    }

    /// <summary>A transition taken from whatever state is playing (except the target itself).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(this, null, to);
        AnyState.Add(t);
        return t;
    }
}
