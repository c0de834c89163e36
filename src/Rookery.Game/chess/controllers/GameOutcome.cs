namespace Rookery.Game.Chess.Controllers;

// How the current game ended; Undecided while it runs.
public enum GameOutcome
{
    Undecided = 0,
    WhiteWins = 1,
    BlackWins = 2,
    Draw = 3,
}
