using System.Text.Json;
using Rookery.Engine.Diagnostics;

namespace Rookery.Game.Content;

// An installed piece-set pack: its own materials and sets, in the same shapes as the game's own
// palette and shop data. A pack is data only: the sets use the game's model styles.
public sealed record PieceSetPack(string Name, int Version, MaterialPalette Materials, IReadOnlyList<PieceSetDefinition> Sets)
{
    public const string DescriptionFile = "pack.json";

    // The name and version a pack folder says it holds; null when it holds no readable description.
    public static (string Name, int Version)? ReadHeader(string folder)
    {
        try
        {
            return Header(File.ReadAllText(Path.Combine(folder, DescriptionFile)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static (string Name, int Version)? Header(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json,
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var name = ContentJson.GetString(root, "name");
            var version = ContentJson.GetInt(root, "version");
            return name is null || version is null ? null : (name, version.Value);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // Null (logged) when the folder holds no usable pack.
    public static PieceSetPack? Load(string folder)
    {
        var source = Path.GetFileName(folder) + "/" + DescriptionFile;
        string json;
        try
        {
            json = File.ReadAllText(Path.Combine(folder, DescriptionFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Content pack '{Path.GetFileName(folder)}': {DescriptionFile} cannot be read ({e.Message}); the pack is left out");
            return null;
        }
        // Read once: the header, the materials and the sets all come from the same text.
        if (Header(json) is not { } header)
        {
            Log.Error($"{source}: needs a 'name' and a whole-numbered 'version'; the pack is left out");
            return null;
        }
        var sets = PieceSetDefinition.ParseAll(json, source);
        if (sets is null) return null;
        return new PieceSetPack(header.Name, header.Version, MaterialPalette.Parse(json, source, allowMissing: true), sets);
    }
}
