using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rookery.Engine.Hosting;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Content;

namespace Rookery.Bench.Chess;

// A player's press on a piece and a second press that puts it down again, on the real board with its
// square markers: the moves are listed, the markers shown in their two looks, then hidden. Goal: no
// bytes allocated per cycle once the board has shown a selection of this size.
[MemoryDiagnoser]
public class MarkerSelectionBenchmark
{
    // The queen on d4 reaches 26 squares, one of them a capture on d7.
    private const string Position = "Qd4 Ke1 | pd7 ke8";

    private HeadlessHost _host = null!;
    private SinglePlayerBoard _board = null!;
    private Vector3 _queen;

    [GlobalSetup]
    public void Setup()
    {
        ChessLibrary? library = null;
        _host = new HeadlessHost(configure: world => library = ChessContent.Register(world));
        var world = _host.World;
        using (world.MakeCurrent())
        {
            _board = world.Instantiate(library!.Board).GetComponent<SinglePlayerBoard>()!;
            var controllerObject = world.CreateObject("ChessController");
            library.WirePiecesCreator(controllerObject.AddComponent<PiecesCreator>());
            var controller = controllerObject.AddComponent<SingleplayerChessGameController>();
            controller.startingBoardLayout = new TextBoardLayout(Position);
            controller.SetDependencies(null, null, _board);
            controller.InitializeGame();
            _board.SetDependencies(controller);
            controller.StartNewGame();
            _queen = _board.CalculatePositionFromCoords(BoardNotation.TryParseSquare("d4", out var d4) ? d4 : default);
        }
        _host.Step();
        SelectAndDeselect();
        _host.Step();
    }

    [Benchmark]
    public Rookery.Game.Chess.Pieces.Piece? SelectAndDeselect()
    {
        using var current = _host.World.MakeCurrent();
        _board.OnSquareSelected(_queen);
        _board.OnSquareSelected(_queen);
        return _board.selectedPiece;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
