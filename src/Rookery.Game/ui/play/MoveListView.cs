/*
 * Build creates a fixed grid of 12 rows with two buttons each, and later updates only refill, show
 * or hide those cells. OnUpdate polls the game and its history version and calls Show when either
 * differs from what was last drawn. Show records in _plyOf which move each slot holds, and
 * OnPlyPressed uses that to turn a press into a take-back request to GamePlayActions. Cells are
 * addressed by slot, row * 2 + side, with side 0 for White and 1 for Black.
 */
using System.Globalization;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;

namespace Rookery.Game.UI.Play;

// The moves of the running game in algebraic notation, one numbered row per move pair, the last
// rows when they do not all fit, the current move marked. In a local game pressing a move takes the
// game back to just after it.
public sealed class MoveListView : Component
{
    /// <summary>
    /// The layout in Build depends on this: the twelfth row ends at 48 + 11 * 32 + 28 = 428, above
    /// the rules line at 450, while a thirteenth would end at 460 and overlap it.
    /// </summary>
    public const int Rows = 12;
    public const string Title = "Moves";
    public static readonly Color CurrentColor = new(0.86f, 0.62f, 0.28f);
    public static readonly Color MoveColor = new(0.16f, 0.17f, 0.22f, 0.6f);

    public ChessUIManager? ui;
    public GamePlayActions? actions;
    public readonly Label?[] numbers = new Label?[Rows];
    public readonly Button?[] plies = new Button?[Rows * 2];
    public Label? empty;
    public Label? rules;
    public SceneObject? card;

    // Below this window shape the board fills the width and the panel would cover squares.
    public float minAspect = 1.5f;

    private readonly Label?[] _captions = new Label?[Rows * 2];
    private readonly Image?[] _looks = new Image?[Rows * 2];
    /// <summary>
    /// Index in the history of the move each slot shows, counted from 0, or -1 for an empty slot.
    /// </summary>
    private readonly int[] _plyOf = new int[Rows * 2];
    private ChessGameController? _shownGame;
    private int _shownVersion = -1;

    protected override void OnCreated()
    {
        // Zero is a real move index, so empty slots need -1 from the start.
        for (int i = 0; i < plies.Length; i++) _plyOf[i] = -1;
    }

    protected override void OnUpdate()
    {
        // A 16:9 window (1.78) shows the card, a 4:3 one (1.33) hides it.
        var fits = World.Screen.Aspect >= minAspect;
        if (card.IsAlive() && card!.ActiveSelf != fits) card.SetActive(fits);
        var game = ui is not null && ui.chessController.IsAlive() ? ui.chessController : null;
        var version = game?.history.Version ?? -1;
        // Both are compared, because a new game can have the same version number as the one before
        // it.
        if (game == _shownGame && version == _shownVersion) return;
        _shownGame = game;
        _shownVersion = version;
        Show(game);
    }

    // What the rows show, as text: "1. e4 e5" per row, the current move in brackets.
    public string Text()
    {
        var lines = new List<string>();
        for (int row = 0; row < Rows; row++)
        {
            var number = numbers[row];
            // Looks at each cell's own active flag, so the text is still complete while the card
            // is hidden for a narrow window.
            if (number is null || !number.SceneObject.ActiveSelf) continue;
            var line = number.Text;
            for (int side = 0; side < 2; side++)
            {
                int i = row * 2 + side;
                if (plies[i] is not { } button || !button.SceneObject.ActiveSelf) continue;
                var caption = _captions[i]?.Text ?? "";
                line += " " + (_plyOf[i] == CurrentPly ? $"[{caption}]" : caption);
            }
            lines.Add(line);
        }
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Index of the last move played, or -1 when there is no game or no move.
    /// </summary>
    private int CurrentPly => (_shownGame?.history.Count ?? 0) - 1;

    private void Show(ChessGameController? game)
    {
        var history = game?.history;
        int count = history?.Count ?? 0;
        // A game set up with Black to move starts its first row with an empty White cell.
        int offset = history is not null && history.SetupSide == TeamColor.Black ? 1 : 0;
        // Rounds up so that a lone White move gets a row. With 25 moves and White starting there
        // are 13 rows, so firstRow is 1 and the top row reads "2." with moves 2 and 3.
        int totalRows = (count + offset + 1) / 2;
        int firstRow = Math.Max(0, totalRows - Rows);
        if (empty is not null) empty.SceneObject.SetActive(count == 0);
        SetText(rules, game?.rules.DisplayName() ?? "");
        for (int row = 0; row < Rows; row++)
        {
            int fullRow = firstRow + row;
            var shown = fullRow < totalRows;
            numbers[row]?.SceneObject.SetActive(shown);
            if (shown && numbers[row] is { } number) SetText(number, (fullRow + 1).ToString(CultureInfo.InvariantCulture) + ".");
            for (int side = 0; side < 2; side++)
            {
                int i = row * 2 + side;
                // With Black starting, the first White cell works out as -1 and stays hidden, and
                // move 0 lands in the Black cell.
                int ply = fullRow * 2 + side - offset;
                var on = shown && ply >= 0 && ply < count;
                _plyOf[i] = on ? ply : -1;
                plies[i]?.SceneObject.SetActive(on);
                if (!on) continue;
                // A slot is on only when ply is below count, so history and game cannot be null
                // here.
                SetText(_captions[i], history![ply].San);
                if (_looks[i] is { } look) look.Color = ply == count - 1 ? CurrentColor : MoveColor;
                if (plies[i] is { } button) button.Interactable = game!.CanTakeBack;
            }
        }
    }

    public void OnPlyPressed(int slot)
    {
        var ply = _plyOf[slot];
        // Passes the number of moves to keep: pressing move 4 keeps five. The last move is left
        // out, as going back to just after it would undo nothing.
        if (ply >= 0 && ply < CurrentPly) actions?.AskTakeBackTo(ply + 1);
    }

    // "3. Nf3" or "3... Nc6", for questions about a move.
    public static string MoveLabel(GameHistory history, int ply)
    {
        int offset = history.SetupSide == TeamColor.Black ? 1 : 0;
        // With White starting, ply 4 gives 4 / 2 + 1 = 3 and an even remainder, "3."; with Black
        // starting, ply 0 gives "1...". The ply must exist in the history.
        int number = (ply + offset) / 2 + 1;
        var black = (ply + offset) % 2 == 1;
        return $"{number.ToString(CultureInfo.InvariantCulture)}{(black ? "..." : ".")} {history[ply].San}";
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }

    public static MoveListView Build(Transform screen, ChessUIManager ui, GamePlayActions actions, Color panel, Action<Button> wire)
    {
        var area = UIFactory.CreateRect(screen, "MoveListArea");
        area.Stretch();
        var card = UIFactory.CreatePanel(area.Transform, "MoveList", panel, 14f);
        card.Layout!.Place(UIAnchor.TopRight, 224, 570, -14, 96);
        // The view sits on the area and not on the card, so hiding the card leaves active the
        // object that must show it again.
        var view = area.SceneObject.AddComponent<MoveListView>();
        view.card = card.SceneObject;
        view.ui = ui;
        view.actions = actions;
        var title = UIFactory.CreateLabel(card.Transform, "Title", Title, 22f, TextAlign.Center);
        title.Layout!.Place(UIAnchor.Top, 200, 32, 0, 10);
        view.empty = UIFactory.CreateLabel(card.Transform, "NoMoves", "No moves yet", 18f, TextAlign.Center, UIFactory.HintColor);
        view.empty.Layout!.Place(UIAnchor.Top, 200, 28, 0, 50);
        view.rules = UIFactory.CreateLabel(card.Transform, "Rules", "", 16f, TextAlign.Center, UIFactory.HintColor);
        view.rules.Layout!.Place(UIAnchor.Top, 200, 26, 0, 450);
        for (int row = 0; row < Rows; row++)
        {
            float y = 48 + row * 32;
            var number = UIFactory.CreateLabel(card.Transform, $"Number{row}", "", 18f, TextAlign.Right, UIFactory.HintColor);
            number.Layout!.Place(UIAnchor.TopLeft, 34, 28, 4, y);
            view.numbers[row] = number;
            for (int side = 0; side < 2; side++)
            {
                // Declared inside the loop so that each click handler captures its own value; row
                // and side are shared by all passes and would hold their final values by the time
                // of a click.
                int slot = row * 2 + side;
                var button = UIFactory.CreateButton(card.Transform, $"Ply{slot}", "", new Vector2(84, 28), 18f, MoveColor);
                // White cells span 42 to 126 and Black cells 132 to 216, inside the card's width
                // of 224.
                button.Layout!.Place(UIAnchor.TopLeft, 84, 28, 42 + side * 90, y);
                button.OnClick.AddListener(() => view.OnPlyPressed(slot));
                wire(button);
                view.plies[slot] = button;
                // Label and image are looked up once here, so Show can refill the cells without
                // searching.
                view._captions[slot] = button.GetComponentInChildren<Label>(includeInactive: true);
                view._looks[slot] = button.GetComponent<Image>();
                number.SceneObject.SetActive(false);
                button.SceneObject.SetActive(false);
            }
        }
        return view;
    }
}
