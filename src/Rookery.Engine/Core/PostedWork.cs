using Rookery.Engine.Diagnostics;

namespace Rookery.Engine;

/// <summary>
/// The queue behind <see cref="World.Post"/>: filled from any thread, drained on the frame thread. Two
/// lists swap places, so a steady stream of posts allocates nothing once they have grown.
/// </summary>
internal sealed class PostedWork
{
    private readonly record struct Item(SendOrPostCallback Callback, object? State);

    private static readonly SendOrPostCallback s_runAction = static action => ((Action)action!)();

    private readonly Lock _gate = new();
    private List<Item> _incoming = [];
    private List<Item> _running = [];

    public void Add(Action action) => Add(s_runAction, action);

    public void Add(SendOrPostCallback callback, object? state)
    {
        lock (_gate) _incoming.Add(new Item(callback, state));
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
            item.Callback(item.State);
        }
#pragma warning disable CA1031 // one failing posted action is logged and never stops the frame or the others
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, "Posted work failed");
        }
    }
}
