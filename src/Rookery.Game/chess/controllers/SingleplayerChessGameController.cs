namespace Rookery.Game.Chess.Controllers;

// Two people on one device: the state changes at once and either side moves on its turn.
public class SingleplayerChessGameController : ChessGameController
{
    public override void SetGameState(GameState state) => this.state = state;

    public override void TryToStartThisGame() => SetGameState(GameState.Play);

    public override bool CanPerformMove() => IsGameInProgress();
}
