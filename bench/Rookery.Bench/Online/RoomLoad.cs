using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Rookery.Protocol;

namespace Rookery.Bench.Online;

/// <summary>Rooms of two players on raw hub connections, moving at chess rates: each player sends one
/// move every <see cref="MoveInterval"/>, at a phase of its own so the moves spread evenly over time.
/// Every move the opponent receives is timed from the moment its sender sent it.</summary>
internal sealed class RoomLoad : IAsyncDisposable
{
    public static readonly TimeSpan MoveInterval = TimeSpan.FromSeconds(5);

    /// <summary>The move both the load and the measured pair send: what the game sends for a move.</summary>
    public static readonly SendRequest Move = new(new RoomCall(1, "RPC_OnSelectedPieceMoved", [4f, 3f]), Buffered: true);

    private readonly Uri _server;
    private readonly List<Player> _players = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _playing = [];
    private long _refused;
    private bool _disposed;

    private RoomLoad(Uri server) => _server = server;

    public LatencyHistogram Latency { get; } = new();

    public int Connections => _players.Count;

    public int Rooms { get; private set; }

    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Opens <paramref name="connections"/> connections that have said hello, not yet in a room.</summary>
    public static async Task<RoomLoad> ConnectAsync(Uri server, int connections)
    {
        var load = new RoomLoad(server);
        for (var i = 0; i < connections; i++) load._players.Add(new Player(Connect(server)));
        foreach (var player in load._players) player.Connection.On<RoomEnvelope>(RoomHub.Message, e => load.Received(player, e));
        await Parallel.ForEachAsync(load._players, Throttle, async (player, cancel) =>
        {
            await player.Connection.StartAsync(cancel);
            await Expect(player.Connection.InvokeAsync<RoomReply>(RoomHub.Hello,
                new HelloRequest("load", Guid.NewGuid().ToString("N"), Guid.NewGuid().ToString("N")), cancel));
        });
        return load;
    }

    /// <summary>Seats every connection in a room of two of <paramref name="level"/>, as random players meet:
    /// through the level's matchmaker, pairs formed by whoever comes next.</summary>
    public async Task SeatAsync(int level)
    {
        var request = new CreateRoomRequest(2, new Dictionary<string, int> { ["level"] = level }, ["level"]);
        await Parallel.ForEachAsync(_players, Throttle, async (player, cancel) =>
        {
            var reply = await Expect(player.Connection.InvokeAsync<RoomReply>(RoomHub.CreateRoom, request, cancel));
            (player.RoomName, player.Actor) = (reply.Room!.Name, reply.Actor);
        });
        var rooms = _players.GroupBy(p => p.RoomName).ToList();
        if (rooms.Exists(r => r.Count() != 2)) throw new InvalidOperationException("A room did not end up with exactly two players.");
        foreach (var room in rooms)
        {
            var shared = new Room();
            foreach (var player in room) player.Room = shared;
        }
        Rooms = rooms.Count;
    }

    /// <summary>Starts every player moving until disposed.</summary>
    public void Play()
    {
        var random = new Random(7);
        foreach (var player in _players)
            _playing.Add(PlayAsync(player, TimeSpan.FromTicks((long)(random.NextDouble() * MoveInterval.Ticks))));
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        await _stop.CancelAsync();
        try { await Task.WhenAll(_playing); } catch (OperationCanceledException) { }
        await Parallel.ForEachAsync(_players, Throttle, async (player, _) => await player.Connection.DisposeAsync());
        _stop.Dispose();
    }

    private static ParallelOptions Throttle => new() { MaxDegreeOfParallelism = 64 };

    private static HubConnection Connect(Uri server) => new HubConnectionBuilder()
        .WithUrl(new Uri(server, RoomHub.Path.TrimStart('/')), o =>
        {
            o.Transports = HttpTransportType.WebSockets;
            o.SkipNegotiation = true;
        })
        .AddJsonProtocol(o => o.PayloadSerializerOptions = new JsonSerializerOptions(ProtocolJson.Options))
        .Build();

    private static async Task<RoomReply> Expect(Task<RoomReply> call)
    {
        var reply = await call;
        return reply.Succeeded ? reply : throw new InvalidOperationException($"The room server refused: {reply.Message}");
    }

    private async Task PlayAsync(Player player, TimeSpan phase)
    {
        var next = Stopwatch.GetTimestamp() + (long)(phase.TotalSeconds * Stopwatch.Frequency);
        var interval = (long)(MoveInterval.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero) await Task.Delay(wait, _stop.Token);
            _stop.Token.ThrowIfCancellationRequested();
            player.Room!.Sent(player.Actor);
            var reply = await player.Connection.InvokeAsync<RoomReply>(RoomHub.Send, Move, _stop.Token);
            if (!reply.Succeeded) Interlocked.Increment(ref _refused);
            next += interval;
        }
    }

    private void Received(Player player, RoomEnvelope envelope)
    {
        // The sender's own copy comes back too; only the opponent's arrival is a relayed move.
        if (envelope.Message is RoomCall && envelope.Sender != player.Actor && player.Room?.SentAt(envelope.Sender) is > 0 and var sent)
            Latency.RecordSince(sent);
    }

    private sealed class Player(HubConnection connection)
    {
        public HubConnection Connection { get; } = connection;
        public string RoomName { get; set; } = "";
        public int Actor { get; set; }
        public Room? Room { get; set; }
    }

    /// <summary>When each of the two actors last sent a move; a player moves every few seconds, so the
    /// opponent's arrival always belongs to the last one.</summary>
    private sealed class Room
    {
        private readonly long[] _sentAt = new long[3];

        public void Sent(int actor) => Volatile.Write(ref _sentAt[actor], Stopwatch.GetTimestamp());

        public long SentAt(int actor) => actor is 1 or 2 ? Volatile.Read(ref _sentAt[actor]) : 0;
    }
}
