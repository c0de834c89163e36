using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Controllers;

// A set-up: entries in order, each a square, a kind named by its class name, and a side.
public interface IBoardLayout
{
    int GetPiecesCount();

    BoardCoords GetSquareCoordsAtIndex(int index);

    string GetSquarePieceNameAtIndex(int index);

    TeamColor GetSquareTeamColorAtIndex(int index);
}
