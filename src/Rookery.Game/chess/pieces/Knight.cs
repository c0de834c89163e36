/*
 * Lists a knight's moves by trying eight fixed jumps from its square through AddSteps, which keeps
 * those on the board not held by its own side.
 */
using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Chess.Pieces;

public class Knight : Piece
{
    private static readonly BoardCoords[] Offsets =
        [new(2, 1), new(2, -1), new(1, 2), new(1, -2), new(-2, 1), new(-2, -1), new(-1, 2), new(-1, -2)];

    public readonly BoardCoords[] offsets = Offsets;

    public override List<BoardCoords> SelectAvaliableSquares()
    {
        avaliableMoves.Clear();
        if (board is not null) AddSteps(offsets);
        return avaliableMoves;
    }
}
