namespace Taxi.Engine;

/// <summary>
/// Typed slots for whatever the layers above the engine keep per running game
/// (the game's own context, outside services). One instance per <see cref="App"/>.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T instance) where T : class => _items[typeof(T)] = instance;

    public T Get<T>() where T : class
        => TryGet<T>() ?? throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered.");

    public T? TryGet<T>() where T : class
        => _items.TryGetValue(typeof(T), out var o) ? (T)o : null;
}
