/*
 * Runs AdsManager against a scripted ad network and recorded analytics and compares the exact
 * order of what it calls. Both fakes and the test itself write to one shared trace, so calls to
 * different services can be checked against each other. Start creates the manager and steps the
 * first frame, in which it sets itself up; Play then turns one word of a script into an SDK
 * report, a player request or an app pause. The fakes must be registered before Start, which the
 * constructor sees to.
 */
using Rookery.Engine.Audio;
using Rookery.Engine.Hosting;
using Rookery.Engine.Platform;
using Rookery.Game.Platform;
using Rookery.Game.Services;

namespace Rookery.Game.Tests.Services;

// The advert flow on a phone, through a scripted ad network and a recorded analytics SDK.
public sealed class AdNetworkTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Shared by both fakes, Continue and the script loop. Separate lists would lose the order
    /// between an ad call, an analytics event and the player's action.
    /// </summary>
    private readonly List<string> _trace = [];
    private readonly ScriptedAdNetwork _network;
    private readonly RecordedAnalytics _analytics;
    /// <summary>
    /// Kept for its ListenerVolume, from which the script test tells whether an advert has silenced
    /// the game.
    /// </summary>
    private readonly AudioMixer _mixer;
    /// <summary>
    /// Null until Start has run, so Play may only be called after it.
    /// </summary>
    private AdsManager _ads = null!;
    private int _runs;

    /// <summary>
    /// The services are in place before any AdsManager exists, so the manager finds these fakes
    /// when it sets itself up in the first frame.
    /// </summary>
    public AdNetworkTests()
    {
        _network = new ScriptedAdNetwork(_trace);
        _analytics = new RecordedAnalytics(_trace);
        _host.World.Services.Set<IAdNetworkSdk>(_network);
        _host.World.Services.Set<IAnalyticsSdk>(_analytics);
        _mixer = AudioMixer.Install(_host.World);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The user name is stored and the keys and platform are set before the step, because the first
    /// frame reads them. With no stored name the analytics user comes out as NewUser123.
    /// </summary>
    private void Start(RuntimePlatform platform, string? storedUser = null)
    {
        if (storedUser is not null) _host.World.Storage.Files.Save("UserName", storedUser);
        // Makes this host's world the current one while the component is created; Play does the
        // same around each step.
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
    /// Stands for what the player wanted to do after the advert. Its "run" entry shows when that
    /// happened among the SDK calls, and how often.
    /// </summary>
    private void Continue()
    {
        _runs++;
        _trace.Add("run");
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, null, "init android-key;validate;consent True;listener;load;initialize;user NewUser123")]
    [InlineData(RuntimePlatform.IPhonePlayer, "magnus", "init ios-key;validate;consent True;listener;load;initialize;user magnus")]
    [InlineData(RuntimePlatform.LinuxPlayer, "magnus", "initialize;user magnus")]
    public void The_first_frame_sets_up_the_network_on_phones_and_analytics_everywhere(
        RuntimePlatform platform, string? storedUser, string calls)
    {
        // On a phone the ad network is set up completely before analytics starts, with the key of
        // that platform. On Linux the trace holds the two analytics calls alone.
        Start(platform, storedUser);

        Assert.Equal(calls, string.Join(';', _trace));
        // The network holds the manager as its listener only on phones; on the desktop it stays
        // null.
        Assert.Same(platform is RuntimePlatform.LinuxPlayer ? null : _ads, _network.Listener);
    }

    // Each row plays SDK reports and player requests in order. The trace holds, in order, what the game
    // asked of the ad network and the analytics SDK, each run of the continuation, and the listener being
    // muted or unmuted at the end of a step.
    [Theory]
    [InlineData("ready, show RestartGame, opened, succeeded, closed",
        "show interstitial RestartGame; timer start RestartGame; Loaded Interstitial Fake Ads - InterstitialAdOpenedEvent; mute; run; load; unmute",
        "InterstitialAdReadyEvent|INTERESTIAL AD PLACEMENT: RestartGame|InterstitialAdOpenedEvent|InterstitialAdShowSucceededEvent|Continue was caled!|InterstitialAdClosedEvent")]
    [InlineData("show BackToMenu",
        "FailedShow Interstitial BackToMenu; run",
        "INTERESTIAL AD PLACEMENT: BackToMenu|SHOW AD PLACEMENT NOT AVAILABLE: BackToMenu")]
    // An advert that fails while being shown still lets the player's action happen, and once only.
    [InlineData("ready, show BackToMenu, opened, failed, closed",
        "show interstitial BackToMenu; timer start BackToMenu; Loaded Interstitial Fake Ads - InterstitialAdOpenedEvent; mute; FailedShow Interstitial no fill; load; run; unmute; load",
        "InterstitialAdShowFailedEvent no fill")]
    [InlineData("ready, show RestartGame, failed",
        "show interstitial RestartGame; timer start RestartGame; FailedShow Interstitial no fill; load; run",
        "InterstitialAdShowFailedEvent no fill|Continue was caled!")]
    [InlineData("ready, fails on show, show RestartGame",
        "show interstitial RestartGame; FailedShow Interstitial no fill; load; run; timer start RestartGame", "")]
    [InlineData("ready, show RestartGame, opened, clicked, succeeded, closed",
        "show interstitial RestartGame; timer start RestartGame; Loaded Interstitial Fake Ads - InterstitialAdOpenedEvent; mute; Clicked Interstitial Fake Ads - InterstitialAdClickedEvent; unmute; run; load",
        "InterstitialAdClickedEvent")]
    // The continuation is kept: a second report of the advert shown runs it again.
    [InlineData("ready, show RestartGame, succeeded, succeeded",
        "show interstitial RestartGame; timer start RestartGame; run; run", "")]
    [InlineData("ready, show RestartGame, opened, closed",
        "show interstitial RestartGame; timer start RestartGame; Loaded Interstitial Fake Ads - InterstitialAdOpenedEvent; mute; load; run; unmute", "")]
    // After a failed load nothing would ever load one again: the next request does.
    [InlineData("loadfailed, show RestartGame, show RestartGame",
        "FailedShow Interstitial RestartGame; load; run; FailedShow Interstitial RestartGame; run",
        "InterstitialAdLoadFailedEvent timeout")]
    [InlineData("video, reward Bonus, vopened, vstarted, vrewarded, vended, vclosed",
        "show rewarded Bonus; timer start Bonus; mute; run; unmute; timer stop Bonus; Show RewardedVideo placement 31s; Show RewardedVideo -",
        "RewardedVideoAvailabilityChangedEvent True|SHOW AD PLACEMENT: Bonus|RewardedVideoAdOpenedEvent|RewardedVideoAdStartedEvent|RewardedVideoAdRewardedEvent Bonus|Rewarded Response Bonus|RewardedVideoAdEndedEvent|RewardedVideoAdClosedEvent")]
    [InlineData("video, reward Bonus, vstarted, vended, vclosed",
        "show rewarded Bonus; timer start Bonus; mute; unmute; timer stop Bonus; Show RewardedVideo placement 31s; Show RewardedVideo -", "")]
    [InlineData("novideo, reward Bonus",
        "FailedShow RewardedVideo Bonus",
        "RewardedVideoAvailabilityChangedEvent False|SHOW AD PLACEMENT NOT AVAILABLE: Bonus")]
    [InlineData("video, reward Bonus, vstarted, vfailed",
        "show rewarded Bonus; timer start Bonus; mute; FailedShow RewardedVideo no fill; unmute",
        "RewardedVideoAdShowFailedEvent no fill")]
    [InlineData("vclicked, impression", "",
        "RewardedVideoAdClickedEvent coins|ImpressionSuccessEvent revenue 0.01|ImpressionSuccessEvent {\"revenue\":0.01}")]
    // The show timer pauses with the app while its advert is on screen, under the placement's key.
    [InlineData("ready, show RestartGame, pause, resume, closed, pause",
        "show interstitial RestartGame; timer start RestartGame; app paused True; timer pause RestartGame; app paused False; timer resume RestartGame; load; run; app paused True",
        "ON PAUSE EVENT IS -> True|ON PAUSE EVENT IS -> False")]
    public void A_scripted_flow_does_what_its_reports_call_for(string script, string trace, string logLines)
    {
        Start(RuntimePlatform.Android);
        // Drops the setup calls, so each row lists only what its own script causes.
        _trace.Clear();

        // For "ready, show RestartGame, failed" the first step adds nothing, the second adds the
        // show call and the timer start, and the third adds the failed show, a new load and the
        // run.
        foreach (var step in script.Split(", "))
        {
            float volume = _mixer.ListenerVolume;
            Play(step);
            // Compared around the whole step, so the entry follows the step's other calls whatever
            // order they happened in. "closed" gives "load; unmute" for this reason, and a volume
            // changed and restored within one step leaves no entry.
            if (_mixer.ListenerVolume != volume) _trace.Add(_mixer.ListenerVolume == 0f ? "mute" : "unmute");
        }

        Assert.Equal(trace, string.Join("; ", _trace));
        // Log lines need only be present; their order and number are not checked, and an empty
        // column checks none.
        foreach (var line in logLines.Split('|', StringSplitOptions.RemoveEmptyEntries))
            Assert.Contains(line, _host.Log.Messages);
        // Holds for rows without analytics events too, as Assert.All accepts an empty list.
        Assert.All(_analytics.Events, e => Assert.Equal("fake", e.AdSdkName));
    }

    /// <summary>
    /// The first word picks the step and the rest is its argument: "show BackToMenu" gives the
    /// placement BackToMenu, while "fails on show" uses only "fails".
    /// </summary>
    private void Play(string step)
    {
        var words = step.Split(' ', 2);
        // SDK reports are delivered through the listener interface, the way an ad network would
        // call it, while player requests go to the manager itself.
        var listener = (IAdNetworkListener)_ads;
        using var current = _host.World.MakeCurrent();
        switch (words[0])
        {
            case "ready":
                // The network's state changes before the report, so a handler that asks the
                // network finds the answer it was just told.
                _network.InterstitialReady = true;
                listener.InterstitialAdReadyEvent();
                break;
            case "video" or "novideo":
                // One case serves both words; the word decides the flag, and the report repeats
                // it.
                _network.RewardedAvailable = words[0] == "video";
                listener.RewardedVideoAvailabilityChangedEvent(_network.RewardedAvailable);
                break;
            case "show":
                _ads.ShowAd(words[1], Ads.INTERSTITIAL, Continue);
                break;
            case "reward":
                _ads.ShowAd(words[1], Ads.REWARDED_VIDEO, Continue);
                break;
            case "fails":
                // Only arms the network; nothing happens until the next show. The failure then
                // arrives while the show call is still under way, which is why that row has the
                // failed show, the load and the run before the timer start.
                _network.FailsOnShow = new AdError(509, "no fill");
                break;
            case "opened": listener.InterstitialAdOpenedEvent(); break;
            case "succeeded": listener.InterstitialAdShowSucceededEvent(); break;
            // Here the failure comes as a step of its own, after the show call has returned and
            // the timer has started.
            case "failed": listener.InterstitialAdShowFailedEvent(new AdError(509, "no fill")); break;
            case "clicked": listener.InterstitialAdClickedEvent(); break;
            case "closed": listener.InterstitialAdClosedEvent(); break;
            case "loadfailed": listener.InterstitialAdLoadFailedEvent(new AdError(2, "timeout")); break;
            case "impression": listener.ImpressionSuccessEvent(new AdImpression("revenue 0.01", "{\"revenue\":0.01}")); break;
            case "vopened": listener.RewardedVideoAdOpenedEvent(); break;
            case "vstarted": listener.RewardedVideoAdStartedEvent(); break;
            case "vended": listener.RewardedVideoAdEndedEvent(); break;
            // The placement is fixed, so a script with a reward step should ask for Bonus if the
            // report is to match the request.
            case "vrewarded": listener.RewardedVideoAdRewardedEvent(new AdPlacement("Bonus", "coins", 100)); break;
            case "vclosed": listener.RewardedVideoAdClosedEvent(); break;
            case "vfailed": listener.RewardedVideoAdShowFailedEvent(new AdError(509, "no fill")); break;
            case "vclicked": listener.RewardedVideoAdClickedEvent(new AdPlacement("Bonus", "coins", 100)); break;
            // Goes through the world and not through the listener, because a pause comes from the
            // app and reaches the manager that way.
            case "pause": _host.World.SetPaused(true); break;
            case "resume": _host.World.SetPaused(false); break;
            // A mistyped step stops the test; passed over in silence, it could leave a row that
            // checks less than it says.
            default: throw new ArgumentException("No such step: " + step);
        }
    }

    // Turned off, the SDK hears nothing; turned on later, it is started and told the user first.
    [Fact]
    public void With_analytics_switched_off_nothing_reaches_the_sdk_until_it_is_switched_on()
    {
        // Must come before Start, whose first frame would otherwise initialize the analytics SDK.
        AnalyticsSetting.Set(_host.World, false);
        Start(RuntimePlatform.Android, "magnus");
        Play("show RestartGame");
        // The ad network is set up as usual, and the player's action still runs although no advert
        // is ready; only the analytics entries are absent, the failed show among them.
        Assert.Equal(["init android-key", "validate", "consent True", "listener", "load", "run"], _trace);

        _trace.Clear();
        AnalyticsSetting.Set(_host.World, true);
        Play("show BackToMenu");

        // The late start keeps the order of a normal one: initialize, then the user, and only then
        // the first event. The refused show made while analytics was off is not sent afterwards.
        Assert.Equal(["initialize", "user magnus", "FailedShow Interstitial BackToMenu", "run"], _trace);
        // The default of -1 tells a setting stored as on from one that was never written.
        Assert.Equal(1, _host.World.Storage.Preferences.GetInt(AnalyticsSetting.Key, -1));
    }
}
