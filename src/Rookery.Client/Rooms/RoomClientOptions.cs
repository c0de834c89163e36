using System.Net.WebSockets;
using Microsoft.AspNetCore.Http.Connections.Client;

namespace Rookery.Client.Rooms;

/// <summary>How the room client connects and comes back.</summary>
public sealed class RoomClientOptions
{
    /// <summary>The waits between reconnect tries after a drop; the client gives up after the last. Together
    /// they outlast the server's default seat grace of 30 s.</summary>
    public IReadOnlyList<TimeSpan> ReconnectDelays { get; init; } =
        [TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8),
         TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(8)];

    /// <summary>Other nodes of the same cluster. When the node in use cannot be reached, every connection try
    /// goes on to the next address in turn, so a client outlives the node it came through.</summary>
    public IReadOnlyList<Uri> OtherServers { get; init; } = [];

    /// <summary>Names this device to the server; one device holds at most one seat of a room. A fresh one per
    /// client unless given, so two games on one machine are two devices.</summary>
    public string Device { get; init; } = Guid.NewGuid().ToString("N");

    /// <summary>Lets a test put a fault-injecting layer between the wire and the client.</summary>
    public Func<Protocol.RoomEnvelope, bool>? Inbound { get; init; }

    /// <summary>Opens the WebSocket the client speaks through; a test hands in one that loses frames.</summary>
    public Func<WebSocketConnectionContext, CancellationToken, ValueTask<WebSocket>>? WebSocketFactory { get; init; }
}
