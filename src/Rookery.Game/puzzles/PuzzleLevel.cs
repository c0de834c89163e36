using Rookery.Engine;
using Rookery.Engine.Routines;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;

namespace Rookery.Game.Puzzles;

// One puzzle as a level: the board opens for White when the level starts. In a mate in one White's move
// decides it; in a mate in two the right first move is answered by Black's reply and White's next move
// decides it. A move that wins ends the level won with its coins; any other move, lost.
public sealed class PuzzleLevel : InjectedMono, IChessGameUI
{
    public const int Reward = 100;
    public const int RewardInTwo = 200;
    // Long enough to see the piece land before the result covers the board, or Black answers.
    public const float ResultDelay = 0.8f;
    public const float ReplyDelay = 0.6f;

    private bool _decided;
    private bool _replying;
    private bool _replied;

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
        // A move has been made and did not win: the turn went over to Black.
        if (_decided || _replying || !IsStarted || Controller is not { activePlayer.team: TeamColor.Black, outcome: GameOutcome.Undecided })
            return;
        if (Puzzle?.Reply is null || _replied || !PlayedSolution()) Decide(false);
        else StartRoutine(Replying());
    }

    // The solution's piece has left its square and a White piece stands on the target (a promoted pawn is
    // a new piece there).
    private bool PlayedSolution() =>
        Board is { } board && Puzzle is { } puzzle && board.GetPieceOnSquare(puzzle.From) is null
        && board.GetPieceOnSquare(puzzle.To) is { team: TeamColor.White };

    private IEnumerator<Wait> Replying()
    {
        _replying = true;
        // Nobody touches Black's pieces while the reply is on its way.
        Controller!.SetGameState(GameState.Init);
        yield return Wait.ForSeconds(ReplyDelay);
        _replying = false;
        _replied = true;
        if (Board is not { } board || !Puzzle.TryParseMove(Puzzle!.Reply, out var from, out var to)
            || board.GetPieceOnSquare(from) is not { team: TeamColor.Black } piece || !piece.CanMoveTo(to))
        {
            // A puzzle file whose reply does not fit its position: the player is not to blame.
            Rookery.Engine.Diagnostics.Log.Error($"Puzzle '{Puzzle?.Layout}': the reply {Puzzle?.Reply} cannot be played");
            Decide(true);
            yield break;
        }
        board.SelectPiece(from);
        board.OnSelectedPieceMoved(to);
        if (!_decided) Controller.SetGameState(GameState.Play);
    }

    public static int RewardFor(Puzzle? puzzle) => puzzle?.MateIn == 2 ? RewardInTwo : Reward;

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
        _signalBus.Fire(new FinishSignal(won, won ? RewardFor(Puzzle) : 0, won));
    }
}
