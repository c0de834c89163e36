using Rookery.Desktop.Startup;

namespace Rookery.Desktop.Devices;

/// <summary>
/// The display probe, run on a thread of its own while the world is set up (making a context costs
/// tens of milliseconds on a software renderer); its answer is awaited just before the window opens.
/// </summary>
internal sealed class DisplayCheck : IDisposable
{
    private readonly Task<(string? Problem, IDisposable? Hold)> _probe;
    private bool _taken;

    private DisplayCheck(Task<(string?, IDisposable?)> probe) => _probe = probe;

    public static DisplayCheck Start(DisplayProbe.RetryPolicy policy) => new(Task.Factory.StartNew(
        () =>
        {
            StartupTrace.Mark("probe-begin");
            var problem = DisplayProbe.Problem(policy, out var hold);
            StartupTrace.Mark("probe-end");
            return (problem, hold);
        },
        CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

    /// <summary>Null when a window can be opened, else why not; <paramref name="hold"/> keeps the display in use until disposed.</summary>
    public string? Wait(out IDisposable? hold)
    {
        var (problem, held) = _probe.GetAwaiter().GetResult();
        _taken = true;
        hold = held;
        return problem;
    }

    public void Dispose()
    {
        if (_taken) return;
        _taken = true;
        // A run that ends before its window opens still lets the probe finish: no native call is cut off at exit.
        _probe.GetAwaiter().GetResult().Hold?.Dispose();
    }
}
