using System.Collections.Concurrent;
using System.Reflection;

namespace Megastomp.Engine;

public sealed class SceneEventBindingException(string message) : Exception(message);

/// <summary>
/// One configured action of a <see cref="SceneEvent"/>: a target (an object, searched component by
/// component and then the object itself; or one component), the name of a public operation on it, and
/// an optional argument passed to that operation.
/// </summary>
public readonly record struct SceneAction(object Target, string Operation, object? Argument = null);

/// <summary>
/// A list of actions set up in a scene and run in list order when the event fires; an empty list
/// does nothing. Actions are resolved to delegates once, by <see cref="Bind"/> (or the first
/// <see cref="Invoke"/>): an operation that does not exist, or does not take the argument given, fails
/// there with <see cref="SceneEventBindingException"/> naming every bad action, never silently when
/// the event fires. Firing allocates nothing; an action that throws is logged and the rest still run.
/// </summary>
public sealed class SceneEvent
{
    readonly List<SceneAction> _actions = new();
    readonly List<Action> _listeners = new();
    Action[] _bound = [];
    bool _isBound;

    public int Count => _actions.Count + _listeners.Count;
    public IReadOnlyList<SceneAction> Actions => _actions;
    public bool IsBound => _isBound;

    public SceneEvent Add(GameObject target, string operation, object? argument = null) => AddAction(new SceneAction(target, operation, argument));
    public SceneEvent Add(Component target, string operation, object? argument = null) => AddAction(new SceneAction(target, operation, argument));

    SceneEvent AddAction(SceneAction action)
    {
        _actions.Add(action);
        _isBound = false;
        return this;
    }

    /// <summary>A code listener, run after the configured actions.</summary>
    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _isBound = false;
    }

    /// <summary>Resolves every action; throws once, naming all that fail.</summary>
    public void Bind()
    {
        List<string>? errors = null;
        var bound = new Action[_actions.Count + _listeners.Count];
        for (int i = 0; i < _actions.Count; i++)
        {
            var a = _actions[i];
            var d = Resolve(a, out string? why);
            if (d is null) (errors ??= new()).Add(why!);
            else bound[i] = d;
        }
        if (errors is not null) throw new SceneEventBindingException(string.Join("; ", errors));
        _listeners.CopyTo(bound, _actions.Count);
        _bound = bound;
        _isBound = true;
    }

    public void Invoke()
    {
        if (!_isBound) Bind();
        var bound = _bound;
        for (int i = 0; i < bound.Length; i++)
        {
            try { bound[i](); }
            catch (Exception ex)
            {
                if (Runtime.HasCurrent) Runtime.Current.Log.Exception(ex, i < _actions.Count ? _actions[i].Target as Component : null, "scene event");
                else throw;
            }
        }
    }

    static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Methods = new();

    static Action? Resolve(in SceneAction a, out string? why)
    {
        why = null;
        string what = $"action \"{a.Operation}\"";
        switch (a.Target)
        {
            case null:
                why = $"{what} has no target";
                return null;
            case Component c:
                if (c.IsDestroyed) { why = $"{what}: target {c} is destroyed"; return null; }
                return Make(c, a, out why) ?? Fail(out why, $"{what}{Needs(a)} is not an operation of {c.GetType().Name} on '{c.GameObject.Name}'");
            case GameObject go:
            {
                if (!go.IsAlive) { why = $"{what}: target '{go.Name}' is destroyed"; return null; }
                var comps = go.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i].IsDestroyed) continue;
                    var d = Make(comps[i], a, out _);
                    if (d is not null) return d;
                }
                return Make(go, a, out why) ?? Fail(out why, $"{what}{Needs(a)} is not an operation of '{go.Name}' or any of its components");
            }
            default:
                why = $"{what}: target {a.Target} is neither an object nor a component";
                return null;
        }
    }

    static Action? Fail(out string why, string message) { why = message; return null; }

    static string Needs(in SceneAction a) => a.Argument is null ? " (no argument)" : $" (argument {a.Argument.GetType().Name})";

    static Action? Make(object target, in SceneAction a, out string? why)
    {
        why = null;
        var argType = a.Argument?.GetType();
        var m = Methods.GetOrAdd((target.GetType(), a.Operation, argType), static key => Find(key.Item1, key.Item2, key.Item3));
        if (m is null) return null;
        if (argType is null) return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        var param = m.GetParameters()[0].ParameterType;
        var value = param == argType ? a.Argument! : Convert.ChangeType(a.Argument!, param, System.Globalization.CultureInfo.InvariantCulture);
        return (Action)typeof(SceneEvent).GetMethod(nameof(Curry), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(param).Invoke(null, [m, target, value])!;
    }

    static Action Curry<T>(MethodInfo m, object target, T value)
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, m);
        return () => d(value);
    }

    static MethodInfo? Find(Type type, string name, Type? argType)
    {
        MethodInfo? widened = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (argType is null)
            {
                if (ps.Length == 0) return m;
                continue;
            }
            if (ps.Length != 1) continue;
            var p = ps[0].ParameterType;
            if (p.IsAssignableFrom(argType)) return m;
            // A whole number where a float is wanted, as a scene editor would allow.
            if ((p == typeof(float) || p == typeof(double)) && argType == typeof(int)) widened = m;
        }
        return widened;
    }
}
