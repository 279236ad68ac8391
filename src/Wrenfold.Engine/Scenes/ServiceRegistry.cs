namespace Wrenfold.Engine.Scenes;

/// <summary>
/// Shared services keyed by type (a scene's physics world, a runtime's networking manager). Owned
/// services that are <see cref="IDisposable"/> are disposed with their owner, last registered first.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<object> _order = [];

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>; one service per type.</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"A {typeof(T).Name} service is already registered.");
        _order.Add(service);
    }

    public bool TryGet<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null!;
        return false;
    }

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>The registered service, or a new one from <paramref name="create"/>, registered now.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (TryGet<T>(out var existing))
            return existing;
        var created = create();
        Add(created);
        return created;
    }

    /// <summary>Removes the service without disposing it; true when one was registered.</summary>
    public bool Remove<T>() where T : class
    {
        if (!_services.Remove(typeof(T), out var removed))
            return false;
        _order.Remove(removed);
        return true;
    }

    internal void DisposeAll(Action<object, Exception> onFailure)
    {
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i] is not IDisposable disposable)
                continue;
            try { disposable.Dispose(); }
            catch (Exception exception) { onFailure(_order[i], exception); }
        }
        _order.Clear();
        _services.Clear();
    }
}
