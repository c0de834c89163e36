/*
 * Keeps one side's piece list and answers which of its pieces attack a given type and which moves
 * leave a piece exposed. RemoveMovesEnablingAttakOnPieceOfType and CanHidePieceFromAttack share
 * one cycle: TryMove places the piece, the opponent regenerates its move lists and is asked
 * whether it attacks a T, and UndoMove restores the grid. The opponent's lists are not regenerated
 * after the undo, so they still describe the last trial position. The moves tried are those
 * already in avaliableMoves, so they have to be generated first.
 */
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Players;

// One side: its pieces in play and the check tools. The tools try moves on the live grid and put
// every cell back before they return; no copy of the board is made.
public sealed class ChessPlayer
{
    /// <summary>
    /// Scratch list, cleared at the start of a filtering pass; it holds the rejected moves of the
    /// piece in hand.
    /// </summary>
    private readonly List<BoardCoords> _toRemove = [];

    public ChessPlayer(TeamColor team, Board board)
    {
        this.team = team;
        this.board = board;
        activePieces = [];
    }

    public TeamColor team { get; set; }
    public Board board { get; set; }
    public List<Piece> activePieces { get; private set; }

    public void AddPiece(Piece piece)
    {
        // A second add of the same piece is ignored, so one RemovePiece is enough to take it out.
        if (!activePieces.Contains(piece)) activePieces.Add(piece);
    }

    public void RemovePiece(Piece piece) => activePieces.Remove(piece);

    public void OnGameRestarted() => activePieces.Clear();

    public void GenerateAllPossibleMoves()
    {
        for (int i = 0; i < activePieces.Count; i++)
        {
            var piece = activePieces[i];
            // A piece lifted off the grid by a tried capture keeps its previous list.
            if (board.HasPiece(piece)) piece.SelectAvaliableSquares();
        }
    }

    public Piece[] GetPieceAtackingOppositePiceOfType<T>() where T : Piece
    {
        // The first pass counts so that the array is allocated once at its exact size; both passes
        // must use the same test, or the array would overflow or end in nulls.
        var count = 0;
        for (int i = 0; i < activePieces.Count; i++)
            if (activePieces[i].IsAttackingPieceOfType<T>()) count++;
        if (count == 0) return [];
        var result = new Piece[count];
        var n = 0;
        for (int i = 0; i < activePieces.Count; i++)
            if (activePieces[i].IsAttackingPieceOfType<T>()) result[n++] = activePieces[i];
        return result;
    }

    // The same test as GetPieceAtackingOppositePiceOfType without building the array.
    public bool HasPieceAttackingOppositePieceOfType<T>() where T : Piece
    {
        for (int i = 0; i < activePieces.Count; i++)
            if (activePieces[i].IsAttackingPieceOfType<T>()) return true;
        return false;
    }

    public T[] GetPiecesOfType<T>() where T : Piece
    {
        var count = 0;
        for (int i = 0; i < activePieces.Count; i++)
            if (activePieces[i] is T) count++;
        if (count == 0) return [];
        var result = new T[count];
        var n = 0;
        for (int i = 0; i < activePieces.Count; i++)
            if (activePieces[i] is T match) result[n++] = match;
        return result;
    }

    public T? GetFirstPieceOfType<T>() where T : Piece
    {
        for (int i = 0; i < activePieces.Count; i++)
            if (activePieces[i] is T match) return match;
        return null;
    }

    public bool CheckIfIsAttacigPiece<T>() where T : Piece
    {
        for (int i = 0; i < activePieces.Count; i++)
        {
            var piece = activePieces[i];
            // A trial capture takes a piece off the grid but not out of activePieces. Without
            // HasPiece the captured attacker could still count through its old list, and capturing
            // it would not appear to end the attack.
            if (board.HasPiece(piece) && piece.IsAttackingPieceOfType<T>()) return true;
        }
        return false;
    }

    // True when some piece of this side still has a square to go to.
    public bool HasAnyMove()
    {
        for (int i = 0; i < activePieces.Count; i++)
            if (activePieces[i].avaliableMoves.Count > 0 && board.HasPiece(activePieces[i])) return true;
        return false;
    }

    public void RemoveMovesEnablingAttakOnPieceOfType<T>(ChessPlayer opponent, Piece selectedPiece) where T : Piece
    {
        _toRemove.Clear();
        var moves = selectedPiece.avaliableMoves;
        for (int i = 0; i < moves.Count; i++)
        {
            var c = moves[i];
            if (!TryMove(selectedPiece, c, out var saved)) continue;
            opponent.GenerateAllPossibleMoves();
            // Rejected moves are just noted here, since removing one now would shift the list
            // under the loop index.
            if (opponent.CheckIfIsAttacigPiece<T>()) _toRemove.Add(c);
            UndoMove(selectedPiece, c, saved);
        }
        for (int i = 0; i < _toRemove.Count; i++) moves.Remove(_toRemove[i]);
    }

    public bool CanHidePieceFromAttack<T>(ChessPlayer opponent) where T : Piece
    {
        for (int p = 0; p < activePieces.Count; p++)
        {
            var piece = activePieces[p];
            var moves = piece.avaliableMoves;
            for (int i = 0; i < moves.Count; i++)
            {
                var c = moves[i];
                if (!TryMove(piece, c, out var saved)) continue;
                opponent.GenerateAllPossibleMoves();
                var stillAttacked = opponent.CheckIfIsAttacigPiece<T>();
                // The undo comes before the return, so the grid is restored on the successful path
                // too.
                UndoMove(piece, c, saved);
                if (!stillAttacked) return true;
            }
        }
        return false;
    }

    // The piece stands on c in the grid and its own square is empty; its occupiedSquare stays.
    private bool TryMove(Piece piece, BoardCoords c, out Piece? saved)
    {
        saved = null;
        if (!Board.CheckIfCoordinatesAreOnBoard(c) || !Board.CheckIfCoordinatesAreOnBoard(piece.occupiedSquare))
            return false;
        // The occupant of c has to be read before the update overwrites it; UndoMove needs it to
        // put a captured piece back.
        saved = board.GetPieceOnSquare(c);
        return board.UpdateBoardOnPieceMove(c, piece.occupiedSquare, piece, null);
    }

    /// <summary>
    /// Relies on TryMove leaving occupiedSquare at the origin: the same update runs with the
    /// squares swapped, and a null saved empties c again.
    /// </summary>
    private void UndoMove(Piece piece, BoardCoords c, Piece? saved) =>
        board.UpdateBoardOnPieceMove(piece.occupiedSquare, c, piece, saved);
}
