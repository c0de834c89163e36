/*
 * Runs the chess scene in a HeadlessHost and lets tests play it through clicks. A square's name
 * becomes board coordinates, then a world position, then a screen point, and the press goes in
 * there, so camera and input handling are exercised along with the rules. Board, and whatever
 * needs it, works only while a game is running, so StartLocalGame comes first. Singletons are
 * looked up through Run, which makes this driver's world the current one.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile;
using Rookery.Game.UI;

namespace Rookery.Game.Tests.Scenes;

// The real chess scene, headless, driven by pointer presses at screen points as a player's clicks arrive.
internal sealed class ChessSceneDriver : IDisposable
{
    public ChessSceneDriver(bool ownFirstSet = true, string? dataDirectory = null, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width, height, GameSetup.Configure, dataDirectory);
        // The record has to be in storage before LoadScene, so that the scene finds it when it
        // starts.
        if (ownFirstSet)
            Host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        Host.LoadScene(ChessScene.Name);
        Host.Step(3);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public IReadOnlyList<string> Log => Host.Log.Messages;

    public ChessUIManager UI => Run(() => ChessUIManager.Instance)!;
    /// <summary>
    /// A controller that has been destroyed is reported as null, so tests can use null for "no
    /// game".
    /// </summary>
    public ChessGameController? Controller => UI.chessController.IsAlive() ? UI.chessController : null;
    public Board Board => Controller?.board ?? throw new InvalidOperationException("No game is running.");

    public void StartLocalGame()
    {
        Host.ClickOn(ChessScreens.LocalGameText);
        Host.Step(2);
    }

    // The Menu button of a game in progress asks first; the player agrees.
    public void LeaveGame()
    {
        Host.ClickOn(ChessScreens.MenuText);
        if (Host.IsShown(ChessUIManager.LeaveQuestion)) Host.ClickOn(PopupTexts.Yes);
    }

    /// <summary>
    /// The point depends on where the camera stands now, so it must be worked out afresh for each
    /// press; a point kept from before a move may lie over another square once the camera has
    /// turned.
    /// </summary>
    public Vector2 ScreenPointOf(string square)
    {
        var coords = BoardNotation.TryParseSquare(square, out var c) ? c : throw new ArgumentException(square);
        var world = Board.CalculatePositionFromCoords(coords);
        var screen = World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    public void ClickSquare(string square) => Host.Click(ScreenPointOf(square));

    // A move as a player makes it: the piece, then its target, then time for the piece to travel.
    public void Move(string move)
    {
        var parts = move.Split('-');
        ClickSquare(parts[0]);
        ClickSquare(parts[1]);
        Host.Step(45);
    }

    public void Moves(params string[] moves)
    {
        foreach (var m in moves) Move(m);
    }

    /// <summary>
    /// Null means an empty square but also a misspelt name, so an Assert.Null with a typing error
    /// in it would pass.
    /// </summary>
    public Piece? At(string square) =>
        BoardNotation.TryParseSquare(square, out var c) ? Board.GetPieceOnSquare(c) : null;

    public bool IsScreenOpen(string name) => World.FindObject(name) is { ActiveInHierarchy: true };

    public string? FinishText => UI.finishText?.Text;

    // Every listed piece stands in the cell of its square, and every occupied cell holds a listed piece.
    public void AssertConsistent()
    {
        // Without a game or before both players exist there is nothing to compare, and the check
        // passes.
        var controller = Controller;
        if (controller?.whitePlayer is null || controller.blackPlayer is null) return;
        var listed = controller.whitePlayer.activePieces.Concat(controller.blackPlayer.activePieces).ToList();
        foreach (var piece in listed)
        {
            Assert.True(piece.IsAlive());
            Assert.Same(piece, controller.board!.GetPieceOnSquare(piece.occupiedSquare));
        }
        // The loop above would miss a captured piece left behind in the grid; this one goes from
        // the grid back to the lists.
        for (int x = 0; x < Board.BOARD_SIZE; x++)
            for (int y = 0; y < Board.BOARD_SIZE; y++)
                if (controller.board!.grid[x, y] is { } p) Assert.Contains(p, listed);
    }

    /// <summary>
    /// The world is current only while the action runs; anything that reads a singleton's Instance
    /// belongs inside.
    /// </summary>
    public void Run(Action action)
    {
        using (World.MakeCurrent()) action();
    }

    public T? Run<T>(Func<T> action)
    {
        using (World.MakeCurrent()) return action();
    }

    public void Dispose() => Host.Dispose();
}
