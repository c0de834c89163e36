/*
 * Checks the JSON-lines file that the desktop build writes its analytics to. Some tests play the
 * chess scene in a headless host and compare the lines left behind; others drive
 * DesktopAnalyticsSdk directly to check rotation by size, recovery after a cut line, and timers.
 * The writer or host is disposed before its file is read back through ReadRecords, and Describe
 * reduces a record to a short string for comparison. A hand-moved clock and a scripted ad network
 * make times and adverts predictable.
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
using Rookery.Game.UI;

namespace Rookery.Desktop.Tests;

// The desktop's analytics file, written by the real writer into a temporary data folder.
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(TestFolders.New("rookery-analytics-").FullName, "data");

    /// <summary>
    /// The path above only names the data folder, and the tests that build the writer directly or
    /// seed the file need it to exist.
    /// </summary>
    public AnalyticsFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath(string name = "analytics.jsonl") => Path.Combine(_folder, name);

    // The chess scene headless, its buttons pressed as a player would; with an ad network only where the
    // row puts the game on a phone, since none exists on the desktop. The file is read after the game quit.
    [Theory]
    [InlineData(false, true, "initialize|user")]
    [InlineData(true, true, "initialize|user|timer_start RestartGame|ad Loaded Interstitial Fake Ads - InterstitialAdOpenedEvent|ad FailedShow Interstitial BackToMenu")]
    [InlineData(true, false, "")]
    [InlineData(false, false, "")]
    public void A_restarted_game_and_a_return_to_the_menu_leave_their_lines(bool phone, bool analyticsOn, string lines)
    {
        // One advert is ready at the start. The restart shows it, which clears InterstitialReady,
        // so the later return to the menu finds none and leaves the FailedShow line that ends the
        // phone row.
        var network = phone ? new ScriptedAdNetwork { InterstitialReady = true } : null;
        using (var host = new HeadlessHost(1280, 720, world =>
        {
            GameSetup.Configure(world);
            DesktopServices.Install(world);
            AnalyticsSetting.Set(world, analyticsOn);
            if (network is not null) world.Services.Set<IAdNetworkSdk>(network);
        }, _folder))
        {
            // The profile is saved before the scene loads, so the game starts with a known user
            // name for the records to carry.
            host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
            host.World.Storage.Files.Save("UserName", "magnus", ProfileSetup.ProfileFile);
            host.LoadScene(ChessScene.Name);
            // AdsManager.Instance is reached while this host's world is current, and the platform
            // is changed before the first step runs.
            if (phone) using (host.World.MakeCurrent()) AdsManager.Instance!.platform = RuntimePlatform.Android;
            host.Step(3);
            host.ClickOn(ChessScreens.LocalGameText);
            host.Step(2);

            host.ClickOn(ChessScreens.RestartText);
            host.Step();
            if (network is not null)
            {
                // While the advert is up the restart must wait. The scripted network raises no
                // events itself, so the test plays them in order, and the restart is expected only
                // after the advert has closed.
                Assert.DoesNotContain("RestartGame", host.Log.Messages);
                using (host.World.MakeCurrent())
                {
                    network.Listener!.InterstitialAdOpenedEvent();
                    network.Listener.InterstitialAdShowSucceededEvent();
                    network.Listener.InterstitialAdClosedEvent();
                }
            }
            Assert.Contains("RestartGame", host.Log.Messages);

            host.ClickOn(ChessScreens.MenuText);
            host.Step();
            Assert.Contains("Kill The Game", host.Log.Messages);
            Assert.True(host.World.FindObject(ScreenNames.ModeSelection) is { ActiveInHierarchy: true });
        }

        // Switched off, analytics must not even create the file, so there is nothing to compare
        // for these rows.
        if (!analyticsOn)
        {
            Assert.False(File.Exists(FilePath()));
            return;
        }
        var records = ReadRecords(FilePath());
        Assert.Equal(lines.Split('|'), records.Select(Describe));
        Assert.Single(records.Select(r => r.GetProperty("session").GetString()).Distinct());
        // The first record, initialize, comes before the user line and is left out of the user
        // check.
        Assert.All(records.Skip(1), r => Assert.Equal("magnus", r.GetProperty("user").GetString()));
        Assert.All(records.Where(r => r.GetProperty("event").GetString() == "ad"), r => Assert.Equal("fake", r.GetProperty("adSdk").GetString()));
    }

    // Oldest first across the kept files, the lines are an unbroken run ending at the last one written.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_file_is_started_afresh_by_size_keeping_the_newest_files(int kept)
    {
        // Sixty records come to far more than 600 bytes times the four files of the largest row,
        // so old lines must be dropped in every row.
        const int MaxBytes = 600;
        using (var sdk = new DesktopAnalyticsSdk(FilePath(), new AnalyticsFileOptions { MaxFileBytes = MaxBytes, KeptFiles = kept }))
        {
            for (int i = 0; i < 60; i++)
                sdk.AdEvent(new AnalyticsAdEvent(AdAction.FailedShow, AdKind.Interstitial, "fake", "P" + i.ToString("00")));
        }

        // Higher numbers are older. With three kept files the order is analytics.3, analytics.2,
        // analytics.1 and then analytics.jsonl, which reads the placements from oldest to newest.
        var files = Enumerable.Range(0, kept + 1).Reverse().Select(i => FilePath(i == 0 ? "analytics.jsonl" : $"analytics.{i}.jsonl")).ToList();
        Assert.All(files, f => Assert.True(File.Exists(f), f));
        Assert.False(File.Exists(FilePath($"analytics.{kept + 1}.jsonl")));
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, MaxBytes));
        var placements = files.SelectMany(ReadRecords).Select(r => int.Parse(r.GetProperty("placement").GetString()![1..])).ToList();
        Assert.Equal(59, placements[^1]);
        // If the first surviving placement were 52 and eight lines were left, the expected run
        // would be 52 to 59. A gap, a repeat or a wrong file order breaks the equality.
        Assert.Equal(Enumerable.Range(placements[0], placements.Count), placements);
        Assert.True(placements.Count < 60);
    }

    [Fact]
    public void A_line_past_the_limit_is_written_whole_in_a_file_of_its_own()
    {
        var longPlacement = new string('x', 1000);
        // Each write here ends up in a different file: the long line does not fit after the first,
        // and the last does not fit after the long one. Two kept files are just enough to hold all
        // three, so the first initialize is found in analytics.2.
        using (var sdk = new DesktopAnalyticsSdk(FilePath(), new AnalyticsFileOptions { MaxFileBytes = 300, KeptFiles = 2 }))
        {
            sdk.Initialize();
            sdk.AdEvent(new AnalyticsAdEvent(AdAction.FailedShow, AdKind.Interstitial, "fake", longPlacement));
            sdk.Initialize();
        }

        Assert.Equal(["initialize"], ReadRecords(FilePath("analytics.2.jsonl")).Select(Describe));
        Assert.Equal(longPlacement, Assert.Single(ReadRecords(FilePath("analytics.1.jsonl"))).GetProperty("placement").GetString());
        Assert.Equal(["initialize"], ReadRecords(FilePath()).Select(Describe));
    }

    // A line cut short when the game last stopped stays on its own; the new ones are whole.
    [Fact]
    public void Lines_after_a_cut_short_one_start_on_a_line_of_their_own()
    {
        // The seeded text ends mid-record with no newline. The writer has to end that line before
        // adding its own, giving three lines: one whole, one cut and one new.
        File.WriteAllText(FilePath(), "{\"event\":\"initialize\"}\n{\"event\":\"ini");
        using (var sdk = new DesktopAnalyticsSdk(FilePath())) sdk.Initialize();

        var lines = File.ReadAllLines(FilePath());
        Assert.Equal(3, lines.Length);
        Assert.Equal("initialize", JsonDocument.Parse(lines[2]).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void A_timer_counts_the_time_it_ran_and_leaves_out_its_pauses()
    {
        var clock = new ManualClock();
        TimeSpan shown, never;
        using (var sdk = new DesktopAnalyticsSdk(FilePath(), clock: clock))
        {
            sdk.StartTimer("RestartGame");
            clock.Advance(TimeSpan.FromSeconds(5));
            sdk.PauseTimer("RestartGame");
            clock.Advance(TimeSpan.FromSeconds(10));
            sdk.ResumeTimer("RestartGame");
            clock.Advance(TimeSpan.FromSeconds(2));
            shown = sdk.StopTimer("RestartGame");
            // Stopping a timer that was never started returns zero, yet still writes a timer_stop
            // record.
            never = sdk.StopTimer("BackToMenu");
        }

        // Five seconds before the pause and two after the resume make seven; the ten in between do
        // not count.
        Assert.Equal((TimeSpan.FromSeconds(7), TimeSpan.Zero), (shown, never));
        var records = ReadRecords(FilePath());
        Assert.Equal(["timer_start RestartGame", "timer_pause RestartGame", "timer_resume RestartGame", "timer_stop RestartGame", "timer_stop BackToMenu"], records.Select(Describe));
        Assert.Equal(7000, records[3].GetProperty("durationMs").GetDouble());
        // The clock has not moved since the last record was written, so its time must equal the
        // clock's current one.
        Assert.Equal(clock.GetUtcNow(), records[4].GetProperty("time").GetDateTimeOffset());
    }

    // Two games on one folder would interleave and rotate each other's lines.
    [Fact]
    public void A_second_game_on_the_same_folder_records_nothing()
    {
        // Both hosts stay open until the test ends, so the first still holds the folder when the
        // second starts. The second gets read-only storage and no analytics service.
        using var first = new HeadlessHost(configure: w => DesktopServices.Install(w), dataDirectory: _folder);
        using var second = new HeadlessHost(configure: w => DesktopServices.Install(w), dataDirectory: _folder);

        Assert.True(second.World.Storage.IsReadOnly);
        Assert.True(first.World.Services.TryGet<IAnalyticsSdk>(out _));
        Assert.False(second.World.Services.TryGet<IAnalyticsSdk>(out _));
    }

    /// <summary>
    /// Clone detaches each element from its JsonDocument. A cut or blank line would make Parse
    /// throw, so this also proves that every line is whole.
    /// </summary>
    private static List<JsonElement> ReadRecords(string path) =>
        File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    /// <summary>
    /// Joins the string fields that are present, in this fixed order, so a paused timer reads
    /// "timer_pause RestartGame". Durations, times and session ids are left out.
    /// </summary>
    private static string Describe(JsonElement record)
    {
        var parts = new List<string>();
        foreach (var name in (string[])["event", "key", "action", "adType", "placement"])
            if (record.TryGetProperty(name, out var value)) parts.Add(value.GetString()!);
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Timestamps and the calendar time both come from one tick count, so Advance moves them
    /// together. The frequency equals TimeSpan's ticks per second, so elapsed timestamps convert to
    /// durations one to one.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        private long _ticks;
        public void Advance(TimeSpan by) => _ticks += by.Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => _ticks;
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 12, 24, 6, 0, 0, TimeSpan.Zero).AddTicks(_ticks);
    }

    /// <summary>
    /// Keeps the listener it is given so that the test can raise advert events at chosen moments.
    /// Showing an interstitial uses up the ready one, and loading does not bring another.
    /// </summary>
    private sealed class ScriptedAdNetwork : IAdNetworkSdk
    {
        public IAdNetworkListener? Listener { get; private set; }
        public bool InterstitialReady { get; set; }

        public string Name => "fake";
        public string DisplayName => "Fake Ads";
        public void Init(string appKey) { }
        public void ValidateIntegration() { }
        public void SetConsent(bool consent) { }
        public void SetListener(IAdNetworkListener listener) => Listener = listener;
        public void LoadInterstitial() { }
        public bool IsInterstitialReady() => InterstitialReady;
        public void ShowInterstitial(string placement) => InterstitialReady = false;
        public bool IsRewardedVideoAvailable() => false;
        public void ShowRewardedVideo(string placement) { }
        public void OnApplicationPause(bool paused) { }
    }
}
