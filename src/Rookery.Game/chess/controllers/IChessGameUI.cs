namespace Rookery.Game.Chess.Controllers;

// The screen controller as the game controller sees it.
public interface IChessGameUI
{
    void OnGameStarted();

    // A side won, by capturing the king or by mate; winner is "White" or "Black".
    void OnGameFinished(string winner);

    // The side to move had no move at all while not in check. Nobody won; no counter changes.
    void OnGameDrawn();

    // The game stopped with nobody winning or losing (an online room the server lost). No counter changes.
    void OnGameEndedWithoutResult() => OnGameDrawn();
}
