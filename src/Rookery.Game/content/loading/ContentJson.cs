/*
 * Shared helpers that open a JSON content file and read typed values from it without throwing on a
 * missing property or a wrong kind of value. Open comes first and yields a document whose root is
 * an object; the getters then work on elements of it. Open and TryGetArray log their own errors,
 * while the others only return null or false, leaving the message and the fallback to the caller.
 */
using System.Text.Json;
using Rookery.Engine.Diagnostics;

namespace Rookery.Game.Content;

// Reading the content files: comments and trailing commas allowed, every fault logged with the file.
internal static class ContentJson
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The caller owns the returned document and must dispose it, but only after it has finished
    /// with the elements, which read from the document's memory.
    /// </summary>
    public static JsonDocument? Open(string? json, string source)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error($"{source}: the file is empty");
            return null;
        }
        try
        {
            var document = JsonDocument.Parse(json, Options);
            if (document.RootElement.ValueKind == JsonValueKind.Object) return document;
            document.Dispose();
            Log.Error($"{source}: the file must hold one JSON object");
            return null;
        }
        catch (JsonException e)
        {
            Log.Error($"{source}: not valid JSON ({e.Message})");
            return null;
        }
    }

    public static bool TryGetArray(JsonElement parent, string name, string source, out JsonElement array)
    {
        if (parent.TryGetProperty(name, out array) && array.ValueKind == JsonValueKind.Array) return true;
        Log.Error($"{source}: '{name}' must be a list");
        return false;
    }

    public static string? GetString(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    public static bool? GetBool(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? value.GetBoolean()
            : null;

    /// <summary>
    /// A number too large for a float, such as 1e60, can be read as infinity, so the finite check
    /// turns it into null.
    /// </summary>
    public static float? GetFloat(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f)
            ? f
            : null;

    public static int? GetInt(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : null;

    /// <summary>
    /// True even when the value is null or of the wrong kind, which lets a caller tell an absent
    /// property from a faulty one.
    /// </summary>
    public static bool Has(JsonElement parent, string name) => parent.TryGetProperty(name, out _);

    // An exact value name of the enum ("Granted", not "granted" or "0").
    public static bool TryGetEnum<T>(JsonElement parent, string name, out T value) where T : struct, Enum
    {
        value = default;
        var text = GetString(parent, name);
        // The name check has to come before TryParse, which by itself also accepts numbers and
        // comma-separated lists of names.
        return text is not null && Enum.GetNames<T>().Contains(text, StringComparer.Ordinal) && Enum.TryParse(text, out value);
    }
}
