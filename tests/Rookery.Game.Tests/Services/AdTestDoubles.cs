using Rookery.Game.Platform;

namespace Rookery.Game.Tests.Services;

// The ad network and the analytics SDK are outside the machine: these stand in for them and write
// what the game asked of them into one shared trace, in order.
internal sealed class ScriptedAdNetwork(List<string> trace) : IAdNetworkSdk
{
    public IAdNetworkListener? Listener { get; private set; }
    public bool InterstitialReady { get; set; }
    public bool RewardedAvailable { get; set; }

    public string Name => "fake";
    public string DisplayName => "Fake Ads";
    public void Init(string appKey) => trace.Add("init " + appKey);
    public void ValidateIntegration() => trace.Add("validate");
    public void SetConsent(bool consent) => trace.Add("consent " + consent);
    public void SetListener(IAdNetworkListener listener)
    {
        Listener = listener;
        trace.Add("listener");
    }
    public void LoadInterstitial() => trace.Add("load");
    public bool IsInterstitialReady() => InterstitialReady;
    // A network that finds its advert unusable only when asked to show it says so from inside the call.
    public AdError? FailsOnShow { get; set; }

    public void ShowInterstitial(string placement)
    {
        InterstitialReady = false;
        trace.Add("show interstitial " + placement);
        if (FailsOnShow is { } error) Listener?.InterstitialAdShowFailedEvent(error);
    }
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    public void ShowRewardedVideo(string placement) => trace.Add("show rewarded " + placement);
    public void OnApplicationPause(bool paused) => trace.Add("app paused " + paused);
}

internal sealed class RecordedAnalytics(List<string> trace) : IAnalyticsSdk
{
    public List<AnalyticsAdEvent> Events { get; } = [];
    public TimeSpan Elapsed { get; set; } = TimeSpan.FromSeconds(31);

    public void Initialize() => trace.Add("initialize");
    public void SetCustomUserId(string userId) => trace.Add("user " + userId);
    public void StartTimer(string key) => trace.Add("timer start " + key);
    public void PauseTimer(string key) => trace.Add("timer pause " + key);
    public void ResumeTimer(string key) => trace.Add("timer resume " + key);
    public TimeSpan StopTimer(string key)
    {
        trace.Add("timer stop " + key);
        return Elapsed;
    }
    public void AdEvent(AnalyticsAdEvent adEvent)
    {
        Events.Add(adEvent);
        trace.Add(Describe(adEvent));
    }

    public static string Describe(AnalyticsAdEvent e) =>
        $"{e.Action} {e.AdType} {e.Placement ?? "-"}" + (e.Duration is { } d ? $" {d.TotalSeconds}s" : "");
}
