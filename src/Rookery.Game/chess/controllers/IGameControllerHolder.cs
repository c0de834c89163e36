namespace Rookery.Game.Chess.Controllers;

/// <summary>The screen controller keeps the running game's controller.</summary>
public interface IGameControllerHolder
{
    void SetDependencies(ChessGameController chessController);
}
