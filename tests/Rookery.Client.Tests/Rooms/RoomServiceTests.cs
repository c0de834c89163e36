/*
 * Exercises matchmaking, ordered delivery, repair after loss, seat lifetimes and refusals over
 * real connections. Most tests build a RoomFixture, seat clients with JoinOrCreate, collect what
 * arrives through the services' events, and wait with Until for a result or with For to show that
 * nothing more comes. Loss is produced at three depths: the server drops a connection, a filter
 * discards a message in the client, or a socket withholds a frame. The refusal tests use a bare
 * hub connection, so the server's own checks are what answers.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Rookery.Client.Rooms;
using Rookery.Game.Platform;
using Rookery.Protocol;
using Rookery.Server.Rooms;

namespace Rookery.Client.Tests.Rooms;

// Real clients against the real room server on loopback.
public class RoomServiceTests
{
    [Fact]
    public void Two_players_of_one_level_meet_and_a_player_of_another_level_does_not()
    {
        using var rooms = new RoomFixture();
        var (a, b, c) = (rooms.Client("Ann"), rooms.Client("  Bob  "), rooms.Client("Cy"));

        // Order matters: a opens the level 1 room, c finds nothing at level 2 and opens another,
        // and b then joins a. Actor numbers start at 1 in each room, so c is 1 as well.
        Assert.True(rooms.JoinOrCreate(a, level: 1).Succeeded);
        Assert.True(rooms.JoinOrCreate(c, level: 2).Succeeded);
        Assert.True(rooms.JoinOrCreate(b, level: 1).Succeeded);

        Assert.Equal(a.Room!.Name, b.Room!.Name);
        Assert.NotEqual(a.Room.Name, c.Room!.Name);
        Assert.Equal((1, 2, 1), (a.LocalActor, b.LocalActor, c.LocalActor));
        // The join has completed for b, but a learns of it by a message that may still be on its
        // way.
        rooms.Until(() => a.Room!.Players.Count == 2);
        // Bob's name was given with spaces around it and comes back trimmed.
        Assert.Equal(["Ann", "Bob"], a.Room!.Players.Select(p => p.Nickname));
        Assert.Equal(1, a.Room.Properties["level"]);
    }

    [Fact]
    public void Calls_and_events_arrive_in_the_order_sent_and_a_late_joiner_gets_the_buffered_ones()
    {
        using var rooms = new RoomFixture();
        var (a, b) = (rooms.Client(), rooms.Client());
        var seenByA = new List<string>();
        var seenByB = new List<string>();
        a.CallReceived += call => seenByA.Add($"{call.Sender}:{call.Method}:{call.Arguments[0]}");
        b.CallReceived += call => seenByB.Add($"{call.Sender}:{call.Method}:{call.Arguments[0]}");
        b.ObjectCreated += created => seenByB.Add($"{created.Sender}:new {created.TemplateName}#{created.ViewId}");
        var eventsOfA = new List<int>();
        a.EventReceived += e => eventsOfA.Add(e.Content[0]);

        rooms.JoinOrCreate(a, 0);
        // The created object gets view id 1, the one the calls below address.
        a.Instantiate("MultiplayerBoard", default, System.Numerics.Quaternion.Identity);
        for (var i = 0; i < 5; i++) a.Call(1, "RPC_SetSelectedPiece", [i, 0], buffered: true);
        a.Call(1, "NotKept", [9], buffered: false);
        Assert.Equal(6, seenByA.Count); // the sender's own copies ran inside the calls
        // Gives the room time to take in everything sent so far. Were b to join sooner, NotKept
        // could still reach it as a live call.
        rooms.For(0.3);
        rooms.JoinOrCreate(b, 0);
        // Unlike calls, which run locally at once, events come back to their sender, so a waits
        // for its own three.
        for (var i = 0; i < 3; i++) a.RaiseEvent(1, [i]);
        a.Call(1, "After", [7], buffered: false);

        // Seven for b: the creation, five buffered calls and After, with NotKept missing.
        rooms.Until(() => seenByB.Count == 7 && eventsOfA.Count == 3);
        Assert.Equal(["1:new MultiplayerBoard#1", .. Enumerable.Range(0, 5).Select(i => $"1:RPC_SetSelectedPiece:{i}"), "1:After:7"], seenByB);
        Assert.Equal([0, 1, 2], eventsOfA);
        rooms.For(0.2);
        // The six from before and After. An echo from the server would have raised the count
        // during the short wait.
        Assert.Equal(7, seenByA.Count); // no echo of its own calls
    }

    [Fact]
    public void A_burst_over_the_rate_limit_arrives_late_but_whole_and_in_order()
    {
        // Five messages may go at once and 100 a second after that, so 30 calls need about a
        // quarter of a second more for the remaining 25.
        using var rooms = new RoomFixture(o => (o.MessageBurst, o.MessagesPerSecond) = (5, 100));
        var (a, b) = (rooms.Client(), rooms.Client());
        var seen = new List<float>();
        b.CallReceived += call => seen.Add(call.Arguments[0]);
        rooms.JoinOrCreate(a, 0);
        rooms.JoinOrCreate(b, 0);

        for (var i = 0; i < 30; i++) a.Call(1, "Move", [i], buffered: false);

        rooms.Until(() => seen.Count == 30);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => (float)i), seen);
    }

    [Fact]
    public void Many_players_joining_at_once_fill_rooms_of_two_and_never_leave_two_half_full()
    {
        using var rooms = new RoomFixture();
        var clients = Enumerable.Range(0, 41).Select(_ => rooms.Client()).ToList();
        var expected = new Dictionary<string, int> { ["level"] = 1 };

        // Every client fails its random join before any room exists, then all create at once.
        var creates = clients.Select(c => c.CreateRoomAsync(new RoomOptions(2, expected, ["level"]))).ToList();
        // Stepping starts only after all 41 creates are under way, so they compete for the same
        // waiting rooms.
        rooms.Until(() => creates.All(t => t.IsCompleted), 20);

        Assert.All(creates, t => Assert.True(t.Result.Succeeded));
        var byRoom = clients.GroupBy(c => c.Room!.Name).Select(g => g.Count()).OrderBy(n => n).ToList();
        // Sorted by size, 41 players must give one room of one, then twenty of two.
        Assert.Equal([1, .. Enumerable.Repeat(2, 20)], byRoom);
        // Within a room each client must have an actor number of its own, or two clients would
        // share a seat.
        Assert.All(clients.GroupBy(c => c.Room!.Name), g => Assert.Equal(g.Count(), g.Select(c => c.LocalActor).Distinct().Count()));
    }

    [Fact]
    public void A_returning_client_replays_what_it_missed_in_order_and_keeps_its_seat()
    {
        // Longer than the default, so the seat is still there however slowly the client comes
        // back.
        using var rooms = new RoomFixture(o => o.InactiveGrace = TimeSpan.FromSeconds(10));
        var (a, b) = (rooms.Client(), rooms.Client());
        var seenByA = new List<float>();
        a.CallReceived += call => seenByA.Add(call.Arguments[0]);
        rooms.JoinOrCreate(a, 0);
        rooms.JoinOrCreate(b, 0);
        b.Call(1, "Move", [1], buffered: true);
        rooms.Until(() => seenByA.Count == 1);

        // Ends the connection from the server's side. The test never tells a to reconnect; the
        // client has to do so by itself.
        rooms.Gateway.Drop(a.Session);
        // Makes sure the room has noticed the loss before the next moves are sent.
        rooms.Until(() => b.Room!.Players.Any(p => p.IsInactive));
        for (var i = 2; i <= 6; i++) b.Call(1, "Move", [i], buffered: true);

        rooms.Until(() => seenByA.Count == 6);
        Assert.Equal([1, 2, 3, 4, 5, 6], seenByA);
        Assert.Equal(1, a.LocalActor);
        rooms.Until(() => b.Room!.Players.All(p => !p.IsInactive));
        // Equal sequences show that the returning client has also caught up on messages other than
        // moves.
        Assert.Equal(a.LastSequence, b.LastSequence);
    }

    [Fact]
    public void A_dropped_message_is_repaired_from_the_sequence_gap()
    {
        using var rooms = new RoomFixture();
        // Counts how often Move 2 meets the filter. Only the first meeting discards it, so a later
        // copy could pass.
        var dropped = 0;
        var world = new Engine.World();
        var lossy = new Rookery.Client.Rooms.SignalRRoomService(world, rooms.Server.Address, new Rookery.Client.Rooms.RoomClientOptions
        {
            Inbound = e => !(e.Message is RoomCall { Method: "Move" } call && call.Arguments[0] == 2 && Interlocked.Increment(ref dropped) == 1),
        });
        var b = rooms.Client();
        var seen = new List<float>();
        lossy.CallReceived += call => seen.Add(call.Arguments[0]);
        // This client is not in the fixture's list, so its world has to be stepped beside the
        // others.
        void Step() { world.Step(0.016f); rooms.Step(); }
        var connect = lossy.ConnectAsync("Lossy");
        while (!connect.IsCompleted) Step();
        var join = lossy.CreateRoomAsync(new RoomOptions(2, new Dictionary<string, int> { ["level"] = 0 }, ["level"]));
        while (!join.IsCompleted) Step();
        rooms.JoinOrCreate(b, 0);

        for (var i = 1; i <= 4; i++) b.Call(1, "Move", [i], buffered: false);
        var until = DateTime.UtcNow.AddSeconds(10);
        // Ends quietly when time runs out, so the assertion below can show which moves did arrive.
        while (seen.Count < 4 && DateTime.UtcNow < until) { Step(); Thread.Sleep(1); }

        Assert.Equal([1, 2, 3, 4], seen);
        // The count is still 1 although Move 2 was seen, so the repaired copy did not come through
        // the filter.
        Assert.Equal(1, dropped);
        // The fixture does not know this client, so it is closed here, before its world.
        lossy.DisposeAsync().AsTask().GetAwaiter().GetResult();
        world.Dispose();
    }

    [Fact]
    public void A_server_frame_lost_under_the_client_is_repaired_from_the_sequence_gap()
    {
        using var rooms = new RoomFixture();
        var sockets = new List<FrameDroppingWebSocket>();
        var lost = 0;
        // Only the frame that carries the second move, once.
        bool Drop(string frame) => frame.Contains("\"method\":\"Move\"", StringComparison.Ordinal)
            && frame.Contains("\"arguments\":[2]", StringComparison.Ordinal) && Interlocked.Increment(ref lost) == 1;
        // The replayed message may match the same texts, but by then the counter is past 1 and the
        // frame is let through.
        var lossy = rooms.Client(options: new RoomClientOptions { WebSocketFactory = FrameDroppingWebSocket.Factory(Drop, sockets) });
        var b = rooms.Client();
        var seen = new List<float>();
        lossy.CallReceived += call => seen.Add(call.Arguments[0]);
        rooms.JoinOrCreate(lossy, 0);
        rooms.JoinOrCreate(b, 0);

        for (var i = 1; i <= 4; i++)
        {
            b.Call(1, "Move", [i], buffered: false);
            rooms.For(0.05); // one frame per message, so the loss is of exactly one
        }
        rooms.Until(() => seen.Count >= 4);
        // Leaves time for a duplicate of the repaired move to show itself.
        rooms.For(0.3);

        Assert.Equal([1, 2, 3, 4], seen);
        // A single socket means that the loss was repaired over the same connection, not by
        // reconnecting.
        var socket = Assert.Single(sockets);
        Assert.Single(socket.Dropped);
        // The client must have asked for the missing message itself, by calling the hub's replay
        // method.
        Assert.Contains(socket.Sent, f => f.Contains($"\"target\":\"{RoomHub.Replay}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void An_inactive_player_is_removed_after_the_grace_time_and_an_empty_room_dies()
    {
        using var rooms = new RoomFixture(o => o.InactiveGrace = TimeSpan.FromMilliseconds(500));
        var (a, b) = (rooms.Client(), rooms.Client());
        var left = new List<RoomPlayer>();
        b.PlayerLeft += left.Add;
        rooms.JoinOrCreate(a, 0);
        rooms.JoinOrCreate(b, 0);
        var room = a.Room!.Name;

        // Leaving as inactive keeps the seat for the grace time, so b hears of it twice: once when
        // a goes inactive and once when the seat is given up.
        rooms.Run(a.LeaveRoomAsync(becomeInactive: true));
        rooms.Until(() => left.Count == 2, 5);
        Assert.Equal([true, false], left.Select(p => p.IsInactive));
        Assert.Single(b.Room!.Players);

        // With b gone for good the room is empty. It must offer no seat, and the matchmaker for
        // size 2 and level 0 must list no room.
        rooms.Run(b.LeaveRoomAsync(becomeInactive: false));
        var grains = rooms.Server.Services.GetRequiredService<IGrainFactory>();
        Assert.Equal(0, rooms.Run(grains.GetGrain<IRoomGrain>(room).OpenSeats()));
        Assert.Equal(0, rooms.Run(grains.GetGrain<IMatchmakerGrain>(MatchmakerGrain.KeyOf(2, new Dictionary<string, int> { ["level"] = 0 })).OpenRooms()));
        Assert.True(rooms.JoinOrCreate(a, 0).Succeeded);
        // The same level leads to a new room, not back into the dead one.
        Assert.NotEqual(room, a.Room!.Name);
    }

    [Fact]
    public void A_waiting_room_whose_player_vanished_is_not_offered_to_newcomers()
    {
        // The grace far outlasts the test's waits, so the room must close to newcomers while the
        // ghost's seat is still held.
        using var rooms = new RoomFixture(o => o.InactiveGrace = TimeSpan.FromSeconds(30));
        var (ghost, newcomer) = (rooms.Client(), rooms.Client());
        rooms.JoinOrCreate(ghost, 0);
        var abandoned = ghost.Room!.Name;
        var grain = rooms.Server.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(abandoned);

        ghost.DisposeAsync().AsTask().GetAwaiter().GetResult(); // killed: no goodbye, the seat waits out its grace
        // The second seat was never taken, yet the count must fall to zero: a room whose only
        // player is inactive offers nothing.
        rooms.Until(() => rooms.Run(grain.OpenSeats()) == 0);

        Assert.True(rooms.JoinOrCreate(newcomer, 0).Succeeded);
        Assert.NotEqual(abandoned, newcomer.Room!.Name);
        // Actor 1 shows that the newcomer is the first in a room of its own.
        Assert.Equal(1, newcomer.LocalActor);
    }

    [Fact]
    public void A_quiet_player_keeps_the_seat_while_its_gateway_vouches_for_it()
    {
        // The gateway reports every 100 ms against a timeout of 600 ms, so several reports would
        // have to fail before a seat lapses.
        using var rooms = new RoomFixture(o => (o.SeatHeartbeatTimeout, o.GatewayHeartbeat) = (TimeSpan.FromMilliseconds(600), TimeSpan.FromMilliseconds(100)));
        var (a, b) = (rooms.Client(), rooms.Client());
        var left = new List<RoomPlayer>();
        a.PlayerLeft += left.Add;
        rooms.JoinOrCreate(a, 0);
        rooms.JoinOrCreate(b, 0);

        // More than three timeouts pass without a word from either player.
        rooms.For(2);

        Assert.Empty(left);
        Assert.All(a.Room!.Players, p => Assert.False(p.IsInactive));
    }

    [Fact]
    public void A_seat_put_away_for_a_late_heartbeat_comes_back_when_its_player_speaks()
    {
        // The other way round: with a report only every 30 seconds, a seat lapses after 200 ms
        // although its connection is open.
        using var rooms = new RoomFixture(o => (o.SeatHeartbeatTimeout, o.GatewayHeartbeat) = (TimeSpan.FromMilliseconds(200), TimeSpan.FromSeconds(30)));
        var (a, b) = (rooms.Client(), rooms.Client());
        var got = new List<float>();
        b.CallReceived += call => got.Add(call.Arguments[0]);
        rooms.JoinOrCreate(a, 0);
        rooms.JoinOrCreate(b, 0);
        rooms.Until(() => b.Room!.Players.Any(p => p.Actor == 1 && p.IsInactive));

        // The connection was never lost, so this call alone has to bring the seat back, and it
        // must still be delivered.
        a.Call(1, "Move", [1], buffered: false);

        rooms.Until(() => got.Count == 1);
        // Single would throw if the seat had been removed instead of put away.
        rooms.Until(() => b.Room!.Players.Single(p => p.Actor == 1) is { IsInactive: false });
    }

    [Fact]
    public void A_returning_player_is_not_unseated_by_the_late_close_of_its_old_connection()
    {
        using var rooms = new RoomFixture();
        var grains = rooms.Server.Services.GetRequiredService<IGrainFactory>();
        var (a, b) = (rooms.Client(), rooms.Client());
        rooms.JoinOrCreate(a, 0);
        rooms.JoinOrCreate(b, 0);
        var grain = grains.GetGrain<IRoomGrain>(a.Room!.Name);

        // Reports a close for a's session under a connection id that is not its current one, as
        // happens when the old connection's end is noticed after the return. The room must ignore
        // it.
        rooms.Run(grain.ConnectionClosed(a.Session, "an-old-connection"));
        // A wrongly inactive seat would be announced to b within this time.
        rooms.For(0.2);

        Assert.All(b.Room!.Players, p => Assert.False(p.IsInactive));
    }

    public static TheoryData<string, object[], int> Refusals => new()
    {
        { "call outside a room", [RoomHub.Send, new SendRequest(new RoomCall(1, "M", [1]), false)], RoomCodes.NotInRoom },
        { "too many arguments", [RoomHub.Send, new SendRequest(new RoomCall(1, "M", new float[20]), false)], RoomCodes.Invalid },
        { "unknown template", [RoomHub.Send, new SendRequest(new RoomObjectCreation(0, "Nuke", [0, 0, 0], [0, 0, 0, 1]), false)], RoomCodes.Invalid },
        { "room's own message", [RoomHub.Send, new SendRequest(new RoomPlayerLeft(2, false), false)], RoomCodes.Invalid },
        { "room of 1000", [RoomHub.JoinRandom, new JoinRandomRequest(new Dictionary<string, int>(), 1000)], RoomCodes.Invalid },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_call_is_refused_with_a_reason_and_the_room_beside_it_goes_on(string what, object[] call, int code)
    {
        using var rooms = new RoomFixture();
        // A send needs a seat to get as far as the check under test, except in the case that is
        // about having none. That case is recognised by its label, so the two texts must stay the
        // same.
        var raw = RawClient(rooms, inRoom: (string)call[0] == RoomHub.Send && what != "call outside a room").GetAwaiter().GetResult();

        // The hub is called directly, so no check in the client service can answer first.
        var reply = raw.InvokeCoreAsync<RoomReply>((string)call[0], [call[1]]).GetAwaiter().GetResult();

        Assert.Equal(code, reply.Code);
        Assert.StartsWith("Refused", reply.Message, StringComparison.Ordinal);
        AssertServerStillServes(rooms);
        raw.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public void A_flood_is_cut_to_the_burst_an_oversized_message_is_refused_and_others_are_served()
    {
        // A slow refill, so a loaded machine's slow round trips cannot earn the flood fresh tokens.
        using var rooms = new RoomFixture(o => (o.MessageBurst, o.MessagesPerSecond) = (10, 0.2));
        // At 0.2 messages a second a new token takes five seconds, so nearly all the accepted
        // sends come from the burst of ten.
        var flood = RawClient(rooms, inRoom: true).GetAwaiter().GetResult();
        var replies = new List<RoomReply>();
        for (var i = 0; i < 30; i++)
            replies.Add(flood.InvokeAsync<RoomReply>(RoomHub.Send, new SendRequest(new RoomEvent(1, [i]), false)).GetAwaiter().GetResult());
        // The range allows for a few tokens spent or refilled around the loop.
        Assert.InRange(replies.Count(r => r.Succeeded), 8, 12);
        Assert.Contains(replies, r => r.Code == RoomCodes.TooFast);

        var big = RawClient(rooms, inRoom: false).GetAwaiter().GetResult();
        // The 40,000-character method name makes the call fail with an exception, where the
        // refusals above return a reply. The exception's type does not matter.
        Assert.ThrowsAny<Exception>(() => big.InvokeAsync<RoomReply>(RoomHub.Send,
            new SendRequest(new RoomCall(1, new string('x', 40_000), [1]), false)).GetAwaiter().GetResult());
        AssertServerStillServes(rooms);
        flood.DisposeAsync().AsTask().GetAwaiter().GetResult();
        big.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static async Task<HubConnection> RawClient(RoomFixture rooms, bool inRoom)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(rooms.Server.Address, "rooms"), o => o.Transports = HttpTransportType.WebSockets)
            .AddJsonProtocol(o => o.PayloadSerializerOptions = new System.Text.Json.JsonSerializerOptions(ProtocolJson.Options))
            .Build();
        await connection.StartAsync();
        // The greeting comes before any room call. New identifiers each time keep two raw clients
        // from being taken for one.
        Assert.True((await connection.InvokeAsync<RoomReply>(RoomHub.Hello, new HelloRequest("raw", Guid.NewGuid().ToString("N"), Guid.NewGuid().ToString("N")))).Succeeded);
        // Level 9 keeps this room apart from the level 3 room that AssertServerStillServes opens.
        if (inRoom)
            Assert.True((await connection.InvokeAsync<RoomReply>(RoomHub.CreateRoom,
                new CreateRoomRequest(2, new Dictionary<string, int> { ["level"] = 9 }, ["level"]))).Succeeded);
        return connection;
    }

    private static void AssertServerStillServes(RoomFixture rooms)
    {
        // Two new clients go the whole way of connecting, being matched and passing a call, so
        // damage to any of these steps shows.
        var (a, b) = (rooms.Client(), rooms.Client());
        var got = new List<float>();
        b.CallReceived += c => got.Add(c.Arguments[0]);
        rooms.JoinOrCreate(a, 3);
        rooms.JoinOrCreate(b, 3);
        a.Call(1, "M", [5], buffered: false);
        rooms.Until(() => got.Count == 1);
    }
}
