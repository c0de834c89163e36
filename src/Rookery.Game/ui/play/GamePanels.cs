/*
 * Builds the controls through UIFactory and binds them to the components that do the work; the
 * class holds no state of its own. Install has to run first, because the GamePlayActions it
 * returns is the target of the buttons that the game bar, move list and game-over methods add.
 * AddLocalOptions stands apart and needs only the world. Buttons created here go through the
 * private Button helper, which passes each one to the caller's wire callback.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Input;
using Rookery.Game.Chess.Play;

namespace Rookery.Game.UI.Play;

// The parts of the chess screens around the moves: the move list with its typed-move field, the
// take-back, resign and flip buttons, the game-over card's way-it-ended line and PGN button, the
// local game options on the menu, and the promotion question.
public static class GamePanels
{
    public const string MoveFieldName = "MoveField";

    private static readonly Color ButtonColor = new(0.2f, 0.22f, 0.28f);
    private static readonly Color Muted = new(0.8f, 0.82f, 0.88f, 0.75f);

    /// <summary>
    /// The camera may be null, in which case the flip button does nothing when pressed.
    /// </summary>
    public static GamePlayActions Install(World world, ChessUIManager ui, CameraSetup? camera, Action<Button> wire)
    {
        LocalGameOptions.Install(world);
        PromotionChooser.Build(world, wire);
        var guide = ui.SceneObject.AddComponent<FirstSetGuide>();
        // Asked anew at each call, so the initializer may be set on the UI later; until then the
        // answer is false, meaning no set is owned.
        guide.ownsAnySet = () => ui._gameInitializer?.PieceIsBuyed() ?? false;
        var actions = ui.SceneObject.AddComponent<GamePlayActions>();
        actions.ui = ui;
        actions.camera = camera;
        return actions;
    }

    /// <summary>
    /// An online game gets only Resign, since undo and flip are added after the local check.
    /// </summary>
    public static void AddToGameBar(Transform bar, GamePlayActions actions, bool local, Action<Button> wire)
    {
        var resign = Button(bar, GamePlayActions.ResignText, 120, wire, actions.AskResign);
        resign.Layout!.Place(UIAnchor.Left, 120, 44, 174, 0);
        if (!local) return;
        var undo = Button(bar, GamePlayActions.TakeBackText, 120, wire, actions.TakeBackOne);
        undo.Layout!.Place(UIAnchor.Right, 120, 44, -174, 0);
        // Offsets from the right edge are negative. Both buttons are 120 wide, so 306 - 174 = 132
        // leaves a gap of 12 between them.
        var flip = Button(bar, GamePlayActions.FlipText, 120, wire, actions.Flip);
        flip.Layout!.Place(UIAnchor.Right, 120, 44, -306, 0);
    }

    public static void AddMoveList(Transform screen, ChessUIManager ui, GamePlayActions actions, Color panel, Action<Button> wire)
    {
        var view = MoveListView.Build(screen, ui, actions, panel, wire);
        var card = view.card!.Transform;
        // The typed-move field sits in the lower part of the list's card: the field spans 486 to
        // 522 from the top and the message 524 to 568, within the card's height of 570.
        var input = view.SceneObject.AddComponent<MoveInput>();
        input.ui = ui;
        input.field = UIFactory.CreateInputField(card, MoveFieldName, new Vector2(204, 36), MoveInput.Placeholder, fontSize: 16f);
        input.field.Layout!.Place(UIAnchor.Top, 204, 36, 0, 486);
        input.field.CharacterLimit = 12;
        // Submit writes the error, or an empty text, into the message label and clears the field
        // only when the move was played.
        input.field.OnSubmit.AddListener(input.Submit);
        input.message = UIFactory.CreateLabel(card, "MoveMessage", "", 15f, TextAlign.Center, new Color(1f, 0.72f, 0.6f));
        input.message.Wrap = true;
        input.message.Layout!.Place(UIAnchor.Top, 208, 44, 0, 524);
    }

    /// <summary>
    /// GamePlayActions uses these too when it moves Save PGN aside. With centres 110 either side of
    /// the middle and a width of 200, the two buttons stand 20 apart; a spacing of 100 or less
    /// would close the gap.
    /// </summary>
    public const float CardButtonWidth = 200;
    public const float CardButtonHeight = 44;
    public const float CardButtonTop = 166;
    public const float CardButtonSpacing = 110;

    // The card's way-it-ended line, Save PGN beside Take back (shown only where a move can be taken
    // back), and beside the card the game's moves, which in a local game go back to a chosen move.
    public static void AddToGameOver(Transform card, GamePlayActions actions, Action<Button> wire)
    {
        actions.endDetail = UIFactory.CreateLabel(card, "EndDetail", "", 22f, TextAlign.Center, Muted);
        actions.endDetail.Layout!.Place(UIAnchor.Top, 520, 30, 0, 128);
        actions.savePgn = Button(card, GamePlayActions.SavePgnText, CardButtonWidth, wire, actions.SavePgn);
        actions.savePgn.Layout!.Place(UIAnchor.Top, CardButtonWidth, CardButtonHeight, 0, CardButtonTop);
        actions.takeBackLast = Button(card, GamePlayActions.TakeBackLastText, CardButtonWidth, wire, actions.TakeBackOne);
        actions.takeBackLast.Layout!.Place(UIAnchor.Top, CardButtonWidth, CardButtonHeight, CardButtonSpacing, CardButtonTop);
        // Starts hidden with Save PGN centred; GamePlayActions shows it and shifts Save PGN left
        // once a finished game allows a take-back.
        actions.takeBackLast.SceneObject.SetActive(false);
        actions.saveStatus = UIFactory.CreateLabel(card, "SaveStatus", "", 15f, TextAlign.Center, Muted);
        actions.saveStatus.Wrap = true;
        actions.saveStatus.Layout!.Place(UIAnchor.Top, 530, 44, 0, 214);
        // Needs the ui that Install sets; without it, or without a parent for the card, no list is
        // built. The list goes on the parent, beside the card, and has no typed-move field.
        if (actions.ui is { } ui && card.Parent is { } screen)
            MoveListView.Build(screen, ui, actions, card.SceneObject.GetComponent<Image>()?.Color ?? ButtonColor, wire);
    }

    // Two switches under the menu column: the rule set, for local and online games alike (matchmaking
    // pairs only players of one rule set), and the camera, for games on one device.
    public static void AddLocalOptions(Transform screen, World world, Color panel, Action<Button> wire)
    {
        var options = LocalGameOptions.Install(world);
        var strip = UIFactory.CreatePanel(screen, "LocalOptions", panel, 14f);
        strip.Layout!.Place(UIAnchor.BottomLeft, 360, 60, 40, -14);
        // Declared before creation because each click handler changes the caption of the very
        // button it is passed to; the variable is filled by the time a click arrives.
        Button? rules = null;
        Button? camera = null;
        rules = Button(strip.Transform, options.Rules.DisplayName(), 166, wire, () =>
        {
            options.SetRules(options.Rules == RuleSet.House ? RuleSet.Standard : RuleSet.House);
            // Reads the rule set back from the options, so the caption shows what they hold after
            // the change.
            Caption(rules!, options.Rules.DisplayName());
        });
        rules.Layout!.Place(UIAnchor.Left, 166, 44, 10, 0);
        camera = Button(strip.Transform, CameraText(options.CameraFollowsTurn), 166, wire, () =>
        {
            options.SetCameraFollowsTurn(!options.CameraFollowsTurn);
            Caption(camera!, CameraText(options.CameraFollowsTurn));
        });
        camera.Layout!.Place(UIAnchor.Right, 166, 44, -10, 0);
    }

    public const string CameraTurnsText = "Camera turns";
    public const string CameraStaysText = "Camera stays";

    private static string CameraText(bool follows) => follows ? CameraTurnsText : CameraStaysText;

    private static void Caption(Button button, string text)
    {
        // Inactive children count as well, so the caption is found even while the label is hidden.
        if (button.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = text;
    }

    private static Button Button(Transform parent, string text, float width, Action<Button> wire, Action action)
    {
        // The text serves as both object name and caption, and Caption changes only the latter, so
        // a switch keeps the object name it was built with.
        var button = UIFactory.CreateButton(parent, text, text, new Vector2(width, 44), 20f, ButtonColor);
        button.OnClick.AddListener(action);
        wire(button);
        return button;
    }
}
