/*
 * Runs several games in one process against real embedded servers and checks which one hosts and
 * which one joins. Game builds a world with its OnlineRooms and records the pair; Run steps the
 * recorded worlds until a task completes, in place of a frame loop; Dispose closes them all. The
 * tests vary what a game can find on connecting, an address file or a beacon, and then check
 * HostsServer and the server address.
 */
using System.Diagnostics;
using Rookery.Client.Discovery;
using Rookery.Desktop.Services;
using Rookery.Engine;
using Rookery.Game.Platform;

namespace Rookery.Desktop.Tests;

// The embedded room service: the first game starts it on first connect, a second game finds and uses it
// through the shared data folder or, with a folder of its own, through the first one's beacon on loopback;
// a stale address is not trusted.
public sealed class OnlineRoomsTests : IDisposable
{
    private readonly string _data = TestFolders.New("rookery-rooms-").FullName;
    /// <summary>
    /// Each pair made by Game stays here until the end, even if a test has already closed its
    /// rooms, so OnlineRooms must bear a second Dispose.
    /// </summary>
    private readonly List<(World World, OnlineRooms Rooms)> _games = [];
    /// <summary>
    /// At one announcement every 100 ms, about thirty fall into the three-second search window, so
    /// a late or lost one does not fail a test.
    /// </summary>
    private readonly OnlineSettings _lan = OnlineSettings.Local with
    {
        Lan = new LanDiscoveryOptions
        {
            Beacon = LoopbackBeacon.Free(),
            AnnounceInterval = TimeSpan.FromMilliseconds(100),
            SearchWindow = TimeSpan.FromSeconds(3),
        },
    };

    [Fact]
    public void A_second_game_on_the_machine_plays_through_the_first_games_server()
    {
        var (first, second) = (Game(), Game());
        Assert.Null(first.Server); // nothing started before the first connect

        Assert.True(Run(first.ConnectAsync("one")).Succeeded);
        Assert.True(Run(second.ConnectAsync("two")).Succeeded);

        Assert.True(first.HostsServer);
        Assert.False(second.HostsServer);
        Assert.Equal(first.Server, second.Server);
        var level = new Dictionary<string, int> { ["level"] = 0 };
        Assert.True(Run(first.CreateRoomAsync(new RoomOptions(2, level, ["level"]))).Succeeded);
        // The same level and size can lead to the first game's room only if both games talk to one
        // server, so this proves more than equal addresses.
        Assert.True(Run(second.JoinRandomRoomAsync(level, 2)).Succeeded);
        Assert.Equal(first.Room!.Name, second.Room!.Name);
    }

    [Fact]
    public void A_game_whose_host_has_quit_hosts_a_server_of_its_own_on_the_next_connect()
    {
        var (host, joiner) = (Game(), Game());
        Run(host.ConnectAsync("one"));
        Assert.True(Run(joiner.ConnectAsync("two")).Succeeded);
        // Run needs a task with a result, so the continuation supplies a dummy 0.
        Run(joiner.DisconnectAsync().ContinueWith(_ => 0, TaskScheduler.Default));
        var gone = host.Server;

        // Only the rooms close here; the host's world stays in _games and Run goes on stepping it.
        host.Dispose();

        Assert.True(Run(joiner.ConnectAsync("two")).Succeeded);
        Assert.True(joiner.HostsServer);
        Assert.NotEqual(gone, joiner.Server);
    }

    [Fact]
    public void An_address_file_that_points_at_nothing_is_replaced_by_a_server_of_our_own()
    {
        // A well-formed address where no server is expected to answer, so reading the file alone
        // is not enough to decide.
        File.WriteAllText(Path.Combine(_data, OnlineRooms.AddressFile), "http://127.0.0.1:9/");
        var game = Game();

        Assert.True(Run(game.ConnectAsync("one")).Succeeded);

        Assert.True(game.HostsServer);
        Assert.Equal(game.Server!.ToString(), File.ReadAllText(Path.Combine(_data, OnlineRooms.AddressFile)));
    }

    [Fact]
    public void The_hosting_game_takes_its_address_back_when_it_closes()
    {
        var game = Game();
        Run(game.ConnectAsync("one"));
        var file = Path.Combine(_data, OnlineRooms.AddressFile);
        Assert.True(File.Exists(file));

        game.Dispose();

        // A file left behind would point the next game at a server that is gone.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_game_with_a_data_folder_of_its_own_plays_through_the_server_it_hears_announced()
    {
        // The separate folder hides the first game's address file, which leaves the beacon as the
        // only way to find its server.
        var (first, second) = (Game(_lan), Game(_lan, Directory.CreateDirectory(Path.Combine(_data, "other")).FullName));

        Assert.True(Run(first.ConnectAsync("one")).Succeeded);
        Assert.True(Run(second.ConnectAsync("two")).Succeeded);

        Assert.True(first.HostsServer);
        Assert.False(second.HostsServer);
        Assert.Equal(first.Server, second.Server);
        Assert.False(File.Exists(Path.Combine(_data, "other", OnlineRooms.AddressFile)));
    }

    [Fact]
    public void With_discovery_off_a_game_neither_joins_an_announced_server_nor_announces_its_own()
    {
        var announcing = Game(_lan);
        Run(announcing.ConnectAsync("one"));
        // This game needs a folder of its own too, or the address file would lead it to the
        // announcing game's server.
        var quiet = Game(_lan with { Lan = _lan.Lan with { Enabled = false } }, Directory.CreateDirectory(Path.Combine(_data, "other")).FullName);

        Assert.True(Run(quiet.ConnectAsync("two")).Succeeded);
        Assert.True(quiet.HostsServer);
        Assert.NotEqual(announcing.Server, quiet.Server);

        // The announcing game must close first, or the finder would hear it. After that, 500 ms
        // covers five announce intervals, so a beacon from the quiet game would be caught.
        announcing.Dispose();
        var heard = Run(new LanServerFinder(_lan.Lan with { SearchWindow = TimeSpan.FromMilliseconds(500) }).FindAsync(Rookery.Protocol.ServiceNames.Rooms));
        Assert.Null(heard);
    }

    private OnlineRooms Game(OnlineSettings? settings = null, string? data = null)
    {
        var world = new World();
        var rooms = new OnlineRooms(world, settings ?? OnlineSettings.Local, data ?? _data);
        _games.Add((world, rooms));
        return rooms;
    }

    /// <summary>
    /// Steps the worlds while it waits, so that work which needs a frame can go on; blocking on the
    /// task would stop them. It gives up after 20 seconds, and GetResult rethrows a failed task's
    /// own exception rather than an AggregateException.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException();
            foreach (var (world, _) in _games) world.Step(0.016f);
            Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        foreach (var (world, rooms) in _games)
        {
            // Rooms close before the world they were built on, and the folder goes last because a
            // closing host still removes its address file from it.
            rooms.Dispose();
            world.Dispose();
        }
        Directory.Delete(_data, recursive: true);
    }
}
