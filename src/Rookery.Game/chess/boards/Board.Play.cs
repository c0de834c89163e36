using Rookery.Engine;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;

namespace Rookery.Game.Chess.Boards;

// How a player's move reaches the board beyond a plain click: the promotion choice and the selection's
// look.
public abstract partial class Board
{
    // What the next pawn to reach the last rank becomes; back to a queen after every move.
    public PieceType promotionChoice = PieceType.Queen;

    // The selected piece to the square. Under the standard rules a pawn's step to the last rank first
    // asks which piece it becomes; closing the question leaves the piece selected and unmoved.
    public void RequestMove(BoardCoords coords)
    {
        var piece = selectedPiece;
        if (piece is null || !piece.CanMoveTo(coords)) return;
        if (piece is Pawn && IsLastRank(piece.team, coords) && chessController is { rules: RuleSet.Standard }
            && World.Services.TryGet<IPromotionChooser>(out var chooser))
        {
            chooser.Choose(piece.team, kind =>
            {
                var controller = chessController;
                if (selectedPiece != piece || !piece.CanMoveTo(coords) || !controller.IsAlive() || !controller!.CanPerformMove()) return;
                promotionChoice = kind;
                SelectedPieceMoved(coords.ToFloat());
            });
            return;
        }
        SelectedPieceMoved(coords.ToFloat());
    }

    public static bool IsLastRank(TeamColor team, BoardCoords coords) =>
        coords.y == (team == TeamColor.White ? BOARD_SIZE - 1 : 0);
}

// Asks the player which piece a pawn becomes and answers once, or not at all when the question is closed.
public interface IPromotionChooser
{
    void Choose(TeamColor team, Action<PieceType> chosen);
}
