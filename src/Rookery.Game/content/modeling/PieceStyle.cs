namespace Rookery.Game.Content;

// The model families a piece set can use; the shop data names them.
public enum PieceStyle
{
    Classic = 0,
    Modern = 1,
    Geometric = 2,
    Royal = 3,
}
