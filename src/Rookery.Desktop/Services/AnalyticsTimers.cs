namespace Rookery.Desktop.Services;

// Named stopwatches that can be paused, on the clock they are given.
public sealed class AnalyticsTimers(TimeProvider clock)
{
    private sealed class Timer
    {
        public TimeSpan Banked;
        public long? RunningSince;
    }

    private readonly Dictionary<string, Timer> _timers = new(StringComparer.Ordinal);

    // Starting a running timer starts it again from zero.
    public void Start(string key) => _timers[key] = new Timer { RunningSince = clock.GetTimestamp() };

    public void Pause(string key)
    {
        if (!_timers.TryGetValue(key, out var timer) || timer.RunningSince is not { } since) return;
        timer.Banked += clock.GetElapsedTime(since);
        timer.RunningSince = null;
    }

    public void Resume(string key)
    {
        if (_timers.TryGetValue(key, out var timer) && timer.RunningSince is null) timer.RunningSince = clock.GetTimestamp();
    }

    // The time the timer ran, pauses left out; zero for one never started.
    public TimeSpan Stop(string key)
    {
        if (!_timers.Remove(key, out var timer)) return TimeSpan.Zero;
        return timer.Banked + (timer.RunningSince is { } since ? clock.GetElapsedTime(since) : TimeSpan.Zero);
    }
}
