using System.Numerics;

namespace Rookery.Game.Chess.Boards;

// Both sides on one device: a selection and a move apply at once. Also the passive showcase board.
public class SinglePlayerBoard : Board
{
    public override void SetSelectedPiece(Vector2 coords) => OnSetSelectedPiece(BoardCoords.FromFloat(coords));

    public override void SelectedPieceMoved(Vector2 coords) => OnSelectedPieceMoved(BoardCoords.FromFloat(coords));
}
