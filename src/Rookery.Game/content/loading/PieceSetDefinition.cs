/*
 * Reads the shop's piece sets from JSON into immutable records. ParseAll opens the file and calls
 * Parse once per array entry, and Parse replaces unreadable fields with fallbacks instead of
 * dropping the set. ReadPieceMaterials runs only for sets with different materials and fills one
 * pair per piece type. Materials are kept as names here and are not checked against a palette.
 */
using System.Text.Json;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.Content;

// One set as the shop data file describes it: which models and which materials, and its price.
public sealed record PieceSetDefinition(
    string Name,
    PieceStyle Style,
    BuyType BuyType,
    int Price,
    bool DifferentMaterials,
    string? WhiteMaterial,
    string? BlackMaterial,
    IReadOnlyDictionary<PieceType, (string White, string Black)> PieceMaterials)
{
    // A set whose price cannot be read is not given away: it costs more than anyone has.
    public const int UnreadablePrice = int.MaxValue;

    // Null when the file cannot be read at all. A faulty entry keeps its place with safe values and an
    // error in the log, since the position of a set is its index in every player's profile.
    public static List<PieceSetDefinition>? ParseAll(string? json, string source)
    {
        using var document = ContentJson.Open(json, source);
        if (document is null) return null;
        if (!ContentJson.TryGetArray(document.RootElement, "sets", source, out var sets)) return null;
        var result = new List<PieceSetDefinition>();
        // result.Count is read before the add, so it equals the entry's own index. Parse must keep
        // returning a record for any entry, or later sets would shift.
        foreach (var entry in sets.EnumerateArray()) result.Add(Parse(entry, result.Count, source));
        return result;
    }

    private static PieceSetDefinition Parse(JsonElement e, int index, string source)
    {
        var where = $"{source}, set {index}";
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{where}: must be an object; it is kept as an unbuyable classic set");
            return new PieceSetDefinition($"Set {index}", PieceStyle.Classic, BuyType.InGameMoney, UnreadablePrice, false, null, null,
                new Dictionary<PieceType, (string, string)>());
        }
        var name = ContentJson.GetString(e, "name");
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error($"{where}: has no 'name'");
            name = $"Set {index}";
        }
        where = $"{source}, set {index} ('{name}')";

        if (!ContentJson.TryGetEnum<PieceStyle>(e, "style", out var style))
        {
            Log.Error($"{where}: 'style' must be one of {string.Join(", ", Enum.GetNames<PieceStyle>())}; Classic is used");
            style = PieceStyle.Classic;
        }
        // The fallback is a coin sale, so a misspelt buy type cannot turn a set into a granted
        // one.
        if (!ContentJson.TryGetEnum<BuyType>(e, "buyType", out var buyType))
        {
            Log.Error($"{where}: 'buyType' must be Granted or InGameMoney; the set is sold for coins");
            buyType = BuyType.InGameMoney;
        }
        var price = ContentJson.GetInt(e, "price");
        // Zero is a valid price and stays 0. A missing, negative, fractional or too large value
        // ends as int.MaxValue, so -5 becomes 2147483647. Granted sets go through the same check
        // and need a readable price too.
        if (price is null or < 0)
        {
            Log.Error($"{where}: 'price' must be a whole number of coins, 0 or more; the set cannot be bought");
            price = UnreadablePrice;
        }
        var differentMaterials = ContentJson.GetBool(e, "differentMaterials") ?? false;
        var white = ContentJson.GetString(e, "whiteMaterial");
        var black = ContentJson.GetString(e, "blackMaterial");
        // Without per-piece materials both names are needed, yet the set is kept with its nulls
        // after the error. With them, the pair serves only as a fallback.
        if (!differentMaterials && (white is null || black is null))
            Log.Error($"{where}: needs 'whiteMaterial' and 'blackMaterial'");

        var perPiece = new Dictionary<PieceType, (string, string)>();
        if (differentMaterials) ReadPieceMaterials(e, where, white, black, perPiece);
        return new PieceSetDefinition(name, style, buyType, price.Value, differentMaterials, white, black, perPiece);
    }

    private static void ReadPieceMaterials(JsonElement e, string where, string? white, string? black, Dictionary<PieceType, (string, string)> perPiece)
    {
        // The result can be ignored: when the property is absent, map has an undefined kind, fails
        // the object test below, and the fallback is used for each type.
        e.TryGetProperty("pieceMaterials", out var map);
        // Looping over the enum and not over the file gives every piece type an entry; keys in the
        // file that match no type name exactly are passed over without a message.
        foreach (var kind in Enum.GetValues<PieceType>())
        {
            // The kind tests must precede the calls they guard, because TryGetProperty throws on a
            // non-object and GetArrayLength on a non-array.
            if (map.ValueKind == JsonValueKind.Object && map.TryGetProperty(kind.ToString(), out var pair)
                && pair.ValueKind == JsonValueKind.Array && pair.GetArrayLength() == 2
                && pair[0].ValueKind == JsonValueKind.String && pair[1].ValueKind == JsonValueKind.String)
            {
                perPiece[kind] = (pair[0].GetString()!, pair[1].GetString()!);
                continue;
            }
            Log.Error($"{where}: 'pieceMaterials' needs a [White, Black] pair of material names for {kind}; the set-wide pair is used");
            // Each side falls back separately: with "Ivory" for White and no black material the
            // pair is "Ivory" and an empty name.
            perPiece[kind] = (white ?? "", black ?? "");
        }
    }
}
