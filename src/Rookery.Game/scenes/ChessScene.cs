using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Game.Accounts;
using Rookery.Game.Audio;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Input;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Content;
using Rookery.Game.Online;
using Rookery.Game.Profile;
using Rookery.Game.Services;
using Rookery.Game.UI;
using Rookery.Game.Utils;

namespace Rookery.Game;

/// <summary>
/// The chess scene: the camera rig with its seats at the board and its views of the menus and the
/// shop, a sun with shadows, the table, the showcase on its turntable, the game initializer with its
/// templates, the profile, the managers and the screens.
/// </summary>
public static class ChessScene
{
    public const string Name = "chess";
    public const string SingleplayerControllerTemplate = "SingleplayerController";
    public const string MultiplayerControllerTemplate = ChessGameController.OpponentTurnObjectName;

    public static readonly Vector3 WhiteCameraPosition = new(0, 17, -12);
    /// <summary>Slightly in front of the centre, so both the near rank and the far pieces have room.</summary>
    public static readonly Vector3 CameraLookAt = new(0, 0, -0.8f);
    public static readonly Vector3 ShowcasePlace = Vector3.Zero;
    /// <summary>Only the menus' and the shop's views draw it: the game board stands on the same spot.</summary>
    public const int ShowcaseLayer = 28;

    // Framed at 16:9 so the turning showcase stays clear of the menu column and the profile bar, and,
    // further back, of the shop's header and shelf.
    public static readonly CameraView MenuView = new(ShowcasePlace + new Vector3(-7.25f, 25.5f, -23.1f), EulerMath.FromEuler(new Vector3(45, 0, 0)));
    public static readonly Vector3 ShopOffset = new(7.25f, 5.75f, -14.05f);

    public static void Build(World world)
    {
        var library = ChessContent.Register(world);
        ProfileSetup.Install(world);

        world.RenderSettings.AmbientColor = new Color(0.34f, 0.34f, 0.38f);
        world.RenderSettings.BackgroundColor = new Color(0.07f, 0.075f, 0.09f);

        var cameraRig = BuildCamera(world);
        BuildLight(world);
        BuildTable(world);

        var sounds = ChessAudio.Build(world);

        var profileObject = world.CreateObject("PlayerProfile");
        var playerData = profileObject.AddComponent<PlayerData>();
        var playerManager = profileObject.AddComponent<PlayerManagerData>();
        playerManager.player = playerData;

        var boardAnchor = world.CreateObject("BoardAnchor").Transform;
        var turntable = world.CreateObject("ShowcaseTurntable").AddComponent<Turntable>();
        turntable.Transform.Position = ShowcasePlace;
        var spawnManager = world.CreateObject("SpawnManager", turntable.Transform).AddComponent<SpawnManager>();
        library.WireShowcase(spawnManager, turntable.Transform);
        spawnManager.layer = ShowcaseLayer;
        spawnManager.BeforeSpawn += turntable.ResetAngle;

        var controllerTemplate = world.Templates.Register(SingleplayerControllerTemplate, root =>
        {
            var controller = root.AddComponent<SingleplayerChessGameController>();
            controller.startingBoardLayout = library.StartingLayout;
            library.WirePiecesCreator(root.AddComponent<PiecesCreator>());
        });

        var multiplayerControllerTemplate = world.Templates.Register(MultiplayerControllerTemplate, root =>
        {
            var controller = root.AddComponent<Online.MultiplayerChessGameController>();
            controller.startingBoardLayout = library.StartingLayout;
            library.WirePiecesCreator(root.AddComponent<PiecesCreator>());
        });

        var managers = world.CreateObject("Managers");
        var initializer = managers.AddComponent<GameInitializer>();
        initializer.singleplayerBoardTemplate = library.Board;
        initializer.singleplayerControllerTemplate = controllerTemplate;
        initializer.boardAnchor = boardAnchor;
        initializer.cameraSetup = cameraRig;
        initializer.ownsAnySet = playerManager.PieceIsBuyed;
        managers.AddComponent<AdsManager>();

        var ui = managers.AddComponent<ChessUIManager>();
        ui._playerData = playerData;
        ui._gameInitializer = initializer;
        initializer.multiplayerControllerTemplate = multiplayerControllerTemplate;
        initializer.multiplayerBoardTemplate = world.Templates.Get(ChessContent.MultiplayerBoardTemplate);
        if (world.Services.TryGet<Platform.IRoomService>(out _))
        {
            var network = world.CreateObject("NetworkManager").AddComponent<Online.NetworkManager>();
            network.uiManager = ui;
            network.gameInitializer = initializer;
            initializer.networkManager = network;
            ui.networkManager = network;
        }
        initializer.uiManager = ui;
        turntable.paused = () => ui.chessController.IsAlive();

        var cloud = managers.AddComponent<CloudSaveManager>();
        cloud.playerDisplay = ui;

        ChessScreens.Build(world, ui, sounds);
        UI.Shop.ShopZoom.Attach(world, cameraRig);
        Puzzles.PuzzleEntry.Install(world);
    }

    private static CameraSetup BuildCamera(World world)
    {
        var rig = BuildMainCamera(world).AddComponent<CameraSetup>();
        rig.currentTeam = Chess.Pieces.TeamColor.White;
        rig.menuView = MenuView;
        rig.shopOffset = ShopOffset;
        rig.menuOnlyLayers = 1 << ShowcaseLayer;
        return rig;
    }

    // The main camera in White's seat, framed to the window; the puzzle levels play from it too.
    internal static SceneObject BuildMainCamera(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.ClearColor = world.RenderSettings.BackgroundColor;
        camera.FarClip = 200f;
        cameraObject.Transform.Position = WhiteCameraPosition;
        cameraObject.Transform.LookAt(CameraLookAt);
        cameraObject.AddComponent<CameraFraming>();
        return cameraObject;
    }

    internal static void BuildLight(World world)
    {
        var sun = world.CreateObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 1.15f;
        sun.Shadows = ShadowMode.Soft;
        sun.ShadowStrength = 0.75f;
        // From behind White's left shoulder, high enough that shadows stay short.
        sun.Transform.EulerAngles = new Vector3(58, 28, 0);
    }

    internal static void BuildTable(World world)
    {
        var table = world.CreateObject("Table").AddComponent<MeshRenderer>();
        table.SceneObject.AddComponent<Settings.MeshDetail>().meshes = [MeshBuilder.Cylinder(16f, 0.6f, 24), MeshBuilder.Cylinder(16f, 0.6f, 48), MeshBuilder.Cylinder(16f, 0.6f, 96)];
        // The board stands on the table top.
        table.Transform.Position = new Vector3(0, ChessContent.BoardUnderside - 0.3f, 0);
        table.Material = new Material("TableFelt") { Color = new Color(0.16f, 0.2f, 0.19f), Smoothness = 0.15f };
        table.CastShadows = false;
    }
}
