/*
 * Runs matchmaking and play against two embedded server nodes that share one cluster through a
 * private redis-server. The constructor starts Redis, then the nodes, and returns once both count
 * as active hosts, so each test begins with a complete cluster. Clients are dealt out over the two
 * node addresses, and their worlds move only when Until steps them, which is why every wait goes
 * through it. Dispose takes things down in the opposite order: clients, nodes, Redis.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Rookery.Client.Rooms;
using Rookery.Engine;
using Rookery.Game.Platform;
using Rookery.Server;
using Rookery.Server.Rooms;

namespace Rookery.Client.Tests.Rooms;

// Two server nodes in one Orleans cluster over a real redis-server on loopback, each node a gateway.
[Collection(ClusterTests.Collection)]
public sealed class ClusterTests : IDisposable
{
    // Clusters run one at a time: a node starved by another cluster's load could be taken for dead.
    public const string Collection = "Clusters";

    private readonly RedisServer _redis = new();
    private readonly List<EmbeddedServer> _nodes = [];
    /// <summary>
    /// Until steps the worlds listed here. The service is null where one world serves many clients,
    /// and those clients are then kept in _extra.
    /// </summary>
    private readonly List<(World World, SignalRRoomService Service)> _clients = [];
    private readonly List<SignalRRoomService> _extra = [];

    public ClusterTests()
    {
        // A fresh id per test instance keeps its nodes from finding members of another cluster.
        var cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
        for (var i = 0; i < 2; i++)
            _nodes.Add(EmbeddedServer.StartAsync([new RoomsModule(o =>
            {
                o.Clustering = "redis";
                o.Redis = _redis.Address;
                o.ClusterId = cluster;
            })]).GetAwaiter().GetResult());
        var management = _nodes[0].Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        // A node that has started may not yet have been seen by the other, so the tests wait until
        // the cluster itself reports two active hosts.
        Until(() => management.GetHosts(onlyActive: true).GetAwaiter().GetResult().Count == 2, 30);
    }

    [Fact]
    public void Players_spread_over_two_nodes_fill_rooms_of_two_and_play_across_nodes()
    {
        // Even indexes connect to the first node and odd ones to the second, 30 clients each.
        var clients = Enumerable.Range(0, 60).Select(i => Client(_nodes[i % 2].Address)).ToList();
        var level = new Dictionary<string, int> { ["level"] = 2 };

        // All creates are under way before the first step. A create may seat its caller in a room
        // that is already waiting, which is how 60 of them end in 30 rooms.
        var creates = clients.Select(c => c.CreateRoomAsync(new RoomOptions(2, level, ["level"]))).ToList();
        Until(() => creates.All(t => t.IsCompleted), 30);

        Assert.All(creates, t => Assert.True(t.Result.Succeeded, t.Result.Message));
        var rooms = clients.GroupBy(c => c.Room!.Name).ToList();
        Assert.Equal(30, rooms.Count);
        Assert.All(rooms, r => Assert.Equal([1, 2], r.Select(c => c.LocalActor).Order()));

        // A room whose players reach it through different nodes.
        var (a, b) = (Client(_nodes[0].Address), Client(_nodes[1].Address));
        // Another level than the 60 players use, so b can only be matched with a.
        var other = new Dictionary<string, int> { ["level"] = 3 };
        Run(a.CreateRoomAsync(new RoomOptions(2, other, ["level"])));
        Assert.True(Run(b.JoinRandomRoomAsync(other, 2)).Succeeded);
        var got = new List<float>();
        b.CallReceived += call => got.Add(call.Arguments[0]);
        for (var i = 0; i < 5; i++) a.Call(1, "Move", [i], buffered: false);
        Until(() => got.Count == 5, 10);
        Assert.Equal([0f, 1, 2, 3, 4], got);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(1001)]
    public void Simultaneous_random_joins_over_two_nodes_make_full_rooms_of_two_and_at_most_one_waiting(int players)
    {
        // One world for all the clients costs one step per round instead of a thousand. It is
        // registered without a service so that Until still steps it.
        var shared = new World();
        _clients.Add((shared, null!));
        var clients = Enumerable.Range(0, players).Select(i => new SignalRRoomService(shared, _nodes[i % 2].Address)).ToList();
        _extra.AddRange(clients);
        var connects = clients.Select(c => c.ConnectAsync("p")).ToList();
        Until(() => connects.All(t => t.IsCompleted), 60);
        Assert.All(connects, t => Assert.True(t.Result.Succeeded));
        var level = new Dictionary<string, int> { ["level"] = 1 };

        // Each client does what a player does: try a random join, and create a room when none is
        // found. All of them run at the same time.
        var joins = clients.Select(async c =>
        {
            var joined = await c.JoinRandomRoomAsync(level, 2);
            return joined.Succeeded ? joined : await c.CreateRoomAsync(new RoomOptions(2, level, ["level"]));
        }).ToList();
        Until(() => joins.All(t => t.IsCompleted), 60);

        Assert.All(joins, t => Assert.True(t.Result.Succeeded, t.Result.Message));
        // Counting distinct actor numbers rather than clients means that two clients given the
        // same seat show up as a room of one and fail the test.
        var sizes = clients.GroupBy(c => c.Room!.Name).Select(g => g.Select(c => c.LocalActor).Distinct().Count()).ToList();
        // For 1001 players this asks for 500 full rooms, 1 with a single player and 501 in all;
        // for 1000 it asks for 500, 0 and 500.
        Assert.Equal(players / 2, sizes.Count(n => n == 2));
        Assert.Equal(players % 2, sizes.Count(n => n == 1));
        Assert.Equal((players + 1) / 2, sizes.Count);
    }

    private SignalRRoomService Client(Uri server)
    {
        var world = new World();
        var service = new SignalRRoomService(world, server);
        _clients.Add((world, service));
        var connect = service.ConnectAsync("p");
        Until(() => connect.IsCompleted, 10);
        Assert.True(connect.Result.Succeeded);
        return service;
    }

    /// <summary>
    /// Blocking on the task directly would stop the worlds, so it is awaited by stepping; Result is
    /// read only once the task is done.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        Until(() => task.IsCompleted, 10);
        return task.Result;
    }

    private void Until(Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The cluster did not get there in time.");
            foreach (var (world, _) in _clients) world.Step(0.016f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Clients go while their nodes still run, and the nodes while Redis still does. The
    /// shared-world clients are closed together, before the loop disposes the world they use.
    /// </summary>
    public void Dispose()
    {
        Task.WhenAll(_extra.Select(c => c.DisposeAsync().AsTask())).GetAwaiter().GetResult();
        foreach (var (world, service) in _clients)
        {
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            world.Dispose();
        }
        foreach (var node in _nodes) node.Dispose();
        _redis.Dispose();
    }
}
