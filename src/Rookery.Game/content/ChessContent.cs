using System.Globalization;
using System.Reflection;
using Rookery.Engine;
using Rookery.Engine.Content;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Rendering;
using Rookery.Engine.Storage;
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

    // Starts building, off the calling thread, the meshes, textures and sounds every screen uses (the
    // board, the markers, the detail textures, the effect clips), so a host can open its window
    // meanwhile. Only process-wide plain data is built, never a world's objects; a thread that needs a
    // piece before it is done waits for it, and a failure shows again, with its report, on the thread
    // that uses the piece.
    public static void PrepareSharedData()
    {
        if (Interlocked.Exchange(ref s_preparing, 1) != 0) return;
        Prepare(Audio.SoundEffects.Prepare);
        Prepare(() => ProceduralTextures.Get(ProceduralTextures.Grain));
        Prepare(() => ProceduralTextures.Get(ProceduralTextures.Marble));
        Prepare(() =>
        {
            _ = BoardModels.LightSquares;
            _ = BoardModels.DarkSquares;
            _ = BoardModels.FrameBody;
            _ = BoardModels.BrassInlay;
            _ = BoardModels.Coordinates;
            _ = BoardModels.MarkerInset;
            _ = BoardModels.MarkerHalo;
        });
    }

    private static int s_preparing;

    // Starts modelling, off the calling thread, at the given detail and at the coarsest, the set the menu
    // is going to show: the one the stored profile selects, else the lowest it owns; a profile that owns
    // none shows none. The profile is read through a read-only view of its own, so the world's files, and
    // their report of a damaged file, are left to the scene. A guess that misses (a damaged profile, a set
    // the shop lost) costs only the worker's time: the scene models its set as usual.
    public static Task PrepareStoredSet(LocalStorage storage, PieceModels models, int detail)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(models);
        return Prepare(() =>
        {
            // The scene reads and reports both files itself; this guess stays quiet.
            using var quiet = new Logger().MakeCurrent();
            using var files = new KeyValueFiles(storage.Folder, storage.Queue, readOnly: true);
            var record = files.Load<PlayerDataRecord?>(PlayerData.StorageKey, null, ProfileSetup.ProfileFile);
            var sets = PieceSetDefinition.ParseAll(ReadFile(ShopDataFile), "ShopData.json");
            if (sets is null || StoredSet(record, sets.Count) is not (>= 0 and var set)) return;
            var style = sets[set].Style;
            // The coarsest detail too: the showcase stands small on the menu and draws it as its stand-in.
            Parallel.ForEach(Enum.GetValues<PieceType>(), kind =>
            {
                models.Get(style, kind, detail);
                models.Get(style, kind, PieceStandIn.Detail);
            });
        });
    }

    // The profile's own reading: a selection is a position in the owned sets sorted by shop index.
    private static int StoredSet(PlayerDataRecord? record, int shopSets)
    {
        var owned = new List<int>();
        foreach (var part in (record?.itemsBuyed ?? "").Split(PlayerData.Separator))
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && !owned.Contains(index)) owned.Add(index);
        owned.Sort();
        var selected = record?.currentItemBuyed ?? -1;
        if (selected >= 0 && selected < owned.Count && owned[selected] < shopSets) return owned[selected];
        foreach (var index in owned)
            if (index < shopSets) return index;
        return -1;
    }

    private static Task Prepare(Action build) => Task.Run(() =>
    {
        try
        {
            build();
        }
        catch (Exception)
        {
            // Cached by the lazy slot: the user of the piece meets it again.
        }
    });

    public static ChessLibrary? Get(World world) =>
        world.Services.TryGet<ChessLibrary>(out var library) ? library : null;

    // Safe to call again: a world that has the content keeps it.
    public static ChessLibrary Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Get(world) is { } existing)
        {
            // Packs installed since (optional content) join the shop when the scene is built again.
            AddInstalledPacks(world, existing);
            return existing;
        }

        var materials = MaterialPalette.Parse(ReadFile(MaterialsFile), "Materials.json");
        var shopItems = new ShopItems();
        var templateNames = new HashSet<string>(StringComparer.Ordinal);
        var builtIn = PieceSetDefinition.ParseAll(ReadFile(ShopDataFile), "ShopData.json");
        var shopReadable = builtIn is not null;
        if (builtIn is not null) AddSets(world, materials, ModelsOf(world), builtIn, "ShopData.json", shopItems, templateNames);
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

        var library = new ChessLibrary(materials, shopItems, layout, board, showcase, marker, templateNames);
        world.Services.Set(library);
        if (shopReadable) AddInstalledPacks(world, library);
        return library;
    }

    // A world may bring its own model cache (tests watch what gets built); else the process shares one.
    private static PieceModels ModelsOf(World world) =>
        world.Services.TryGet<PieceModels>(out var own) ? own : PieceModels.Shared;

    // The sets of packs in the data folder that are not in the shop yet, after the game's own sets.
    private static void AddInstalledPacks(World world, ChessLibrary library)
    {
        foreach (var pack in InstalledPacks.Load(InstalledPacks.ContentFolder(world)))
        {
            if (!library.AddedPacks.Add(pack.Name)) continue;
            AddSets(world, pack.Materials.With(library.Materials), ModelsOf(world), pack.Sets, $"Content pack '{pack.Name}'", library.ShopItems, library.TemplateNames);
            Log.Info($"Content pack '{pack.Name}' version {pack.Version}: {pack.Sets.Count} set(s) added to the shop");
        }
    }

    private static void AddSets(World world, MaterialPalette materials, PieceModels models, IReadOnlyList<PieceSetDefinition> sets, string source,
        ShopItems items, HashSet<string> names)
    {
        for (int index = 0; index < sets.Count; index++)
        {
            var set = sets[index];
            var name = set.Name;
            if (!names.Add(name))
            {
                var place = items.Count;
                Log.Error($"{source}: set {index} repeats the name '{name}'; its templates are named '{name} #{place}'");
                name = $"{name} #{place}";
                names.Add(name);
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
                var template = ContentTemplates.Piece(PieceTemplateName(name, kind), models, set.Style, kind, own?[0] ?? white, own);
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
