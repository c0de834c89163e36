namespace Rookery.Game.Platform;

/// <summary>
/// An ad network SDK: full-screen interstitials and rewarded videos shown at named placements.
/// It reports what happens through the listener it is given, always on the frame thread.
/// </summary>
public interface IAdNetworkSdk
{
    /// <summary>The network's identifier for analytics: one lower-case word.</summary>
    string Name { get; }

    /// <summary>The network's name as people write it.</summary>
    string DisplayName { get; }

    /// <summary>Starts the SDK with the platform's application key, for rewarded videos, interstitials,
    /// offerwalls and banners.</summary>
    void Init(string appKey);

    void ValidateIntegration();

    void SetConsent(bool consent);

    void SetListener(IAdNetworkListener listener);

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial(string placement);

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo(string placement);

    void OnApplicationPause(bool paused);
}

/// <summary>What the ad network reports. Each method is one of the SDK's callbacks.</summary>
public interface IAdNetworkListener
{
    void RewardedVideoAdOpenedEvent();

    void RewardedVideoAdStartedEvent();

    void RewardedVideoAdEndedEvent();

    void RewardedVideoAdRewardedEvent(AdPlacement placement);

    void RewardedVideoAdClosedEvent();

    void RewardedVideoAvailabilityChangedEvent(bool available);

    void RewardedVideoAdShowFailedEvent(AdError error);

    void RewardedVideoAdClickedEvent(AdPlacement placement);

    void InterstitialAdReadyEvent();

    void InterstitialAdLoadFailedEvent(AdError error);

    void InterstitialAdOpenedEvent();

    void InterstitialAdShowSucceededEvent();

    void InterstitialAdShowFailedEvent(AdError error);

    void InterstitialAdClickedEvent();

    void InterstitialAdClosedEvent();

    void ImpressionSuccessEvent(AdImpression impression);
}

public sealed record AdPlacement(string Name, string RewardName, int RewardAmount);

public sealed record AdError(int Code, string Description);

/// <summary>An impression's data, in readable form and as the SDK sent it.</summary>
public sealed record AdImpression(string Text, string RawData);
