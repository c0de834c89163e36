using System.Numerics;

namespace Rookery.Game.Chess.Boards;

// The square markers on the board's object: world position of a square -> true for a free square,
// false for a capture. The board reuses the map for its next selection: copy what you keep.
public interface ISquareSelector
{
    void ShowSelection(Dictionary<Vector3, bool> squareData);

    void ClearSelection();
}
