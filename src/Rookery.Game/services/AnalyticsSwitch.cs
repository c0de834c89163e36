using Rookery.Game.Platform;

namespace Rookery.Game.Services;

// Passes analytics calls on only while the player allows analytics. The start-up calls held back while
// it is off are made once it is turned on, so events sent later still belong to a started, named user.
public sealed class AnalyticsSwitch(IAnalyticsSdk sdk, Func<bool> isOn) : IAnalyticsSdk
{
    private bool _initializeWanted;
    private bool _initialized;
    private string? _userId;
    private string? _sentUserId;

    public void Initialize()
    {
        _initializeWanted = true;
        Open();
    }

    public void SetCustomUserId(string userId)
    {
        _userId = userId;
        Open();
    }

    public void StartTimer(string key)
    {
        if (Open()) sdk.StartTimer(key);
    }

    public void PauseTimer(string key)
    {
        if (Open()) sdk.PauseTimer(key);
    }

    public void ResumeTimer(string key)
    {
        if (Open()) sdk.ResumeTimer(key);
    }

    public TimeSpan StopTimer(string key) => Open() ? sdk.StopTimer(key) : TimeSpan.Zero;

    public void AdEvent(AnalyticsAdEvent adEvent)
    {
        if (Open()) sdk.AdEvent(adEvent);
    }

    private bool Open()
    {
        if (!isOn()) return false;
        if (_initializeWanted && !_initialized)
        {
            _initialized = true;
            sdk.Initialize();
        }
        if (_userId is not null && _userId != _sentUserId)
        {
            _sentUserId = _userId;
            sdk.SetCustomUserId(_userId);
        }
        return true;
    }
}
