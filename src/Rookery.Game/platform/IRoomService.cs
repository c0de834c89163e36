using System.Numerics;

namespace Rookery.Game.Platform;

/// <summary>
/// The room networking service: players meet in rooms, share room and player properties, and send
/// remote calls and room events that every device of the room applies in one order.
/// </summary>
/// <remarks>
/// Every returned task completes, and every event is raised, on the frame thread of the world that uses
/// the service (an implementation posts to it), so handlers may touch scene objects. Operations give up
/// with a failed <see cref="RoomResult"/> rather than throwing.
/// </remarks>
public interface IRoomService
{
    bool IsConnected { get; }

    /// <summary>The room this device is in, as last heard from the service; null outside a room.</summary>
    RoomSnapshot? Room { get; }

    /// <summary>This device's actor number in <see cref="Room"/> (the room's creator is 1); 0 outside a room.</summary>
    int LocalActor { get; }

    Task<RoomResult> ConnectAsync(string nickname, CancellationToken cancellationToken = default);

    /// <summary>Joins an open room of <paramref name="maxPlayers"/> whose properties include every entry of
    /// <paramref name="expected"/>; fails when there is none. Two devices never both fail for one free seat.</summary>
    Task<RoomResult> JoinRandomRoomAsync(IReadOnlyDictionary<string, int> expected, int maxPlayers,
        CancellationToken cancellationToken = default);

    /// <summary>Creates a room (the service names it) and joins it as actor 1.</summary>
    Task<RoomResult> CreateRoomAsync(RoomOptions options, CancellationToken cancellationToken = default);

    /// <summary>Publishes properties of the local player to the room; each is replaced or added.</summary>
    Task<RoomResult> SetPlayerPropertiesAsync(IReadOnlyDictionary<string, int> properties,
        CancellationToken cancellationToken = default);

    /// <summary>Leaves the room. An inactive player keeps the seat and may come back to it.</summary>
    Task LeaveRoomAsync(bool becomeInactive, CancellationToken cancellationToken = default);

    Task DisconnectAsync(CancellationToken cancellationToken = default);

    /// <summary>Calls <paramref name="method"/> on the network view <paramref name="viewId"/> of every device
    /// of the room, in the order this device makes its calls. The sender's own copy runs at once:
    /// <see cref="CallReceived"/> is raised before this returns. A buffered call also reaches players who
    /// join later, while the sender stays in the room.</summary>
    void Call(int viewId, string method, IReadOnlyList<float> arguments, bool buffered);

    /// <summary>Sends a room event to every player, the sender included, reliably and in sending order.
    /// Unlike a call, the sender's copy comes back from the service.</summary>
    void RaiseEvent(byte code, IReadOnlyList<int> content);

    /// <summary>Has every device of the room, also those that join later, create an object from the template
    /// named <paramref name="templateName"/> (<see cref="ObjectCreated"/>), with one view id for all.</summary>
    void Instantiate(string templateName, Vector3 position, Quaternion rotation);

    event Action<RoomPlayer>? PlayerEntered;

    event Action<RoomPlayer>? PlayerLeft;

    /// <summary>A player's properties changed; the player carries the new ones.</summary>
    event Action<RoomPlayer>? PlayerPropertiesChanged;

    event Action? RoomLeft;

    /// <summary>Raised instead of <see cref="RoomLeft"/> when the room itself was lost by the server (the
    /// node that held it died): nobody lost the game, it simply ended.</summary>
    event Action? RoomLost;

    /// <summary>The connection ended, asked for or not; the text says why.</summary>
    event Action<string>? Disconnected;

    event Action<RoomCallReceived>? CallReceived;

    event Action<RoomEventReceived>? EventReceived;

    event Action<RoomObjectCreated>? ObjectCreated;
}

/// <summary>What a new room is: its size and its properties, of which only <paramref name="Listed"/> are
/// seen by random joins.</summary>
public sealed record RoomOptions(int MaxPlayers, IReadOnlyDictionary<string, int> Properties, IReadOnlyList<string> Listed);

/// <summary>A player of a room: actor number, nickname, published properties, and whether the player left
/// as inactive and may come back.</summary>
public sealed record RoomPlayer(int Actor, string Nickname, IReadOnlyDictionary<string, int> Properties, bool IsInactive);

public sealed record RoomSnapshot(string Name, int MaxPlayers, IReadOnlyDictionary<string, int> Properties,
    IReadOnlyList<RoomPlayer> Players)
{
    public bool IsFull => Players.Count >= MaxPlayers;
}

/// <summary>The outcome of a room operation; on failure the service's code and message.</summary>
public sealed record RoomResult(bool Succeeded, int ErrorCode, string Message)
{
    public static RoomResult Success { get; } = new(true, 0, "");

    public static RoomResult Failure(int errorCode, string message) => new(false, errorCode, message);
}

public sealed record RoomCallReceived(int Sender, int ViewId, string Method, IReadOnlyList<float> Arguments);

public sealed record RoomEventReceived(int Sender, byte Code, IReadOnlyList<int> Content);

public sealed record RoomObjectCreated(int Sender, int ViewId, string TemplateName, Vector3 Position, Quaternion Rotation);
