using System.Collections.Concurrent;

namespace Vorlanx.Engine;

/// <summary>
/// Shared objects by type: services and settings the host hands to the game. Safe to read from any
/// thread, so a service's worker can look up what the game registered (a checkout to show, say).
/// </summary>
public sealed class ServiceRegistry
{
    private readonly ConcurrentDictionary<Type, object> _items = new();

    public void Set<T>(T instance) where T : class => _items[typeof(T)] = instance;
    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var o) ? (T)o : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} registered.");

    /// <summary>Removes what is registered for <typeparamref name="T"/>, if it is <paramref name="instance"/>.</summary>
    public void Remove<T>(T instance) where T : class => _items.TryRemove(new KeyValuePair<Type, object>(typeof(T), instance));
}
