/*
 * Plays a game between an in-process device and a peer process, kills the peer and checks what the
 * survivor and the server make of it. White drives its real user interface by clicks; the peer
 * reports its progress on its output, which the test polls. Until steps White's host between
 * checks, so the server's messages take effect there only while the test waits. Afterwards the
 * room grain and a newcomer show that the abandoned room takes nobody in.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Rookery.Client.Tests.Online;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Online;
using Rookery.Game.UI;
using Rookery.Server;
using Rookery.Server.Rooms;

namespace Rookery.Client.Tests.Rooms;

// The opponent plays in a process of its own that is killed outright: no close handshake, no goodbye,
// only a socket the kernel tears down.
public sealed class KilledClientTests : IDisposable
{
    /// <summary>
    /// Serves both as the server's setting and as the base of the time limit asserted below, so the
    /// two cannot drift apart.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(1);
    private readonly EmbeddedServer _server = EmbeddedServer.StartAsync([new RoomsModule(o => o.InactiveGrace = Grace)]).GetAwaiter().GetResult();
    private readonly string _peerFolder = Path.Combine(Path.GetTempPath(), "rookery-peer-" + Guid.NewGuid().ToString("N"));
    private readonly OnlineDevice _white;
    private ChildProcess? _peer;

    /// <summary>
    /// Field initializers run before this body, so the server is already listening when its address
    /// is read.
    /// </summary>
    public KilledClientTests() => _white = new OnlineDevice(_server.Address);

    [Fact]
    public void The_opponent_of_a_killed_client_sees_it_leave_within_the_grace_time_and_no_room_stays_open()
    {
        _white.Host.ClickOn("Online");
        _white.Host.Step(2);
        _white.Host.ClickOn("Connect");
        Until(() => _white.Host.IsShown("Please select your chess color!"));
        _white.Host.ClickOn("Ok");
        _white.Host.ClickOn("White");
        Directory.CreateDirectory(_peerFolder);
        _peer = ChildProcess.Start("Rookery.OnlinePeer.dll", [_server.Address.ToString(), "Black", _peerFolder], _peerFolder);
        // Thirty seconds, because the peer has a runtime to start first. Both sides must be in
        // play, or White's clicks would come too early.
        Until(() => _white.Controller?.state == GameState.Play && _peer.Said("playing"), 30);
        _white.ClickSquare("e2");
        _white.Host.Step();
        _white.ClickSquare("e4");
        Until(() => _peer.Said("moves 1")); // the killed side is mid-game: it has applied the opening move
        // Kept now, for looking up the room's grain after the opponent is gone.
        var room = _white.Rooms.Room!.Name;

        _peer.Kill();
        // Kill returns only after the process has ended, so the clock measures from its death.
        var clock = Stopwatch.StartNew();
        // The wait is longer than the limit of two seconds checked next, so a late notice fails
        // with the time it took instead of a timeout.
        Until(() => _white.Host.IsShown(NetworkManager.OpponentLeftText), 15);

        Assert.InRange(clock.Elapsed, TimeSpan.Zero, Grace + TimeSpan.FromSeconds(1));
        Until(() => _white.FinishText == ChessUIManager.WonText);
        var grains = _server.Services.GetRequiredService<IGrainFactory>();
        // The dead player's seat is empty by now, yet the room must not count it as open: a game
        // that has begun is not refilled.
        Assert.Equal(0, Run(grains.GetGrain<IRoomGrain>(room).OpenSeats()));
        // Shares White's world because Until steps nothing but White's host.
        var newcomer = new Rookery.Client.Rooms.SignalRRoomService(_white.World, _server.Address);
        try
        {
            Assert.True(Run(newcomer.ConnectAsync("late")).Succeeded);
            // Asks for the very size and level of the abandoned room, so a mismatch cannot be the
            // reason for the refusal.
            var joined = Run(newcomer.JoinRandomRoomAsync(new Dictionary<string, int> { [NetworkManager.LEVEL] = _white.Rooms.Room!.Properties[NetworkManager.LEVEL] }, 2));
            Assert.False(joined.Succeeded, "a newcomer was seated in the room of the killed client");
        }
        finally
        {
            newcomer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private T Run<T>(Task<T> task)
    {
        Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    private void Until(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Not in time. Shown: {string.Join(" / ", _white.Host.ShownTexts())}; the other process said: {_peer?.Output}");
            _white.Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The peer goes first, since the folder deleted last is its working directory. It is null
        // if the test failed before starting it.
        _peer?.Dispose();
        _white.Dispose();
        _server.Dispose();
        if (Directory.Exists(_peerFolder)) Directory.Delete(_peerFolder, recursive: true);
    }
}
