namespace Rowfall.Platform;

/// <summary>
/// The class-wide instances of one engine: the registered singletons and game-state object (by class and by the
/// interfaces through which lower folders call upward), and once-per-process flags. Kept per engine, so two engines
/// (parallel tests, a second window) never see each other's. Used on the engine's frame loop only.
/// </summary>
public sealed class InstanceRegistry
{
    private readonly Dictionary<Type, object> _instances = new();
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    /// <summary>The object registered as <typeparamref name="T"/>, gone or not.</summary>
    public T? Get<T>() where T : class => _instances.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>The object registered as <typeparamref name="T"/> while its scene object still exists.</summary>
    public T? Live<T>() where T : class =>
        _instances.TryGetValue(typeof(T), out var o) && (o is not Component c || !c.GameObject.IsDestroyed) ? (T)o : null;

    /// <summary>Registers <paramref name="value"/> as <typeparamref name="T"/>, replacing the previous one.</summary>
    public void Set<T>(T value) where T : class => _instances[typeof(T)] = value;

    public void Set(Type type, object value)
    {
        if (!type.IsInstanceOfType(value))
            throw new ArgumentException($"{value.GetType().Name} is not a {type.Name}", nameof(value));
        _instances[type] = value;
    }

    /// <summary>Sets a once-per-process flag; true only for the first call with this key.</summary>
    public bool Once(string key) => _flags.Add(key);

    public bool HasRun(string key) => _flags.Contains(key);
}
