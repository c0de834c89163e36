using Rookery.Engine.Diagnostics;
using Rookery.Game.Framework.Runtime;

namespace Rookery.Game.Framework.Signals;

// The subscribers of one signal class, in subscription order. Changes made while the list is being fired
// take effect at once for what is still to come: a removed callback is not called later in that fire, and
// one added during it waits for the next fire. Removed entries leave a gap that is closed once no fire is
// running, so a fire never shifts the entries it is walking.
public sealed class SignalList<T> : ISignalList
{
    private readonly List<Action<T>?> _callbacks = [];
    private int _firing;
    private bool _hasGaps;

    // Live subscriptions, without the gaps left during a fire.
    public int Count
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _callbacks.Count; i++) if (_callbacks[i] is not null) count++;
            return count;
        }
    }

    internal void Add(Action<T> callBack) => _callbacks.Add(callBack);

    // The latest matching subscription goes, as with an event's -=.
    internal bool Remove(Action<T> callBack)
    {
        for (int i = _callbacks.Count - 1; i >= 0; i--)
        {
            if (_callbacks[i] is not { } existing || !existing.Equals(callBack)) continue;
            RemoveAt(i);
            return true;
        }
        return false;
    }

    void ISignalList.RemoveAll()
    {
        for (int i = _callbacks.Count - 1; i >= 0; i--) RemoveAt(i);
    }

    internal void Fire(T data)
    {
        _firing++;
        try
        {
            // Entries added during the fire lie past the count read here.
            int count = _callbacks.Count;
            for (int i = 0; i < count && i < _callbacks.Count; i++)
            {
                var callBack = _callbacks[i];
                if (callBack is null) continue;
                if (CallbackTarget.IsGone(callBack))
                {
                    RemoveAt(i);
                    continue;
                }
                try
                {
                    callBack(data);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"A subscriber of {typeof(T).Name} failed");
                }
            }
        }
        finally
        {
            if (--_firing == 0 && _hasGaps) CloseGaps();
        }
    }

    private void RemoveAt(int index)
    {
        if (_firing == 0)
        {
            _callbacks.RemoveAt(index);
            return;
        }
        _callbacks[index] = null;
        _hasGaps = true;
    }

    private void CloseGaps()
    {
        _callbacks.RemoveAll(static c => c is null);
        _hasGaps = false;
    }
}

internal interface ISignalList
{
    void RemoveAll();
}
