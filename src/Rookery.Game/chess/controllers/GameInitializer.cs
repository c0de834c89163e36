using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Input;
using Rookery.Game.Chess.Pieces;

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

    /// <summary>True when the profile has a selected set or owns any set.</summary>
    public bool PieceIsBuyed() => ownsAnySet?.Invoke() ?? true;
}
