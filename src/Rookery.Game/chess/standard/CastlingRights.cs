/*
 * Holds castling rights as separate bits, so any combination fits one value.
 */
namespace Rookery.Game.Chess.Standard;

[Flags]
public enum CastlingRights
{
    None = 0,
    WhiteKingside = 1,
    WhiteQueenside = 2,
    BlackKingside = 4,
    BlackQueenside = 8,
    All = 15,
}
