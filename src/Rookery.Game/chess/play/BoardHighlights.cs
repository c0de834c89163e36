/*
 * Keeps three tinted tiles and one raised piece in step with the game. OnCreated builds the tiles
 * hidden, then Refresh runs once there and again on each update. Refresh moves the tiles only when
 * the history version or the checked king's square differs from what was last shown, but compares
 * the selected piece every time. It reads the board and its controller and changes no game state,
 * only tiles and the position of the selected piece.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Play;

// The board's tints: the last move's two squares, the king's square while its side is in check, and
// the selected piece lifted off its square. Built once per board; each frame only compares what it
// shows with the game.
public sealed class BoardHighlights : Component
{
    public const float TintLift = 0.02f;
    public const float PieceLift = 0.35f;

    public static readonly Color LastMoveColor = new(0.98f, 0.82f, 0.22f, 0.5f);
    public static readonly Color CheckColor = new(0.92f, 0.12f, 0.08f, 0.62f);

    private Board? _board;
    private SceneObject? _from;
    private SceneObject? _to;
    private SceneObject? _check;
    /// <summary>
    /// History versions start at 0 and only rise, so -1 matches none and the first Refresh with a
    /// live controller always draws.
    /// </summary>
    private int _shownVersion = -1;
    private BoardCoords _shownCheck = BoardCoords.None;
    private Piece? _lifted;

    public BoardCoords LastMoveFrom { get; private set; } = BoardCoords.None;
    public BoardCoords LastMoveTo { get; private set; } = BoardCoords.None;
    public BoardCoords CheckSquare { get; private set; } = BoardCoords.None;
    public Piece? LiftedPiece => _lifted;

    protected override void OnCreated()
    {
        _board = GetComponent<Board>();
        // Slightly smaller than the square, so neighbouring tints do not touch: a square size of 1
        // gives a tile 0.96 wide.
        var tileSize = (_board?.squareSize ?? 1f) * 0.96f;
        var tile = MeshBuilder.Box(new Vector3(tileSize, 0.004f, tileSize));
        _from = Tile("LastMoveFrom", tile, LastMoveColor);
        _to = Tile("LastMoveTo", tile, LastMoveColor);
        _check = Tile("CheckSquare", tile, CheckColor);
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    public void Refresh()
    {
        var controller = _board?.chessController;
        // The controller may not be there yet when the component is created; nothing is recorded
        // as shown, so a later frame does the first draw.
        if (_board is null || !controller.IsAlive()) return;
        var history = controller!.history;
        // The version is compared, not the move count, because taking back one move and playing
        // another leaves the count unchanged.
        if (history.Version != _shownVersion || controller.CheckedKingSquare != _shownCheck)
        {
            _shownVersion = history.Version;
            _shownCheck = controller.CheckedKingSquare;
            var last = history.Count > 0 ? history[history.Count - 1] : default;
            LastMoveFrom = history.Count > 0 ? last.From : BoardCoords.None;
            LastMoveTo = history.Count > 0 ? last.To : BoardCoords.None;
            CheckSquare = _shownCheck;
            Show(_from, LastMoveFrom);
            Show(_to, LastMoveTo);
            Show(_check, CheckSquare);
        }
        UpdateLift(_board.selectedPiece);
    }

    private void UpdateLift(Piece? selected)
    {
        if (selected == _lifted) return;
        // The old piece is set down before _lifted is replaced, since afterwards nothing here
        // would refer to it.
        if (_lifted.IsAlive()) SetDown(_lifted!);
        _lifted = selected;
        // The lift scales with the board: a square size of 2 raises the piece by 0.7.
        if (_lifted.IsAlive()) _lifted!.Transform.Position = SquarePosition(_lifted.occupiedSquare) + new Vector3(0f, PieceLift * _board!.squareSize, 0f);
    }

    // A piece that has just been sent to another square is on its way there; only one left standing
    // on its own square comes down.
    private void SetDown(Piece piece)
    {
        var home = SquarePosition(piece.occupiedSquare);
        var at = piece.Transform.Position;
        // Only X and Z are compared because the lift changes height alone. After a move
        // occupiedSquare already names the target, so a piece still over its old square is about a
        // whole square away and is left to its tweener.
        if (MathF.Abs(at.X - home.X) < 1e-3f && MathF.Abs(at.Z - home.Z) < 1e-3f) piece.Transform.Position = home;
    }

    private Vector3 SquarePosition(BoardCoords c) => _board!.CalculatePositionFromCoords(c);

    private void Show(SceneObject? tile, BoardCoords square)
    {
        if (!tile.IsAlive()) return;
        // A square off the board hides the tile, and no position is worked out for it.
        var on = Board.CheckIfCoordinatesAreOnBoard(square);
        tile!.SetActive(on);
        if (on) tile.Transform.Position = SquarePosition(square) + new Vector3(0f, TintLift, 0f);
    }

    private SceneObject Tile(string name, Mesh mesh, Color color)
    {
        var tile = World.CreateObject(name, Transform);
        var renderer = tile.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(name) { Color = color, Emission = color * 0.35f, RenderQueueValue = RenderQueue.Transparent, Smoothness = 0.1f };
        renderer.CastShadows = false;
        // Starts hidden, because the tile has no square until Show gives it one.
        tile.SetActive(false);
        return tile;
    }
}
