namespace Rookery.Engine;

/// <summary>Per-world services (storage, platform, clients of outside services) set up by the host.</summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Dictionary<Type, object> _services = [];

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service is set.");

    public bool TryGet<T>(out T service) where T : class
    {
        var found = _services.TryGetValue(typeof(T), out var s);
        service = found ? (T)s! : null!;
        return found;
    }

    public void Dispose()
    {
        foreach (var service in _services.Values.Distinct())
            if (service is IDisposable d) d.Dispose();
        _services.Clear();
    }
}
