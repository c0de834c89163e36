/*
 * Sets up a playable shop on a headless host, so tests can click through it and check what was
 * stored and shown. The constructor first writes the coins and the profile, then builds items,
 * camera, showcase, menus, popups and the shop view, and runs one frame. A test then calls Open,
 * which shows the shop and lets its cards be built, before clicking cards or the buy button.
 * Results are read back from the stored files, from the profile or from the live scene. The purse
 * is wrapped in a recorder, so purse calls can be counted while coins still really move.
 */
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Physics;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile;
using Rookery.Game.Profile.Shop;
using Rookery.Game.Tests.Profile;
using Rookery.Game.UI;
using Rookery.Game.UI.Shop;

namespace Rookery.Game.Tests.Shop;

// The shop screen as the game lays it out, over a real profile file: the menus with the mode screen,
// the shared popup, a showcase and a main camera. Coins come from the stored counter.
internal sealed class ShopRig : IDisposable
{
    // Set 0 is granted, set 1 sold for nothing, sets 2 and 3 for coins.
    public static readonly (string Name, BuyType Type, int Price)[] Sets =
    [
        ("Classic", BuyType.Granted, 0),
        ("Promo", BuyType.InGameMoney, 0),
        ("Modern", BuyType.InGameMoney, 1500),
        ("Royal", BuyType.InGameMoney, 12500),
    ];

    private static readonly Mesh PieceMesh = MeshBuilder.Cylinder(0.3f, 1.2f);

    /// <summary>
    /// With coins null nothing is stored and Coins reads StartingCoins, while 0 stores a real empty
    /// balance. A profile is loaded if either profile argument differs from its default, so -1 with
    /// "2|" gives a player who owns set 2 and has selected none.
    /// </summary>
    public ShopRig(int? coins = null, int currentItemBuyed = -1, string itemsBuyed = "", int width = 1280, int height = 720)
    {
        Profile = new ProfileRig(configure: world => world.Screen.SetSize(width, height));
        if (coins is { } stored) Files.Save(StoredCoinPurse.StorageKey, stored);
        if (itemsBuyed != "" || currentItemBuyed != -1) Profile.Load(currentItemBuyed, itemsBuyed);

        Purse = new RecordingPurse(new StoredCoinPurse(World));
        Run(() =>
        {
            Items = new ShopItems();
            for (int i = 0; i < Sets.Length; i++)
            {
                // Sets are added in order, so the index in Sets, the index in shopData and the
                // card index are one number.
                var (name, type, price) = Sets[i];
                Items.shopData.Add(new ShopData(PieceTemplates(name), price, null, type) { name = name });
            }

            MainCamera = World.CreateObject("Main Camera").AddComponent<Camera>();
            MainCamera.IsMain = true;

            Showcase = World.CreateObject("Showcase").AddComponent<SpawnManager>();
            Showcase._board = new Template("ShowcaseBoard", o => o.AddComponent<SinglePlayerBoard>());
            Showcase._shopItems = Items;
            Showcase.startingBoardLayout = new BoardLayout();

            // The order matters: the mode screen and the shop are both built into Menus, and the
            // shop view also needs Items and Purse filled by now.
            Menus = Screens.CreateMenusManager(World);
            Screens.Create(Menus, ScreenNames.ModeSelection).SetActive(true);
            Popups = PopupFactory.BuildUiUtils(World);
            View = ShopScreenBuilder.Build(Menus, Items, Purse);
        });
        Host.Step();
    }

    public ProfileRig Profile { get; }
    public HeadlessHost Host => Profile.Host;
    public World World => Profile.World;
    public Rookery.Engine.Storage.KeyValueFiles Files => Profile.Files;
    public RecordingPurse Purse { get; }
    public ShopItems Items { get; private set; } = null!;
    public Camera MainCamera { get; private set; } = null!;
    public SpawnManager Showcase { get; private set; } = null!;
    public MenusManager Menus { get; private set; } = null!;
    public UiUtils Popups { get; private set; } = null!;
    public ShopScreenView View { get; private set; } = null!;

    public ShopContent Shop => View.Content;
    public List<ShopResources> Cards => Shop.items;

    /// <summary>
    /// Reads the file and not the purse, so checking the balance adds nothing to Purse.Calls.
    /// </summary>
    public int Coins => Files.Load(StoredCoinPurse.StorageKey, StoredCoinPurse.StartingCoins);
    public PlayerDataRecord? StoredProfile => Files.Load<PlayerDataRecord?>(PlayerData.StorageKey, null);
    public int[] Owned => Profile.Owned;
    public int SelectedSet => Profile.Manager.CurrentSpawnItemIndex();
    public bool HasSelection => Profile.Player.currentItemBuyed >= 0;

    // The set whose King the showcase board was last built with.
    public string ShowcaseSet => Showcase.piecesNameDict.TryGetValue(nameof(King), out var king) ? king.Name.Split(' ')[0] : "";

    public int[] HighlightedCards => Cards.Where(c => c.highLight!.ActiveSelf).Select(c => c.indexItem).ToArray();

    public void Open()
    {
        Run(() => Menus.OpenMenu(ScreenNames.Shop));
        // Shown on this frame, cards built on its first one.
        Host.Step(2);
        // Drops purse calls made up to here, so a test counts just those its own presses cause,
        // such as the 2 expected when Modern is bought.
        Purse.Calls.Clear();
    }

    /// <summary>
    /// Needs Open first, since the cards are built on the shop's first shown frame.
    /// </summary>
    public void ClickCard(int set) => Host.ClickOn(Cards[set]);

    public void ClickBuy() => Host.ClickOn(View.Buy);

    public List<string> Shown => Host.ShownTexts();

    public void Run(Action action) => Profile.Run(action);

    public T Run<T>(Func<T> action) => Profile.Run(action);

    public void Dispose() => Profile.Dispose();

    private static Template[] PieceTemplates(string setName) =>
        Enum.GetValues<PieceType>().Select(kind =>
        {
            var pieceClass = PieceKinds.ComponentType(kind);
            // The set name must hold no space: ShowcaseSet takes the text before the first one, so
            // "Modern King" gives "Modern".
            var template = new Template($"{setName} {kind}", o =>
            {
                var piece = (Piece)o.AddComponent(pieceClass);
                // Tests count the renderers on the preview stage by the name "Model", so renaming
                // this child breaks that count.
                var model = o.World.CreateObject("Model", o.Transform);
                var renderer = model.AddComponent<MeshRenderer>();
                renderer.Mesh = PieceMesh;
                renderer.Material = new Material(setName);
                o.AddComponent<MaterialSetter>()._meshRenderer = renderer;
                o.AddComponent<BoxCollider>();
            });
            PieceTemplateKinds.Remember(template, pieceClass);
            return template;
        }).ToArray();
}

/// <summary>
/// Notes the add and remove amounts of each call, then passes all three arguments on and returns
/// the inner purse's answer unchanged.
/// </summary>
internal sealed class RecordingPurse(ICoinPurse inner) : ICoinPurse
{
    public List<(int Add, int Remove)> Calls { get; } = [];

    public int Money(int add, int remove, int standard)
    {
        Calls.Add((add, remove));
        return inner.Money(add, remove, standard);
    }
}
