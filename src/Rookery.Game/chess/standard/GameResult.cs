using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Standard;

public enum GameResult
{
    Unfinished,
    WhiteWins,
    BlackWins,
    Draw,
}

public static class GameResults
{
    // The result token of a game record.
    public static string Token(this GameResult result) => result switch
    {
        GameResult.WhiteWins => "1-0",
        GameResult.BlackWins => "0-1",
        GameResult.Draw => "1/2-1/2",
        _ => "*",
    };

    // What the rules alone decide about a position: mate, a draw, or nothing yet.
    public static GameResult Of(StandardPosition position) => position.Status() switch
    {
        GameStatus.Ongoing => GameResult.Unfinished,
        GameStatus.Checkmate => position.SideToMove == TeamColor.White ? GameResult.BlackWins : GameResult.WhiteWins,
        _ => GameResult.Draw,
    };
}
