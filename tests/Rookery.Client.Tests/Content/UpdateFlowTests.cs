/*
 * Plays the update step that comes before the game scene, as a player would see it. StartGame
 * loads the update scene in a headless host with or without an update service, and the tests step
 * frames, read the shown texts and click the buttons. A run ends either in the chess scene,
 * checked by InGame, or with QuitRequested set on the world. Frames and network work go on side by
 * side, so waits go through StepUntil and not through a fixed number of frames.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Rookery.Client.Content;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game;
using Rookery.Game.Content;
using Rookery.Game.Platform;
using Rookery.Game.UI.Update;
using Rookery.Tools.ContentPack;

namespace Rookery.Client.Tests.Content;

// The start-up step in the real game world, headless, against the real content server.
public class UpdateFlowTests
{
    private static HeadlessHost StartGame(string? dataFolder, IContentUpdateService? service, TimeSpan? checkTimeout = null)
    {
        var host = new HeadlessHost(configure: world =>
        {
            GameSetup.Configure(world);
            // Without a service the world gets no update settings either, so checkTimeout has no
            // effect then.
            if (service is null) return;
            world.Services.Set(service);
            world.Services.Set(new ContentUpdateSettings { CheckTimeout = checkTimeout ?? TimeSpan.FromSeconds(5) });
        }, dataDirectory: dataFolder);
        host.LoadScene(UpdateScene.Name);
        return host;
    }

    // Frames as fast as the network lets them matter: each waits a little real time.
    private static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 10) =>
        host.StepUntil(() =>
        {
            // Two milliseconds a frame match the budget of 500 frames per second: the default 10
            // seconds gives 5000 frames. The real limit is somewhat longer, as the frames take
            // time too.
            Thread.Sleep(2);
            return condition();
        }, maxFrames: (int)(seconds * 500));

    /// <summary>
    /// With no active scene this is false, so it can be asked at any moment.
    /// </summary>
    private static bool InGame(HeadlessHost host) => host.World.ActiveScene?.Name == ChessScene.Name;

    [Fact]
    public void With_no_server_the_step_is_skipped_at_once()
    {
        using var host = StartGame(null, null);

        // Two frames and no waiting: with nothing to ask, the step must not hold the game back.
        host.Step(2);

        Assert.True(InGame(host));
    }

    [Fact]
    public void A_server_that_never_answers_lets_the_game_load_within_the_check_timeout()
    {
        // Port 0 lets the system choose a free one. The system completes connections for a
        // listening socket even if nobody accepts them, so the client connects and then waits for
        // an answer that never comes.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        using var service = new ContentUpdateService(new ContentClientOptions(address, PackBuilder.CreateKeyPair().PublicPem,
            Path.Combine(Path.GetTempPath(), "rookery-unused-" + Guid.NewGuid().ToString("N"))));
        // Started before the host, so the measured time includes the whole wait for the check.
        var clock = Stopwatch.StartNew();
        using var host = StartGame(null, service, TimeSpan.FromMilliseconds(500));
        host.Step();

        // Taken before stepping on, because the text is gone once the game has loaded.
        var shownWhileWaiting = host.IsShown(ContentUpdateFlow.CheckingText);
        var loaded = StepUntil(host, () => InGame(host));

        Assert.True(shownWhileWaiting);
        Assert.True(loaded);
        // The lower bound, a little under the 500 ms timeout, shows that the game did wait. The
        // upper one is below StartGame's default of 5 seconds, so an ignored setting would fail
        // here.
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(450), TimeSpan.FromSeconds(3));
        Assert.False(host.IsShown(ContentUpdateFlow.FailedTitle));
    }

    [Fact]
    public async Task An_offered_update_shows_its_size_and_notes_installs_and_the_game_sells_its_sets()
    {
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c));
        using var service = fixture.Client();
        // The host must use the fixture's data folder, or it would not see the pack that the
        // service installs.
        using var host = StartGame(fixture.DataFolder, service);

        Assert.True(StepUntil(host, () => host.IsShown(ContentUpdateFlow.OfferTitle)));
        var size = new FileInfo(Path.Combine(fixture.ContentFolder, "packages", "atelier-1.zip")).Length;
        Assert.True(host.IsShown(ContentUpdateFlow.UpdateText));
        Assert.True(host.IsShown(ContentUpdateFlow.CancelText));
        // Size and notes have to stand in the same text, and the size is compared with the real
        // archive on the server.
        Assert.Contains(host.ShownTexts(), t => t.StartsWith($"Download size: {size} B", StringComparison.Ordinal) && t.Contains("three new piece sets", StringComparison.Ordinal));

        host.ClickOn(ContentUpdateFlow.UpdateText);
        Assert.True(StepUntil(host, () => InGame(host)));
        host.Step(2);

        // The first four items are there without the pack, so only those after them are compared.
        Assert.Equal(["Jade", "Copper", "Porcelain"], ChessContent.Get(host.World)!.ShopItems.shopData.Skip(4).Select(s => s.name));
    }

    [Fact]
    public async Task A_newer_build_required_offers_only_quit_and_says_where_to_get_it()
    {
        await using var fixture = await ContentServerFixture.StartAsync(c =>
        {
            ContentServerFixture.PackAtelier(c);
            PackBuilder.RequireBuild(c, GameBuild.Current + 1, "https://rookery.example/download");
        });
        using var service = fixture.Client();
        using var host = StartGame(fixture.DataFolder, service);

        Assert.True(StepUntil(host, () => host.IsShown(ContentUpdateFlow.BuildTitle)));
        Assert.Contains(host.ShownTexts(), t => t.Contains("https://rookery.example/download", StringComparison.Ordinal));
        // With neither button shown, the player can't download or go on with this build.
        Assert.False(host.IsShown(ContentUpdateFlow.UpdateText));
        Assert.False(host.IsShown(ContentUpdateFlow.CancelText));
        host.ClickOn(ContentUpdateFlow.QuitText);
        host.Step();

        // Quitting is a flag on the world, so the host can still be asked about its state
        // afterwards.
        Assert.True(host.World.QuitRequested);
        Assert.False(InGame(host));
    }

    [Fact]
    public async Task Cancel_on_the_offer_quits_without_installing()
    {
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c));
        using var service = fixture.Client();
        using var host = StartGame(fixture.DataFolder, service);
        Assert.True(StepUntil(host, () => host.IsShown(ContentUpdateFlow.OfferTitle)));

        host.ClickOn(ContentUpdateFlow.CancelText);
        host.Step();

        Assert.True(host.World.QuitRequested);
        // Cancelling the offer must leave the pack uninstalled, so it can be offered again.
        Assert.Null(service.InstalledVersion("atelier"));
    }

    [Fact]
    public async Task Cancel_during_the_download_stops_it_keeps_the_part_and_quits()
    {
        // The cap of 200 bytes a second stretches the transfer, so there is time to click Cancel
        // in the middle of it.
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c), maxBytesPerSecond: 200);
        using var service = fixture.Client();
        using var host = StartGame(fixture.DataFolder, service);
        Assert.True(StepUntil(host, () => host.IsShown(ContentUpdateFlow.OfferTitle)));
        host.ClickOn(ContentUpdateFlow.UpdateText);
        // Hidden objects are searched too, so this finds the bar whether or not it is on screen
        // yet.
        var bar = host.World.FindAll<ProgressBar>(includeInactive: true).Single();

        // A bar above zero means that some bytes have arrived, so there is a part to keep when
        // Cancel is clicked.
        Assert.True(StepUntil(host, () => bar.Fraction > 0f));
        Assert.Contains(host.ShownTexts(), t => t.Contains("% · ", StringComparison.Ordinal) && t.Contains(" of ", StringComparison.Ordinal));
        host.ClickOn(ContentUpdateFlow.CancelText);
        // Needs a wait, where cancelling the offer takes one step, because a running download has
        // to stop first.
        Assert.True(StepUntil(host, () => host.World.QuitRequested));

        var part = new FileInfo(Path.Combine(fixture.DownloadsFolder, "atelier-1.zip.part"));
        Assert.True(part.Exists);
        // At least one byte and at most one short of the archive: the download had begun and had
        // not finished.
        Assert.InRange(part.Length, 1, new FileInfo(Path.Combine(fixture.ContentFolder, "packages", "atelier-1.zip")).Length - 1);
        Assert.Null(service.InstalledVersion("atelier"));
    }
}
