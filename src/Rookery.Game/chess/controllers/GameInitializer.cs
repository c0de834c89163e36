using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Input;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Online;
using Rookery.Game.Platform;

namespace Rookery.Game.Chess.Controllers;

/// <summary>Creates the board and the controller of a game and wires them together.</summary>
public sealed class GameInitializer : Component
{
    public Template? singleplayerControllerTemplate;
    public Template? multiplayerControllerTemplate;
    public Template? multiplayerBoardTemplate;
    public Template? singleplayerBoardTemplate;
    public CameraSetup? cameraSetup;
    public IChessGameUI? uiManager;
    public Transform? boardAnchor;
    public NetworkManager? networkManager;

    /// <summary>Answers whether the player owns a piece set; the profile sets it (true when none is wired).</summary>
    public Func<bool>? ownsAnySet;

    /// <summary>Builds a local game and starts it. Returns the controller, or null when a template is missing.</summary>
    public SingleplayerChessGameController? InitializeSingleplayerController()
    {
        if (singleplayerBoardTemplate is null || singleplayerControllerTemplate is null)
        {
            Log.Error("GameInitializer has no single-player templates.");
            return null;
        }
        var boardObject = World.Instantiate(singleplayerBoardTemplate, boardAnchor);
        var board = boardObject.GetComponent<SinglePlayerBoard>();
        var controllerObject = World.Instantiate(singleplayerControllerTemplate);
        var controller = controllerObject.GetComponent<SingleplayerChessGameController>();
        if (board is null || controller is null)
        {
            Log.Error("Single-player templates lack a board or a controller.");
            World.Destroy(boardObject);
            World.Destroy(controllerObject);
            return null;
        }
        controller.SetDependencies(cameraSetup, uiManager, board);
        controller.InitializeGame();
        board.SetDependencies(controller);
        if (uiManager is IGameControllerHolder holder) holder.SetDependencies(controller);
        controller.StartNewGame();
        return controller;
    }

    /// <summary>The first player of a room has the room create the networked board on every device; the
    /// second finds the room full (which also announces the start) and the board already there.</summary>
    public void CreateMultiplayerBoard()
    {
        if (networkManager is not null && networkManager.IsRoomFull()) return;
        if (multiplayerBoardTemplate is null || !World.Services.TryGet<IRoomService>(out var rooms))
        {
            Log.Error("GameInitializer has no networked board template or no room service.");
            return;
        }
        var anchor = boardAnchor;
        rooms.Instantiate(multiplayerBoardTemplate.Name, anchor?.Position ?? default,
            anchor?.Rotation ?? System.Numerics.Quaternion.Identity);
    }

    /// <summary>Builds the networked controller for the local player and wires it; the caller starts the game.</summary>
    public MultiplayerChessGameController? InitializeMultiplayerController()
    {
        var board = World.FindFirst<MultiplayerBoard>();
        if (board is null || multiplayerControllerTemplate is null)
        {
            Log.Error("No networked board in the scene, or no networked controller template.");
            return null;
        }
        var controllerObject = World.Instantiate(multiplayerControllerTemplate);
        var controller = controllerObject.GetComponent<MultiplayerChessGameController>();
        if (controller is null)
        {
            Log.Error("The networked controller template carries no controller.");
            World.Destroy(controllerObject);
            return null;
        }
        controller.SetDependencies(cameraSetup, uiManager, board);
        controller.InitializeGame();
        controller.networkManager = networkManager;
        networkManager?.SetDependencies(controller);
        if (uiManager is IGameControllerHolder holder) holder.SetDependencies(controller);
        board.SetDependencies(controller);
        return controller;
    }

    /// <summary>True when the profile has a selected set or owns any set.</summary>
    public bool PieceIsBuyed() => ownsAnySet?.Invoke() ?? true;
}
