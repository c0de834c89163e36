namespace Rookery.Game.Framework.Signals;

// Typed publish/subscribe inside one scene: a signal's class is its topic, and only subscribers of exactly
// that class receive it, synchronously, in subscription order. A failing subscriber is logged with its
// trace and the others still run; a subscriber whose component has been destroyed is dropped, not called.
// Frame thread only.
public sealed class SignalBus : IDisposable
{
    private readonly Dictionary<Type, object> _dictionary = [];

    public SignalBus Sub<T>(Action<T> callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        GetList<T>().Add(callBack);
        return this;
    }

    public SignalBus Fire<T>(T data)
    {
        GetList<T>().Fire(data);
        return this;
    }

    // Removes one subscription of this callback (the latest); false when there was none.
    public bool UnSub<T>(Action<T> callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        return _dictionary.TryGetValue(typeof(T), out var list) && ((SignalList<T>)list).Remove(callBack);
    }

    public SignalList<T> GetList<T>()
    {
        if (_dictionary.TryGetValue(typeof(T), out var list)) return (SignalList<T>)list;
        var created = new SignalList<T>();
        _dictionary.Add(typeof(T), created);
        return created;
    }

    // A fire in progress calls none of the remaining subscribers either.
    public void Clear()
    {
        foreach (var list in _dictionary.Values) ((ISignalList)list).RemoveAll();
        _dictionary.Clear();
    }

    public void Dispose() => Clear();
}
