namespace Rookery.Protocol;

/// <summary>The room hub: its address and the names of its methods, both ways.</summary>
/// <remarks>
/// A client first says <see cref="Hello"/> with a nickname and a session token of its own making; the
/// token names the seat across reconnects, so a client whose connection dropped calls <see cref="Resume"/>
/// with it and the last sequence it applied, and gets the seat back with what it missed. The server
/// pushes every room message as <see cref="Message"/>. Senders are always the server's own record of
/// who holds the connection: a client never names itself.
/// </remarks>
public static class RoomHub
{
    public const string Path = "/rooms";

    public const string Hello = nameof(Hello);
    public const string JoinRandom = nameof(JoinRandom);
    public const string CreateRoom = nameof(CreateRoom);
    public const string Resume = nameof(Resume);
    public const string SetPlayerProperties = nameof(SetPlayerProperties);
    public const string Send = nameof(Send);
    public const string Replay = nameof(Replay);
    public const string Leave = nameof(Leave);

    /// <summary>Server to client: one <see cref="RoomEnvelope"/>.</summary>
    public const string Message = nameof(Message);
}

/// <summary>The answers' codes.</summary>
public static class RoomCodes
{
    public const int Ok = 0;
    public const int NoMatch = 1;
    public const int NotInRoom = 2;
    public const int AlreadyInRoom = 3;
    public const int RoomFull = 4;
    public const int RoomClosed = 5;
    public const int Invalid = 6;
    public const int TooFast = 7;
    public const int NoHello = 8;
    public const int SeatGone = 9;
    public const int Unavailable = 10;
    /// <summary>The room itself is gone: the node that held it died, and nothing of it is left.</summary>
    public const int RoomGone = 11;
}

/// <param name="Nickname">Trimmed and cut to the server's length by the server.</param>
/// <param name="Session">A token of the client's own making (a GUID); it names the client's seat.</param>
/// <param name="Device">Names the device; one device never holds two seats of one room.</param>
public sealed record HelloRequest(string Nickname, string Session, string Device);

/// <summary>A random join: an open room of <paramref name="MaxPlayers"/> whose listed properties include
/// every entry of <paramref name="Expected"/>.</summary>
public sealed record JoinRandomRequest(IReadOnlyDictionary<string, int> Expected, int MaxPlayers);

/// <summary>A new room; when an open room with the same size and listed properties exists, the service
/// seats the player there instead, so that a race never leaves two half-full rooms.</summary>
public sealed record CreateRoomRequest(int MaxPlayers, IReadOnlyDictionary<string, int> Properties,
    IReadOnlyList<string> Listed);

public sealed record ResumeRequest(string Room, long LastSequence);

/// <summary>Asks for the room's log from <paramref name="FromSequence"/> on.</summary>
public sealed record ReplayRequest(long FromSequence);

public sealed record LeaveRequest(bool BecomeInactive);

/// <summary>Sends a call, an event or an object creation into the room.</summary>
/// <param name="Buffered">Calls and objects only: kept for players who join later while the sender stays.</param>
public sealed record SendRequest(RoomMessage Message, bool Buffered);

public sealed record RoomPlayerInfo(int Actor, string Nickname, IReadOnlyDictionary<string, int> Properties, bool Inactive);

/// <summary>The room as it stands after <paramref name="Sequence"/>: what a client takes as its start.</summary>
public sealed record RoomState(string Name, int MaxPlayers, IReadOnlyDictionary<string, int> Properties,
    IReadOnlyList<RoomPlayerInfo> Players, long Sequence);

/// <summary>The answer to every hub method. Joins carry the room, the seat and the messages that come
/// before the client's start (a joiner's buffered calls and objects, a returner's missed messages).</summary>
public sealed record RoomReply(int Code, string Message, RoomState? Room, int Actor, IReadOnlyList<RoomEnvelope> Backlog)
{
    public bool Succeeded => Code == RoomCodes.Ok;

    public static RoomReply Done { get; } = new(RoomCodes.Ok, "", null, 0, []);

    public static RoomReply Refused(int code, string message) => new(code, message, null, 0, []);
}
