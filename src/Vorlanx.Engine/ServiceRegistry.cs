namespace Vorlanx.Engine;

/// <summary>Shared objects by type: services and settings the host hands to the game.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T instance) where T : class => _items[typeof(T)] = instance;
    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var o) ? (T)o : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} registered.");
}
