namespace Rookery.Game.Platform;

/// <summary>An analytics SDK: a user id, named timers and ad events. Nothing it does may disturb play,
/// so it reports no results.</summary>
public interface IAnalyticsSdk
{
    void Initialize();

    void SetCustomUserId(string userId);

    void StartTimer(string key);

    void PauseTimer(string key);

    void ResumeTimer(string key);

    /// <summary>Stops the timer and returns the time it ran (zero for a timer never started).</summary>
    TimeSpan StopTimer(string key);

    void AdEvent(AnalyticsAdEvent adEvent);
}

public enum AdAction { Clicked = 0, Show = 1, FailedShow = 2, Loaded = 3 }

public enum AdKind { RewardedVideo = 0, Interstitial = 1 }

/// <param name="AdSdkName">The ad network's identifier, the same in every event.</param>
/// <param name="Placement">What the event is about; absent in some events.</param>
/// <param name="Duration">How long the ad was shown, where measured.</param>
public sealed record AnalyticsAdEvent(AdAction Action, AdKind AdType, string AdSdkName, string? Placement = null,
    TimeSpan? Duration = null);
