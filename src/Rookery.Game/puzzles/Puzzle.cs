using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Puzzles;

// One puzzle: a position in the layout notation with White to move and the one first move that solves it
// ("e2-e4": the piece's square, then its target). A mate in one wins with that move; a mate in two also
// names Black's reply, after which some White move wins.
public sealed record Puzzle(string Layout, string Solution, string? Reply = null)
{
    public int MateIn => Reply is null ? 1 : 2;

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
