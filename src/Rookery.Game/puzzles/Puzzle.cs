using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Puzzles;

// One puzzle: a position in the layout notation with White to move and the one first move that solves it
// ("e2-e4": the piece's square, then its target). A mate in one wins with that move; a mate in two also
// names Black's reply, after which some White move wins.
public sealed record Puzzle(string Layout, string Solution, string? Reply = null)
{
    public string Solution
    {
        get;
        init
        {
            field = value;
            _squares = Squares(value);
        }
    } = Solution;

    // Read once: the level and its pointer ask for the squares every frame.
    private readonly (BoardCoords From, BoardCoords To) _squares = Squares(Solution);

    public int MateIn => Reply is null ? 1 : 2;

    public BoardCoords From => _squares.From;

    public BoardCoords To => _squares.To;

    public static bool TryParseMove(string? move, out BoardCoords from, out BoardCoords to)
    {
        from = to = BoardCoords.None;
        var parts = (move ?? "").Split('-');
        return parts.Length == 2 && BoardNotation.TryParseSquare(parts[0], out from) && BoardNotation.TryParseSquare(parts[1], out to);
    }

    public static string FormatMove(BoardCoords from, BoardCoords to) =>
        BoardNotation.FormatSquare(from) + "-" + BoardNotation.FormatSquare(to);

    private static (BoardCoords From, BoardCoords To) Squares(string solution) =>
        TryParseMove(solution, out var from, out var to) ? (from, to) : (BoardCoords.None, BoardCoords.None);
}
