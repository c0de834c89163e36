/*
 * Holds the state shared by the chess pieces and the helpers that subclasses build their move
 * lists with. SetData puts a piece on a board; SelectAvaliableSquares then refills avaliableMoves
 * from the grid, and CanMoveTo and IsAttackingPieceOfType answer from that stored list. MovePiece
 * changes only the piece's own square, flag and position, so the board's grid has to be updated
 * separately.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Boards;

namespace Rookery.Game.Chess.Pieces;

// One chess piece: its square, side and move list, read from the board's grid. The check rules that
// shorten a list live with the players.
public abstract class Piece : Component
{
    public IMaterialSetter? materialSetter;
    // [0] the White look, [1] the Black look, for sets that bring their own materials.
    public List<Material> materials = [];
    public Board? board { get; set; }
    public BoardCoords occupiedSquare { get; set; }
    public TeamColor team { get; set; }
    public bool hasMoved { get; set; }
    public List<BoardCoords> avaliableMoves = [];
    public IObjectTweener? tweener;

    protected override void OnCreated()
    {
        avaliableMoves = [];
        tweener = GetComponent<IObjectTweener>();
        materialSetter = GetComponent<IMaterialSetter>();
        hasMoved = false;
    }

    /// <summary>
    /// Implementations clear and refill avaliableMoves and return that same list, so a caller that
    /// keeps the result sees it change on the next call.
    /// </summary>
    public abstract List<BoardCoords> SelectAvaliableSquares();

    public virtual void MovePiece(BoardCoords coords)
    {
        if (board is null) return;
        var target = board.CalculatePositionFromCoords(coords);
        // The square and flag change at once, while a tweener may still be moving the transform;
        // rules code should read occupiedSquare, not the position.
        occupiedSquare = coords;
        hasMoved = true;
        // An animator added after the piece component is still found.
        tweener ??= GetComponent<IObjectTweener>();
        if (tweener is not null) tweener.MoveTo(Transform, target);
        else Transform.Position = target;
    }

    /// <summary>
    /// Places the piece directly, without the tweener, and leaves hasMoved as it is, so a set-up
    /// with moved pieces has to set that flag itself.
    /// </summary>
    public void SetData(BoardCoords coords, TeamColor team, Board board)
    {
        this.board = board;
        occupiedSquare = coords;
        this.team = team;
        Transform.Position = board.CalculatePositionFromCoords(coords);
    }

    public void FixRotation()
    {
        if (team == TeamColor.White) Transform.EulerAngles = new Vector3(0f, 180f, 0f);
    }

    /// <summary>
    /// With b true the material comes from this piece's own list, otherwise from the catalog for
    /// set index. Either way null means there is none, and SetMaterial then keeps the current look.
    /// </summary>
    public Material? SetMaterialChess(TeamColor team, int index, bool b)
    {
        if (!b) return PieceSets.GetTeamMaterial(World, index, team);
        var slot = team == TeamColor.White ? 0 : 1;
        return slot < materials.Count ? materials[slot] : null;
    }

    public void SetMaterial(Material? selectedMaterial)
    {
        if (selectedMaterial is null) return;
        materialSetter ??= GetComponent<IMaterialSetter>();
        materialSetter?.SetSingleMaterial(selectedMaterial);
    }

    public bool IsFromSameTeam(Piece piece) => team == piece.team;

    public bool CanMoveTo(BoardCoords coords) => avaliableMoves.Contains(coords);

    /// <summary>
    /// Adds without any test of board edge, occupant or duplicates; callers check the square first.
    /// </summary>
    public void TryToAddMove(BoardCoords coords) => avaliableMoves.Add(coords);

    /// <summary>
    /// Reads the list as last built, so the answer is stale if the grid has changed since
    /// SelectAvaliableSquares ran.
    /// </summary>
    public bool IsAttackingPieceOfType<T>() where T : Piece
    {
        if (board is null) return false;
        for (int i = 0; i < avaliableMoves.Count; i++)
            if (board.GetPieceOnSquare(avaliableMoves[i]) is T) return true;
        return false;
    }

    // Free, or held by the other side: a square the piece may step onto.
    protected bool IsFreeOrOpposing(BoardCoords c)
    {
        if (!Board.CheckIfCoordinatesAreOnBoard(c)) return false;
        var other = board!.GetPieceOnSquare(c);
        return other is null || !IsFromSameTeam(other);
    }

    /// <summary>
    /// Walks each direction until the edge or the first piece. From (0, 0) going (1, 0) with a
    /// piece on (3, 0), it adds (1, 0) and (2, 0), and (3, 0) only if that piece is an opponent.
    /// Needs a non-null board.
    /// </summary>
    protected void AddSlidingMoves(BoardCoords[] directions)
    {
        for (int d = 0; d < directions.Length; d++)
        {
            for (int i = 1; i <= Board.BOARD_SIZE; i++)
            {
                var c = occupiedSquare + i * directions[d];
                if (!Board.CheckIfCoordinatesAreOnBoard(c)) break;
                var other = board!.GetPieceOnSquare(c);
                if (other is null)
                {
                    TryToAddMove(c);
                    continue;
                }
                if (!IsFromSameTeam(other)) TryToAddMove(c);
                break;
            }
        }
    }

    protected void AddSteps(BoardCoords[] steps)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            var c = occupiedSquare + steps[i];
            if (IsFreeOrOpposing(c)) TryToAddMove(c);
        }
    }
}
