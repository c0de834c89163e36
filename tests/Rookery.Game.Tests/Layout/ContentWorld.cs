/*
 * Sets up the shared world for tests that need the real chess content. Construction registers the
 * content; StartGame then builds board, factory and controller and starts from a given position,
 * and Touch plays by selecting squares. Board, Controller and Markers have no value to use until
 * StartGame has run. Work on the world goes through Run, which makes it current for the length of
 * the call.
 */
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Content;

namespace Rookery.Game.Tests.Layout;

// A headless world with the real chess content registered, and optionally a local game on the real
// board template with the real piece factory.
internal sealed class ContentWorld : IDisposable
{
    public ContentWorld(Action<World>? configure = null)
    {
        ChessLibrary? library = null;
        Host = new HeadlessHost(configure: world =>
        {
            // Runs before the content is registered, so a test's own services are already in the
            // world by then.
            configure?.Invoke(world);
            library = ChessContent.Register(world);
        });
        // The host has called the configuration by the time its constructor returns, so the
        // library is set here.
        Library = library!;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ChessLibrary Library { get; }
    /// <summary>
    /// Null when no catalog is registered or when it is of another type than the shop's.
    /// </summary>
    public ShopPieceSetCatalog? Catalog => World.Services.TryGet<IPieceSetCatalog>(out var c) ? c as ShopPieceSetCatalog : null;

    public SinglePlayerBoard? Board { get; private set; }
    public SingleplayerChessGameController? Controller { get; private set; }
    public SquareSelectorCreator Markers => Board!.GetComponent<SquareSelectorCreator>()!;

    public IEnumerable<LogEntry> Problems => Host.Log.Entries.Where(e => e.Level != LogLevel.Info);

    /// <summary>
    /// The order matters: the controller gets its layout and board before InitializeGame, and the
    /// board gets its controller before StartNewGame sets the game going. Returns the same world so
    /// that calls can be chained.
    /// </summary>
    public ContentWorld StartGame(string position)
    {
        Run(() =>
        {
            Board = World.Instantiate(Library.Board).GetComponent<SinglePlayerBoard>()!;
            var controllerObject = World.CreateObject("ChessController");
            Library.WirePiecesCreator(controllerObject.AddComponent<PiecesCreator>());
            Controller = controllerObject.AddComponent<SingleplayerChessGameController>();
            Controller.startingBoardLayout = new TextBoardLayout(position);
            Controller.SetDependencies(null, null, Board);
            Controller.InitializeGame();
            Board.SetDependencies(Controller);
            Controller.StartNewGame();
        });
        return this;
    }

    /// <summary>
    /// Goes through a position on the board, as a selection in play does, so the conversion back to
    /// a square is covered too.
    /// </summary>
    public void Touch(string square) =>
        Run(() => Board!.OnSquareSelected(Board.CalculatePositionFromCoords(Square(square))));

    public void Run(Action action)
    {
        // The scope is closed even when the action throws.
        using (World.MakeCurrent()) action();
    }

    public T Run<T>(Func<T> action)
    {
        using (World.MakeCurrent()) return action();
    }

    /// <summary>
    /// A misspelt square fails the test at once with its name.
    /// </summary>
    public static BoardCoords Square(string name) =>
        BoardNotation.TryParseSquare(name, out var c) ? c : throw new ArgumentException($"'{name}' is not a square");

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Keeps the names in the order played, repeats included, and makes no sound.
/// </summary>
internal sealed class RecordingSounds : IGameSounds
{
    public List<string> Played { get; } = [];

    public void Play(string soundName) => Played.Add(soundName);
}
