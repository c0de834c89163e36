/*
 * Checks when AdsManager.ShowAd runs the continuation handed to it, on desktop platforms and on
 * phones with no advert ready. The constructor adds a manager to a headless world and steps it
 * once. A test then sets the platform by hand, calls ShowAd while the world is current, and reads
 * the run counter and the host's log. xUnit builds a new instance for every case, so the counter
 * starts at zero.
 */
using Rookery.Engine.Hosting;
using Rookery.Engine.Platform;
using Rookery.Game.Services;

namespace Rookery.Game.Tests.Services;

public sealed class AdsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AdsManager _ads;
    private int _runs;

    public AdsTests()
    {
        using (_host.World.MakeCurrent()) _ads = _host.World.CreateObject("Ads").AddComponent<AdsManager>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private void Continue() => _runs++;

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, Ads.INTERSTITIAL, 1)]
    [InlineData(RuntimePlatform.WindowsPlayer, Ads.OFFERWALL, 1)]
    [InlineData(RuntimePlatform.OSXPlayer, Ads.REWARDED_VIDEO, 1)]
    // On a phone with no advert ready, an interstitial lets the player on; a video gives nothing.
    [InlineData(RuntimePlatform.Android, Ads.INTERSTITIAL, 1)]
    [InlineData(RuntimePlatform.Android, Ads.REWARDED_VIDEO, 0)]
    [InlineData(RuntimePlatform.IPhonePlayer, Ads.BANNER, 0)]
    public void The_continuation_runs_at_once_unless_a_phone_waits_for_an_advert(RuntimePlatform platform, Ads type, int runs)
    {
        _ads.platform = platform;
        using (_host.World.MakeCurrent()) _ads.ShowAd("RestartGame", type, Continue);

        Assert.Equal(runs, _runs);
        // The message must appear in exactly the cases where the continuation ran.
        Assert.Equal(runs == 1, _host.Log.Contains("Continue was caled!"));
        // The continuation stays stored whether it has run or was held back.
        Assert.NotNull(_ads.tempFunction);
    }

    [Fact]
    public void An_interstitial_with_none_ready_logs_its_placement_and_a_missing_continuation_is_logged()
    {
        _ads.platform = RuntimePlatform.Android;
        using (_host.World.MakeCurrent())
        {
            _ads.ShowAd("BackToMenu", Ads.INTERSTITIAL, Continue);
            _ads.ShowAd("BackToMenu", Ads.INTERSTITIAL, null);
        }
        // The null call adds no run, so the count is still the first call's 1.
        Assert.Equal(1, _runs);
        Assert.Contains("INTERESTIAL AD PLACEMENT: BackToMenu", _host.Log.Messages);
        Assert.Contains("SHOW AD PLACEMENT NOT AVAILABLE: BackToMenu", _host.Log.Messages);
        Assert.Contains("Delegate is null", _host.Log.Messages);
    }
}
