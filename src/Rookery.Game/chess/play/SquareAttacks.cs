/*
 * Answers attack and check questions by looking outward from the target square for pieces of a
 * given side that could reach it. CheckedKing finds a side's king and hands its square to
 * IsAttacked with the opposite colour. IsAttacked tests the attackers at a fixed distance through
 * Holds, then the long-range ones through Slides. Nothing is kept between calls, so an answer
 * reflects the grid at that moment.
 */
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Play;

// Whether a side attacks a square, read straight from the grid. The players' move lists cannot answer
// it after a turn: the mate test leaves them as they were for the last position it tried.
public static class SquareAttacks
{
    private static readonly BoardCoords[] Straight = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];
    private static readonly BoardCoords[] Diagonal = [new(1, 1), new(1, -1), new(-1, 1), new(-1, -1)];
    private static readonly BoardCoords[] KnightSteps =
        [new(1, 2), new(2, 1), new(2, -1), new(1, -2), new(-1, -2), new(-2, -1), new(-2, 1), new(-1, 2)];

    public static bool IsAttacked(Board board, BoardCoords square, TeamColor by)
    {
        // White pawns capture towards higher y, so they attack from one row below the square: for
        // (4, 4) White's are looked for at (5, 3) and (3, 3), Black's at (5, 5) and (3, 5).
        int forward = by == TeamColor.White ? -1 : 1;
        if (Holds<Pawn>(board, square + new BoardCoords(1, forward), by) || Holds<Pawn>(board, square + new BoardCoords(-1, forward), by))
            return true;
        foreach (var step in KnightSteps)
            if (Holds<Knight>(board, square + step, by)) return true;
        foreach (var step in Straight)
            if (Holds<King>(board, square + step, by)) return true;
        foreach (var step in Diagonal)
            if (Holds<King>(board, square + step, by)) return true;
        return Slides(board, square, Straight, by, typeof(Rook)) || Slides(board, square, Diagonal, by, typeof(Bishop));
    }

    // The king of the side in check, or None.
    public static BoardCoords CheckedKing(Board board, TeamColor side)
    {
        // A side without a king on the grid also gives None, so None alone does not prove that a
        // king was found.
        for (int x = 0; x < Board.BOARD_SIZE; x++)
            for (int y = 0; y < Board.BOARD_SIZE; y++)
                if (board.grid[x, y] is King king && king.team == side)
                    return IsAttacked(board, new BoardCoords(x, y), Other(side)) ? new BoardCoords(x, y) : BoardCoords.None;
        return BoardCoords.None;
    }

    public static TeamColor Other(TeamColor side) => side == TeamColor.White ? TeamColor.Black : TeamColor.White;

    private static bool Holds<T>(Board board, BoardCoords c, TeamColor team) where T : Piece =>
        board.GetPieceOnSquare(c) is T piece && piece.team == team;

    private static bool Slides(Board board, BoardCoords from, BoardCoords[] directions, TeamColor by, Type slider)
    {
        foreach (var direction in directions)
        {
            for (var c = from + direction; Board.CheckIfCoordinatesAreOnBoard(c); c += direction)
            {
                // Empty squares let the ray go on; the first piece met ends it, as attacker or as
                // blocker. A queen counts in both calls, so slider names just rook or bishop.
                if (board.GetPieceOnSquare(c) is not { } piece) continue;
                if (piece.team == by && (piece is Queen || slider.IsInstanceOfType(piece))) return true;
                break;
            }
        }
        return false;
    }
}
