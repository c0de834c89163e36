using Rookery.Engine;
using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Chess.Pieces;

// One step in any direction, plus castling: king and rook unmoved and the squares between them free.
// Whether the king is attacked is not part of it; in check the player's tools strike attacked squares.
public class King : Piece
{
    private static readonly BoardCoords[] Directions =
        [new(-1, 1), new(0, 1), new(1, 1), new(-1, 0), new(1, 0), new(-1, -1), new(0, -1), new(1, -1)];

    private static readonly BoardCoords Left = new(-1, 0);
    private static readonly BoardCoords Right = new(1, 0);

    public readonly BoardCoords[] directions = Directions;
    public Rook? leftRook;
    public Rook? rightRook;
    public BoardCoords leftCastlingMove = BoardCoords.None;
    public BoardCoords rightCastlingMove = BoardCoords.None;

    public override List<BoardCoords> SelectAvaliableSquares()
    {
        avaliableMoves.Clear();
        if (board is null) return avaliableMoves;
        AssignStandardMoves();
        AssignCastlingMoves();
        return avaliableMoves;
    }

    public void AssignStandardMoves() => AddSteps(directions);

    public void AssignCastlingMoves()
    {
        leftCastlingMove = BoardCoords.None;
        rightCastlingMove = BoardCoords.None;
        if (hasMoved) return;

        leftRook = GetPieceInDirection<Rook>(team, Left);
        if (leftRook is not null && !leftRook.hasMoved && IsCastlingTarget(occupiedSquare + new BoardCoords(-2, 0)))
        {
            leftCastlingMove = occupiedSquare + new BoardCoords(-2, 0);
            TryToAddMove(leftCastlingMove);
        }

        rightRook = GetPieceInDirection<Rook>(team, Right);
        if (rightRook is not null && !rightRook.hasMoved && IsCastlingTarget(occupiedSquare + new BoardCoords(2, 0)))
        {
            rightCastlingMove = occupiedSquare + new BoardCoords(2, 0);
            TryToAddMove(rightCastlingMove);
        }
    }

    // From the standard set-up the target is always a free square between king and rook. In other
    // set-ups (a rook right next to the king, a king near the edge) it could be off the board or
    // occupied, and such a move would corrupt the grid.
    private bool IsCastlingTarget(BoardCoords c) =>
        Board.CheckIfCoordinatesAreOnBoard(c) && board!.GetPieceOnSquare(c) is null;

    public T? GetPieceInDirection<T>(TeamColor team, BoardCoords direction) where T : Piece
    {
        if (board is null) return null;
        for (int i = 1; i <= Board.BOARD_SIZE; i++)
        {
            var c = occupiedSquare + i * direction;
            if (!Board.CheckIfCoordinatesAreOnBoard(c)) return null;
            var piece = board.GetPieceOnSquare(c);
            if (piece is null) continue;
            return piece.team == team && piece is T match ? match : null;
        }
        return null;
    }

    public override void MovePiece(BoardCoords coords)
    {
        base.MovePiece(coords);
        if (coords == leftCastlingMove) MoveRook(leftRook, coords + new BoardCoords(1, 0));
        else if (coords == rightCastlingMove) MoveRook(rightRook, coords + new BoardCoords(-1, 0));
    }

    private void MoveRook(Rook? rook, BoardCoords target)
    {
        if (!rook.IsAlive() || board is null) return;
        if (board.UpdateBoardOnPieceMove(target, rook!.occupiedSquare, rook, null)) rook.MovePiece(target);
    }
}
