using System.Diagnostics;
using Rookery.Client.Rooms;
using Rookery.Client.Tests.Online;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Online;
using Rookery.Game.UI;

namespace Rookery.Client.Tests.Rooms;

// Two standalone server nodes in one cluster over a real redis-server, each in a process of its own; two
// players in a game, each through a different node; one node is killed outright mid-game.
[Collection(ClusterTests.Collection)]
public sealed class NodeLossTests : OnlineDeviceTests
{
    private static readonly TimeSpan Decided = TimeSpan.FromSeconds(10);
    private readonly RedisServer _redis = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("rookery-nodes-").FullName;
    private readonly List<(ChildProcess Process, Uri Address)> _nodes = [];

    public NodeLossTests()
    {
        var cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
        for (var i = 0; i < 2; i++)
        {
            var address = new Uri($"http://127.0.0.1:{LoopbackPort.Free()}/");
            _nodes.Add((ChildProcess.Start("Rookery.Server.dll",
            [
                "--urls", address.ToString(), "--Rooms:Clustering=redis", $"--Rooms:Redis={_redis.Address}", $"--Rooms:ClusterId={cluster}",
                "--Rooms:GatewayHeartbeat=00:00:00.300", "--Rooms:SeatHeartbeatTimeout=00:00:03",
                "--Rooms:NodeProbeTimeout=00:00:01", "--Rooms:NodeMissedProbes=2",
            ], _folder), address));
        }
        using var http = new HttpClient();
        foreach (var (process, address) in _nodes) WaitUntilServing(http, process, address);
    }

    [Theory]
    [InlineData(true)]  // the room is lost with its node: both games end as a lost connection, with no result
    [InlineData(false)] // the room lives on: the player of the dead node comes back through the other and plays on
    public void A_node_killed_mid_game_leaves_a_game_that_goes_on_or_ends_as_a_lost_connection(bool killTheRoomsNode)
    {
        var (white, black) = StartedGame();
        Play(white, black, "e2-e4");
        var room = white.Rooms.Room!.Name;
        var roomsNode = _nodes.FindIndex(n => n.Process.Output.Contains($"took a seat in room {room}", StringComparison.Ordinal));
        Assert.True(roomsNode >= 0, "no node says it holds the room");

        _nodes[killTheRoomsNode ? roomsNode : 1 - roomsNode].Process.Kill();
        var clock = Stopwatch.StartNew();

        if (killTheRoomsNode)
        {
            // The room and its seats are gone; each side is told so, and its game ends with no result (nobody
            // lost to a server fault), not left hanging.
            Until(() => Devices.All(d => d.Host.IsShown(NetworkManager.ConnectionLostText) && d.FinishText == ChessUIManager.NoResultText), Decided.TotalSeconds);
            Assert.All(Devices, d => Assert.False(d.Host.IsShown("Connecting...")));
            Assert.All(Devices, d => Assert.Null(d.Rooms.Room));
            Assert.All(Devices, d => Assert.Equal((0, 0), (d.World.Storage.Files.Load(ChessUIManager.WinsKey, 0), d.World.Storage.Files.Load(ChessUIManager.LossKey, 0))));
        }
        else
        {
            Play(black, white, "e7-e5");
            Assert.InRange(clock.Elapsed, TimeSpan.Zero, Decided);
            Play(white, black, "g1-f3");
            Assert.All(Devices, d => Assert.Equal(GameState.Play, d.Controller!.state));
            Assert.All(Devices, d => Assert.Equal(3, d.Controller!.movesApplied));
        }
    }

    private (OnlineDevice White, OnlineDevice Black) StartedGame() =>
        StartGame(Device(_nodes[0].Address, _nodes[1].Address), Device(_nodes[1].Address, _nodes[0].Address), seconds: 20);

    private OnlineDevice Device(Uri node, Uri otherNode) => Track(new OnlineDevice(node, new RoomClientOptions
    {
        OtherServers = [otherNode],
        ReconnectDelays = [TimeSpan.Zero, TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4)],
    }));

    private static void WaitUntilServing(HttpClient http, ChildProcess node, Uri address)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (http.GetAsync(new Uri(address, "info")).GetAwaiter().GetResult().IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) when (clock.Elapsed.TotalSeconds < 60 && !node.HasExited)
            {
            }
            if (clock.Elapsed.TotalSeconds > 60 || node.HasExited) throw new InvalidOperationException("A node did not start: " + node.Output);
            Thread.Sleep(100);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var (process, _) in _nodes) process.Dispose();
        _redis.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
