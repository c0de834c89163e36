using System.Net;
using Rookery.Client.Discovery;
using Rookery.Desktop.Services;
using Rookery.Protocol;
using StbImageSharp;

namespace Rookery.Desktop.Tests.Window;

// Two game windows on one machine, each with a data folder of its own, play an opening online: the first
// starts the room service inside itself and announces it, the second hears the beacon and joins its room.
[Collection(WindowCollection.Name)]
public sealed class OnlineWindowTests
{
    private const string CreatorScript = """
        1 wait-text Online limit 600
        1 press Online
        1 wait-text Connect
        5 press Connect
        5 wait-text Please select your chess color! limit 3000
        10 press Ok
        15 press Black
        15 wait-text Your turn! limit 6000
        40 square e7
        50 square e5
        50 wait-text White to move limit 600
        150 quit
        """;

    private const string JoinerScript = """
        1 wait-text Online limit 600
        5 press Online
        5 wait-text Connect
        10 press Connect
        10 wait-text Please select your chess color! limit 3000
        15 press Ok
        20 press White
        20 wait-text White to move limit 600
        65 square e2
        75 square e4
        75 wait-text Your turn! limit 6000
        125 quit
        """;

    [WindowFact]
    public void Two_windows_play_an_opening_through_the_room_service_the_first_announces_each_from_its_own_side()
    {
        var folder = TestFolders.New("rookery-online-window-").FullName;
        try
        {
            PlayAnOpening(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void PlayAnOpening(string folder)
    {
        var beacon = LoopbackBeacon.Free().ToString();

        var creator = Task.Run(() => Run(folder, "creator", CreatorScript, beacon));
        var hosted = AwaitBeacon(beacon, creator);
        Assert.True(hosted is not null, "The first game announced no room server.\n" + (creator.IsCompleted ? creator.Result.Run.ToString() : ""));
        var joiner = Task.Run(() => Run(folder, "joiner", JoinerScript, beacon));

        var (joinerRun, joinerShot) = joiner.GetAwaiter().GetResult();
        var (creatorRun, creatorShot) = creator.GetAwaiter().GetResult();

        Assert.True(joinerRun.ExitCode == 0, joinerRun.ToString());
        Assert.True(creatorRun.ExitCode == 0, creatorRun.ToString());
        Assert.Contains($"hosting the room server at {hosted}", creatorRun.Output, StringComparison.Ordinal);
        Assert.Contains($"playing through the room server another game announced at {hosted}", joinerRun.Output, StringComparison.Ordinal);
        Assert.Contains("Joining random room failed", creatorRun.Output, StringComparison.Ordinal); // the creator made the room
        Assert.Contains("Player 2 joined a room", joinerRun.Output, StringComparison.Ordinal);
        Assert.NotNull(creatorShot);
        Assert.NotNull(joinerShot);
        // Each camera stands behind its own side: the near half of the picture holds that side's pieces.
        Assert.True(DarkShare(creatorShot, nearHalf: true) > DarkShare(creatorShot, nearHalf: false),
            $"Black's window: near {DarkShare(creatorShot, true):0.000}, far {DarkShare(creatorShot, false):0.000}");
        Assert.True(DarkShare(joinerShot, nearHalf: true) < DarkShare(joinerShot, nearHalf: false),
            $"White's window: near {DarkShare(joinerShot, true):0.000}, far {DarkShare(joinerShot, false):0.000}");
    }

    // Listens where the games do until the first one's server is announced (and answers as a room server).
    private static Uri? AwaitBeacon(string beacon, Task creator)
    {
        var options = new LanDiscoveryOptions { Beacon = IPEndPoint.Parse(beacon), SearchWindow = TimeSpan.FromSeconds(1) };
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!creator.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(90))
        {
            if (new LanServerFinder(options).FindAsync(ServiceNames.Rooms).GetAwaiter().GetResult() is { } found) return found;
        }
        return null;
    }

    // A game with a data folder of its own that owns a piece set, so the address file cannot join the two.
    private static (WindowRun Run, ImageResult? Shot) Run(string folder, string name, string script, string beacon)
    {
        var data = Path.Combine(folder, name + "-data");
        Directory.CreateDirectory(data);
        WindowFixtures.OwnFirstSet(data);
        var scriptPath = Path.Combine(folder, name + ".txt");
        File.WriteAllText(scriptPath, script);
        var shot = Path.Combine(folder, name + ".png");
        var run = WindowRunner.Start(["--data-dir", data, "--frames", "20000",
            "--screenshot", shot, "--quality", "0", "--input", scriptPath], needsWindow: true,
            info =>
            {
                info.Environment[WindowRunner.BeaconVariable] = beacon;
                // A loaded machine may be slow to answer; a search ends as soon as it hears.
                info.Environment[OnlineSettings.SearchSecondsVariable] = "5";
                info.Environment[OnlineSettings.AnnounceSecondsVariable] = "0.2";
            });
        ImageResult? image = null;
        if (File.Exists(shot))
        {
            using var stream = File.OpenRead(shot);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        }
        WindowFixtures.Keep(shot, "online-" + name + ".png");
        return (run, image);
    }

    // The share of nearly black pixels in the middle band of the near (lower) or far (upper) half.
    private static double DarkShare(ImageResult shot, bool nearHalf)
    {
        int dark = 0, n = 0;
        var (top, bottom) = nearHalf ? (shot.Height / 2, shot.Height * 7 / 8) : (shot.Height / 8, shot.Height / 2);
        for (var y = top; y < bottom; y++)
            for (var x = shot.Width / 4; x < shot.Width * 3 / 4; x++, n++)
            {
                var i = (y * shot.Width + x) * 3;
                if (0.299 * shot.Data[i] + 0.587 * shot.Data[i + 1] + 0.114 * shot.Data[i + 2] < 45) dark++;
            }
        return (double)dark / n;
    }
}
