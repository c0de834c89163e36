/*
 * Turns the JSON text of a board layout into a BoardLayout. Parse walks the entries in file order
 * and checks position, piece type, team and then whether the square is free, with ContentJson
 * opening the text and TryPosition validating coordinates. Null means the document as a whole was
 * unusable; a faulty entry costs only itself, so the result can hold fewer pieces than the file,
 * or none.
 */
using System.Text.Json;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Content;

// A layout file: "boardSquares", each with a 1-based [file, rank] "position", a "pieceType" and a
// "teamColor". Entries that cannot be placed are logged and left out.
public static class BoardLayoutFile
{
    public static BoardLayout? Parse(string? json, string source)
    {
        using var document = ContentJson.Open(json, source);
        if (document is null) return null;
        if (!ContentJson.TryGetArray(document.RootElement, "boardSquares", source, out var squares)) return null;
        var entries = new List<BoardLayout.BoardSquareSetup>();
        var taken = new HashSet<BoardCoords>();
        // Counts skipped entries too, so the logged number is the zero-based place in the file's
        // array.
        int index = -1;
        foreach (var e in squares.EnumerateArray())
        {
            index++;
            var where = $"{source}, entry {index}";
            if (e.ValueKind != JsonValueKind.Object || !TryPosition(e, out var position))
            {
                Log.Warning($"{where}: 'position' must be [file, rank] with both from 1 to 8; skipped");
                continue;
            }
            if (!ContentJson.TryGetEnum<PieceType>(e, "pieceType", out var type))
            {
                Log.Warning($"{where}: 'pieceType' must be one of {string.Join(", ", Enum.GetNames<PieceType>())}; skipped");
                continue;
            }
            if (!ContentJson.TryGetEnum<TeamColor>(e, "teamColor", out var team))
            {
                Log.Warning($"{where}: 'teamColor' must be White or Black; skipped");
                continue;
            }
            // Checked last, so an entry refused for its type or team does not reserve its square;
            // of two valid entries for one square the first wins.
            if (!taken.Add(position))
            {
                Log.Warning($"{where}: square {position} already holds a piece; skipped");
                continue;
            }
            entries.Add(new BoardLayout.BoardSquareSetup(position, type, team));
        }
        return new BoardLayout([.. entries]);
    }

    private static bool TryPosition(JsonElement e, out BoardCoords position)
    {
        position = default;
        if (!e.TryGetProperty("position", out var p) || p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2) return false;
        if (p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number) return false;
        // A fraction such as 2.5 or a number beyond int fails here. [5, 2] passes and stays
        // 1-based as BoardCoords(5, 2).
        if (!p[0].TryGetInt32(out var x) || !p[1].TryGetInt32(out var y)) return false;
        if (x < 1 || x > Board.BOARD_SIZE || y < 1 || y > Board.BOARD_SIZE) return false;
        position = new BoardCoords(x, y);
        return true;
    }
}
