using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Tests.Chess;

// A local game built headless from the real board and controller, with recording stand-ins for the
// markers, the camera and the screens. Moves go through Board.OnSquareSelected at square centres,
// as a press on the board would; whoever drives the real input chain can do the same with screen points.
internal sealed class ChessTestGame : IDisposable
{
    private const int Size = Rookery.Game.Chess.Boards.Board.BOARD_SIZE;

    public ChessTestGame(string position = TextBoardLayout.StandardText, Action<World>? configure = null)
    {
        Host = new HeadlessHost(configure: configure);
        using (Host.World.MakeCurrent())
        {
            var boardObject = Host.World.CreateObject("Board");
            Board = boardObject.AddComponent<SinglePlayerBoard>();
            Markers = boardObject.AddComponent<RecordingMarkers>();

            var controllerObject = Host.World.CreateObject("ChessController");
            Controller = controllerObject.AddComponent<SingleplayerChessGameController>();
            Factory = controllerObject.AddComponent<TemplatePieceFactory>();
            Controller.startingBoardLayout = new TextBoardLayout(position);
            Controller.SetDependencies(Camera, UI, Board);
            Controller.InitializeGame();
            Board.SetDependencies(Controller);
            Controller.StartNewGame();
        }
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SinglePlayerBoard Board { get; }
    public SingleplayerChessGameController Controller { get; }
    public TemplatePieceFactory Factory { get; }
    public RecordingMarkers Markers { get; }
    public RecordingCamera Camera { get; } = new();
    public RecordingUI UI { get; } = new();

    public string Position => BoardNotation.Describe(Board);
    public IReadOnlyList<string> Log => Host.Log.Messages;
    public TeamColor ActiveTeam => Controller.activePlayer!.team;

    public Piece? At(string square) => Board.GetPieceOnSquare(Square(square));

    public T At<T>(string square) where T : Piece => Assert.IsType<T>(At(square));

    public void Touch(string square) => Run(() => Board.OnSquareSelected(Board.CalculatePositionFromCoords(Square(square))));

    // Two touches: the piece, then its target. Frames are stepped so deferred destruction has happened.
    public void Play(string from, string to)
    {
        Touch(from);
        Touch(to);
        Host.Step();
    }

    public void PlayAll(params string[] moves)
    {
        foreach (var move in moves)
        {
            var parts = move.Split('-');
            Play(parts[0], parts[1]);
        }
    }

    public void Run(Action action)
    {
        using (Host.World.MakeCurrent()) action();
    }

    public T Run<T>(Func<T> action)
    {
        using (Host.World.MakeCurrent()) return action();
    }

    // Every piece in a list stands in the cell of its square, and every occupied cell holds a listed piece.
    public void AssertConsistent()
    {
        var listed = Controller.whitePlayer!.activePieces.Concat(Controller.blackPlayer!.activePieces).ToList();
        foreach (var piece in listed)
        {
            Assert.True(piece.IsAlive());
            Assert.Same(piece, Board.GetPieceOnSquare(piece.occupiedSquare));
        }
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (Board.grid[x, y] is { } p) Assert.Contains(p, listed);
    }

    public Piece?[,] SnapshotGrid() => (Piece?[,])Board.grid.Clone();

    public void AssertGridIs(Piece?[,] snapshot)
    {
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                Assert.Same(snapshot[x, y], Board.grid[x, y]);
    }

    public static BoardCoords Square(string name) =>
        BoardNotation.TryParseSquare(name, out var c) ? c : throw new ArgumentException($"'{name}' is not a square");

    public static string Squares(IEnumerable<BoardCoords> squares) => string.Join(' ', squares.Select(BoardNotation.FormatSquare));

    public void Dispose() => Host.Dispose();
}
