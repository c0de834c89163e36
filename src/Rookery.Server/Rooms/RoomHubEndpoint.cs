/*
 * Checks each client call, then passes it to a matchmaker to get a seat or to the room the
 * connection sits in. SignalR makes a new hub object for each call, so what must last lives in the
 * gateway's Connections, keyed by connection id. Hello comes first and adds the entry. JoinRandom,
 * CreateRoom or Resume then set its Room through Joined, and calls that need a room pass
 * AdmitInRoom. Leave clears Room, while a disconnect removes the entry and tells the room.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Concurrency;
using Rookery.Protocol;

namespace Rookery.Server.Rooms;

/// <summary>The gateway's hub. Every call is checked here before a room sees it: said hello, within the
/// rate, in a room when it must be, well formed. Refusals are answers with a reason, logged; the
/// connection and everyone else carry on.</summary>
internal sealed partial class RoomHubEndpoint : Hub
{
    private readonly RoomGateway _gateway;
    private readonly IGrainFactory _grains;
    private readonly RoomsOptions _options;
    private readonly ILogger<RoomHubEndpoint> _logger;

    public RoomHubEndpoint(RoomGateway gateway, IGrainFactory grains, IOptions<RoomsOptions> options,
        ILogger<RoomHubEndpoint> logger)
    {
        _gateway = gateway;
        _grains = grains;
        _options = options.Value;
        _logger = logger;
    }

    public RoomReply Hello(HelloRequest request)
    {
        if (request is null || string.IsNullOrWhiteSpace(request.Session) || string.IsNullOrWhiteSpace(request.Device)
            || request.Session.Length > MessageRules.MaxNameLength || request.Device.Length > MessageRules.MaxNameLength)
            return Refuse(RoomCodes.Invalid, "a hello without a session and a device");
        var nickname = MessageRules.Nickname(request.Nickname, _options.MaxNicknameLength);
        var connection = new RoomConnection(Context.ConnectionId, request, nickname,
            new TokenBucket(_options.MessagesPerSecond, _options.MessageBurst), Context.Abort);
        // The first hello stands: a second one on the same connection cannot change its session or
        // device, nor swap its token bucket for a full one.
        if (!_gateway.Connections.TryAdd(Context.ConnectionId, connection))
            return Refuse(RoomCodes.Invalid, "a second hello");
        return RoomReply.Done;
    }

    public async Task<RoomReply> JoinRandom(JoinRandomRequest request)
    {
        if (Admit(out var connection) is { } refused) return refused;
        if (connection.Room is not null) return Refuse(RoomCodes.AlreadyInRoom, "a join while in a room");
        if (request is null) return Refuse(RoomCodes.Invalid, "no request");
        if ((MessageRules.Check(request.Expected) ?? MessageRules.CheckSize(request.MaxPlayers, _options.MaxPlayersPerRoom)) is { } why)
            return Refuse(RoomCodes.Invalid, why);
        // The key comes from the size and the expected values by the same KeyOf that CreateRoom
        // uses, which is how a search meets the rooms created with those listed values.
        var key = MatchmakerGrain.KeyOf(request.MaxPlayers, request.Expected);
        return Joined(connection, await _grains.GetGrain<IMatchmakerGrain>(key).JoinRandom(SeatOf(connection)));
    }

    public async Task<RoomReply> CreateRoom(CreateRoomRequest request)
    {
        if (Admit(out var connection) is { } refused) return refused;
        if (connection.Room is not null) return Refuse(RoomCodes.AlreadyInRoom, "a creation while in a room");
        // Catches a missing request and a missing list in one test, as both give null here.
        if (request?.Listed is null) return Refuse(RoomCodes.Invalid, "no request");
        if ((MessageRules.Check(request.Properties) ?? MessageRules.CheckSize(request.MaxPlayers, _options.MaxPlayersPerRoom)) is { } why)
            return Refuse(RoomCodes.Invalid, why);
        // Each listed name needs a value, because the matchmaker's key is built from the listed
        // pairs.
        if (!request.Listed.All(request.Properties.ContainsKey)) return Refuse(RoomCodes.Invalid, "a listed property without a value");
        // Only listed properties choose the matchmaker. With map=3 and mode=1 set and only map
        // listed, the key is made from the size and map=3, while the room still receives both.
        var listed = request.Properties.Where(p => request.Listed.Contains(p.Key));
        var key = MatchmakerGrain.KeyOf(request.MaxPlayers, listed);
        var clean = request with { Properties = new Dictionary<string, int>(request.Properties), Listed = request.Listed.ToList() };
        return Joined(connection, await _grains.GetGrain<IMatchmakerGrain>(key).JoinOrCreate(clean, SeatOf(connection)));
    }

    public async Task<RoomReply> Resume(ResumeRequest request)
    {
        if (Admit(out var connection) is { } refused) return refused;
        if (request?.Room is null || request.Room.Length > MessageRules.MaxNameLength) return Refuse(RoomCodes.Invalid, "a resume of no room");
        // Resuming the room the connection already sits in is allowed; only a different one is
        // refused.
        if (connection.Room is not null && connection.Room != request.Room) return Refuse(RoomCodes.AlreadyInRoom, "a resume of another room");
        var room = _grains.GetGrain<IRoomGrain>(request.Room);
        var seat = SeatOf(connection);
        var waited = Stopwatch.StartNew();
        // Only failures to reach the room are tried again. An answer from the room, even a
        // refusal, ends the loop through Joined. The time is checked after a failed attempt, so
        // the last attempt may run past the limit.
        while (true)
        {
            try
            {
                return Joined(connection, await room.ReturnTo(seat, request.LastSequence));
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // The room's node has just gone and the cluster has not yet declared it dead; once it has,
                // the room answers for itself (most likely that the seat is gone with the node).
                if (waited.Elapsed > NodeDeathDetection) return Refuse(RoomCodes.Unavailable, "the room cannot be reached");
                // One second between attempts with the default settings.
                await Task.Delay(NodeDeathDetection / 20);
            }
        }
    }

    /// <summary>
    /// One probe more than a node may miss: by default 5 s * (3 + 1) = 20 s, so Resume does not
    /// give up before the cluster has had time to declare the node dead.
    /// </summary>
    private TimeSpan NodeDeathDetection => _options.NodeProbeTimeout * (_options.NodeMissedProbes + 1);

    public async Task<RoomReply> SetPlayerProperties(Dictionary<string, int> properties)
    {
        if (AdmitInRoom(out var connection) is { } refused) return refused;
        if (MessageRules.Check(properties) is { } why) return Refuse(RoomCodes.Invalid, why);
        return await Room(connection).SetPlayerProperties(connection.Session, properties);
    }

    public async Task<RoomReply> Send(SendRequest request)
    {
        if (AdmitInRoom(out var connection) is { } refused) return refused;
        if (MessageRules.Check(request) is { } why) return Refuse(RoomCodes.Invalid, why);
        RoomReply reply;
        try
        {
            reply = (await Room(connection).Send(connection.Session, request.AsImmutable())).Value;
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            // Not lost: the client sends it again.
            return Refuse(RoomCodes.Unavailable, "the room cannot be reached now");
        }
        // Refusals made by the room are logged here, since they do not pass through Refuse.
        if (!reply.Succeeded) LogRefused(Context.ConnectionId, reply.Message);
        return reply;
    }

    public async Task<RoomReply> Replay(ReplayRequest request)
    {
        if (AdmitInRoom(out var connection) is { } refused) return refused;
        if (request is null) return Refuse(RoomCodes.Invalid, "a replay from nowhere");
        return await Room(connection).Replay(connection.Session, request.FromSequence);
    }

    public async Task<RoomReply> Leave(LeaveRequest request)
    {
        if (AdmitInRoom(out var connection) is { } refused) return refused;
        // Looked up before Room is cleared, because the lookup needs the name. Clearing comes
        // before the await, so a failed call still leaves the connection free to join elsewhere,
        // and a disconnect meanwhile sends no ConnectionClosed after the Leave.
        var room = Room(connection);
        connection.Room = null;
        // Without a request the player leaves for good and the seat is not held.
        await room.Leave(connection.Session, request?.BecomeInactive ?? false);
        return RoomReply.Done;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // A connection that never said hello has no entry, and one outside a room has nobody to
        // tell. The id goes along so that the room can ignore the close if the seat has since
        // moved to another connection.
        if (_gateway.Connections.TryRemove(Context.ConnectionId, out var connection) && connection.Room is not null)
            await Room(connection).ConnectionClosed(connection.Session, connection.Id);
        await base.OnDisconnectedAsync(exception);
    }

    /// <summary>
    /// A refused reply leaves Room as it was. A successful one must carry the room's state, as the
    /// name is taken from there.
    /// </summary>
    private RoomReply Joined(RoomConnection connection, RoomReply reply)
    {
        if (reply.Succeeded) connection.Room = reply.Room!.Name;
        return reply;
    }

    private IRoomGrain Room(RoomConnection connection) => _grains.GetGrain<IRoomGrain>(connection.Room!);

    private SeatRequest SeatOf(RoomConnection connection) =>
        new(connection.Session, connection.Device, connection.Nickname, connection.Id, _gateway.Reference);

    /// <summary>
    /// Returns null when the call may go on. Without a hello the connection comes out as null, so
    /// callers must test the result before they use it. A token is spent even if a later check
    /// refuses the call.
    /// </summary>
    private RoomReply? Admit(out RoomConnection connection)
    {
        if (!_gateway.Connections.TryGetValue(Context.ConnectionId, out connection!))
            return Refuse(RoomCodes.NoHello, "a call before hello");
        return connection.Bucket.TryTake() ? null : Refuse(RoomCodes.TooFast, "too many messages");
    }

    private RoomReply? AdmitInRoom(out RoomConnection connection)
    {
        if (Admit(out connection) is { } refused) return refused;
        return connection.Room is null ? Refuse(RoomCodes.NotInRoom, "a room call outside a room") : null;
    }

    /// <summary>
    /// The reason is a fragment without a full stop: "a second hello" is logged as it is and
    /// reaches the client as "Refused: a second hello."
    /// </summary>
    private RoomReply Refuse(int code, string reason)
    {
        LogRefused(Context.ConnectionId, reason);
        return RoomReply.Refused(code, "Refused: " + reason + ".");
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a call of connection {Connection}: {Reason}")]
    private partial void LogRefused(string connection, string reason);
}
