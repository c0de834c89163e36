/*
 * Tells how a game stands; IsDraw compares by declared order, so only drawn results may follow
 * Stalemate in the enum.
 */
namespace Rookery.Game.Chess.Standard;

public enum GameStatus
{
    Ongoing,
    Checkmate,
    Stalemate,
    ThreefoldRepetition,
    FiftyMoveRule,
    InsufficientMaterial,
}

public static class GameStatusExtensions
{
    public static bool IsDraw(this GameStatus status) => status >= GameStatus.Stalemate;

    public static bool IsOver(this GameStatus status) => status != GameStatus.Ongoing;
}
