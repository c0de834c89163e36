/*
 * Checks in the real window how the game offers and downloads a content pack, how the shop shows
 * an installed one, and how the start copes with a server that does not answer. Run prepares a
 * fresh data folder, starts the game with the given environment variables and returns the result
 * with its picture and folder; AssertRan makes the common checks. The download test packs the
 * atelier folder and serves it from this process, while the shop test copies the same folder
 * straight into the game's data.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Rookery.Desktop.Services;
using Rookery.Desktop.Startup;
using Rookery.Engine.Storage;
using Rookery.Game;
using Rookery.Game.Content;
using Rookery.Game.Profile;
using Rookery.Game.UI.Update;
using Rookery.Server;
using Rookery.Server.Content;
using Rookery.Tools.ContentPack;
using StbImageSharp;
using static Rookery.Desktop.Tests.Window.WindowFixtures;

namespace Rookery.Desktop.Tests.Window;

// The content update step and the pack's sets in the real window, against a real content server.
[Collection(WindowCollection.Name)]
public sealed class ContentWindowTests
{
    private static string AtelierSource => Path.Combine(AppContext.BaseDirectory, "packs", "atelier");

    private static WindowRun Run(string script, IReadOnlyDictionary<string, string> environment, Action<string>? prepareData = null)
    {
        var folder = TestFolders.New("rookery-content-window-").FullName;
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        prepareData?.Invoke(data);
        var screenshot = Path.Combine(folder, "shots", "last.png");
        var scriptPath = Path.Combine(folder, "input.txt");
        File.WriteAllText(scriptPath, script);
        var run = WindowRunner.Start(
            ["--data-dir", data, "--frames", "4000", "--screenshot", screenshot, "--input", scriptPath, "--quality", "0"],
            needsWindow: true,
            info =>
            {
                // The content server's address, key and check timeout reach the game through these
                // variables; an empty dictionary adds none.
                foreach (var (name, value) in environment) info.Environment[name] = value;
            });
        ImageResult? image = null;
        if (File.Exists(screenshot))
        {
            using var stream = File.OpenRead(screenshot);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        }
        // Runs with an environment take the unique folder name into the picture's name, so they do
        // not overwrite each other's; the run without one has a fixed name.
        Keep(screenshot, environment.Count == 0 ? "shop-with-pack.png" : "content-" + Path.GetFileName(folder) + ".png");
        // The picture and data folder were chosen here and passed as plain arguments, so they are
        // put into the result for the tests to find.
        return run with { Screenshot = image, DataDirectory = data };
    }

    // Set ROOKERY_KEEP_SHOTS to a folder to look at the pictures.
    private static void Keep(string shot, string name)
    {
        var shots = Environment.GetEnvironmentVariable("ROOKERY_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(shots) && File.Exists(shot)) File.Copy(shot, Path.Combine(shots, name), overwrite: true);
    }

    private static void AssertRan(WindowRun run, params string[] texts)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.State);
        Assert.Equal(0, run.State!.Errors);
        foreach (var text in texts) Assert.Contains(text, run.State.Texts);
        Assert.NotNull(run.Screenshot);
    }

    [WindowFact]
    public async Task The_update_window_mid_download_shows_size_notes_and_a_moving_progress_bar()
    {
        var root = TestFolders.New("rookery-content-server-").FullName;
        // The two halves must come from the same pair: the server signs with the private key and
        // the game is given the public one.
        var (privateKey, publicKey) = PackBuilder.CreateKeyPair();
        PackBuilder.Pack(AtelierSource, root);
        // Slow enough that the picture is taken with the bar part-way.
        await using var server = await EmbeddedServer.StartAsync([new ContentModule(o =>
        {
            o.Folder = root;
            o.SigningKey = privateKey;
            o.MaxBytesPerSecond = 80;
        })], TimeSpan.FromMilliseconds(300));
        var environment = new Dictionary<string, string>
        {
            [ContentUpdateSetup.ServerVariable] = server.Address.ToString(),
            [ContentUpdateSetup.KeyVariable] = publicKey,
        };

        // Does not wait for the download to finish: the script quits while the window still shows
        // it in progress.
        var run = Run($"""
            1 wait-text {ContentUpdateFlow.OfferTitle} limit 1200
            2 press {ContentUpdateFlow.UpdateText}
            3 wait-text {ContentUpdateFlow.DownloadingTitle} limit 600
            400 quit
            """, environment);

        AssertRan(run, ContentUpdateFlow.DownloadingTitle, ContentUpdateFlow.CancelText);
        Assert.DoesNotContain(ContentUpdateFlow.UpdateText, run.State!.Texts);
        Assert.Contains(run.State.Texts, t => t.StartsWith("Download size: ", StringComparison.Ordinal) && t.Contains("three new piece sets", StringComparison.Ordinal));
        // Exactly one text may have the form of a progress caption. From one like "1 KB of 4 KB ·
        // 37%" the part after the dot is parsed as 37, and 1 to 99 rules out a bar not yet begun
        // or already full.
        var caption = Assert.Single(run.State.Texts, t => t.Contains(" · ", StringComparison.Ordinal) && t.Contains(" of ", StringComparison.Ordinal));
        var percent = int.Parse(caption.Split(" · ")[1].TrimEnd('%'), CultureInfo.InvariantCulture);
        Assert.InRange(percent, 1, 99);

        // The bar's fill is green from the track's left end, and the track right of it is still dark.
        var image = run.Screenshot!;
        var scale = image.Height / 720.0;
        // The positions are given for a 1280 x 720 layout, scaled by height and measured sideways
        // from the centre. In a 1920 x 1080 picture the scale is 1.5, so X(364) is 960 - 414 =
        // 546.
        int X(double x) => (int)(image.Width / 2.0 + (x - 640) * scale);
        int Y(double y) => (int)(y * scale);
        var filled = Pictures.Mean(image, X(364), Y(427), 6, 8);
        var empty = Pictures.Mean(image, X(912), Y(427), 4, 8);
        Assert.True(filled.G > filled.R + 40 && filled.G > 120, $"fill {filled}");
        Assert.True(Pictures.Brightness(empty) < 40, $"track {empty}");
        // The run ended mid-download, so no readable pack may stand in the installed folder.
        Assert.Null(PieceSetPack.ReadHeader(Path.Combine(run.DataDirectory, InstalledPacks.FolderName, "atelier")));
    }

    [WindowFact]
    public void The_shop_shows_the_installed_packs_sets()
    {
        // The pack is put in place before the start, so this test needs no content server.
        var run = Run($"""
            1 wait-text {ChessScreens.ShopText} limit 600
            2 press {ChessScreens.ShopText}
            40 press Jade
            120 quit
            """, new Dictionary<string, string>(), data =>
        {
            OwnFirstSet(data);
            var target = Path.Combine(data, InstalledPacks.FolderName, "atelier");
            Directory.CreateDirectory(target);
            foreach (var file in Directory.GetFiles(AtelierSource)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        });

        AssertRan(run, "Classic", "Jade", "$2,500", "Copper", "$4,000", "Porcelain", "$6,000");
        Assert.True(Pictures.BrightnessVariance(run.Screenshot!) > 100);
        // The card pictures show each set in its own looks: jade green on the Jade card, none on Classic's.
        Assert.True(GreenPixels(run.Screenshot!, CardPicture(4)) > 40, $"Jade card: {GreenPixels(run.Screenshot!, CardPicture(4))}");
        // The control for the check above: were the green part of the shelf or the card frame, it
        // would turn up here as well.
        Assert.True(GreenPixels(run.Screenshot!, CardPicture(0)) < 5, $"Classic card: {GreenPixels(run.Screenshot!, CardPicture(0))}");
    }

    // The picture of card i on the shop's shelf at 1280 x 720.
    private static (int X, int Y, int Width, int Height) CardPicture(int i) => ((int)(50 + i * 127.3), 512, 102, 86);

    /// <summary>
    /// The picture was loaded as three bytes per pixel, row by row, so a pixel starts at (y * Width
    /// + x) * 3. The rectangle must lie inside the picture.
    /// </summary>
    private static int GreenPixels(ImageResult image, (int X, int Y, int Width, int Height) rect)
    {
        var count = 0;
        for (int y = rect.Y; y < rect.Y + rect.Height; y++)
            for (int x = rect.X; x < rect.X + rect.Width; x++)
            {
                var at = (y * image.Width + x) * 3;
                int r = image.Data[at], g = image.Data[at + 1], b = image.Data[at + 2];
                // Green has to lead red by more than 40 and blue by more than 10, so white and
                // grey do not count, however bright.
                if (g > r + 40 && g > b + 10) count++;
            }
        return count;
    }

    [WindowFact]
    public void A_content_server_that_never_answers_delays_the_start_by_no_more_than_the_check_timeout()
    {
        // Port 0 lets the system pick a free port. The listener is started but accepts nothing: a
        // connection can be made, yet no reply comes, so the check has to end by its timeout and
        // not by a refused connection.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var environment = new Dictionary<string, string>
        {
            [ContentUpdateSetup.ServerVariable] = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/",
            [ContentUpdateSetup.CheckSecondsVariable] = "1",
        };
        // Times the whole run, from process start to exit, so the 30 s limit below is far wider
        // than the one-second check.
        var clock = Stopwatch.StartNew();

        var run = Run($"""
            1 wait-text {ChessScreens.LocalGameText} limit 1200
            5 quit
            """, environment);

        AssertRan(run, ChessScreens.LocalGameText, ChessScreens.ShopText);
        // Proves that the check was made and timed out; the menu alone would also appear if no
        // server had been asked.
        Assert.Contains("no answer within 1 s", run.Output);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
    }
}
