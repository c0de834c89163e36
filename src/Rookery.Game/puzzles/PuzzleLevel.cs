using Rookery.Engine;
using Rookery.Engine.Routines;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;

namespace Rookery.Game.Puzzles;

// One puzzle as a level: the board opens for White when the level starts, and White's first move decides
// it. A move that wins at once ends the level won with its coins; any other move, lost.
public sealed class PuzzleLevel : InjectedMono, IChessGameUI
{
    public const int Reward = 100;
    // Long enough to see the piece land before the result covers the board.
    public const float ResultDelay = 0.8f;

    private bool _decided;

    public PuzzleGameController? Controller { get; set; }

    public Puzzle? Puzzle { get; set; }

    public bool IsStarted { get; private set; }

    public bool IsDecided => _decided;

    public Board? Board => Controller?.board;

    public void OnGameStarted() { }

    public void OnGameFinished(string winner) => Decide(winner == PieceKinds.TeamName(TeamColor.White));

    public void OnGameDrawn() => Decide(false);

    protected override void OnSyncStart() => _signalBus.Sub<OnStartLevel>(_ => StartPlay());

    protected override void OnUpdate()
    {
        // The move has been made and did not win: the turn went over to Black.
        if (!_decided && IsStarted && Controller is { activePlayer.team: TeamColor.Black, outcome: GameOutcome.Undecided })
            Decide(false);
    }

    private void StartPlay()
    {
        if (IsStarted || Controller is null) return;
        IsStarted = true;
        Controller.SetGameState(GameState.Play);
    }

    private void Decide(bool won)
    {
        if (_decided) return;
        _decided = true;
        Controller?.SetGameState(GameState.Finished);
        StartRoutine(Announcing(won));
    }

    private IEnumerator<Wait> Announcing(bool won)
    {
        yield return Wait.ForSeconds(ResultDelay);
        _signalBus.Fire(new FinishSignal(won, won ? Reward : 0, won));
    }
}
