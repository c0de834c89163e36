/*
 * Plays the chess scene in a headless host with phone advert behaviour and flips the analytics
 * switch through the settings screen as a player would. It is turned off before a restart and on
 * again before the return to the menu. Once the host is disposed, the file it wrote is reduced to
 * short descriptions and compared, so a line from the switched-off stretch would show up as an
 * extra entry.
 */
using System.Text.Json;
using Rookery.Desktop.Services;
using Rookery.Engine.Hosting;
using Rookery.Engine.Platform;
using Rookery.Engine.UI;
using Rookery.Game;
using Rookery.Game.Platform;
using Rookery.Game.Profile;
using Rookery.Game.Services;
using Rookery.Game.UI.Settings;

namespace Rookery.Desktop.Tests;

// The settings screen's analytics switch against the desktop's real analytics file.
public sealed class AnalyticsSwitchTests : IDisposable
{
    private readonly string _folder = TestFolders.New("rookery-analytics-switch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Flips whatever the setting is now, so a second call restores the first state. Closing the
    /// screen lets the next clicks reach the game's own buttons.
    /// </summary>
    private static void SwitchAnalytics(HeadlessHost host)
    {
        host.ClickOn(SettingsTexts.OpenButton);
        host.ClickOn(SettingsTexts.GeneralTab);
        host.ClickOn(SettingsTexts.Analytics);
        host.ClickOn(SettingsTexts.Close);
    }

    // On a phone, where the adverts that none is ready for are reported; switched off before the restart
    // and on again before the return to the menu, only the return is written.
    [Fact]
    public void Switched_off_on_the_settings_screen_the_game_writes_no_analytics_until_it_is_switched_on_again()
    {
        using (var host = new HeadlessHost(1280, 720, world =>
        {
            GameSetup.Configure(world);
            DesktopServices.Install(world);
            world.Services.Set<IAdNetworkSdk>(new NoAdsNetwork());
        }, _folder))
        {
            host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
            host.LoadScene(ChessScene.Name);
            // Set before the first step, so the adverts follow the phone's path from the start.
            using (host.World.MakeCurrent()) AdsManager.Instance!.platform = RuntimePlatform.Android;
            host.Step(3);

            SwitchAnalytics(host);
            Assert.False(AnalyticsSetting.IsOn(host.World));
            host.ClickOn(ChessScreens.LocalGameText);
            host.Step(2);
            host.ClickOn(ChessScreens.RestartText);
            host.Step();
            // With no advert ready the restart goes ahead at once, without any network events. The
            // message proves that it really happened, so its absence from the file is down to the
            // switch.
            Assert.Contains("RestartGame", host.Log.Messages);

            // From the running game's own bar this time.
            SwitchAnalytics(host);
            Assert.True(AnalyticsSetting.IsOn(host.World));
            host.ClickOn(ChessScreens.MenuText);
            host.Step();
        }

        var lines = File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl")).Select(Describe);
        // The first two lines date from before the switch went off, and the last from after it
        // came back on.
        Assert.Equal(["initialize", "user", "ad FailedShow Interstitial BackToMenu"], lines);
    }

    /// <summary>
    /// The timer key is not among these fields, so a timer record would read as its event name
    /// alone.
    /// </summary>
    private static string Describe(string line)
    {
        var record = JsonDocument.Parse(line).RootElement;
        var parts = new List<string>();
        foreach (var name in (string[])["event", "action", "adType", "placement"])
            if (record.TryGetProperty(name, out var value)) parts.Add(value.GetString()!);
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Never has an advert ready and ignores the listener, so each attempt to show one ends as a
    /// failure without callbacks.
    /// </summary>
    private sealed class NoAdsNetwork : IAdNetworkSdk
    {
        public string Name => "fake";
        public string DisplayName => "Fake Ads";
        public void Init(string appKey) { }
        public void ValidateIntegration() { }
        public void SetConsent(bool consent) { }
        public void SetListener(IAdNetworkListener listener) { }
        public void LoadInterstitial() { }
        public bool IsInterstitialReady() => false;
        public void ShowInterstitial(string placement) { }
        public bool IsRewardedVideoAvailable() => false;
        public void ShowRewardedVideo(string placement) { }
        public void OnApplicationPause(bool paused) { }
    }
}
