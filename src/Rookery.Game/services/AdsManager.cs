using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Platform;
using Rookery.Engine.Storage;
using Rookery.Game.Accounts;
using Rookery.Game.Framework.Singletons;
using Rookery.Game.Platform;

namespace Rookery.Game.Services;

// Full-screen adverts at restart and back-to-menu, through the ad network the host registered
// (IAdNetworkSdk), with the ad events reported to the analytics SDK (IAnalyticsSdk) while the player
// allows analytics. No ad network exists on the desktop, so there the player is never held up: the
// continuation runs at once. On a phone with no SDK registered, no advert is ever ready, which leads to
// the same.
public sealed class AdsManager : Singleton<AdsManager>, IAdNetworkListener
{
    public const string DefaultUserId = "NewUser123";
    // The placement text of the first Show event a rewarded close sends.
    public const string RewardedClosePlacement = "placement";

    public RewardedAdCallback? tempFunction;
    public string androidAppKey = "";
    public string iosAppKey = "";
    public RuntimePlatform platform = PlatformInfo.Platform;

    private IAdNetworkSdk? _network;
    private IAnalyticsSdk? _analytics;
    // The placement of the advert on screen; its show timer is keyed by it from start to stop.
    private string? _shownPlacement;
    private bool _interstitialShowing;
    private bool _interstitialLoadFailed;

    private bool IsPhone => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    protected override void OnStart()
    {
        if (IsPhone && World.Services.TryGet<IAdNetworkSdk>(out var network)) SetUp(network);
        if (World.Services.TryGet<IAnalyticsSdk>(out var analytics))
        {
            var world = World;
            _analytics = new AnalyticsSwitch(analytics, () => AnalyticsSetting.IsOn(world));
            _analytics.Initialize();
            _analytics.SetCustomUserId(UserId());
        }
    }

    private void SetUp(IAdNetworkSdk network)
    {
        _network = network;
        network.Init(platform == RuntimePlatform.Android ? androidAppKey : iosAppKey);
        network.ValidateIntegration();
        network.SetConsent(true);
        SetupCallbacks();
        LoadInterstitial();
    }

    // All sixteen handlers are this manager's listener methods.
    private void SetupCallbacks() => _network?.SetListener(this);

    private string UserId() =>
        World.Services.TryGet<KeyValueFiles>(out var files) && files.KeyExists(CloudSaveManager.UserNameKey)
            ? files.Load(CloudSaveManager.UserNameKey, DefaultUserId)
            : DefaultUserId;

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("ON PAUSE EVENT IS -> " + paused);
        _network?.OnApplicationPause(paused);
        if (_shownPlacement is not { } key) return;
        if (paused) _analytics?.PauseTimer(key);
        else _analytics?.ResumeTimer(key);
    }

    public void ShowAd(string placement, Ads adType, RewardedAdCallback? function)
    {
        tempFunction = function;
        if (!IsPhone)
        {
            RunContinuation();
            return;
        }
        switch (adType)
        {
            case Ads.INTERSTITIAL:
                ShowInterstitial(placement);
                break;
            case Ads.REWARDED_VIDEO:
                ShowRewarded(placement);
                break;
        }
    }

    // The continuation runs once the network reports the advert shown, or that it could not show it.
    public void ShowInterstitial(string placement)
    {
        Log.Info("INTERESTIAL AD PLACEMENT: " + placement);
        if (_network?.IsInterstitialReady() == true)
        {
            // Set first: the network may report on the advert from inside the call.
            _interstitialShowing = true;
            _shownPlacement = placement;
            _network.ShowInterstitial(placement);
            _analytics?.StartTimer(placement);
            return;
        }
        Log.Info("SHOW AD PLACEMENT NOT AVAILABLE: " + placement);
        SendAdEvent(AdAction.FailedShow, AdKind.Interstitial, placement);
        // After a failed load nothing else would ever load one again.
        if (_interstitialLoadFailed) LoadInterstitial();
        RunContinuation();
    }

    // The continuation runs only on the reward; no video means no reward.
    public void ShowRewarded(string placement)
    {
        Log.Info("SHOW AD PLACEMENT: " + placement);
        if (_network?.IsRewardedVideoAvailable() == true)
        {
            _shownPlacement = placement;
            _network.ShowRewardedVideo(placement);
            _analytics?.StartTimer(placement);
            return;
        }
        Log.Info("SHOW AD PLACEMENT NOT AVAILABLE: " + placement);
        SendAdEvent(AdAction.FailedShow, AdKind.RewardedVideo, placement);
    }

    public void OnRewardedResponse(string placementName)
    {
        Log.Info("Rewarded Response " + placementName);
        RunContinuation();
    }

    public void OnNativeExceptionReceivedFromSDK(string message) =>
        Log.Info("OnNativeExceptionReceivedFromSDK: " + message);

    // Kept after it has run: a later report of a shown advert runs it again unless replaced.
    private void RunContinuation()
    {
        var function = tempFunction;
        if (function is null)
        {
            Log.Info("Delegate is null");
            return;
        }
        try
        {
            function();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The advert continuation failed");
            return;
        }
        Log.Info(function.Method.Name + " was caled!");
    }

    private void LoadInterstitial()
    {
        _interstitialLoadFailed = false;
        _network?.LoadInterstitial();
    }

    private void SendAdEvent(AdAction action, AdKind kind, string? placement, TimeSpan? duration = null) =>
        _analytics?.AdEvent(new AnalyticsAdEvent(action, kind, _network?.Name ?? "", placement, duration));

    // The adverts play their own sound; the game's is muted while one is open.
    private void SetListenerVolume(float volume)
    {
        if (AudioMixer.Find(World) is { } mixer) mixer.ListenerVolume = volume;
    }

    private string Tagged(string eventName) => (_network?.DisplayName ?? "") + " - " + eventName;

    // The ad network's callbacks, on the frame thread.

    public void RewardedVideoAdOpenedEvent() => Log.Info(nameof(RewardedVideoAdOpenedEvent));

    public void RewardedVideoAdStartedEvent()
    {
        Log.Info(nameof(RewardedVideoAdStartedEvent));
        SetListenerVolume(0f);
    }

    public void RewardedVideoAdEndedEvent()
    {
        Log.Info(nameof(RewardedVideoAdEndedEvent));
        SetListenerVolume(1f);
    }

    public void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        Log.Info(nameof(RewardedVideoAdRewardedEvent) + " " + placement.Name);
        OnRewardedResponse(placement.Name);
        SetListenerVolume(1f);
    }

    public void RewardedVideoAdClosedEvent()
    {
        Log.Info(nameof(RewardedVideoAdClosedEvent));
        SetListenerVolume(1f);
        var shown = _shownPlacement is { } key && _analytics is not null ? _analytics.StopTimer(key) : TimeSpan.Zero;
        _shownPlacement = null;
        SendAdEvent(AdAction.Show, AdKind.RewardedVideo, RewardedClosePlacement, shown);
        SendAdEvent(AdAction.Show, AdKind.RewardedVideo, null);
    }

    public void RewardedVideoAvailabilityChangedEvent(bool available) =>
        Log.Info(nameof(RewardedVideoAvailabilityChangedEvent) + " " + available);

    // A video that fails gives no reward; the game's sound comes back in case it had started.
    public void RewardedVideoAdShowFailedEvent(AdError error)
    {
        Log.Info(nameof(RewardedVideoAdShowFailedEvent) + " " + error.Description);
        SendAdEvent(AdAction.FailedShow, AdKind.RewardedVideo, error.Description);
        _shownPlacement = null;
        SetListenerVolume(1f);
    }

    public void RewardedVideoAdClickedEvent(AdPlacement placement) =>
        Log.Info(nameof(RewardedVideoAdClickedEvent) + " " + placement.RewardName);

    public void InterstitialAdReadyEvent() => Log.Info(nameof(InterstitialAdReadyEvent));

    public void InterstitialAdLoadFailedEvent(AdError error)
    {
        Log.Info(nameof(InterstitialAdLoadFailedEvent) + " " + error.Description);
        _interstitialLoadFailed = true;
    }

    public void InterstitialAdOpenedEvent()
    {
        Log.Info(nameof(InterstitialAdOpenedEvent));
        SetListenerVolume(0f);
        SendAdEvent(AdAction.Loaded, AdKind.Interstitial, Tagged(nameof(InterstitialAdOpenedEvent)));
    }

    public void InterstitialAdShowSucceededEvent()
    {
        Log.Info(nameof(InterstitialAdShowSucceededEvent));
        _interstitialShowing = false;
        RunContinuation();
    }

    // The player's restart or return to the menu still happens: an advert that cannot be shown must
    // not swallow it. The failed advert is used up, so the next one is loaded now.
    public void InterstitialAdShowFailedEvent(AdError error)
    {
        Log.Info(nameof(InterstitialAdShowFailedEvent) + " " + error.Description);
        SendAdEvent(AdAction.FailedShow, AdKind.Interstitial, error.Description);
        SetListenerVolume(1f);
        _shownPlacement = null;
        LoadInterstitial();
        if (!_interstitialShowing) return;
        _interstitialShowing = false;
        RunContinuation();
    }

    public void InterstitialAdClickedEvent()
    {
        Log.Info(nameof(InterstitialAdClickedEvent));
        SetListenerVolume(1f);
        SendAdEvent(AdAction.Clicked, AdKind.Interstitial, Tagged(nameof(InterstitialAdClickedEvent)));
    }

    public void InterstitialAdClosedEvent()
    {
        Log.Info(nameof(InterstitialAdClosedEvent));
        _shownPlacement = null;
        LoadInterstitial();
        SetListenerVolume(1f);
        // Closed with neither success nor failure reported: the player's action still happens.
        if (!_interstitialShowing) return;
        _interstitialShowing = false;
        RunContinuation();
    }

    public void ImpressionSuccessEvent(AdImpression impression)
    {
        Log.Info(nameof(ImpressionSuccessEvent) + " " + impression.Text);
        Log.Info(nameof(ImpressionSuccessEvent) + " " + impression.RawData);
    }
}
