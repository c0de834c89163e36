using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Puzzles;

// One puzzle: a position in the layout notation with White to move, and the one move that wins at once
// ("e2-e4": the piece's square, then its target).
public sealed record Puzzle(string Layout, string Solution)
{
    public BoardCoords From => Square(0);

    public BoardCoords To => Square(1);

    public static bool TryParseMove(string? move, out BoardCoords from, out BoardCoords to)
    {
        from = to = BoardCoords.None;
        var parts = (move ?? "").Split('-');
        return parts.Length == 2 && BoardNotation.TryParseSquare(parts[0], out from) && BoardNotation.TryParseSquare(parts[1], out to);
    }

    public static string FormatMove(BoardCoords from, BoardCoords to) =>
        BoardNotation.FormatSquare(from) + "-" + BoardNotation.FormatSquare(to);

    private BoardCoords Square(int part) =>
        TryParseMove(Solution, out var from, out var to) ? (part == 0 ? from : to) : BoardCoords.None;
}
