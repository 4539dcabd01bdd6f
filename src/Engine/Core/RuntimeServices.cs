namespace Megastomp.Engine;

/// <summary>
/// A running game's own services, one per type: what would otherwise sit in a static field, kept on
/// the <see cref="Runtime"/> so two games in one process (tests) never see each other's.
/// Used from the game's thread only.
/// </summary>
public sealed class RuntimeServices
{
    readonly Dictionary<Type, object> _items = new();

    /// <summary>The service of type <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = make();
        _items[typeof(T)] = made;
        return made;
    }

    /// <summary>Makes <paramref name="value"/> the service of type <typeparamref name="T"/>, replacing any; null removes it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) _items.Remove(typeof(T));
        else _items[typeof(T)] = value;
    }

    /// <summary>Removes the service of type <typeparamref name="T"/> only while it is still <paramref name="value"/>
    /// (a component leaving does not take away the one that replaced it).</summary>
    public bool Remove<T>(T value) where T : class
    {
        if (!_items.TryGetValue(typeof(T), out var o) || !ReferenceEquals(o, value)) return false;
        return _items.Remove(typeof(T));
    }

    /// <summary>The service of type <typeparamref name="T"/> of the game running on this thread, or null when none runs.</summary>
    public static T? OfCurrent<T>() where T : class => Runtime.HasCurrent ? Runtime.Current.Services.Get<T>() : null;
}
