using BenchmarkDotNet.Attributes;
using Rookery.Engine;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Players;

namespace Rookery.Bench.Chess;

// The close of a turn: both sides' move lists, the mate test, the hand-over. In check the mate test
// tries every answer on the live grid. Goal: no bytes allocated per call.
[MemoryDiagnoser]
public class EndTurnBenchmark
{
    private static readonly Dictionary<string, (string Position, TeamColor Mover)> Positions = new()
    {
        ["middle-open"] = (
            "Ke1 Qd1 Ra1 Rh1 Bc1 Bc4* Nc3* Nf3* Pa2 Pb2 Pc2 Pd3* Pe4* Pf2 Pg2 Ph2 | " +
            "ke8 qd8 ra8 rh8 bc8 bc5* nc6* nf6* pa7 pb7 pc7 pd6* pe5* pf7 pg7 ph7", TeamColor.White),
        ["middle-castled"] = (
            "Kg1* Qd2* Ra1 Rf1* Be3* Nc3* Pa2 Pb2 Pc2 Pe4* Pf2 Pg2 Ph2 | " +
            "kg8* qe7* ra8 rf8* be6* nc6* pa7 pb7 pc7 pe5* pf7 pg7 ph7", TeamColor.White),
        // Black's bishop checks along b4-e1; White can block on c3 or d2.
        ["check-block"] = (
            "Ke1 Qd1 Ra1 Rh1 Bc1 Bf1 Nb1 Ng1 Pa2 Pb2 Pc2 Pe4* Pf2 Pg2 Ph2 | " +
            "ke8 qd8 ra8 rh8 bc8 bb4* nb8 ng8 pa7 pb7 pc7 pd7 pe5* pf7 pg7 ph7", TeamColor.Black),
        // The queen's mate on h4 after f3 and g4: every White answer is tried and fails.
        ["check-mate"] = (
            "Ke1 Qd1 Ra1 Rh1 Bc1 Bf1 Nb1 Ng1 Pa2 Pb2 Pc2 Pd2 Pe2 Pf3* Pg4* Ph2 | " +
            "ke8 qh4* ra8 rh8 bc8 bf8 nb8 ng8 pa7 pb7 pc7 pd7 pe5* pf7 pg7 ph7", TeamColor.Black),
    };

    private World _world = null!;
    private SingleplayerChessGameController _controller = null!;
    private ChessPlayer _mover = null!;

    [Params("middle-open", "middle-castled", "check-block", "check-mate")]
    public string Position { get; set; } = "middle-open";

    private sealed class BarePieces : Component, IPiecesCreator
    {
        private readonly Dictionary<PieceType, Template> _templates = [];

        public SceneObject? CreatePiece(PieceType type)
        {
            if (!_templates.TryGetValue(type, out var template))
                _templates[type] = template = new Template(type.ToString(), o => o.AddComponent(PieceKinds.ComponentType(type)));
            return World.Instantiate(template, Transform);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        using var _ = _world.MakeCurrent();
        var board = _world.CreateObject("Board").AddComponent<SinglePlayerBoard>();
        var controllerObject = _world.CreateObject("ChessController");
        _controller = controllerObject.AddComponent<SingleplayerChessGameController>();
        controllerObject.AddComponent<BarePieces>();
        var (position, mover) = Positions[Position];
        _controller.startingBoardLayout = new TextBoardLayout(position);
        _controller.SetDependencies(null, null, board);
        _controller.InitializeGame();
        board.SetDependencies(_controller);
        _controller.StartNewGame();
        _mover = mover == TeamColor.White ? _controller.whitePlayer! : _controller.blackPlayer!;
        // Warm the lists to their working size.
        EndTurn();
    }

    [Benchmark]
    public ChessPlayer? EndTurn()
    {
        _controller.activePlayer = _mover;
        _controller.EndTurn();
        return _controller.activePlayer;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
