using System.Text.Json.Serialization;

namespace Rookery.Protocol;

/// <summary>One message of a room's log, as the room hands it to each of its clients.</summary>
/// <remarks>
/// The room numbers every message it accepts: <see cref="Sequence"/> starts at <see cref="FirstSequence"/>
/// and grows by one per message, the same numbers for every client. A client that has seen n and is
/// handed anything but n + 1 has missed messages, and a late or returning client asks for the log from
/// the number after the last one it applied; either way it applies messages in sequence order only.
/// </remarks>
/// <param name="Room">The name the service gave the room.</param>
/// <param name="Sequence">The message's place in the room's log.</param>
/// <param name="Sender">The actor number of the player who sent it.</param>
/// <param name="Message">What was sent.</param>
public sealed record RoomEnvelope(string Room, long Sequence, int Sender, RoomMessage Message)
{
    public const long FirstSequence = 1;

    /// <summary>True when this is the message right after <paramref name="lastApplied"/> (0 before the first).</summary>
    public bool Follows(long lastApplied) => Sequence == lastApplied + 1;
}

/// <summary>What a player sends into a room: a remote call or a room event.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind")]
[JsonDerivedType(typeof(RoomCall), "call")]
[JsonDerivedType(typeof(RoomEvent), "event")]
[JsonDerivedType(typeof(RoomObjectCreation), "object")]
[JsonDerivedType(typeof(RoomPlayerJoined), "joined")]
[JsonDerivedType(typeof(RoomPlayerLeft), "left")]
[JsonDerivedType(typeof(RoomPlayerActive), "active")]
[JsonDerivedType(typeof(RoomPlayerProperties), "properties")]
public abstract record RoomMessage;

/// <summary>A remote call of <paramref name="Method"/> on the network view <paramref name="ViewId"/> of every device.</summary>
/// <param name="Arguments">The call's arguments; the game's calls carry whole-numbered coordinates as floats.</param>
public sealed record RoomCall(int ViewId, string Method, IReadOnlyList<float> Arguments) : RoomMessage;

/// <summary>A room event: a game-defined code and its content.</summary>
public sealed record RoomEvent(byte Code, IReadOnlyList<int> Content) : RoomMessage;

/// <summary>An object every device of the room creates from the template <paramref name="TemplateName"/>;
/// the room gives it <paramref name="ViewId"/> (a client asks with 0).</summary>
/// <param name="Position">x, y, z.</param>
/// <param name="Rotation">A quaternion: x, y, z, w.</param>
public sealed record RoomObjectCreation(int ViewId, string TemplateName, IReadOnlyList<float> Position,
    IReadOnlyList<float> Rotation) : RoomMessage;

/// <summary>The room's own message: a player took a seat.</summary>
public sealed record RoomPlayerJoined(RoomPlayerInfo Player) : RoomMessage;

/// <summary>The room's own message: a player left for good (<paramref name="Inactive"/> false) or went
/// inactive and keeps the seat for the room's grace time.</summary>
public sealed record RoomPlayerLeft(int Actor, bool Inactive) : RoomMessage;

/// <summary>The room's own message: an inactive player came back to the seat.</summary>
public sealed record RoomPlayerActive(int Actor) : RoomMessage;

/// <summary>The room's own message: a player's properties now read as <paramref name="Properties"/>.</summary>
public sealed record RoomPlayerProperties(int Actor, IReadOnlyDictionary<string, int> Properties) : RoomMessage;
