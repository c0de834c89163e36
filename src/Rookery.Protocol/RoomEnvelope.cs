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
public abstract record RoomMessage;

/// <summary>A remote call of <paramref name="Method"/> on the network view <paramref name="ViewId"/> of every device.</summary>
/// <param name="Arguments">The call's arguments; the game's calls carry whole-numbered coordinates as floats.</param>
public sealed record RoomCall(int ViewId, string Method, IReadOnlyList<float> Arguments) : RoomMessage;

/// <summary>A room event: a game-defined code and its content.</summary>
public sealed record RoomEvent(byte Code, IReadOnlyList<int> Content) : RoomMessage;
