using Rookery.Game.Platform;

namespace Rookery.Desktop.Services;

// The desktop's analytics SDK: no analytics service exists here, so every call the game makes is kept
// as one JSON line in a file of the data folder, where the flows can be seen. Calls come on the frame
// thread; the file is written by a worker of its own.
public sealed class DesktopAnalyticsSdk : IAnalyticsSdk, IDisposable
{
    private readonly JsonLinesWriter<AnalyticsRecord> _writer;
    private readonly AnalyticsTimers _timers;
    private readonly TimeProvider _clock;
    private readonly string _session = Guid.NewGuid().ToString("N");
    private string? _userId;

    public DesktopAnalyticsSdk(string path, AnalyticsFileOptions? options = null, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _timers = new AnalyticsTimers(_clock);
        _writer = new JsonLinesWriter<AnalyticsRecord>(path, options ?? new AnalyticsFileOptions(), () => AnalyticsJson.Default.AnalyticsRecord);
    }

    public string FilePath => _writer.FilePath;

    public void Initialize() => Write("initialize");

    public void SetCustomUserId(string userId)
    {
        _userId = userId;
        Write("user");
    }

    public void StartTimer(string key)
    {
        _timers.Start(key);
        Write("timer_start", key);
    }

    public void PauseTimer(string key)
    {
        _timers.Pause(key);
        Write("timer_pause", key);
    }

    public void ResumeTimer(string key)
    {
        _timers.Resume(key);
        Write("timer_resume", key);
    }

    public TimeSpan StopTimer(string key)
    {
        var elapsed = _timers.Stop(key);
        Write("timer_stop", key, elapsed);
        return elapsed;
    }

    public void AdEvent(AnalyticsAdEvent adEvent)
    {
        ArgumentNullException.ThrowIfNull(adEvent);
        _writer.Append(new AnalyticsRecord(_clock.GetUtcNow(), _session, "ad", _userId,
            DurationMs: adEvent.Duration?.TotalMilliseconds, Action: adEvent.Action, AdType: adEvent.AdType,
            AdSdk: adEvent.AdSdkName, Placement: adEvent.Placement));
    }

    // Blocks until every call so far is in the file.
    public void Flush() => _writer.Flush();

    public void Dispose() => _writer.Dispose();

    private void Write(string name, string? key = null, TimeSpan? duration = null) =>
        _writer.Append(new AnalyticsRecord(_clock.GetUtcNow(), _session, name, _userId, key, duration?.TotalMilliseconds));
}
