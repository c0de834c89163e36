using Rookery.Engine;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Controllers;

// The piece factory on the controller's object: an instance of the selected set's template for a
// kind, as a child of the factory's object, or null when the set has no template for it.
public interface IPiecesCreator
{
    SceneObject? CreatePiece(PieceType type);
}
