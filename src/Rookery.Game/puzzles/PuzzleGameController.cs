using Rookery.Game.Chess.Controllers;

namespace Rookery.Game.Puzzles;

// A puzzle's game: set up at once, but no piece moves until the level has started.
public sealed class PuzzleGameController : ChessGameController
{
    public override void SetGameState(GameState state) => this.state = state;

    public override void TryToStartThisGame() => SetGameState(GameState.Init);

    public override bool CanPerformMove() => IsGameInProgress();
}
