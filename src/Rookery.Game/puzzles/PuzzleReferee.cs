using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Puzzles;

// Judges a position with the game's own board, pieces and controller, in a headless world of its own:
// which of White's first moves win at once (a mate found by the end-of-turn test, or a king taken).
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
    public IReadOnlyList<string> FirstMoves(string layout)
    {
        var moves = new List<string>();
        using (_host.World.MakeCurrent())
        {
            SetUp(layout);
            foreach (var piece in _controller.whitePlayer!.activePieces.OrderBy(p => p.occupiedSquare.y).ThenBy(p => p.occupiedSquare.x))
                foreach (var target in piece.avaliableMoves)
                    moves.Add(Puzzle.FormatMove(piece.occupiedSquare, target));
        }
        return moves;
    }

    // The first moves after which White has won.
    public IReadOnlyList<string> WinningMoves(string layout) => [.. FirstMoves(layout).Where(m => Wins(layout, m))];

    public bool Wins(string layout, string move)
    {
        if (!Puzzle.TryParseMove(move, out var from, out var to)) return false;
        using (_host.World.MakeCurrent())
        {
            SetUp(layout);
            var piece = _board.GetPieceOnSquare(from);
            if (piece is null || piece.team != TeamColor.White || !piece.CanMoveTo(to)) return false;
            _board.SelectPiece(from);
            _board.OnSelectedPieceMoved(to);
            return _controller.outcome == GameOutcome.WhiteWins;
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
