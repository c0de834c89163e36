using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Puzzles;

// Judges a position with the game's own board, pieces and controller, in a headless world of its own:
// which of White's first moves win at once (a mate found by the end-of-turn test, or a king taken), and
// which force a win on the next move whatever Black replies.
public sealed class PuzzleReferee : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SinglePlayerBoard _board;
    private readonly SingleplayerChessGameController _controller;

    public PuzzleReferee()
    {
        using (_host.World.MakeCurrent())
        {
            _board = _host.World.CreateObject("RefereeBoard").AddComponent<SinglePlayerBoard>();
            var controllerObject = _host.World.CreateObject("RefereeController");
            _controller = controllerObject.AddComponent<SingleplayerChessGameController>();
            controllerObject.AddComponent<BarePieces>();
            _controller.SetDependencies(null, null, _board);
            _controller.InitializeGame();
            _board.SetDependencies(_controller);
        }
    }

    // Every move White's pieces may make in the position, as "e2-e4", in board order.
    public IReadOnlyList<string> FirstMoves(string layout) => MovesAfter(layout, []);

    // The first moves after which White has won.
    public IReadOnlyList<string> WinningMoves(string layout) => [.. FirstMoves(layout).Where(m => Wins(layout, m))];

    public bool Wins(string layout, string move) => PlayLine(layout, [move]) == GameOutcome.WhiteWins;

    // The moves after the line with which White has won.
    public IReadOnlyList<string> WinningMovesAfter(string layout, IReadOnlyList<string> line) =>
        [.. MovesAfter(layout, line).Where(m => PlayLine(layout, [.. line, m]) == GameOutcome.WhiteWins)];

    // After White's first move, each of Black's replies with the count of White's moves that then win; null
    // when the first move is not legal, ends the game, or meets a reply after which nothing wins.
    public IReadOnlyList<(string Reply, int Wins)>? Defences(string layout, string first)
    {
        if (PlayLine(layout, [first]) != GameOutcome.Undecided || _controller.state == GameState.Finished) return null;
        var replies = MovesAfter(layout, [first]);
        if (replies.Count == 0) return null;
        var defences = new List<(string, int)>();
        foreach (var reply in replies)
        {
            if (PlayLine(layout, [first, reply]) != GameOutcome.Undecided || _controller.state == GameState.Finished) return null;
            int wins = WinningMovesAfter(layout, [first, reply]).Count;
            if (wins == 0) return null;
            defences.Add((reply, wins));
        }
        return defences;
    }

    // The moves of the side to move once the line has been played, as "e2-e4", in board order.
    public IReadOnlyList<string> MovesAfter(string layout, IReadOnlyList<string> line)
    {
        var moves = new List<string>();
        if (PlayLine(layout, line) is not GameOutcome.Undecided || _controller.activePlayer is not { } side) return moves;
        using (_host.World.MakeCurrent())
        {
            foreach (var piece in side.activePieces.Where(_board.HasPiece).OrderBy(p => p.occupiedSquare.y).ThenBy(p => p.occupiedSquare.x))
                foreach (var target in piece.avaliableMoves)
                    moves.Add(Puzzle.FormatMove(piece.occupiedSquare, target));
        }
        return moves;
    }

    // Sets the position up and plays the moves in turn; null when one of them cannot be played.
    private GameOutcome? PlayLine(string layout, IReadOnlyList<string> line)
    {
        using (_host.World.MakeCurrent())
        {
            SetUp(layout);
            foreach (var move in line)
            {
                if (_controller.outcome != GameOutcome.Undecided || !Puzzle.TryParseMove(move, out var from, out var to)) return null;
                var piece = _board.GetPieceOnSquare(from);
                if (piece is null || piece.team != _controller.activePlayer?.team || !piece.CanMoveTo(to)) return null;
                _board.SelectPiece(from);
                _board.OnSelectedPieceMoved(to);
            }
            return _controller.outcome;
        }
    }

    private void SetUp(string layout)
    {
        // Pieces of the last trial go at the end of a frame.
        _host.Step();
        _controller.startingBoardLayout = new TextBoardLayout(layout);
        _controller.RestartGame();
    }

    public void Dispose() => _host.Dispose();

    // Pieces with no looks: the rules need only their kind.
    private sealed class BarePieces : Component, IPiecesCreator
    {
        public SceneObject? CreatePiece(PieceType type)
        {
            var piece = World.CreateObject(type.ToString(), Transform);
            piece.AddComponent(PieceKinds.ComponentType(type));
            return piece;
        }
    }
}
