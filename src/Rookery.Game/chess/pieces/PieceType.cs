namespace Rookery.Game.Chess.Pieces;

// The value names are the class names of the six piece components and the keys of their templates.
public enum PieceType
{
    Pawn = 0,
    Bishop = 1,
    Knight = 2,
    Rook = 3,
    Queen = 4,
    King = 5,
}
