/*
 * Phase of a game; IsGameInProgress accepts Play alone, and GameOutcome holds the result.
 */
namespace Rookery.Game.Chess.Controllers;

public enum GameState
{
    Init = 0,
    Play = 1,
    Finished = 2,
}
