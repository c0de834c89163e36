using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Boards;

// The 8x8 grid of the running game, the selection, the square <-> world mapping and the carrying out
// of a move. The two variants differ only in how a selection and a move reach OnSetSelectedPiece and
// OnSelectedPieceMoved (at once, or through the room).
public abstract partial class Board : Component
{
    public const int BOARD_SIZE = 8;

    // Centre of square (0, 0); must sit at (-3.5, y, -3.5) * squareSize in the board's local space.
    public Transform? bottomLeftSquareTransform;
    public float squareSize = 1f;
    public Piece?[,] grid = new Piece?[BOARD_SIZE, BOARD_SIZE];
    public Piece? selectedPiece;
    public ChessGameController? chessController;
    public ISquareSelector? squareSelector;

    private readonly Dictionary<Vector3, bool> _selectionSquares = [];

    protected override void OnCreated()
    {
        squareSelector = GetComponent<ISquareSelector>();
        CreateGrid();
    }

    public abstract void SelectedPieceMoved(Vector2 coords);

    public abstract void SetSelectedPiece(Vector2 coords);

    public void CreateGrid() => grid = new Piece?[BOARD_SIZE, BOARD_SIZE];

    public void SetDependencies(ChessGameController chessController) => this.chessController = chessController;

    // Without a configured anchor (a board built in code) the anchor is where the layout invariant puts it.
    private Vector3 BottomLeftPosition => bottomLeftSquareTransform.IsAlive()
        ? bottomLeftSquareTransform!.Position
        : Transform.TransformPoint(new Vector3(-3.5f * squareSize, 0f, -3.5f * squareSize));

    public Vector3 CalculatePositionFromCoords(BoardCoords coords) =>
        BottomLeftPosition + new Vector3(coords.x * squareSize, 0f, coords.y * squareSize);

    public BoardCoords CalculateCoordsFromPosition(Vector3 inputPosition)
    {
        var local = Transform.InverseTransformPoint(inputPosition);
        var fx = MathF.Floor(local.X / squareSize);
        var fz = MathF.Floor(local.Z / squareSize);
        // A NaN would convert to square 0 + 4; keep such points off the board.
        if (!float.IsFinite(fx) || !float.IsFinite(fz) || MathF.Abs(fx) > 1_000_000f || MathF.Abs(fz) > 1_000_000f)
            return BoardCoords.None;
        return new BoardCoords((int)fx + BOARD_SIZE / 2, (int)fz + BOARD_SIZE / 2);
    }

    public static bool CheckIfCoordinatesAreOnBoard(BoardCoords coords) =>
        coords.x >= 0 && coords.y >= 0 && coords.x < BOARD_SIZE && coords.y < BOARD_SIZE;

    public Piece? GetPieceOnSquare(BoardCoords coords) =>
        CheckIfCoordinatesAreOnBoard(coords) ? grid[coords.x, coords.y] : null;

    public void SetPieceOnBoard(BoardCoords coords, Piece? piece)
    {
        if (CheckIfCoordinatesAreOnBoard(coords)) grid[coords.x, coords.y] = piece;
    }

    // Returns false, and writes nothing, when either square is off the board.
    public bool UpdateBoardOnPieceMove(BoardCoords newCoords, BoardCoords oldCoords, Piece? newPiece, Piece? oldPiece)
    {
        if (!CheckIfCoordinatesAreOnBoard(newCoords) || !CheckIfCoordinatesAreOnBoard(oldCoords))
        {
            Log.Warning($"Board update refused: {oldCoords} -> {newCoords} is off the board");
            return false;
        }
        grid[oldCoords.x, oldCoords.y] = oldPiece;
        grid[newCoords.x, newCoords.y] = newPiece;
        return true;
    }

    public bool HasPiece(Piece piece)
    {
        // The piece's own square is where it almost always is; only a piece moved by a check
        // simulation stands elsewhere, and a captured one stands nowhere.
        if (GetPieceOnSquare(piece.occupiedSquare) == piece) return true;
        for (int x = 0; x < BOARD_SIZE; x++)
            for (int y = 0; y < BOARD_SIZE; y++)
                if (grid[x, y] == piece) return true;
        return false;
    }

    public void OnSquareSelected(Vector3 inputPosition)
    {
        var controller = chessController;
        if (!controller.IsAlive() || !controller!.CanPerformMove()) return;
        var activePlayer = controller.activePlayer;
        if (activePlayer is null) return;

        var coords = CalculateCoordsFromPosition(inputPosition);
        var piece = GetPieceOnSquare(coords);
        if (selectedPiece is not null)
        {
            if (piece is not null && piece == selectedPiece)
                DeselectPiece();
            else if (piece is not null && piece.team == activePlayer.team)
                SelectPiece(coords);
            else if (selectedPiece.CanMoveTo(coords))
                RequestMove(coords);
            return;
        }
        if (piece is not null && piece.team == activePlayer.team) SelectPiece(coords);
    }

    public void SelectPiece(BoardCoords coords)
    {
        SetSelectedPiece(coords.ToFloat());
        if (selectedPiece is not null) ShowSelectionSquares(selectedPiece.avaliableMoves);
    }

    public void OnSetSelectedPiece(BoardCoords coords) => selectedPiece = GetPieceOnSquare(coords);

    public void ShowSelectionSquares(List<BoardCoords> selection)
    {
        _selectionSquares.Clear();
        for (int i = 0; i < selection.Count; i++)
        {
            var coords = selection[i];
            _selectionSquares[CalculatePositionFromCoords(coords)] = GetPieceOnSquare(coords) is null;
        }
        Selector?.ShowSelection(_selectionSquares);
    }

    public void DeselectPiece()
    {
        selectedPiece = null;
        Selector?.ClearSelection();
    }

    // The markers may be added to the object after the board itself.
    private ISquareSelector? Selector => squareSelector ??= GetComponent<ISquareSelector>();

    public void OnSelectedPieceMoved(BoardCoords intCoords)
    {
        var piece = selectedPiece;
        // Moves can arrive from a peer: refuse anything that cannot be a move of the selected piece
        // before a single cell changes.
        if (!piece.IsAlive())
        {
            Log.Warning($"Move refused: no piece is selected for the move to {intCoords}");
            return;
        }
        if (!CheckIfCoordinatesAreOnBoard(intCoords))
        {
            Log.Warning($"Move refused: {intCoords} is off the board");
            return;
        }
        if (!piece!.CanMoveTo(intCoords) || GetPieceOnSquare(piece.occupiedSquare) != piece)
        {
            Log.Warning($"Move refused: {piece.GetType().Name} on {piece.occupiedSquare} cannot move to {intCoords}");
            return;
        }

        if (chessController.IsAlive()) chessController!.OnBeforeMove(piece, intCoords);
        TryToTakeOppositePiece(intCoords);
        UpdateBoardOnPieceMove(intCoords, piece.occupiedSquare, piece, null);
        piece.MovePiece(intCoords);
        promotionChoice = PieceType.Queen;
        DeselectPiece();
        EndTurn();
    }

    public void TryToTakeOppositePiece(BoardCoords coords)
    {
        var piece = GetPieceOnSquare(coords);
        if (piece is not null && selectedPiece is not null && !piece.IsFromSameTeam(selectedPiece)) TakePiece(piece);
    }

    public void TakePiece(Piece? piece)
    {
        if (piece is null) return;
        if (GetPieceOnSquare(piece.occupiedSquare) == piece) SetPieceOnBoard(piece.occupiedSquare, null);
        if (chessController.IsAlive()) chessController!.OnPieceRemoved(piece);
        if (piece.IsAlive()) World.Destroy(piece.SceneObject);
    }

    public void PromotePiece(Piece piece)
    {
        var controller = chessController;
        if (!controller.IsAlive()) return;
        if (!PieceSets.TryGetSelectedSet(World, out var index, out var differentMaterials)) return;

        var square = piece.occupiedSquare;
        var team = piece.team;
        TakePiece(piece);
        if (controller!.CreatePieceAndInitialize(square, team, promotionChoice, index, differentMaterials) is null)
            Log.Error($"Promotion on {square} failed: the piece set has no {promotionChoice}");
    }

    public void EndTurn()
    {
        if (chessController.IsAlive()) chessController!.EndTurn();
    }

    public void OnGameRestarted()
    {
        selectedPiece = null;
        CreateGrid();
        // Markers of the old game's selection would point at squares of a position that is gone.
        Selector?.ClearSelection();
    }
}
