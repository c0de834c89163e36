/*
 * Checks how AdsManager drives an ad network and an analytics SDK, using fakes that write down the
 * calls they get. The constructor registers both fakes with the world, and Start then creates the
 * manager and runs the frame in which it sets itself up. Tests set what the fake network has
 * ready, call Show, and raise the network's callbacks by hand on the manager, since the fake
 * raises none itself. They then compare the recorded calls and events, the listener volume and the
 * number of times the player's continuation ran.
 */
using Rookery.Engine.Audio;
using Rookery.Engine.Hosting;
using Rookery.Engine.Platform;
using Rookery.Game.Platform;
using Rookery.Game.Services;

namespace Rookery.Game.Tests.UI;

// The ad flow through a registered ad network and analytics SDK; both are outside the machine, so they
// are recorded stand-ins here.
public sealed class AdNetworkTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeAdNetwork _network = new();
    private readonly FakeAnalytics _analytics = new();
    private readonly AudioMixer _mixer;
    /// <summary>
    /// Stays null until Start runs, so each test calls Start before anything else.
    /// </summary>
    private AdsManager _ads = null!;
    private int _runs;

    public AdNetworkTests()
    {
        // Registered before Start creates the manager, so both SDKs are there to be found on its
        // first frame.
        _host.World.Services.Set<IAdNetworkSdk>(_network);
        _host.World.Services.Set<IAnalyticsSdk>(_analytics);
        _mixer = AudioMixer.Install(_host.World);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The user name, app keys and platform must all be in place before the step at the end,
    /// because setup happens on that frame. With no stored user the analytics id comes out as
    /// "NewUser123".
    /// </summary>
    private void Start(RuntimePlatform platform, string? storedUser = null)
    {
        if (storedUser is not null) _host.World.Storage.Files.Save("UserName", storedUser);
        using (_host.World.MakeCurrent())
        {
            _ads = _host.World.CreateObject("Ads").AddComponent<AdsManager>();
            _ads.androidAppKey = "android-key";
            _ads.iosAppKey = "ios-key";
            _ads.platform = platform;
        }
        _host.Step();
    }

    /// <summary>
    /// Stands for the action the player was waiting to resume; _runs tells how often it was let
    /// through.
    /// </summary>
    private void Continue() => _runs++;

    private void Show(string placement, Ads type)
    {
        using (_host.World.MakeCurrent()) _ads.ShowAd(placement, type, Continue);
    }

    /// <summary>
    /// The network calls are compared as one joined string, so their order counts too. On Linux the
    /// string is empty and no listener is set, yet analytics still gets its two calls.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, null, "init android-key,validate,consent True,listener,load", "NewUser123")]
    [InlineData(RuntimePlatform.IPhonePlayer, "magnus", "init ios-key,validate,consent True,listener,load", "magnus")]
    [InlineData(RuntimePlatform.LinuxPlayer, "magnus", "", "magnus")]
    public void The_first_frame_sets_up_the_network_on_phones_and_analytics_everywhere(
        RuntimePlatform platform, string? storedUser, string networkCalls, string userId)
    {
        Start(platform, storedUser);

        Assert.Equal(networkCalls, string.Join(',', _network.Calls));
        Assert.Same(platform is RuntimePlatform.LinuxPlayer ? null : _ads, _network.Listener);
        Assert.Equal(["initialize", "user " + userId], _analytics.Calls);
    }

    [Fact]
    public void A_ready_interstitial_holds_the_continuation_until_it_is_shown_and_mutes_the_game_while_open()
    {
        Start(RuntimePlatform.Android);
        _network.InterstitialReady = true;

        Show("RestartGame", Ads.INTERSTITIAL);
        // Asking for the advert must not yet let the player go on.
        Assert.Equal(0, _runs);
        Assert.Contains("show interstitial RestartGame", _network.Calls);
        Assert.Contains("start placement", _analytics.Calls);

        _ads.InterstitialAdOpenedEvent();
        Assert.Equal(0f, _mixer.ListenerVolume);
        // The continuation is released by the successful show, not by the opening before it or the
        // close after it.
        _ads.InterstitialAdShowSucceededEvent();
        Assert.Equal(1, _runs);
        // Start has already logged a "load", so the list is emptied to prove that closing asks for
        // the next interstitial.
        _network.Calls.Clear();
        _ads.InterstitialAdClosedEvent();
        Assert.Equal(1f, _mixer.ListenerVolume);
        Assert.Equal(["load"], _network.Calls);
        // The opening is what gets reported as Loaded, with the network's display name in front of
        // the callback's name.
        Assert.Contains(new AnalyticsAdEvent(AdAction.Loaded, AdKind.Interstitial, "fake", "Fake Ads - InterstitialAdOpenedEvent"), _analytics.Events);
    }

    [Fact]
    public void An_advert_that_fails_to_show_leaves_the_players_action_pending()
    {
        Start(RuntimePlatform.Android);
        _network.InterstitialReady = true;

        Show("BackToMenu", Ads.INTERSTITIAL);
        _ads.InterstitialAdShowFailedEvent(new AdError(509, "no fill"));

        Assert.Equal(0, _runs);
        // The event carries the error's text; its code, 509, does not appear.
        Assert.Equal([new AnalyticsAdEvent(AdAction.FailedShow, AdKind.Interstitial, "fake", "no fill")], _analytics.Events);
    }

    /// <summary>
    /// A missing interstitial lets the player go on at once, so the continuation runs once. A
    /// missing rewarded video runs it zero times, as no reward was earned.
    /// </summary>
    [Theory]
    [InlineData(Ads.INTERSTITIAL, AdKind.Interstitial, 1)]
    [InlineData(Ads.REWARDED_VIDEO, AdKind.RewardedVideo, 0)]
    public void With_nothing_to_show_one_failed_show_is_reported_and_no_timer_starts(Ads type, AdKind kind, int runs)
    {
        Start(RuntimePlatform.Android);

        Show("RestartGame", type);

        Assert.Equal(runs, _runs);
        Assert.Equal([new AnalyticsAdEvent(AdAction.FailedShow, kind, "fake", "RestartGame")], _analytics.Events);
        Assert.DoesNotContain(_analytics.Calls, c => c.StartsWith("start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rewarded_video_pays_on_the_reward_and_its_close_reports_two_shows()
    {
        Start(RuntimePlatform.Android);
        _network.RewardedAvailable = true;
        // The fake hands this value back when the timer is stopped, which is how 31 seconds end up
        // in the first event below.
        _analytics.Elapsed = TimeSpan.FromSeconds(31);

        Show("Bonus", Ads.REWARDED_VIDEO);
        _ads.RewardedVideoAdStartedEvent();
        Assert.Equal(0f, _mixer.ListenerVolume);
        Assert.Equal(0, _runs);
        _ads.RewardedVideoAdRewardedEvent(new AdPlacement("Bonus", "coins", 100));
        // Checked before the close, so the payment is tied to the reward callback alone.
        Assert.Equal(1, _runs);
        _ads.RewardedVideoAdClosedEvent();

        Assert.Equal(1f, _mixer.ListenerVolume);
        // Both events come from the close, in this order: the first has the timer key and the
        // measured time, the second has neither.
        Assert.Equal(
            [
                new AnalyticsAdEvent(AdAction.Show, AdKind.RewardedVideo, "fake", "placement", TimeSpan.FromSeconds(31)),
                new AnalyticsAdEvent(AdAction.Show, AdKind.RewardedVideo, "fake"),
            ],
            _analytics.Events);
    }

    [Fact]
    public void Pause_and_resume_reach_the_network_and_the_show_timer()
    {
        Start(RuntimePlatform.Android);

        _host.World.SetPaused(true);
        _host.World.SetPaused(false);

        Assert.Equal(["pause True", "pause False"], _network.Calls.Where(c => c.StartsWith("pause", StringComparison.Ordinal)));
        // Skips "initialize" and the user id, the two calls left by setup.
        Assert.Equal(["pause placement", "resume placement"], _analytics.Calls.Skip(2));
        Assert.Contains("ON PAUSE EVENT IS -> True", _host.Log.Messages);
    }

    private sealed class FakeAdNetwork : IAdNetworkSdk
    {
        /// <summary>
        /// Holds the calls in the order they came. The two readiness queries below are left out, so
        /// tests can compare whole lists without counting how often the manager asked.
        /// </summary>
        public List<string> Calls { get; } = [];
        public IAdNetworkListener? Listener { get; private set; }
        /// <summary>
        /// False by default, as is RewardedAvailable, so a test that sets neither runs the path
        /// with nothing to show.
        /// </summary>
        public bool InterstitialReady { get; set; }
        public bool RewardedAvailable { get; set; }

        public string Name => "fake";
        public string DisplayName => "Fake Ads";
        public void Init(string appKey) => Calls.Add("init " + appKey);
        public void ValidateIntegration() => Calls.Add("validate");
        public void SetConsent(bool consent) => Calls.Add("consent " + consent);
        public void SetListener(IAdNetworkListener listener)
        {
            Listener = listener;
            Calls.Add("listener");
        }
        public void LoadInterstitial() => Calls.Add("load");
        public bool IsInterstitialReady() => InterstitialReady;
        public void ShowInterstitial(string placement) => Calls.Add("show interstitial " + placement);
        public bool IsRewardedVideoAvailable() => RewardedAvailable;
        public void ShowRewardedVideo(string placement) => Calls.Add("show rewarded " + placement);
        public void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
    }

    private sealed class FakeAnalytics : IAnalyticsSdk
    {
        public List<string> Calls { get; } = [];
        public List<AnalyticsAdEvent> Events { get; } = [];
        public TimeSpan Elapsed { get; set; }

        public void Initialize() => Calls.Add("initialize");
        public void SetCustomUserId(string userId) => Calls.Add("user " + userId);
        public void StartTimer(string key) => Calls.Add("start " + key);
        public void PauseTimer(string key) => Calls.Add("pause " + key);
        public void ResumeTimer(string key) => Calls.Add("resume " + key);
        /// <summary>
        /// Measures nothing: it returns whatever the test put in Elapsed, or zero if it was not
        /// set.
        /// </summary>
        public TimeSpan StopTimer(string key)
        {
            Calls.Add("stop " + key);
            return Elapsed;
        }
        /// <summary>
        /// Kept apart from Calls, so the exact checks on setup and timer calls are not disturbed by
        /// reported events.
        /// </summary>
        public void AdEvent(AnalyticsAdEvent adEvent) => Events.Add(adEvent);
    }
}
