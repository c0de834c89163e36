using Rookery.Client.Rooms;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Online;
using Rookery.Game.Platform;
using Rookery.Game.Profile;
using Rookery.Game.UI;

// Plays one side of an online game through the real scene, headless: connects to the room server named
// first, picks the colour named second and then keeps playing the moves that arrive. It says on standard
// output where it is ("playing", then "moves N"), so a test knows when it is mid-game and may kill it.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Rookery.OnlinePeer SERVER-URL White|Black DATA-FOLDER");
    return 2;
}
using var host = new HeadlessHost(configure: world =>
{
    GameSetup.Configure(world);
    world.Services.Set<IRoomService>(new SignalRRoomService(world, new Uri(args[0])));
}, dataDirectory: args[2]);
host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
host.LoadScene(ChessScene.Name);
host.Step(3);
host.ClickOn("Online");
host.Step(2);
host.ClickOn("Connect");
if (!Until(() => host.IsShown("Please select your chess color!"), TimeSpan.FromSeconds(20))) return Fail("no room");
host.ClickOn("Ok");
host.Step();
host.ClickOn(args[1]);
if (!Until(() => Controller()?.state == GameState.Play, TimeSpan.FromSeconds(20))) return Fail("no game");
Console.WriteLine("playing");
var reported = 0;
Until(() =>
{
    if (Controller() is { } controller && controller.movesApplied != reported)
    {
        reported = controller.movesApplied;
        Console.WriteLine($"moves {reported}");
    }
    return Controller()?.state == GameState.Finished;
}, Timeout.InfiniteTimeSpan);
Console.WriteLine("finished");
return 0;

MultiplayerChessGameController? Controller()
{
    using (host.World.MakeCurrent()) return ChessUIManager.Instance?.chessController as MultiplayerChessGameController;
}

bool Until(Func<bool> done, TimeSpan limit)
{
    var clock = System.Diagnostics.Stopwatch.StartNew();
    while (!done())
    {
        if (limit != Timeout.InfiniteTimeSpan && clock.Elapsed > limit) return false;
        host.Step();
        Thread.Sleep(5);
    }
    return true;
}

int Fail(string what)
{
    Console.Error.WriteLine($"{what}: " + string.Join(" | ", host.ShownTexts()));
    return 1;
}
