/*
 * Lists a queen's moves by sliding along all eight directions through AddSlidingMoves, stopping at
 * the edge or the first piece met in each.
 */
using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Chess.Pieces;

public class Queen : Piece
{
    private static readonly BoardCoords[] Directions =
        [new(-1, 0), new(0, 1), new(1, 0), new(0, -1), new(1, 1), new(1, -1), new(-1, 1), new(-1, -1)];

    public readonly BoardCoords[] directions = Directions;

    public override List<BoardCoords> SelectAvaliableSquares()
    {
        avaliableMoves.Clear();
        if (board is not null) AddSlidingMoves(directions);
        return avaliableMoves;
    }
}
