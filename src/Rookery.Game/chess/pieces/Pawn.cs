/*
 * Rebuilds a pawn's move list from the board's grid on request, and after a move asks the board to
 * promote the pawn if it now stands on the far rank.
 */
using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Chess.Pieces;

// Forward one (two before its first move), captures on the forward diagonals, no en passant;
// a pawn on the far rank becomes a queen.
public class Pawn : Piece
{
    public override List<BoardCoords> SelectAvaliableSquares()
    {
        avaliableMoves.Clear();
        if (board is null) return avaliableMoves;
        var direction = team == TeamColor.White ? new BoardCoords(0, 1) : new BoardCoords(0, -1);

        var range = hasMoved ? 1 : 2;
        for (int i = 1; i <= range; i++)
        {
            var c = occupiedSquare + i * direction;
            // Stopping at the first occupied square keeps a pawn from jumping over a blocker on
            // its two-step, and from capturing straight ahead.
            if (!Board.CheckIfCoordinatesAreOnBoard(c) || board.GetPieceOnSquare(c) is not null) break;
            TryToAddMove(c);
        }

        TryToAddCapture(occupiedSquare + new BoardCoords(1, direction.y));
        TryToAddCapture(occupiedSquare + new BoardCoords(-1, direction.y));
        return avaliableMoves;
    }

    private void TryToAddCapture(BoardCoords c)
    {
        var other = board!.GetPieceOnSquare(c);
        if (other is not null && !IsFromSameTeam(other)) TryToAddMove(c);
    }

    public override void MovePiece(BoardCoords coords)
    {
        // The base move comes first because CheckPromotion reads occupiedSquare, which still names
        // the old square until then.
        base.MovePiece(coords);
        CheckPromotion();
    }

    public void CheckPromotion()
    {
        var lastRank = team == TeamColor.White ? Board.BOARD_SIZE - 1 : 0;
        if (occupiedSquare.y == lastRank) board?.PromotePiece(this);
    }
}
