using System.Numerics;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;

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
        roomView.Register("RPC_SetSelectedPiece", args => { if (Coords(args, 2) is { } c) RPC_SetSelectedPiece(c); });
        roomView.Register("RPC_OnSelectedPieceMoved", args =>
        {
            if (Coords(args, 3) is not { } c) return;
            if (args.Count == 2) RPC_OnSelectedPieceMoved(c);
            else if (Promotion(args[2]) is { } kind) RPC_OnSelectedPieceMoved(c, kind);
        });
    }

    public override void SetSelectedPiece(Vector2 coords)
    {
        Log.Info("RPC select");
        roomView?.RPC("RPC_SetSelectedPiece", coords.X, coords.Y);
    }

    // Under the standard rules a promotion names its piece in a third argument; every other move, and
    // every move of a house-rules game (where a pawn always becomes a queen), keeps to the square.
    public override void SelectedPieceMoved(Vector2 coords)
    {
        Log.Info("RPC select");
        if (IsStandardPromotion(BoardCoords.FromFloat(coords))) roomView?.RPC("RPC_OnSelectedPieceMoved", coords.X, coords.Y, (float)promotionChoice);
        else roomView?.RPC("RPC_OnSelectedPieceMoved", coords.X, coords.Y);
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

    public void RPC_OnSelectedPieceMoved(Vector2 coords) => RPC_OnSelectedPieceMoved(coords, null);

    public void RPC_OnSelectedPieceMoved(Vector2 coords, PieceType? promotion)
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
        var square = BoardCoords.FromFloat(coords);
        if (promotion is not null && !IsStandardPromotion(square))
        {
            Log.Warning($"Move refused: a promotion piece for a move to {square} that is no standard-rules promotion");
            return;
        }
        // Both devices promote to what the call says, whatever this board was last asked.
        promotionChoice = promotion ?? PieceType.Queen;
        OnSelectedPieceMoved(square);
        promotionChoice = PieceType.Queen;
        // A move carried out always hands the turn over.
        if (controller.activePlayer != active && controller is MultiplayerChessGameController online) online.OnMoveApplied();
    }

    private bool IsStandardPromotion(BoardCoords to) =>
        chessController is { rules: RuleSet.Standard } && selectedPiece is Pawn pawn && IsLastRank(pawn.team, to);

    private static Vector2? Coords(IReadOnlyList<float> args, int most)
    {
        if (args.Count >= 2 && args.Count <= most && args.All(float.IsFinite)) return new Vector2(args[0], args[1]);
        Log.Warning("A remote call with no proper square; ignored");
        return null;
    }

    private static PieceType? Promotion(float value)
    {
        var kind = (PieceType)(int)MathF.Round(value);
        if (MathF.Round(value) == value && kind is PieceType.Queen or PieceType.Rook or PieceType.Bishop or PieceType.Knight) return kind;
        Log.Warning($"A move whose promotion piece ({value}) is none a pawn can become; ignored");
        return null;
    }
}
