using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Framework.Singletons;
using Rookery.Game.Profile;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.Chess.Layout;

// The showcase board of the menus and the shop: a passive board with one piece set on it.
public class SpawnManager : Singleton<SpawnManager>
{
    public const string DestroyAllPieceLog = "<color=green>Destroy All Piece</color>";

    public Template? _board;
    public Transform? _boardAnchor;
    public ShopItems? _shopItems;
    public BoardLayout? startingBoardLayout;
    public SinglePlayerBoard? board;
    public Dictionary<string, Template> piecesNameDict = new(StringComparer.Ordinal);
    public int indexPiece;
    /// <summary>The layer the showcase's board and pieces are put on, so a camera can leave them out.</summary>
    public int layer;

    // Runs before a showcase is built: the board maps squares along the world axes, so whatever turns
    // the showcase must face forward again before the pieces are placed.
    public event Action? BeforeSpawn;

    // state true: the player's selected set (index ignored); false: the set with shop index `index`.
    public void SpawnChessAndBoard(bool state, int index)
    {
        BeforeSpawn?.Invoke();
        DestroyPieces();
        if (state)
        {
            if (!PieceSets.TryGetSelectedSet(World, out var selected, out _)) return;
            index = selected;
        }
        var items = ShopItems;
        if (items is null || !items.TryGet(index, out _))
        {
            Log.Warning($"Showcase: there is no piece set {index}; nothing is shown");
            return;
        }
        AddPieceToDict(index);
    }

    public void DestroyPieces()
    {
        if (board.IsAlive()) World.Destroy(board!.SceneObject);
        board = null;
        Log.Info(DestroyAllPieceLog);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            // An anchor placed under this object is scenery, not a showcase piece.
            if (_boardAnchor.IsAlive() && _boardAnchor!.IsChildOf(child)) continue;
            World.Destroy(child.SceneObject);
        }
    }

    public void AddPieceToDict(int index)
    {
        SpawnBoard();
        if (!board.IsAlive()) return;
        indexPiece = index;
        piecesNameDict.Clear();
        if (ShopItems is { } items && items.TryGet(index, out var set)) PieceTemplateKinds.Fill(World, set, piecesNameDict);
        var layout = startingBoardLayout;
        if (layout is null)
        {
            Log.Error("Showcase: no starting layout is set; the board stays empty");
            return;
        }
        GetDataFromLayout(layout);
    }

    public void SpawnBoard()
    {
        if (_board is null)
        {
            Log.Error("Showcase: no board template is set");
            return;
        }
        var created = World.Instantiate(_board, _boardAnchor.IsAlive() ? _boardAnchor : null);
        SetLayer(created.Transform, layer);
        board = created.GetComponent<SinglePlayerBoard>();
        if (board is null)
        {
            Log.Error($"Showcase: the board template '{_board.Name}' carries no SinglePlayerBoard");
            World.Destroy(created);
        }
    }

    public void GetDataFromLayout(BoardLayout layout)
    {
        // The shop's preview of another set shows that set's shapes in the looks of the selected one.
        if (PieceSets.TryGetSelectedSet(World, out var selected, out _)) indexPiece = selected;
        var flag = ShopItems is { } items && items.TryGet(indexPiece, out var set) && set.differentMaterials;
        var count = layout.GetPiecesCount();
        for (int i = 0; i < count; i++)
        {
            var name = layout.GetSquarePieceNameAtIndex(i);
            if (!PieceKinds.TryParse(name, out var type)) continue;
            CreatePiece(layout.GetSquareCoordsAtIndex(i), layout.GetSquareTeamColorAtIndex(i), type, indexPiece, flag);
        }
    }

    public Piece? CreatePiece(BoardCoords squareCoords, TeamColor team, PieceType type, int index, bool b)
    {
        if (!board.IsAlive() || !Board.CheckIfCoordinatesAreOnBoard(squareCoords)) return null;
        var created = CreatePiece(type);
        if (created is null) return null;
        var piece = created.GetComponent<Piece>();
        if (piece is null)
        {
            World.Destroy(created);
            return null;
        }
        piece.SetData(squareCoords, team, board!);
        piece.FixRotation();
        piece.SetMaterial(piece.SetMaterialChess(team, index, b) ?? FallbackMaterial(piece, team));
        board!.SetPieceOnBoard(squareCoords, piece);
        return piece;
    }

    public SceneObject? CreatePiece(PieceType type)
    {
        if (!piecesNameDict.TryGetValue(type.ToString(), out var template)) return null;
        var created = World.Instantiate(template, Transform);
        SetLayer(created.Transform, layer);
        return created;
    }

    private static void SetLayer(Transform node, int layer)
    {
        node.SceneObject.Layer = layer;
        for (int i = 0; i < node.ChildCount; i++) SetLayer(node.GetChild(i), layer);
    }

    // When the chosen looks have nothing for this piece (another set's own materials, or a world with
    // no catalog), both sides would show the template's one material; take the shown set's pair instead.
    private Rookery.Engine.Rendering.Material? FallbackMaterial(Piece piece, TeamColor team)
    {
        if (ShopItems is { } items && items.TryGet(indexPiece, out var chosen) && TeamMaterial(chosen, team) is { } fromChosen)
            return fromChosen;
        var slot = team == TeamColor.White ? 0 : 1;
        return slot < piece.materials.Count ? piece.materials[slot] : null;
    }

    private static Rookery.Engine.Rendering.Material? TeamMaterial(ShopData set, TeamColor team) =>
        team == TeamColor.White ? set.whiteMaterial : set.blackMaterial;

    private ShopItems? ShopItems
    {
        get
        {
            if (_shopItems is null && World.Assets.Contains(StaticActions.shopItemsInfoPath))
                _shopItems = World.Assets.Load<ShopItems>(StaticActions.shopItemsInfoPath);
            return _shopItems;
        }
    }
}
