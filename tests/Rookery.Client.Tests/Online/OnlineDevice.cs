/*
 * Runs one player's game without a window and gives tests the means to press, look and compare.
 * The constructor wires the real room client into the world, stores a profile and loads the chess
 * scene. The tests then step Host, and the properties read the live scene afresh at each call.
 * Code that needs this device's world as the current one goes through Run, because several devices
 * share one test process.
 */
using System.Numerics;
using Rookery.Client.Rooms;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Online;
using Rookery.Game.Platform;
using Rookery.Game.Profile;
using Rookery.Game.UI;

namespace Rookery.Client.Tests.Online;

// One player's device: the real chess scene, headless, talking to the room server through the real client.
internal sealed class OnlineDevice : IDisposable
{
    public OnlineDevice(Uri server, RoomClientOptions? options = null)
    {
        // Rooms is assigned inside this callback, after the game's own setup and before a scene is
        // loaded.
        Host = new HeadlessHost(configure: world =>
        {
            GameSetup.Configure(world);
            Rooms = new SignalRRoomService(world, server, options);
            world.Services.Set<IRoomService>(Rooms);
        });
        // The profile is stored before the scene loads, so the scene finds it in place from its
        // first frame.
        Host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        Host.LoadScene(ChessScene.Name);
        Host.Step(3);
    }

    public HeadlessHost Host { get; }
    public SignalRRoomService Rooms { get; private set; } = null!;
    public World World => Host.World;

    public ChessUIManager UI => Run(() => ChessUIManager.Instance)!;
    /// <summary>
    /// Null until a multiplayer controller exists, which is why tests wait on it.
    /// </summary>
    public MultiplayerChessGameController? Controller => UI.chessController as MultiplayerChessGameController;
    public Board Board => Controller?.board ?? throw new InvalidOperationException("No game is running.");
    public string? FinishText => UI.finishText?.Text;

    /// <summary>
    /// Null means an empty square or a text that does not parse as a square.
    /// </summary>
    public Piece? At(string square) => BoardNotation.TryParseSquare(square, out var c) ? Board.GetPieceOnSquare(c) : null;

    /// <summary>The position as text, for comparing two devices' boards.</summary>
    public string Position()
    {
        var cells = new List<string>();
        for (var y = 0; y < Board.BOARD_SIZE; y++)
            for (var x = 0; x < Board.BOARD_SIZE; x++)
                cells.Add(Board.grid[x, y] is { } p ? $"{p.team}{p.GetType().Name}" : ".");
        // The side to move is part of the text, so equal pieces with different turns still compare
        // as different.
        return string.Join(",", cells) + "|" + Controller!.activePlayer?.team;
    }

    public void ClickSquare(string square)
    {
        var coords = BoardNotation.TryParseSquare(square, out var c) ? c : throw new ArgumentException(square);
        // The square goes from board to world to screen position, so the click passes through the
        // same input path as a player's.
        var screen = World.MainCamera!.WorldToScreenPoint(Board.CalculatePositionFromCoords(coords));
        Host.Click(new Vector2(screen.X, screen.Y));
    }

    public T? Run<T>(Func<T> action)
    {
        using (World.MakeCurrent()) return action();
    }

    public void Dispose()
    {
        // The connection closes before the host it works in. A test may already have disposed
        // Rooms to play a vanished device, so a second disposal has to be harmless.
        Rooms.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Host.Dispose();
    }
}
