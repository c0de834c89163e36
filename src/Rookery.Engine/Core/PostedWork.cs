using Rookery.Engine.Diagnostics;

namespace Rookery.Engine;

/// <summary>
/// The queue behind <see cref="World.Post"/>: filled from any thread, drained on the frame thread. Two
/// lists swap places, so a steady stream of posts allocates nothing once they have grown.
/// </summary>
internal sealed class PostedWork
{
    private readonly record struct Item(Action? Action, SendOrPostCallback? Callback, object? State);

    private readonly Lock _gate = new();
    private List<Item> _incoming = [];
    private List<Item> _running = [];

    public void Add(Action action)
    {
        lock (_gate) _incoming.Add(new Item(action, null, null));
    }

    public void Add(SendOrPostCallback callback, object? state)
    {
        lock (_gate) _incoming.Add(new Item(null, callback, state));
    }

    public void Clear()
    {
        lock (_gate) _incoming.Clear();
    }

    /// <summary>Runs what was queued before the call; what those actions post waits for the next call.</summary>
    public void RunAll()
    {
        lock (_gate)
        {
            if (_incoming.Count == 0) return;
            (_incoming, _running) = (_running, _incoming);
        }
        try
        {
            for (int i = 0; i < _running.Count; i++) Run(_running[i]);
        }
        finally
        {
            _running.Clear();
        }
    }

    private static void Run(in Item item)
    {
        try
        {
            if (item.Action is not null) item.Action();
            else item.Callback!(item.State);
        }
#pragma warning disable CA1031 // one failing posted action is logged and never stops the frame or the others
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, "Posted work failed");
        }
    }
}
