using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.Content;

// What ChessContent.Register put into a world, for scene builders that wire components by hand.
public sealed class ChessLibrary
{
    internal ChessLibrary(MaterialPalette materials, ShopItems shopItems, BoardLayout startingLayout,
        Template board, Template showcaseBoard, Template squareMarker, HashSet<string> templateNames)
    {
        TemplateNames = templateNames;
        Materials = materials;
        ShopItems = shopItems;
        StartingLayout = startingLayout;
        Board = board;
        ShowcaseBoard = showcaseBoard;
        SquareMarker = squareMarker;
    }

    public MaterialPalette Materials { get; }
    public ShopItems ShopItems { get; }
    public BoardLayout StartingLayout { get; }
    public Template Board { get; }
    public Template ShowcaseBoard { get; }
    public Template SquareMarker { get; }

    // The set names that have piece templates, and the packs whose sets are in the shop.
    internal HashSet<string> TemplateNames { get; }
    internal HashSet<string> AddedPacks { get; } = new(StringComparer.Ordinal);

    public bool HasPack(string name) => AddedPacks.Contains(name);

    public Material FreeSquareMaterial => Materials.Get(ChessContent.MarkerFreeMaterial, "Square markers");
    public Material CaptureSquareMaterial => Materials.Get(ChessContent.MarkerCaptureMaterial, "Square markers");

    // The showcase's configured fields: its board, where it stands, the sets and the layout shown.
    public void WireShowcase(SpawnManager spawnManager, Transform? boardAnchor)
    {
        ArgumentNullException.ThrowIfNull(spawnManager);
        spawnManager._board = ShowcaseBoard;
        spawnManager._boardAnchor = boardAnchor;
        spawnManager._shopItems = ShopItems;
        spawnManager.startingBoardLayout = StartingLayout;
    }

    public void WirePiecesCreator(PiecesCreator piecesCreator)
    {
        ArgumentNullException.ThrowIfNull(piecesCreator);
        piecesCreator.shopItems = ShopItems;
    }
}
