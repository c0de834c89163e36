namespace Rookery.Protocol;

/// <summary>The version of the messages in this assembly.</summary>
/// <remarks>
/// Raised whenever a record changes in a way an older peer would misread. A client refuses a server
/// that speaks another version rather than guessing at its messages.
/// </remarks>
public static class ProtocolVersion
{
    public const int Current = 1;
}
