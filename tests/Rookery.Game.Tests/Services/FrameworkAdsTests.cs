/*
 * Tests how AdsSystem answers ShowAds for a given provider, and that AnalyticsHandler's level
 * notices send nothing to the analytics SDK. A nested AdsSystem subclass installs its provider in
 * OnCreated, so adding the component is all it takes to switch providers.
 */
using Rookery.Engine.Hosting;
using Rookery.Game.Platform;
using Rookery.Game.Services;

namespace Rookery.Game.Tests.Services;

// The framework's advert and analytics seams, apart from the game's own ad flow. The advert provider is
// shared by every AdsSystem, so this class alone changes it, and puts the placeholder back.
public sealed class FrameworkAdsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Must come before the host is disposed, because creating the component needs a live
        // world.
        using (_host.World.MakeCurrent()) _host.World.CreateObject("Reset").AddComponent<PlaceholderAds>();
        _host.Dispose();
    }

    private T Add<T>() where T : AdsSystem, new()
    {
        using (_host.World.MakeCurrent()) return _host.World.CreateObject("Ads").AddComponent<T>();
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_advert_finishes_at_once_with_what_the_provider_says(bool noneAvailable, bool finished)
    {
        // The plain AdsSystem installs nothing, so it works with the shared placeholder and relies
        // on Dispose having restored it.
        AdsSystem ads = noneAvailable ? Add<UnavailableAds>() : Add<AdsSystem>();
        var results = new List<bool>();

        using (_host.World.MakeCurrent())
        {
            ads.ShowAds(results.Add);
            // A null callback must be accepted; it adds no result, so the list below holds just
            // one.
            ads.ShowAds(null);
        }

        Assert.Equal(!noneAvailable, ads.IsAvailable());
        Assert.Equal([finished], results);
    }

    [Fact]
    public void Level_notices_reach_the_placeholder_provider_and_send_nothing()
    {
        var trace = new List<string>();
        _host.World.Services.Set<IAnalyticsSdk>(new RecordedAnalytics(trace));
        using (_host.World.MakeCurrent())
        {
            var handler = _host.World.CreateObject("Analytics").AddComponent<AnalyticsHandler>();
            handler.LevelStart(2);
            handler.LevelFinish(2);
            handler.CustomEvent("custom");
        }
        _host.Step();

        // The recorder writes down the calls made to it, so an empty trace means none were made.
        Assert.Empty(trace);
    }

    private sealed class PlaceholderAds : AdsSystem
    {
        protected override void OnCreated() => UseProvider(new FakeAdsProvider());
    }

    private sealed class UnavailableAds : AdsSystem
    {
        protected override void OnCreated() => UseProvider(new Unavailable());
    }

    private sealed class Unavailable : IAdsProvider
    {
        public void Init() { }
        public bool IsAvailable() => false;
        /// <summary>
        /// Reports true although nothing is available, so the expected false can only come from
        /// AdsSystem itself.
        /// </summary>
        public void ShowAds(Action<bool> onFinish) => onFinish(true);
    }
}
