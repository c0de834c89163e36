using System.Numerics;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;
using Rookery.Game.Framework.UI;

namespace Rookery.Game.Puzzles;

// The first puzzle's hint, given through the tutorial pointer's signals: once the level starts it points
// at the piece to touch, and while that piece is selected, at the square to move it to.
public sealed class PuzzleTutorial : InjectedMono
{
    private bool _started;
    private bool _done;
    private BoardCoords _pointedAt = BoardCoords.None;

    public PuzzleLevel? Level { get; set; }

    public Canvas? Canvas { get; set; }

    // The square the pointer shows; None while it is hidden.
    public BoardCoords PointedAt => _pointedAt;

    protected override void OnSyncStart() => _signalBus.Sub<OnStartLevel>(_ => _started = true);

    protected override void OnUpdate()
    {
        if (!_started || _done || Level?.Puzzle is not { } puzzle || Level.Board is not { } board) return;
        if (Level.IsDecided)
        {
            _done = true;
            _pointedAt = BoardCoords.None;
            _signalBus.Fire(new ClickTutorialSignal(false));
            return;
        }
        var piece = board.GetPieceOnSquare(puzzle.From);
        var target = piece is not null && board.selectedPiece == piece ? puzzle.To : puzzle.From;
        if (target == _pointedAt) return;
        _pointedAt = target;
        _signalBus.Fire(new ClickTutorialAnchorPositionSignal(true, CanvasPoint(board, target)));
    }

    // The square's centre as a position on the canvas, measured from its top-left corner.
    private Vector3 CanvasPoint(Board board, BoardCoords square)
    {
        var camera = World.MainCamera;
        if (camera is null || Canvas is null) return Vector3.Zero;
        var screen = camera.WorldToScreenPoint(board.CalculatePositionFromCoords(square));
        var scale = Canvas.ScaleFactor <= 0 ? 1f : Canvas.ScaleFactor;
        return new Vector3(screen.X / scale, screen.Y / scale, 0f);
    }
}
