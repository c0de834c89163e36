using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Concurrency;
using Rookery.Protocol;

namespace Rookery.Server.Rooms;

/// <summary>This process's door between its SignalR connections and the rooms: one observer for all of
/// them (never one per connection), held strongly so it is never collected, and a heartbeat that vouches
/// for every seat it serves so rooms can tell a dead gateway from a quiet one.</summary>
internal sealed partial class RoomGateway : BackgroundService, IRoomObserver
{
    private readonly IHubContext<RoomHubEndpoint> _hub;
    private readonly IGrainFactory _grains;
    private readonly RoomsOptions _options;
    private readonly ILogger<RoomGateway> _logger;
    private IRoomObserver? _reference;

    public RoomGateway(IHubContext<RoomHubEndpoint> hub, IGrainFactory grains, IOptions<RoomsOptions> options,
        ILogger<RoomGateway> logger)
    {
        _hub = hub;
        _grains = grains;
        _options = options.Value;
        _logger = logger;
    }

    public ConcurrentDictionary<string, RoomConnection> Connections { get; } = new(StringComparer.Ordinal);

    /// <summary>The reference rooms call back through.</summary>
    public IRoomObserver Reference => _reference ??= _grains.CreateObjectReference<IRoomObserver>(this);

    /// <summary>Cuts every connection of <paramref name="session"/>, as a network fault would; the client may come back.</summary>
    public void Drop(string session)
    {
        foreach (var connection in Connections.Values.Where(c => c.Session == session)) connection.Abort();
    }

    public Task Deliver(IReadOnlyList<string> connections, Immutable<RoomEnvelope> envelope)
    {
        // One lookup per player: sending to a list of connections walks every connection of the node,
        // which makes each move cost more the more players the node serves.
        var sends = new Task[connections.Count];
        for (var i = 0; i < sends.Length; i++) sends[i] = _hub.Clients.Client(connections[i]).SendAsync(RoomHub.Message, envelope.Value);
        return Task.WhenAll(sends);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(_options.GatewayHeartbeat);
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
        {
            var byRoom = Connections.Values.Where(c => c.Room is not null).GroupBy(c => c.Room!);
            // All rooms at once: one slow room must not make the others' seats look silent.
            await Task.WhenAll(byRoom.Select(room => Vouch(room.Key, room.Select(c => c.Session).ToList()))).ConfigureAwait(false);
        }
    }

    private async Task Vouch(string room, List<string> sessions)
    {
        try
        {
            // Bounded: a room on a node that has just died may not answer until the call times out, and meanwhile
            // every other room waits for its heartbeat too. One later than this is of no use to the room anyway.
            var unseated = await _grains.GetGrain<IRoomGrain>(room).Heartbeat(sessions)
                .WaitAsync(_options.SeatHeartbeatTimeout).ConfigureAwait(false);
            // Nearly every answer names nobody; copying and walking all of the node's connections per room would be waste.
            if (unseated.Count == 0) return;
            // The room holds no seat for these any more (it died with its node, or the grace ran out while the
            // connection stayed). Cutting the connection makes the client come back, ask for its seat and hear
            // that it is gone, rather than wait on in a room that no longer exists.
            foreach (var connection in Connections.Values.Where(c => c.Room == room && unseated.Contains(c.Session)))
            {
                LogSeatGone(connection.Id, room);
                connection.Abort();
            }
        }
#pragma warning disable CA1031 // one room's failure must not stop the heartbeat of every other room (nor the host)
        catch (Exception e) when (e is not OperationCanceledException)
#pragma warning restore CA1031
        {
            LogHeartbeatFailed(room, e.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {Connection} lost its seat in room {Room}; cutting it so its client learns")]
    private partial void LogSeatGone(string connection, string room);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Heartbeat to room {Room} failed: {Reason}")]
    private partial void LogHeartbeatFailed(string room, string reason);
}

/// <summary>What the gateway knows of one connection.</summary>
internal sealed class RoomConnection(string id, HelloRequest hello, string nickname, TokenBucket bucket, Action abort)
{
    /// <summary>Cuts the connection from the server's side, as a network fault would.</summary>
    public Action Abort { get; } = abort;
    public string Id { get; } = id;
    public string Session { get; } = hello.Session;
    public string Device { get; } = hello.Device;
    public string Nickname { get; } = nickname;
    public TokenBucket Bucket { get; } = bucket;
    public string? Room { get; set; }
}
