using Orleans.Concurrency;
using Rookery.Protocol;

namespace Rookery.Server.Rooms;

/// <summary>A gateway's push endpoint: the room hands each message to the gateways of its players.</summary>
public interface IRoomObserver : IGrainObserver
{
    // Immutable: inside one process the message is handed over as it is, not copied per hop.
    [OneWay]
    Task Deliver(IReadOnlyList<string> connections, Immutable<RoomEnvelope> envelope);
}

/// <summary>Who asks for a seat, and where the room reaches that player.</summary>
[GenerateSerializer, Immutable]
public sealed record SeatRequest(
    [property: Id(0)] string Session,
    [property: Id(1)] string Device,
    [property: Id(2)] string Nickname,
    [property: Id(3)] string Connection,
    [property: Id(4)] IRoomObserver Gateway);

/// <summary>One room: its players and seats, properties, buffered calls and ordered log.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<RoomReply> Create(CreateRoomRequest request, string matchmaker, SeatRequest seat);

    /// <summary>Seats a new player; refused when full, closed or the device already sits here.</summary>
    Task<RoomReply> Join(SeatRequest seat);

    /// <summary>Gives a seat back to its session on a new connection, with what it missed after <paramref name="lastSequence"/>.</summary>
    Task<RoomReply> ReturnTo(SeatRequest seat, long lastSequence);

    Task<Immutable<RoomReply>> Send(string session, Immutable<SendRequest> request);

    Task<RoomReply> SetPlayerProperties(string session, IReadOnlyDictionary<string, int> properties);

    Task<RoomReply> Replay(string session, long fromSequence);

    Task Leave(string session, bool becomeInactive);

    /// <summary>The connection ended; ignored when the seat has moved to another connection since.</summary>
    Task ConnectionClosed(string session, string connection);

    /// <summary>A gateway vouches that these sessions are still connected through it; the answer names those
    /// the room holds no seat for.</summary>
    Task<IReadOnlyList<string>> Heartbeat(IReadOnlyList<string> sessions);

    Task<int> OpenSeats();
}

/// <summary>One per kind of room (size and listed properties): serialises join-or-create.</summary>
public interface IMatchmakerGrain : IGrainWithStringKey
{
    Task<RoomReply> JoinRandom(SeatRequest seat);

    Task<RoomReply> JoinOrCreate(CreateRoomRequest request, SeatRequest seat);

    /// <summary>A room reports its open seats; 0 takes it off the list.</summary>
    [OneWay]
    Task Report(string room, int openSeats);

    Task<int> OpenRooms();
}
