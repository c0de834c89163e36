/*
 * Ties the chess scene's screens, popups, counters and running game together. The menu's handlers
 * lead to a single-player start or to matchmaking; the game's controller arrives through
 * SetDependencies, and the start and finish methods then move the screens along. KillTheGame
 * destroys that controller and clears the field, so code that touches chessController checks
 * IsAlive first. Money, Wins and Loss change a stored counter, refresh its label and return the
 * value, so a call with zeros serves as a read. The other managers are looked up when needed, and
 * a step whose manager is missing is skipped.
 */
using System.Globalization;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Input;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;
using Rookery.Game.Accounts;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Framework.Singletons;
using Rookery.Game.Online;
using Rookery.Game.Profile;
using Rookery.Game.Profile.Shop;
using Rookery.Game.Services;
using Rookery.Game.UI.Play;

namespace Rookery.Game.UI;

/// <summary>
/// The chess scene's screen controller: modes, results, the coin/win/loss/rank displays and the
/// counters behind them, restart, back to the menu and the tear-down of a running game.
/// </summary>
public sealed class ChessUIManager : Singleton<ChessUIManager>, IChessGameUI, IGameControllerHolder, IPlayerDisplay, ICoinPurse
{
    /// <summary>
    /// The counters are stored under these names, so renaming one cuts players off from the numbers
    /// already saved.
    /// </summary>
    public const string MoneyKey = "Money";
    public const string WinsKey = "Wins";
    public const string LossKey = "Loss";
    public const int StartingMoney = 6000;
    public const string DrawText = "Draw!";
    public const string NoResultText = "No result";
    public const string WonText = "You won!";
    public const string LostText = "You Lose!";
    public const string LeaveQuestion = "Leave the game in progress?";
    public const string NoPiecesText = "The pieces of this set could not be made; the game did not start.";

    public IOnlineMatchmaking? networkManager;
    public SceneObject? registerLoginUI;
    public Button? whiteTeamButtonButton;
    public Button? blackTeamButtonButton;
    public Image? whiteTeamImage;
    public Image? blackTeamImage;
    public Label? finishText;
    public Label? moneyText;
    public Label? winsText;
    public Label? losesText;
    public Label? rankText;
    public Label? userName;
    public Dropdown? gameLevelSelection;
    public SceneObject? demoChessBoard;
    public ChessGameController? chessController;
    public PlayerData? _playerData;
    public GameInitializer? _gameInitializer;

    /// <summary>The in-game bars' labels of whose turn it is.</summary>
    public readonly List<Label> turnTexts = [];

    /// <summary>
    /// The side the turn labels last showed. Null differs from both teams, so it forces the next
    /// update to write them.
    /// </summary>
    private TeamColor? _shownTurn;

    protected override void OnCreated()
    {
        base.OnCreated();
        // The base call may have destroyed this object, and a destroyed one must not be registered
        // as the purse.
        if (IsDestroyed) return;
        World.Services.Set<ICoinPurse>(this);
    }

    protected override void OnStart()
    {
        if (gameLevelSelection is not null)
        {
            // The options stand in the order of the enum's values, because OnConnect casts the
            // chosen index straight back to ChessLevel. That holds only while the values run 0, 1,
            // 2 and so on without gaps.
            gameLevelSelection.AddOptions(Enum.GetNames<ChessLevel>());
        }
        OnGameLaunched();
        if (World.Services.TryGet<LocalStorage>(out var storage) && storage.IsReadOnly)
            Popups()?.SimplePopup(true, PopupTexts.ProfileReadOnly, false);
    }

    protected override void OnUpdate()
    {
        UpdateTurnText();
        // While a text field is being edited, Escape is left to the field and closes nothing here.
        if (World.Input.GetKeyDown(Key.Escape) && !UIEventSystem.For(World).IsEditingText) OnEscape();
    }

    // Counters.

    public int Money(int _add, int _remove, int _standartValue)
    {
        // The changed flag is dropped: unlike Wins and Loss, a change of money starts no profile
        // sync from here.
        var value = ChangeCounter(MoneyKey, _add, _remove, _standartValue, out _);
        if (moneyText is not null) moneyText.Text = "$" + Grouped(value);
        return value;
    }

    public int Wins(int _add, int _remove, int _standartValue)
    {
        var value = ChangeCounter(WinsKey, _add, _remove, _standartValue, out var changed);
        // Only a call that adds or removes something syncs; otherwise each refresh of the rank,
        // which reads with zeros, would start one.
        if (changed) World.FindFirst<IProfileSync>()?.SyncUserData();
        if (winsText is not null) winsText.Text = "Wins: " + Grouped(value);
        return value;
    }

    public int Loss(int _add, int _remove, int _standartValue)
    {
        var value = ChangeCounter(LossKey, _add, _remove, _standartValue, out var changed);
        if (changed) World.FindFirst<IProfileSync>()?.SyncUserData();
        if (losesText is not null) losesText.Text = "Loss: " + Grouped(value);
        return value;
    }

    private int ChangeCounter(string key, int add, int remove, int standard, out bool changed)
    {
        // Tells that a change was asked for, not that the stored number moved. Zero and negative
        // amounts do not count as a request.
        changed = add > 0 || remove > 0;
        return StoredCounter.Change(World.Storage.Files, key, add, remove, standard);
    }

    private static string Grouped(int value) => value.ToString("#,##0", CultureInfo.CurrentCulture);

    // A stored count below zero (a damaged or edited profile) counts as none; in 64 bits nothing wraps
    // and the divisor is at least two.
    public static int Rank(int wins, int losses) => (int)((Math.Max(wins, 0) + 1L) / (Math.Max(losses, 0) + 2L));

    /// <summary>
    /// Reading the counters also rewrites their own labels. With 9 wins and 3 losses the rank is 10
    /// / 5 = 2; a new player gets 1 / 2, which whole-number division makes 0.
    /// </summary>
    public void UpdateUserRank()
    {
        var wins = Wins(0, 0, 0);
        var losses = Loss(0, 0, 0);
        if (rankText is not null) rankText.Text = "Rank: " + Rank(wins, losses).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdatePlayer(bool loggedIn)
    {
        _playerData?.LoadSave();
        Money(0, 0, StartingMoney);
        UpdateUserRank();
        if (userName is not null) userName.Text = World.Storage.Files.Load(CloudSaveManager.UserNameKey, "");
        SpawnManager()?.SpawnChessAndBoard(true, 0);
    }

    /// <summary>
    /// Adds and removes nothing, so it just brings the label in line with the stored purse.
    /// </summary>
    public void UpdateMoney() => Money(0, 0, StartingMoney);

    public void TestAddWins()
    {
        Wins(200, 0, 0);
        UpdateUserRank();
    }

    public void TestAddLoses()
    {
        Loss(100, 0, 0);
        UpdateUserRank();
    }

    public void TestAddMoney() => Money(10000, 0, StartingMoney);

    // Screens.

    public void OnGameLaunched() => Menus()?.OpenMenu(ScreenNames.ModeSelection);

    public void OnSinglePlayerModeSelected()
    {
        if (_gameInitializer is null || !_gameInitializer.PieceIsBuyed())
        {
            var popups = Popups();
            // The guide is offered only when both it and the popups exist; in the other cases the
            // plain message is the fallback.
            if (_gameInitializer is not null && popups is not null && GetComponent<FirstSetGuide>() is { } guide) guide.Offer(popups);
            else popups?.SimplePopup(true, PopupTexts.NeedToBuyPieces, false);
            return;
        }
        // The spawned pieces go before the game sets up its own; AbandonBareGame spawns the menu's
        // set again if that fails.
        SpawnManager()?.DestroyPieces();
        Menus()?.OpenMenu(ScreenNames.None);
        var controller = _gameInitializer.InitializeSingleplayerController();
        if (controller is null || !HasPieces(controller)) AbandonBareGame();
    }

    /// <summary>
    /// A missing player yields null, and null &gt; 0 is false, so a side that was never made counts
    /// as one without pieces.
    /// </summary>
    private static bool HasPieces(ChessGameController controller) =>
        controller.whitePlayer?.activePieces.Count > 0 && controller.blackPlayer?.activePieces.Count > 0;

    // Damaged content (a set without templates, a missing template of the game) leaves nothing to play:
    // back to the menu as it was, and say so.
    private void AbandonBareGame()
    {
        Log.Error("The game could not be set up with pieces; it does not start");
        KillTheGame(false);
        // KillTheGame opens this menu only if it found a live controller, and the initializer may
        // have returned none, so it is opened here as well.
        Menus()?.OpenMenu(ScreenNames.ModeSelection);
        SpawnManager()?.SpawnChessAndBoard(true, 0);
        Popups()?.SimplePopup(true, NoPiecesText, false);
    }

    public void OnMultiPlayerModeSelected()
    {
        var profile = _playerData;
        if (profile is null || !profile.OwnsKnownSet)
        {
            Popups()?.SimplePopup(true, PopupTexts.NeedToBuyPieces, false);
            return;
        }
        Menus()?.OpenMenu(ScreenNames.Connect);
    }

    public void OnMenuShopSelected() => Menus()?.OpenMenu(ScreenNames.Shop);

    public void OnConnect()
    {
        Popups()?.ShowLoading(true, PopupTexts.Connecting);
        if (networkManager is null)
        {
            Log.Warning("Online play is not available: no matchmaking is wired.");
            // The loading view must come down again on this path: while it shows, OnEscape ignores
            // the key and the player would be stuck.
            Popups()?.ShowLoading(false, "");
            return;
        }
        // The level is set before Connect is called. Without a dropdown it is the enum's value 0.
        networkManager.SetPlayerLevel((ChessLevel)(gameLevelSelection?.Value ?? 0));
        networkManager.Connect();
    }

    public void ShowTeamSelectionScreen() => Menus()?.OpenMenu(ScreenNames.TeamSelection);

    /// <summary>
    /// The number is cast unchecked, so the value a button passes must match TeamColor's own.
    /// </summary>
    public void SelectTeam(int team) => networkManager?.SetPlayerTeam((TeamColor)team);

    public void RestrictTeamChoice(TeamColor occpiedTeam)
    {
        // Any team other than White locks the black button.
        var button = occpiedTeam == TeamColor.White ? whiteTeamButtonButton : blackTeamButtonButton;
        if (button is not null) button.Interactable = false;
    }

    public void OnGameStarted()
    {
        // Forgets the last game's side, so the labels are written afresh even if the new game
        // opens with the side the old one ended on.
        _shownTurn = null;
        Menus()?.OpenMenu(InRoom ? ScreenNames.Multiplayer : ScreenNames.Singleplayer);
    }

    public void OnGameFinished(string winner)
    {
        Menus()?.OpenMenu(ScreenNames.GameOver);
        if (InRoom && networkManager?.LocalTeam is { } localTeam)
        {
            // The winner must be spelled as TeamColor's own name, such as White. Any other text is
            // booked as a loss for the local player.
            if (localTeam.ToString() == winner)
            {
                SetFinishText(WonText);
                Wins(1, 0, 0);
            }
            else
            {
                SetFinishText(LostText);
                Loss(1, 0, 0);
            }
            return;
        }
        // Reached offline, or in a room with no known local team: there is no "you" to address, so
        // the winner is named, as in "White Win!", and no counter changes.
        SetFinishText(winner + " Win!");
    }

    /// <summary>The side to move had no move at all: nobody won and no counter changes.</summary>
    public void OnGameDrawn()
    {
        Menus()?.OpenMenu(ScreenNames.GameOver);
        SetFinishText(DrawText);
    }

    /// <summary>The game stopped with nobody winning (the server lost the room): no counter changes.</summary>
    public void OnGameEndedWithoutResult()
    {
        Menus()?.OpenMenu(ScreenNames.GameOver);
        SetFinishText(NoResultText);
    }

    private void SetFinishText(string text)
    {
        if (finishText is not null) finishText.Text = text;
    }

    /// <summary>
    /// Restarting, leaving and the turn labels all work on the controller given here, so a new game
    /// must hand over its own.
    /// </summary>
    public void SetDependencies(ChessGameController chessController) => this.chessController = chessController;

    public void RestartGame() => Ads()?.ShowAd("RestartGame", Services.Ads.INTERSTITIAL, () =>
    {
        // This runs as the ad's callback, and the game may have been destroyed between the request
        // and now.
        if (!chessController.IsAlive()) return;
        chessController!.RestartGame();
        Log.Info("RestartGame");
    });

    public void BackToMenu() => Ads()?.ShowAd("BackToMenu", Services.Ads.INTERSTITIAL, () =>
    {
        // Turns true only when a room was really left; KillTheGame then keeps the loading view up.
        var online = false;
        if (InRoom && networkManager is not null)
        {
            networkManager.LeaveRoomAndDisconnect();
            online = true;
        }
        KillTheGame(online);
    });

    // Leaving a game still being played asks first; one finished or not begun goes at once.
    public void ConfirmBackToMenu()
    {
        var popups = Popups();
        // With no popups there is no way to ask, so the player leaves at once rather than being
        // unable to.
        if (popups is null || !chessController.IsAlive() || !chessController!.IsGameInProgress() || chessController.history.Count == 0)
        {
            BackToMenu();
            return;
        }
        popups.ShowPopup(true, LeaveQuestion, () =>
        {
            // The question is closed first, so that it does not stay over what BackToMenu shows
            // next.
            popups.ClosePopup();
            BackToMenu();
        });
    }

    // The control hands over the screen to go back to; one left unwired goes back to the menu.
    public void BackBtn(SceneObject? menu)
    {
        // KillTheGame opens the mode selection when it ends a game, so the wanted screen has to be
        // opened after it.
        KillTheGame(false);
        if (!menu.IsAlive()) Log.Warning("Back: the control names no screen; the menu is opened");
        Menus()?.OpenMenu(menu.IsAlive() ? menu!.Name : ScreenNames.ModeSelection);
    }

    /// <summary>
    /// Ends the running game, if there is one, and can be called without one. The loading view is
    /// shown at the start and hidden at the end, except for an online exit, where it is left up for
    /// other code to hide.
    /// </summary>
    public void KillTheGame(bool online)
    {
        var popups = Popups();
        popups?.ShowLoading(true, PopupTexts.Loading);
        if (chessController.IsAlive())
        {
            // The controller does its own clean-up while its object still exists; only then is the
            // object destroyed and the reference dropped.
            chessController!.KillGame();
            World.Destroy(chessController.SceneObject);
            chessController = null;
            Log.Info("Kill The Game");
            Menus()?.OpenMenu(ScreenNames.ModeSelection);
        }
        else
        {
            chessController = null;
        }
        if (!online) popups?.ShowLoading(false, "");
    }

    /// <summary>
    /// Each press deals with one layer, from the top down: a loading view swallows the key, then a
    /// popup, the settings view and the topmost overlay are closed in turn. Only when none is open
    /// does the screen itself react: the mode selection asks about quitting, a live game goes
    /// through ConfirmBackToMenu, and any other screen returns to the mode selection.
    /// </summary>
    private void OnEscape()
    {
        var popups = Popups();
        if (popups is not null && popups.IsLoadingShown) return;
        if (popups is not null && popups.IsPopupShown)
        {
            popups.ClosePopup();
            return;
        }
        if (Game.Settings.SettingsHandler.CloseIfOpen(World)) return;
        if (OverlayStack.Of(World).CloseTopmost()) return;
        var menus = Menus();
        if (menus is null) return;
        if (IsOpen(menus, ScreenNames.ModeSelection)) popups?.QuitGameConfirm();
        else if (chessController.IsAlive()) ConfirmBackToMenu();
        else menus.OpenMenu(ScreenNames.ModeSelection);
    }

    private static bool IsOpen(MenusManager menus, string name)
    {
        foreach (var screen in menus._menus)
            if (screen.IsAlive() && screen.ActiveSelf && screen.Name == name) return true;
        return false;
    }

    private void UpdateTurnText()
    {
        if (turnTexts.Count == 0 || !chessController.IsAlive() || chessController!.activePlayer is null) return;
        var team = chessController.activePlayer.team;
        // This runs on each update, but the label texts are touched only when the side to move
        // changes.
        if (_shownTurn == team) return;
        _shownTurn = team;
        var text = team == TeamColor.White ? "White to move" : "Black to move";
        foreach (var label in turnTexts) label.Text = text;
    }

    /// <summary>
    /// No matchmaking wired counts as not being in a room, so the game is treated as offline.
    /// </summary>
    private bool InRoom => networkManager?.InRoom ?? false;

    private MenusManager? Menus() => SceneManagers.Find<MenusManager>(World);
    private UiUtils? Popups() => SceneManagers.Find<UiUtils>(World);
    private AdsManager? Ads() => AdsManager.Instance;
    private SpawnManager? SpawnManager() => SceneManagers.Find<SpawnManager>(World);
}
