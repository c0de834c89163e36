using System.Reflection;
using Rookery.Engine;
using Rookery.Engine.Content;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.Content;

// One call puts the chess content into a world: materials, piece sets, the board, the markers, the
// shop data and the starting layout.
public static class ChessContent
{
    // World units per square. The board fills the view of the camera at (0, 17, -12); every model and
    // speed is given per square and scaled by this.
    public const float SquareSize = 1.5f;

    // Height of the board's underside below its playing surface, for whatever it stands on.
    public const float BoardUnderside = BoardModels.Underside * SquareSize;

    public const string BoardTemplate = "Board";

    // The room creates it on every device by this name.

    public const string MultiplayerBoardTemplate = "MultiplayerBoard";
    public const string ShowcaseBoardTemplate = "ShowcaseBoard";
    public const string SquareMarkerTemplate = "SquareMarker";

    public const string ShopDataPath = StaticActions.shopItemsInfoPath;
    public const string StartingLayoutPath = "Chess/StartingLayout";

    public const string ClassicSet = "Classic";
    public const string ModernSet = "Modern";
    public const string GeometricSet = "Geometric";
    public const string RoyalSet = "Royal";

    public const string BoardLightMaterial = "BoardLight";
    public const string BoardDarkMaterial = "BoardDark";
    public const string BoardFrameMaterial = "BoardFrame";
    public const string BoardBrassMaterial = "BoardBrass";
    public const string MarkerFreeMaterial = "MarkerFree";
    public const string MarkerCaptureMaterial = "MarkerCapture";

    internal const string MaterialsFile = "content.data.Materials.json";
    internal const string ShopDataFile = "content.data.ShopData.json";
    internal const string StartingLayoutFile = "content.data.StartingLayout.json";

    // "Classic Pawn", "Royal King": the template of one kind in one set.
    public static string PieceTemplateName(string setName, PieceType kind) => $"{setName} {kind}";

    public static ChessLibrary? Get(World world) =>
        world.Services.TryGet<ChessLibrary>(out var library) ? library : null;

    // Safe to call again: a world that has the content keeps it.
    public static ChessLibrary Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Get(world) is { } existing) return existing;

        var materials = MaterialPalette.Parse(ReadFile(MaterialsFile), "Materials.json");
        var shopItems = BuildShop(world, materials, PieceSetDefinition.ParseAll(ReadFile(ShopDataFile), "ShopData.json"), out var shopReadable);
        var layout = BoardLayoutFile.Parse(ReadFile(StartingLayoutFile), "StartingLayout.json") ?? new BoardLayout();

        var marker = world.Templates.Register(ContentTemplates.SquareMarker(SquareMarkerTemplate, materials.Get(MarkerFreeMaterial, SquareMarkerTemplate)));
        var board = world.Templates.Register(ContentTemplates.Board(BoardTemplate, materials, marker, takesInput: true));
        var showcase = world.Templates.Register(ContentTemplates.Board(ShowcaseBoardTemplate, materials, marker, takesInput: false));
        world.Templates.Register(ContentTemplates.Board(MultiplayerBoardTemplate, materials, marker, takesInput: true, networked: true));

        if (shopReadable) world.Assets.Register(ShopDataPath, () => shopItems);
        else world.Assets.Register<ShopItems>(ShopDataPath, () => throw new InvalidDataException("ShopData.json could not be read; see the errors above"));
        world.Assets.Register(StartingLayoutPath, () => layout);

        // Until a profile says which set is selected, the first set is.
        if (!world.Services.TryGet<IPieceSetCatalog>(out _)) world.Services.Set<IPieceSetCatalog>(new ShopPieceSetCatalog(shopItems));

        var library = new ChessLibrary(materials, shopItems, layout, board, showcase, marker);
        world.Services.Set(library);
        return library;
    }

    private static ShopItems BuildShop(World world, MaterialPalette materials, List<PieceSetDefinition>? sets, out bool readable)
    {
        var items = new ShopItems();
        readable = sets is not null;
        if (sets is null) return items;
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int index = 0; index < sets.Count; index++)
        {
            var set = sets[index];
            var name = set.Name;
            if (!names.Add(name))
            {
                Log.Error($"ShopData.json: set {index} repeats the name '{name}'; its templates are named '{name} #{index}'");
                name = $"{name} #{index}";
            }
            var where = $"Piece set '{name}'";
            var white = materials.Get(set.WhiteMaterial, where);
            var black = materials.Get(set.BlackMaterial, where);
            var kinds = Enum.GetValues<PieceType>();
            var templates = new Template[kinds.Length];
            foreach (var kind in kinds)
            {
                Material[]? own = null;
                if (set.DifferentMaterials && set.PieceMaterials.TryGetValue(kind, out var pair))
                    own = [materials.Get(pair.White, where), materials.Get(pair.Black, where)];
                var template = ContentTemplates.Piece(PieceTemplateName(name, kind), set.Style, kind, own?[0] ?? white, own);
                templates[(int)kind] = world.Templates.Register(template);
            }
            items.shopData.Add(new ShopData(templates, set.Price, null, set.BuyType)
            {
                name = set.Name,
                differentMaterials = set.DifferentMaterials,
                whiteMaterial = white,
                blackMaterial = black,
            });
        }
        return items;
    }

    private static string? ReadFile(string resource)
    {
        try
        {
            return AssetLibrary.ReadEmbeddedText(Assembly.GetExecutingAssembly(), resource);
        }
        catch (Exception e) when (e is FileNotFoundException or IOException)
        {
            Log.Error($"Content file '{resource}' is missing from the game: {e.Message}");
            return null;
        }
    }
}
