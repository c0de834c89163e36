namespace Rookery.Engine;

/// <summary>
/// Per-world services (storage, platform, clients of outside services) set up by the host. Safe to read
/// from any thread, since work a world started may look its services up.
/// </summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Dictionary<Type, object> _services = [];
    private readonly Lock _gate = new();

    public void Set<T>(T service) where T : class
    {
        lock (_gate) _services[typeof(T)] = service;
    }

    public T Get<T>() where T : class =>
        TryGet<T>(out var service) ? service : throw new InvalidOperationException($"No {typeof(T).Name} service is set.");

    public bool TryGet<T>(out T service) where T : class
    {
        object? s;
        bool found;
        lock (_gate) found = _services.TryGetValue(typeof(T), out s);
        service = found ? (T)s! : null!;
        return found;
    }

    /// <summary>The service of this type, set by <paramref name="create"/> if there is none yet (atomically).</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
            var service = create();
            _services[typeof(T)] = service;
            return service;
        }
    }

    public void Dispose()
    {
        object[] services;
        lock (_gate)
        {
            services = _services.Values.Distinct().ToArray();
            _services.Clear();
        }
        foreach (var service in services)
            if (service is IDisposable d) d.Dispose();
    }
}
