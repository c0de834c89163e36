using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Input;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Input;

/// <summary>
/// Drag and drop beside click-click: a piece of the side to move pressed and dragged follows the
/// pointer over the board and moves where it is let go, if it may go there; anywhere else it goes
/// back. A press let go where it began stays a click.
/// </summary>
public sealed class BoardDragInput : Component
{
    /// <summary>How far the pointer travels before a press becomes a drag.</summary>
    public float dragThresholdPixels = 6f;
    public float dragLift = 0.6f;

    private Board? _board;
    private Piece? _held;
    private BoardCoords _from;
    private Vector2 _downAt;
    private bool _dragging;

    protected override void OnCreated() => _board = GetComponent<Board>();

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.GetPointerDown(PointerButton.Left))
        {
            Begin(input.PointerPosition);
            return;
        }
        if (_held is null) return;
        if (!_held.IsAlive() || _board is null)
        {
            Release();
            return;
        }
        if (input.GetPointer(PointerButton.Left)) Follow(input.PointerPosition);
        else Drop(input.PointerPosition);
    }

    private void Begin(Vector2 pointer)
    {
        Release();
        var controller = _board?.chessController;
        if (_board is null || !controller.IsAlive() || !controller!.CanPerformMove() || controller.activePlayer is null) return;
        if (!TrySquareUnder(pointer, out var square, out _)) return;
        if (_board.GetPieceOnSquare(square) is not { } piece || piece.team != controller.activePlayer.team) return;
        _held = piece;
        _from = square;
        _downAt = pointer;
    }

    private void Follow(Vector2 pointer)
    {
        if (!_dragging && Vector2.Distance(pointer, _downAt) < dragThresholdPixels) return;
        if (!_dragging)
        {
            _dragging = true;
            // A press on the piece already picked up let it go; a drag picks it up again.
            if (_board!.selectedPiece != _held) _board.SelectPiece(_from);
        }
        if (TrySquareUnder(pointer, out _, out var point))
            _held!.Transform.Position = point + new Vector3(0f, dragLift * _board!.squareSize, 0f);
    }

    private void Drop(Vector2 pointer)
    {
        var piece = _held!;
        var board = _board!;
        var dragged = _dragging;
        Release();
        if (!dragged) return;
        var home = board.CalculatePositionFromCoords(_from);
        // Back over its own square first: the move glides from there, and a refused drop leaves it there.
        piece.Transform.Position = board.selectedPiece == piece ? home + new Vector3(0f, Play.BoardHighlights.PieceLift * board.squareSize, 0f) : home;
        if (!TrySquareUnder(pointer, out var target, out _) || target == _from) return;
        if (board.selectedPiece == piece && piece.CanMoveTo(target) && board.chessController is { } controller && controller.CanPerformMove())
            board.RequestMove(target);
    }

    private void Release()
    {
        _held = null;
        _dragging = false;
    }

    // The square under the pointer on the board's playing plane, and the point there.
    private bool TrySquareUnder(Vector2 pointer, out BoardCoords square, out Vector3 point)
    {
        square = BoardCoords.None;
        point = default;
        var camera = World.MainCamera;
        if (camera is null || _board is null) return false;
        var ray = camera.ScreenPointToRay(pointer);
        var planeY = _board.CalculatePositionFromCoords(new BoardCoords(0, 0)).Y;
        if (MathF.Abs(ray.Direction.Y) < 1e-5f) return false;
        var t = (planeY - ray.Origin.Y) / ray.Direction.Y;
        if (t <= 0f) return false;
        point = ray.Origin + t * ray.Direction;
        square = _board.CalculateCoordsFromPosition(point);
        return Board.CheckIfCoordinatesAreOnBoard(square);
    }
}
