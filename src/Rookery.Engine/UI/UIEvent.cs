/*
 * Keeps a list of delegates and calls them in the order they were added; the generic form passes
 * one value to each. Adding and removing only edit the list and set a dirty flag, and Invoke gets
 * its array from Snapshot, which copies the list again if the flag is set. Each call has its own
 * catch, so a failure goes to the log.
 */
using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.UI;

// Listeners are called from a snapshot, so a listener may add or remove listeners (a popup that rewires
// its own buttons) without disturbing the call in progress. The snapshot is rebuilt only after a change.
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = [];
    private TDelegate[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        if (listener is null) return;
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(TDelegate listener)
    {
        // Only the first equal entry goes, so a listener added twice needs two removals.
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _dirty = true;
    }

    protected TDelegate[] Snapshot()
    {
        if (_dirty)
        {
            // A new array is made instead of refilling the old one, because an Invoke further up
            // the stack may still be looping over it.
            _snapshot = _listeners.Count == 0 ? [] : _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    protected static void Report(Exception e) => Log.Exception(e, "A UI event listener threw");
}

public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var listener in Snapshot())
        {
            try { listener(); }
#pragma warning disable CA1031 // one throwing listener is logged; the others still hear the event
            catch (Exception e) { Report(e); }
#pragma warning restore CA1031
        }
    }
}

public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var listener in Snapshot())
        {
            try { listener(value); }
#pragma warning disable CA1031 // one throwing listener is logged; the others still hear the event
            catch (Exception e) { Report(e); }
#pragma warning restore CA1031
        }
    }
}
