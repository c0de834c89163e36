using System.Text.Json;

namespace Rookery.Protocol;

/// <summary>The one JSON shape of every message, so that both ends read what the other writes.</summary>
/// <remarks>Web defaults: camelCase names, case-insensitive reading. Enums travel as their declared numbers.</remarks>
public static class ProtocolJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
