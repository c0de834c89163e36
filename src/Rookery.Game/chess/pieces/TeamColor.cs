namespace Rookery.Game.Chess.Pieces;

// The value names are also the winner text at the end of a game.
public enum TeamColor
{
    Black = 0,
    White = 1,
}
