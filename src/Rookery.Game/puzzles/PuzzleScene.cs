/*
 * Assembles a playable puzzle level in a world from code. Build registers the content, then
 * creates the surroundings, profile and system objects, then the PuzzleLevel with its game, and
 * the screens last. The order matters: the level serves as the game's UI and so exists before the
 * controller, and the screens read the level's puzzle. Nothing here runs the game; the level, the
 * controller and the screen components share references set during the build and carry on from
 * there.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Content;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;
using Rookery.Game.Framework.Runtime;
using Rookery.Game.Framework.UI;
using Rookery.Game.Profile;
using Rookery.Game.Services;

namespace Rookery.Game.Puzzles;

// One puzzle level: the real board from White's seat with the player's set, and the level screens.
public static class PuzzleScene
{
    public const string StartText = "TAP TO START";
    public const string TaskText = "White to move: mate in one";
    public const string TaskInTwoText = "White to move: mate in two";
    public const string WinTitle = "Mate!";
    public const string FailTitle = "Not mate";
    public const string NextText = "Next";
    public const string ReplayText = "Replay";
    public const string MenuText = "Menu";
    public const string CoinsCaption = "earned";

    private static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 0.9f);
    private static readonly Color Accent = new(0.86f, 0.62f, 0.28f);
    private static readonly Color ButtonColor = new(0.2f, 0.22f, 0.28f);
    private static readonly Color Muted = new(0.8f, 0.82f, 0.88f, 0.75f);

    /// <summary>
    /// The number counts from 1: puzzle 1 gets the tutorial, and number out of count fills the
    /// progress bar.
    /// </summary>
    public static void Build(World world, Puzzle puzzle, int number, int count)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(puzzle);
        var library = ChessContent.Register(world);
        ProfileSetup.Install(world);
        world.RenderSettings.AmbientColor = new Color(0.34f, 0.34f, 0.38f);
        world.RenderSettings.BackgroundColor = new Color(0.07f, 0.075f, 0.09f);

        ChessScene.BuildMainCamera(world);
        ChessScene.BuildLight(world);
        ChessScene.BuildTable(world);
        BuildProfile(world);
        BuildSystem(world);

        var level = world.CreateObject("PuzzleLevel").AddComponent<PuzzleLevel>();
        // Set before BuildScreens, which picks the task text from the puzzle and shows the pointer
        // only if there is one.
        level.Puzzle = puzzle;
        // The level goes in as the game's UI, so the end of a game reaches its OnGameFinished or
        // OnGameDrawn. The controller can only be handed back afterwards; if it is null, the
        // level's StartPlay returns at once and play never begins.
        level.Controller = BuildGame(world, library, puzzle, level);

        BuildScreens(world, level, number, count);
    }

    // The profile says which set is played; without one owned yet, the free first set is.
    private static void BuildProfile(World world)
    {
        var profile = world.CreateObject("PlayerProfile");
        var playerData = profile.AddComponent<PlayerData>();
        // The manager holds the player data before LoadSave runs, so whatever looks the player up
        // through it finds the same object that is being filled.
        profile.AddComponent<PlayerManagerData>().player = playerData;
        playerData.LoadSave();
    }

    private static void BuildSystem(World world)
    {
        var system = world.CreateObject("System");
        system.AddComponent<MonoDI>();
        system.AddComponent<SceneProgression>();
        system.AddComponent<AnalyticsHandler>();
        system.AddComponent<WaitSystem>();
        system.AddComponent<MoneySystem>().Store = new ChessCoinStore(world.Storage.Files);
    }

    private static PuzzleGameController? BuildGame(World world, ChessLibrary library, Puzzle puzzle, PuzzleLevel level)
    {
        var board = world.Instantiate(library.Board, world.CreateObject("BoardAnchor").Transform).GetComponent<SinglePlayerBoard>();
        // A board prefab without a SinglePlayerBoard leaves the level without a controller; the
        // screens are still built.
        if (board is null) return null;
        var controllerObject = world.CreateObject("PuzzleController");
        var controller = controllerObject.AddComponent<PuzzleGameController>();
        library.WirePiecesCreator(controllerObject.AddComponent<PiecesCreator>());
        // The layout is in place before the game is set up and started, just as PuzzleReferee sets
        // it before RestartGame.
        controller.startingBoardLayout = new TextBoardLayout(puzzle.Layout);
        // The controller learns of the board and is initialized before the board is given the
        // controller, the same order PuzzleReferee uses.
        controller.SetDependencies(null, level, board);
        controller.InitializeGame();
        board.SetDependencies(controller);
        // The pieces are set out now, but CanPerformMove follows the game state, and that becomes
        // Play only when the level hears OnStartLevel.
        controller.StartNewGame();
        return controller;
    }

    private static void BuildScreens(World world, PuzzleLevel level, int number, int count)
    {
        var canvas = UIFactory.CreateCanvas(world, "PuzzleUI");

        var bar = UIFactory.CreatePanel(canvas.Transform, "PuzzleBar", Panel, 14f);
        bar.Layout!.StretchHorizontally(0f, 64f, 16f, 24f, 24f);
        var menu = Button(bar.Transform, MenuText, new Vector2(130, 44), ButtonColor, () => world.LoadScene(0));
        menu.Layout!.Place(UIAnchor.Left, 130, 44, 12, 0);
        var caption = UIFactory.CreateLabel(bar.Transform, "Level", "", 30f);
        caption.Layout!.Place(UIAnchor.Center, 240, 64, 0, 0);
        caption.SceneObject.AddComponent<LevelText>();
        var coins = UIFactory.CreateLabel(bar.Transform, "Coins", "", 26f, TextAlign.Right, Accent);
        coins.Layout!.Place(UIAnchor.Right, 200, 64, -24, 0);
        coins.SceneObject.AddComponent<MoneyText>();

        // MateIn is 2 exactly when the puzzle has a reply; without a puzzle the mate in one text
        // is used.
        var taskText = level.Puzzle?.MateIn == 2 ? TaskInTwoText : TaskText;
        var task = UIFactory.CreateLabel(bar.Transform, "Task", taskText, 22f, TextAlign.Left, Muted);
        // Starts at 164 to clear the menu button, which ends at 12 + 130 = 142, leaving a gap of
        // 22.
        task.Layout!.Place(UIAnchor.Left, 300, 64, 164, 0);
        BuildProgress(canvas, number, count);

        var tutorialPointer = level.Puzzle is not null && number == 1 ? BuildPointer(canvas) : null;
        // The pointer's layout serves only as a yes or no here; the ClickTutoralUi that
        // BuildPointer puts on the canvas is what holds it.
        if (tutorialPointer is not null)
        {
            var tutorial = world.CreateObject("PuzzleTutorial").AddComponent<PuzzleTutorial>();
            tutorial.Level = level;
            tutorial.Canvas = canvas;
        }

        // Created before its screens, because their buttons are bound to its methods.
        var handler = world.CreateObject("FinishLevel").AddComponent<FinishLevelHandler>();
        // Order counts: the first pair becomes the accented main button on the left, wired through
        // the view, and the rest call their action directly.
        handler.Success = FinishScreen(canvas, "WinScreen", WinTitle, true,
            (NextText, handler.OnPressNext), (ReplayText, handler.OnPressReplay));
        handler.Fail = FinishScreen(canvas, "FailScreen", FailTitle, false,
            (ReplayText, handler.OnPressReplay), (MenuText, () => world.LoadScene(0)));

        // Last, so it covers everything until the tap.
        var overlay = UIFactory.CreatePanel(canvas.Transform, "StartOverlay", new Color(0f, 0f, 0f, 0.55f));
        overlay.Layout!.Stretch();
        var hint = UIFactory.CreateLabel(overlay.Transform, "Hint", StartText, 54f, TextAlign.Center, Accent);
        hint.Layout!.Place(UIAnchor.Center, 700, 90, 0, 0);
        var taskHint = UIFactory.CreateLabel(overlay.Transform, "TaskHint", taskText, 26f, TextAlign.Center);
        taskHint.Layout!.Place(UIAnchor.Center, 700, 40, 0, 70);
        // Hidden at first. StartMenu sits on an object of its own beside the overlay, so switching
        // the overlay off does not switch off the component that holds it.
        overlay.SceneObject.SetActive(false);
        UIFactory.CreateRect(canvas.Transform, "StartMenu").SceneObject.AddComponent<StartMenu>().View = overlay.SceneObject;
    }

    // How far through the puzzles the player is, between this level's number and the next.
    private static void BuildProgress(Canvas canvas, int number, int count)
    {
        var panel = UIFactory.CreateRect(canvas.Transform, "Progress").Place(UIAnchor.Bottom, 520, 40, 0, -24);
        var track = UIFactory.CreatePanel(panel.Transform, "Track", new Color(0.2f, 0.22f, 0.28f, 0.9f), 8f);
        track.Layout!.Place(UIAnchor.Center, 400, 16, 0, 0);
        var fill = UIFactory.CreatePanel(track.Transform, "Fill", Accent, 8f);
        fill.Layout!.Place(UIAnchor.Left, 400, 16, 0, 0);
        // With the pivot on the left edge, the fill grows to the right from the start of the track
        // when its width or scale changes.
        fill.Layout!.Pivot = UIAnchor.Left;
        // The track lies over the near rank on short windows; presses go through to the board.
        track.RaycastTarget = false;
        fill.RaycastTarget = false;
        var current = UIFactory.CreateLabel(panel.Transform, "Current", "", 22f);
        current.Layout!.Place(UIAnchor.Left, 50, 40, 0, 0);
        var next = UIFactory.CreateLabel(panel.Transform, "Next", "", 22f);
        next.Layout!.Place(UIAnchor.Right, 50, 40, 0, 0);

        var bar = panel.SceneObject.AddComponent<UiProgressViewBar>();
        bar.Bar = fill.Layout;
        bar.CurrentLevelText = current;
        bar.NextLevelText = next;
        var view = panel.SceneObject.AddComponent<UiProgressView>();
        view.Panel = panel.SceneObject;
        view.ViewBar = bar;
        // Sent after Panel and ViewBar are set, since the view needs both to show it. Puzzle 3 of
        // 12 gives 0.25; number 14 of 12 is capped at 12 / 12 = 1, and a count of zero or less
        // gives 0 rather than a division by zero. The cast to float comes before the division,
        // which would otherwise drop the fraction.
        view.SignalOnEvent(new UiProgressData(true, count <= 0 ? 0f : (float)Math.Min(number, count) / count, number, number + 1));
    }

    // A gold ring round the square to touch, which pulses like a tapping finger.
    private static RectLayout BuildPointer(Canvas canvas)
    {
        var view = UIFactory.CreateRect(canvas.Transform, "TutorialPointer").Place(UIAnchor.TopLeft, 84, 84, 0, 0);
        // Offsets count from the canvas's top left corner, and the centre pivot makes them name
        // the middle of the ring, so a square's centre can be used as it is.
        view.Pivot = UIAnchor.Center;
        var ring = UIFactory.CreateImage(view.Transform, "Ring", new Color(1f, 0.8f, 0.3f, 0.22f), new Vector2(84, 84));
        // Half of the 84 side, which rounds the square image into a circle.
        ring.CornerRadius = 42f;
        ring.OutlineWidth = 6f;
        ring.OutlineColor = new Color(1f, 0.78f, 0.25f);
        // Presses go through to the square below.
        ring.RaycastTarget = false;

        var pointer = canvas.SceneObject.AddComponent<ClickTutoralUi>();
        pointer.View = view;
        pointer.Animator = ring.SceneObject.AddComponent<TapAnimation>();
        return view;
    }

    /// <summary>
    /// Builds one result screen: a dimmed full-size view with a card, and a FinishView on the view
    /// object. The buttons stand left to right in the order given.
    /// </summary>
    private static FinishView FinishScreen(Canvas canvas, string name, string title, bool showsEarnings,
        params (string Text, Action Action)[] buttons)
    {
        var view = UIFactory.CreatePanel(canvas.Transform, name, new Color(0f, 0f, 0f, 0.45f));
        view.Layout!.Stretch();
        var card = UIFactory.CreatePanel(view.Transform, "Card", new Color(0.1f, 0.11f, 0.14f, 0.97f), 20f);
        card.Layout!.Place(UIAnchor.Center, 520, 280, 0, 0);
        var heading = UIFactory.CreateLabel(card.Transform, "Title", title, 52f, TextAlign.Center, Accent);
        heading.Layout!.Place(UIAnchor.Top, 480, 70, 0, 24);

        var earn = UIFactory.CreateRect(card.Transform, "Earn").Place(UIAnchor.Top, 480, 50, 0, 104);
        var amount = UIFactory.CreateLabel(earn.Transform, "Amount", "", 34f, TextAlign.Right);
        amount.Layout!.Place(UIAnchor.Center, 160, 50, -72, 0);
        var unit = UIFactory.CreateLabel(earn.Transform, "Unit", CoinsCaption, 26f, TextAlign.Left, Muted);
        unit.Layout!.Place(UIAnchor.Center, 140, 50, 84, 0);
        // A screen without earnings hides the row, and its FinishView gets null for both earning
        // fields below, so it has no amount to fill in.
        if (!showsEarnings) earn.SceneObject.SetActive(false);

        var finishView = view.SceneObject.AddComponent<FinishView>();
        finishView.View = view.SceneObject;
        finishView.Earn = showsEarnings ? earn.SceneObject : null;
        finishView.EarnText = showsEarnings ? amount : null;
        // Centres the row: buttons are 200 wide with a gap of 20, so neighbours are 220 apart and
        // the first stands 110 left of centre for each further button. Two land at -110 and 110,
        // three at -220, 0 and 220; three would span 640, more than the 520 card.
        float x = -(buttons.Length - 1) * 110f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (text, action) = buttons[i];
            // The screen's own button goes through its view's press event.
            Action press = i == 0 ? finishView.OnCollect : action;
            // The first button's action listens here instead of on the button, since having it in
            // both places would run it twice for one click.
            if (i == 0) finishView.OnPress.AddListener(action);
            var button = Button(card.Transform, text, new Vector2(200, 56), i == 0 ? Accent : ButtonColor, press);
            button.Layout!.Place(UIAnchor.Bottom, 200, 56, x, -28);
            x += 220f;
        }
        return finishView;
    }

    /// <summary>
    /// The text doubles as the object's name, and the caller still has to place the button.
    /// </summary>
    private static Button Button(Transform parent, string text, Vector2 size, Color color, Action action)
    {
        var button = UIFactory.CreateButton(parent, text, text, size, 24f, color);
        button.OnClick.AddListener(action);
        return button;
    }
}
