/*
 * Checks client input before it is acted on, and cleans up nicknames. The checks share one
 * convention: null means accepted, and a string is the reason for refusal. Check for a SendRequest
 * picks the rules by message type and hands calls and object creations to their own methods; the
 * other checks cover room properties and room size. Nickname refuses nothing and returns a usable
 * name for whatever it is given.
 */
using Rookery.Protocol;

namespace Rookery.Server.Rooms;

/// <summary>What a client may send: each check names what is wrong, or gives null when all is well.</summary>
internal static class MessageRules
{
    public const int MaxNameLength = 64;
    public const int MaxArguments = 16;
    public const int MaxEventContent = 64;
    public const int MaxProperties = 16;
    public const int MaxPropertyKeyLength = 32;

    /// <summary>
    /// Null parts are tested before their counts are read, so an incomplete message gets a reason
    /// instead of an exception. Types not listed here are refused, so a new client message needs
    /// its own case.
    /// </summary>
    public static string? Check(SendRequest? request)
    {
        if (request?.Message is null) return "no message";
        return request.Message switch
        {
            RoomCall call => CheckCall(call),
            RoomEvent roomEvent => roomEvent.Content is null ? "an event without content"
                : roomEvent.Content.Count > MaxEventContent ? $"an event of {roomEvent.Content.Count} values" : null,
            RoomObjectCreation creation => CheckCreation(creation),
            _ => "a message only the room itself sends",
        };
    }

    public static string? Check(IReadOnlyDictionary<string, int>? properties)
    {
        if (properties is null) return "no properties";
        if (properties.Count > MaxProperties) return $"{properties.Count} properties";
        foreach (var key in properties.Keys)
            if (string.IsNullOrEmpty(key) || key.Length > MaxPropertyKeyLength) return "a property key that is empty or too long";
        return null;
    }

    /// <summary>
    /// Both ends are allowed: with a limit of 8, rooms of 1 to 8 players pass.
    /// </summary>
    public static string? CheckSize(int maxPlayers, int limit) =>
        maxPlayers < 1 || maxPlayers > limit ? $"a room of {maxPlayers} players" : null;

    /// <summary>Trimmed, control characters dropped, cut to <paramref name="maxLength"/>; "Player" when nothing is left.</summary>
    public static string Nickname(string? nickname, int maxLength)
    {
        // Control characters go before the trim, so spaces behind one at either end are trimmed
        // too.
        var kept = new string((nickname ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        // The cut can leave a space at the end, hence the second trim: "Ann Lee" cut to 4 is "Ann
        // " and becomes "Ann".
        if (kept.Length > maxLength) kept = kept[..maxLength].TrimEnd();
        return kept.Length == 0 ? "Player" : kept;
    }

    private static string? CheckCall(RoomCall call)
    {
        if (call.ViewId < 1) return "a call on no view";
        if (string.IsNullOrEmpty(call.Method) || call.Method.Length > MaxNameLength) return "a call without a proper method name";
        if (call.Arguments is null || call.Arguments.Count > MaxArguments) return "a call with no or too many arguments";
        // Refuses NaN and both infinities; an empty argument list passes.
        return call.Arguments.All(float.IsFinite) ? null : "a call with a non-finite argument";
    }

    private static string? CheckCreation(RoomObjectCreation creation)
    {
        if (string.IsNullOrEmpty(creation.TemplateName) || creation.TemplateName.Length > MaxNameLength) return "an object without a template name";
        // These patterns also fail on null, so both lists can be joined below.
        if (creation.Position is not { Count: 3 } || creation.Rotation is not { Count: 4 }) return "an object without a position and a rotation";
        return creation.Position.Concat(creation.Rotation).All(float.IsFinite) ? null : "an object at a non-finite place";
    }
}
