using System.Numerics;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;

namespace Rookery.Game.Online;

// The board of an online game: selections and moves travel as remote calls that every device, this one
// at once, applies to its own board. A peer's call is checked before it touches the position.
public class MultiplayerBoard : Board
{
    public NetworkView? roomView;

    protected override void OnCreated()
    {
        base.OnCreated();
        roomView = GetComponent<NetworkView>() ?? SceneObject.AddComponent<NetworkView>();
        roomView.Register("RPC_SetSelectedPiece", args => { if (Coords(args) is { } c) RPC_SetSelectedPiece(c); });
        roomView.Register("RPC_OnSelectedPieceMoved", args => { if (Coords(args) is { } c) RPC_OnSelectedPieceMoved(c); });
    }

    public override void SetSelectedPiece(Vector2 coords)
    {
        Log.Info("RPC select");
        roomView?.RPC("RPC_SetSelectedPiece", coords.X, coords.Y);
    }

    public override void SelectedPieceMoved(Vector2 coords)
    {
        Log.Info("RPC select");
        roomView?.RPC("RPC_OnSelectedPieceMoved", coords.X, coords.Y);
    }

    public void RPC_SetSelectedPiece(Vector2 coords)
    {
        Log.Info("ON RPC select");
        var square = BoardCoords.FromFloat(coords);
        var piece = GetPieceOnSquare(square);
        if (piece is null || chessController?.activePlayer is not { } active || piece.team != active.team)
        {
            Log.Warning($"Selection refused: {square} holds no piece of the side to move");
            return;
        }
        OnSetSelectedPiece(square);
    }

    public void RPC_OnSelectedPieceMoved(Vector2 coords)
    {
        Log.Info("ON RPC move");
        if (chessController is not { } controller || !controller.IsGameInProgress())
        {
            Log.Warning("Move refused: no game is in progress");
            return;
        }
        if (selectedPiece is null || controller.activePlayer is not { } active || selectedPiece.team != active.team)
        {
            Log.Warning("Move refused: it is not the selected piece's side to move");
            return;
        }
        OnSelectedPieceMoved(BoardCoords.FromFloat(coords));
        // A move carried out always hands the turn over.
        if (controller.activePlayer != active && controller is MultiplayerChessGameController online) online.OnMoveApplied();
    }

    private static Vector2? Coords(IReadOnlyList<float> args)
    {
        if (args.Count == 2 && float.IsFinite(args[0]) && float.IsFinite(args[1])) return new Vector2(args[0], args[1]);
        Log.Warning("A remote call with no proper square; ignored");
        return null;
    }
}
