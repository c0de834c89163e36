using System.Text;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Input;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Standard;
using Rookery.Game.Framework.Singletons;

namespace Rookery.Game.UI.Play;

// The in-game buttons beyond the menu and restart: take-back, resign, turning the camera round, and on
// the game-over card the way the game ended and saving it as PGN.
public sealed class GamePlayActions : Component
{
    public const string GamesFolder = "games";
    public const string TakeBackText = "Undo";
    public const string ResignText = "Resign";
    public const string FlipText = "Flip";
    public const string SavePgnText = "Save PGN";
    public const string ResignQuestion = "Resign this game?";
    public const string TakeBackLastText = "Take back";

    public ChessUIManager? ui;
    public CameraSetup? camera;
    public Label? endDetail;
    public Label? saveStatus;
    public Button? savePgn;
    public Button? takeBackLast;

    private ChessGameController? _shownGame;
    private GameState _shownState;

    private ChessGameController? Game => ui is not null && ui.chessController.IsAlive() ? ui.chessController : null;

    protected override void OnUpdate()
    {
        var game = Game;
        if (game == _shownGame && (game is null || game.state == _shownState)) return;
        _shownGame = game;
        _shownState = game?.state ?? GameState.Init;
        if (game is null || game.state != GameState.Finished)
        {
            SetText(saveStatus, "");
            return;
        }
        SetText(endDetail, EndDetail(game));
        OfferTakeBack(game.CanTakeBack);
    }

    // Only a game on one device with a move to take back offers it; Save PGN takes the middle otherwise.
    private void OfferTakeBack(bool offered)
    {
        if (takeBackLast.IsAlive()) takeBackLast!.SceneObject.SetActive(offered);
        savePgn?.Layout?.Place(UIAnchor.Top, GamePanels.CardButtonWidth, GamePanels.CardButtonHeight,
            offered ? -GamePanels.CardButtonSpacing : 0, GamePanels.CardButtonTop);
    }

    public static string EndDetail(ChessGameController game) => game.EndDescription() ?? "";

    // In play, or on the game-over card: the ending goes with the move, and play resumes before it.
    public void TakeBackOne()
    {
        var game = Game;
        if (game is not null && game.CanTakeBack) game.TakeBackOne();
    }

    // Back to the position after the given number of moves, once the player agrees.
    public void AskTakeBackTo(int count)
    {
        var game = Game;
        if (game is null || !game.CanTakeBack || count >= game.history.Count) return;
        var popups = Popups();
        if (popups is null)
        {
            game.TakeBackTo(count);
            return;
        }
        var text = count == 0 ? "Take back every move?" : $"Take back to after {MoveListView.MoveLabel(game.history, count - 1)}?";
        popups.ShowPopup(true, text, () =>
        {
            popups.ClosePopup();
            if (Game is { } still && still.CanTakeBack) still.TakeBackTo(count);
        });
    }

    public void AskResign()
    {
        var game = Game;
        if (game is null || !game.IsGameInProgress()) return;
        var popups = Popups();
        if (popups is null)
        {
            Resign();
            return;
        }
        popups.ShowPopup(true, ResignQuestion, () =>
        {
            popups.ClosePopup();
            Resign();
        });
    }

    // Online the local player gives up; on one device the side to move does.
    private void Resign()
    {
        var game = Game;
        if (game is null || !game.IsGameInProgress()) return;
        var side = ui?.networkManager is { InRoom: true, LocalTeam: { } local } ? local : game.activePlayer?.team ?? TeamColor.White;
        game.Resign(side);
    }

    public void Flip() => camera?.FlipSides();

    // The file is written on a worker; the card says where once it is there, or why nothing was written.
    public void SavePgn()
    {
        var game = Game;
        if (game is null) return;
        if (!game.TryWritePgn(PieceKinds.TeamName(TeamColor.White), PieceKinds.TeamName(TeamColor.Black), out var pgn, out var problem))
        {
            SetText(saveStatus, problem);
            return;
        }
        var folder = Path.Combine(World.Storage.Folder.Path, GamesFolder);
        var name = $"game-{DateTime.Now:yyyyMMdd-HHmmss}.pgn";
        SetText(saveStatus, "Saving...");
        var world = World;
        Task.Run(() => Write(folder, name, pgn)).ContinueWith(done => world.Post(() =>
        {
            if (done.IsCompletedSuccessfully) SetText(saveStatus, "Saved to " + done.Result);
            else
            {
                Log.Error($"The PGN file could not be written: {done.Exception?.GetBaseException().Message}");
                SetText(saveStatus, "The PGN file could not be written: " + done.Exception?.GetBaseException().Message);
            }
        }), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // A new name for every save, so an earlier game is never overwritten.
    private static string Write(string folder, string name, string pgn)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(name)}-{n}.pgn");
        AtomicFile.Replace(path, Encoding.UTF8.GetBytes(pgn));
        return path;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }

    private UiUtils? Popups() => SceneManagers.Find<UiUtils>(World);
}
