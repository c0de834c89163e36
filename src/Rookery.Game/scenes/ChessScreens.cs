/*
 * Lays out the chess scene's menus and connects them to the ChessUIManager. Build creates one
 * menus manager and passes its screens to the private builders, while the shop, settings and
 * popups come from builders elsewhere. Traffic runs both ways through ui: buttons call its
 * methods, and the labels that start empty, the level dropdown and the team buttons are stored in
 * its members as they are made. One ClickWiring gives the buttons their sound, and one set of play
 * actions serves both game bars and the game-over card.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.UI;
using Rookery.Game.Audio;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.UI;
using Rookery.Game.UI.Play;

namespace Rookery.Game;

/// <summary>The screens of the chess scene, laid out on a 1280×720 reference canvas.</summary>
public static class ChessScreens
{
    /// <summary>
    /// MakeButton uses a caption as the button's object name too, so rewording one of these also
    /// renames the object. LocalGameText has a second role: the menu loop compares against it to
    /// pick the accented button.
    /// </summary>
    public const string LocalGameText = "Local game";
    public const string OnlineText = "Online";
    public const string ShopText = "Shop";
    public const string PuzzlesText = "Puzzles";
    public const string QuitText = "Quit";
    public const string RestartText = "Restart";
    public const string MenuText = "Menu";
    public const string PlayAgainText = "Play again";
    public const string ConnectText = "Connect";
    public const string BackText = "Back";

    private static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 0.9f);
    private static readonly Color Accent = new(0.86f, 0.62f, 0.28f);
    private static readonly Color Button = new(0.2f, 0.22f, 0.28f);
    private static readonly Color Muted = new(0.8f, 0.82f, 0.88f, 0.75f);

    /// <summary>
    /// Expects ui._gameInitializer and its cameraSetup to be assigned already, as ChessScene.Build
    /// does: both are read once here, and a missing initializer passes a null camera setup on
    /// without an error. The CloudSaveManager must exist by now as well, or the account screens are
    /// left out.
    /// </summary>
    public static void Build(World world, ChessUIManager ui, AudioManager sounds)
    {
        var menus = Screens.CreateMenusManager(world);
        var click = new ClickWiring(sounds);
        var actions = GamePanels.Install(world, ui, ui._gameInitializer?.cameraSetup, click.Wire);

        var modeSelection = Screens.Create(menus, ScreenNames.ModeSelection);
        BuildModeSelection(world, modeSelection, ui, click);
        // Runs after BuildModeSelection because it looks up the profile bar made there. The name
        // must match the one given to CreatePanel; after a rename on one side, Find would no
        // longer return the bar.
        if (Accounts.CloudSaveManager.Find(world) is { } cloud)
            UI.Accounts.AccountScreens.Build(modeSelection, modeSelection.Transform.Find("ProfileBar")!, ui, cloud, click.Wire);
        GamePanels.AddLocalOptions(modeSelection.Transform, world, Panel, click.Wire);
        // The two bars differ only in the local flag, which goes no further than
        // GamePanels.AddToGameBar.
        BuildGameBar(Screens.Create(menus, ScreenNames.Singleplayer), ui, click, actions, local: true);
        BuildGameBar(Screens.Create(menus, ScreenNames.Multiplayer), ui, click, actions, local: false);
        BuildGameOver(Screens.Create(menus, ScreenNames.GameOver), ui, click, actions);
        BuildConnect(Screens.Create(menus, ScreenNames.Connect), ui, click);
        BuildTeamSelection(Screens.Create(menus, ScreenNames.TeamSelection), ui, click);
        UI.Shop.ShopScreenBuilder.Build(menus);
        UI.Settings.SettingsScreenBuilder.Build(world, click.Wire);

        PopupFactory.BuildUiUtils(world);
        PopupFactory.BuildErrorWindow(world);
    }

    /// <summary>
    /// Holds the AudioManager so that Wire can be handed as a plain delegate to builders outside
    /// this class, which then need not know about sounds.
    /// </summary>
    private sealed class ClickWiring(AudioManager sounds)
    {
        // A listener of the button rather than a handler beside it: a button that closes its own screen
        // would have switched that handler off before the click reached it.
        public void Wire(Button button) => button.OnClick.AddListener(() =>
        {
            // Checked at each click, not when wiring, since the button may outlive the audio
            // object; the click then stays silent and the button's other listeners are unaffected.
            if (sounds.IsAlive()) sounds.PlayOneShot(SoundEffects.ButtonClick);
        });
    }

    private static void BuildModeSelection(World world, SceneObject screen, ChessUIManager ui, ClickWiring click)
    {
        // The profile bar along the top.
        var bar = UIFactory.CreatePanel(screen.Transform, "ProfileBar", Panel, 14f);
        bar.Layout!.StretchHorizontally(0f, 60f, 16f, 24f, 24f);
        // These five labels start empty and are filled through ui. The four on the right are
        // placed by their right edge, so offset and width together keep them apart: Rank covers 24
        // to 154 from the bar's right end, Loss 190 to 310, Wins 340 to 460 and Money 500 to 660.
        // Widening one means moving those to its left.
        ui.userName = Text(bar.Transform, "UserName", "", 22f, TextAlign.Left, new Vector2(24, 0), new Vector2(520, 60), UIAnchor.Left);
        ui.moneyText = Text(bar.Transform, "Money", "", 24f, TextAlign.Right, new Vector2(-500, 0), new Vector2(160, 60), UIAnchor.Right, Accent);
        ui.winsText = Text(bar.Transform, "Wins", "", 22f, TextAlign.Right, new Vector2(-340, 0), new Vector2(120, 60), UIAnchor.Right);
        ui.losesText = Text(bar.Transform, "Loss", "", 22f, TextAlign.Right, new Vector2(-190, 0), new Vector2(120, 60), UIAnchor.Right);
        ui.rankText = Text(bar.Transform, "Rank", "", 22f, TextAlign.Right, new Vector2(-24, 0), new Vector2(130, 60), UIAnchor.Right);

        // The menu column on the left; the showcase board turns on the right.
        var column = UIFactory.CreatePanel(screen.Transform, "Menu", Panel, 18f);
        column.Layout!.Place(UIAnchor.Left, 360, 520, 40, 10);
        var title = UIFactory.CreateLabel(column.Transform, "Title", "Rookery", 60f, TextAlign.Center);
        title.Layout!.Place(UIAnchor.Top, 320, 80, 0, 28);
        var subtitle = UIFactory.CreateLabel(column.Transform, "Subtitle", "Chess in three dimensions", 20f, TextAlign.Center, Muted);
        subtitle.Layout!.Place(UIAnchor.Top, 320, 30, 0, 104);

        // The next row's distance from the column's top. Rows are 58 high with a gap of 10, so the
        // four entries start at 160, 228, 296 and 364, and the shared last row at 432 ends at 490
        // in a column 520 high. A fifth entry would push that row to 558, past the column's end.
        var y = 160f;
        foreach (var (text, action) in new (string, Action)[]
                 {
                     (LocalGameText, ui.OnSinglePlayerModeSelected),
                     (OnlineText, ui.OnMultiPlayerModeSelected),
                     (PuzzlesText, () => Puzzles.PuzzleEntry.Open(world)),
                     (ShopText, ui.OnMenuShopSelected),
                 })
        {
            // The size is given to MakeButton and again to Place, here and for the other buttons,
            // so a change of size has to be made in both calls.
            var button = MakeButton(column.Transform, text, new Vector2(290, 58), text == LocalGameText ? Accent : Button, click, action);
            button.Layout!.Place(UIAnchor.Top, 290, 58, 0, y);
            y += 68f;
        }
        // Settings and Quit share the last row, so the column stays inside the screen.
        var settings = MakeButton(column.Transform, UI.Settings.SettingsTexts.OpenButton, new Vector2(140, 58), Button, click, () => UI.Settings.SettingsScreenBuilder.Open(ui.World));
        // Offsets of 75 either side of the middle with a width of 140 cover -145 to -5 and 5 to
        // 145, which lines the pair up with the 290 wide buttons above.
        settings.Layout!.Place(UIAnchor.Top, 140, 58, -75, y);
        // UiUtils.Instance is looked up at the click, because Build calls
        // PopupFactory.BuildUiUtils only after this screen is made. Without an instance the click
        // does nothing more than sound.
        var quit = MakeButton(column.Transform, QuitText, new Vector2(140, 58), Button, click, () => UiUtils.Instance?.QuitGameConfirm());
        quit.Layout!.Place(UIAnchor.Top, 140, 58, 75, y);
    }

    private static void BuildGameBar(SceneObject screen, ChessUIManager ui, ClickWiring click, GamePlayActions actions, bool local)
    {
        var bar = UIFactory.CreatePanel(screen.Transform, "GameBar", Panel, 14f);
        bar.Layout!.StretchHorizontally(0f, 64f, 16f, 24f, 24f);
        // Leaving from the bar goes through ConfirmBackToMenu, whereas the game-over card calls
        // BackToMenu directly.
        var menu = MakeButton(bar.Transform, MenuText, new Vector2(150, 44), Button, click, ui.ConfirmBackToMenu);
        menu.Layout!.Place(UIAnchor.Left, 150, 44, 12, 0);
        var restart = MakeButton(bar.Transform, RestartText, new Vector2(150, 44), Button, click, ui.RestartGame);
        restart.Layout!.Place(UIAnchor.Right, 150, 44, -12, 0);
        // Beside Resign, which the play panels put at 174.
        var settings = MakeButton(bar.Transform, UI.Settings.SettingsTexts.OpenButton, new Vector2(120, 44), Button, click, () => UI.Settings.SettingsScreenBuilder.Open(ui.World));
        // Menu covers 12 to 162 and Resign starts at 174, so this offset depends on the width the
        // play panels give Resign.
        settings.Layout!.Place(UIAnchor.Left, 120, 44, 306, 0);
        // Added to a list, not assigned to a single member, because this method runs once for each
        // of the two bars and a plain assignment would keep only the second label.
        ui.turnTexts.Add(Text(bar.Transform, "Turn", "", 26f, TextAlign.Center, Vector2.Zero, new Vector2(400, 64), UIAnchor.Center));
        GamePanels.AddToGameBar(bar.Transform, actions, local, click.Wire);
        GamePanels.AddMoveList(screen.Transform, ui, actions, Panel, click.Wire);
    }

    private static void BuildGameOver(SceneObject screen, ChessUIManager ui, ClickWiring click, GamePlayActions actions)
    {
        // The card is placed by its centre, so its top lies at 40 - 330 / 2 = -125, that is 125
        // above the middle of the screen. To keep the top there, a card 20 higher needs its offset
        // raised by 10, to 50.
        var card = UIFactory.CreatePanel(screen.Transform, "Result", Panel, 20f);
        // Its top stays where the smaller card had it, clear of the far ranks.
        card.Layout!.Place(UIAnchor.Center, 560, 330, 0, 40);
        var heading = UIFactory.CreateLabel(card.Transform, "Heading", "Game over", 22f, TextAlign.Center, Muted);
        heading.Layout!.Place(UIAnchor.Top, 480, 34, 0, 22);
        ui.finishText = UIFactory.CreateLabel(card.Transform, "FinishText", "", 48f, TextAlign.Center, Accent);
        ui.finishText.Layout!.Place(UIAnchor.Top, 480, 70, 0, 60);
        var again = MakeButton(card.Transform, PlayAgainText, new Vector2(200, 56), Accent, click, ui.RestartGame);
        // Vertical offsets grow downwards, so with the bottom anchor a negative one lifts the
        // button off the card's lower edge. The pair covers -210 to -10 and 10 to 210.
        again.Layout!.Place(UIAnchor.Bottom, 200, 56, -110, -28);
        var menu = MakeButton(card.Transform, MenuText, new Vector2(200, 56), Button, click, ui.BackToMenu);
        menu.Layout!.Place(UIAnchor.Bottom, 200, 56, 110, -28);
        GamePanels.AddToGameOver(card.Transform, actions, click.Wire);
    }

    private static void BuildConnect(SceneObject screen, ChessUIManager ui, ClickWiring click)
    {
        var card = UIFactory.CreatePanel(screen.Transform, "ConnectCard", Panel, 20f);
        card.Layout!.Place(UIAnchor.Center, 480, 320, 0, 0);
        var heading = UIFactory.CreateLabel(card.Transform, "Heading", "Play online", 36f, TextAlign.Center);
        heading.Layout!.Place(UIAnchor.Top, 440, 50, 0, 22);
        var hint = UIFactory.CreateLabel(card.Transform, "LevelHint", "Choose your level", 20f, TextAlign.Center, Muted);
        hint.Layout!.Place(UIAnchor.Top, 440, 30, 0, 82);
        // Created without options here; ui receives the dropdown and OnConnect is called without
        // arguments, so the chosen level has to be read from this member.
        ui.gameLevelSelection = UIFactory.CreateDropdown(card.Transform, "Level", new Vector2(280, 48));
        ui.gameLevelSelection.Layout!.Place(UIAnchor.Top, 280, 48, 0, 122);
        var connect = MakeButton(card.Transform, ConnectText, new Vector2(180, 56), Accent, click, ui.OnConnect);
        connect.Layout!.Place(UIAnchor.Bottom, 180, 56, -100, -28);
        // The manager is fetched at the click, and a missing one makes the button do nothing but
        // sound.
        var back = MakeButton(card.Transform, BackText, new Vector2(180, 56), Button, click, () => MenusManager.Instance?.OpenMenu(ScreenNames.ModeSelection));
        back.Layout!.Place(UIAnchor.Bottom, 180, 56, 100, -28);
    }

    private static void BuildTeamSelection(SceneObject screen, ChessUIManager ui, ClickWiring click)
    {
        var card = UIFactory.CreatePanel(screen.Transform, "TeamCard", Panel, 20f);
        card.Layout!.Place(UIAnchor.Center, 520, 300, 0, 0);
        var heading = UIFactory.CreateLabel(card.Transform, "Heading", "Choose your colour", 34f, TextAlign.Center);
        heading.Layout!.Place(UIAnchor.Top, 480, 50, 0, 24);
        // ui keeps each team button together with its Image, so both members have to be set from
        // the same button. SelectTeam takes an int, hence the cast of TeamColor.
        ui.whiteTeamButtonButton = MakeButton(card.Transform, "White", new Vector2(200, 110), new Color(0.9f, 0.88f, 0.82f), click,
            () => ui.SelectTeam((int)TeamColor.White));
        ui.whiteTeamButtonButton.Layout!.Place(UIAnchor.Center, 200, 110, -115, 30);
        // This button is nearly white, so its caption is darkened to stay readable; the black one
        // keeps the factory's caption colour.
        SetCaptionColour(ui.whiteTeamButtonButton, new Color(0.1f, 0.1f, 0.12f));
        ui.whiteTeamImage = ui.whiteTeamButtonButton.GetComponent<Image>();
        ui.blackTeamButtonButton = MakeButton(card.Transform, "Black", new Vector2(200, 110), new Color(0.12f, 0.12f, 0.14f), click,
            () => ui.SelectTeam((int)TeamColor.Black));
        ui.blackTeamButtonButton.Layout!.Place(UIAnchor.Center, 200, 110, 115, 30);
        ui.blackTeamImage = ui.blackTeamButtonButton.GetComponent<Image>();
    }

    /// <summary>
    /// A button without a label below it is left as it is.
    /// </summary>
    private static void SetCaptionColour(Button button, Color color)
    {
        var caption = button.GetComponentInChildren<Label>();
        if (caption is not null) caption.Color = color;
    }

    /// <summary>
    /// Registers the action before the click sound, both on the same OnClick. The caller still has
    /// to place the button.
    /// </summary>
    private static Button MakeButton(Transform parent, string text, Vector2 size, Color color, ClickWiring click, Action action)
    {
        var button = UIFactory.CreateButton(parent, text, text, size, 24f, color);
        button.OnClick.AddListener(action);
        click.Wire(button);
        return button;
    }

    /// <summary>
    /// Creates and places a label in one call. A null colour is passed on, leaving the choice to
    /// UIFactory.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, float size, TextAlign align, Vector2 offset,
        Vector2 box, Vector2 anchor, Color? color = null)
    {
        var label = UIFactory.CreateLabel(parent, name, text, size, align, color);
        label.Layout!.Place(anchor, box, offset);
        return label;
    }
}
