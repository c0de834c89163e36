using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;
using Rookery.Game.Accounts;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;
using Rookery.Game.Platform;
using Rookery.Game.Framework.Singletons;
using Rookery.Game.UI;

namespace Rookery.Game.Online;

// Brings two players of one level and rule set into a room, leads them through the colour choice and
// starts the networked game for the local side. Every callback of the room service arrives on the frame
// thread.
public sealed class NetworkManager : Component, IOnlineMatchmaking, IRoomLink
{
    public const string LEVEL = "level";
    public const string TEAM = "team";
    public const string RULES = "rules";
    // Raised by a player who leaves the game through the menu, so the opponent need not wait out the
    // grace time kept for a player who may come back.
    public const byte QUIT_EVENT_CODE = 3;
    public const byte MAX_PLAYERS = 2;
    public const int ViewId = 1_000_000;
    public const string ConnectFailedText = "Could not reach the game server: ";
    public const string OpponentLeftText = "Opponent left the game";
    public const string ConnectionLostText = "The connection to the game was lost";

    public ChessUIManager? uiManager;
    public GameInitializer? gameInitializer;
    public MultiplayerChessGameController? chessGameController;
    public ChessLevel playerLevel;
    public RuleSet playerRules;
    // How long leaving waits for the room to take the quit notice before it goes anyway.
    public float quitNoticeSeconds = 2f;

    private IRoomService? _rooms;
    private NetworkViews? _views;
    private TeamColor? _localTeam;
    private bool _gameOver;
    private bool _endingOutsideRoom;
    // A colour pressed before the room's board has arrived here: the game starts when it does.
    private TeamColor? _pendingTeam;
    private TaskCompletionSource? _quitNoticeTaken;

    public bool InRoom => _rooms?.Room is not null || _endingOutsideRoom;

    public TeamColor? LocalTeam => _localTeam;

    /// <summary>The rule set both devices of the current room play; house rules where the room names none.</summary>
    public RuleSet RoomRules =>
        _rooms?.Room?.Properties.TryGetValue(RULES, out var value) == true && Enum.IsDefined((RuleSet)value) ? (RuleSet)value : RuleSet.House;

    public bool IsLocalPlayersTurn => chessGameController.IsAlive() && chessGameController!.IsLocalPlayersTurn();

    /// <summary>True once both players' colours are published and differ: until then nobody moves.</summary>
    public bool TeamsSettled
    {
        get
        {
            var players = _rooms?.Room?.Players;
            if (players is not { Count: 2 } || _localTeam is not { } mine) return false;
            var me = players.FirstOrDefault(p => p.Actor == _rooms!.LocalActor);
            var other = players.FirstOrDefault(p => p.Actor != _rooms!.LocalActor);
            return me is not null && other is not null && Team(me) == mine && Team(other) is { } theirs && theirs != mine;
        }
    }

    protected override void OnCreated()
    {
        if (!World.Services.TryGet<IRoomService>(out var rooms))
        {
            Log.Warning("No room service: online play is off");
            return;
        }
        _rooms = rooms;
        _views = new NetworkViews(World, rooms);
        var view = GetComponent<NetworkView>() ?? SceneObject.AddComponent<NetworkView>();
        view.viewId = ViewId;
        view.Register(nameof(OnGameStarted), _ => OnGameStarted());
        _views.Add(view);
        World.Services.Set<IRoomLink>(this);
        rooms.PlayerEntered += OnPlayerEnteredRoom;
        rooms.PlayerLeft += OnPlayerLeftRoom;
        rooms.PlayerPropertiesChanged += OnPlayerPropertiesChanged;
        rooms.RoomLeft += OnLeftRoom;
        rooms.RoomLost += OnRoomLost;
        rooms.Disconnected += OnDisconnected;
        rooms.ObjectCreated += OnObjectCreated;
        rooms.EventReceived += OnRoomEvent;
    }

    public void SetDependencies(MultiplayerChessGameController chessGameController) => this.chessGameController = chessGameController;

    public void SetPlayerLevel(ChessLevel level)
    {
        playerLevel = level;
        if (InRoom) _ = _rooms!.SetPlayerPropertiesAsync(new Dictionary<string, int> { [LEVEL] = (int)level });
    }

    public void Connect()
    {
        if (_rooms is null)
        {
            Failed("the room service is not set up.");
            return;
        }
        // The menu's rules switch holds for online games too.
        if (World.Services.TryGet<LocalGameOptions>(out var options)) playerRules = options.Rules;
        if (_rooms.IsConnected) _ = JoinRandomRoom();
        else _ = ConnectAndJoin();
    }

    private async Task ConnectAndJoin()
    {
        var name = World.Services.TryGet<KeyValueFiles>(out var files) ? files.Load(CloudSaveManager.UserNameKey, "") : "";
        var connected = await _rooms!.ConnectAsync(name);
        if (!connected.Succeeded)
        {
            Failed(connected.Message);
            return;
        }
        Log.Info($"Connected to server. Looking for random room with level {playerLevel}");
        await JoinRandomRoom();
    }

    private async Task JoinRandomRoom()
    {
        var joined = await _rooms!.JoinRandomRoomAsync(MatchProperties(), MAX_PLAYERS);
        if (!joined.Succeeded)
        {
            Log.Info($"Joining random room failed becuse of {joined.Message}. Creating new one with player level {playerLevel}");
            var created = await _rooms.CreateRoomAsync(new RoomOptions(MAX_PLAYERS, MatchProperties(), [LEVEL, RULES]));
            Popups()?.ShowLoading(false, "");
            if (!created.Succeeded)
            {
                Failed(created.Message);
                return;
            }
        }
        OnJoinedRoom();
    }

    // Players meet only players of the same level and rule set.
    private Dictionary<string, int> MatchProperties() => new() { [LEVEL] = (int)playerLevel, [RULES] = (int)playerRules };

    private void Failed(string reason)
    {
        Log.Warning("Online play failed: " + reason);
        Popups()?.ShowLoading(false, "");
        Popups()?.SimplePopup(true, ConnectFailedText + reason, false);
    }

    private void OnJoinedRoom()
    {
        var room = _rooms!.Room!;
        _gameOver = false;
        _localTeam = null;
        _pendingTeam = null;
        Log.Info($"Player {_rooms.LocalActor} joined a room with level: {(ChessLevel)room.Properties.GetValueOrDefault(LEVEL)}");
        Log.Info($"The room plays by {RoomRules.DisplayName()}");
        gameInitializer?.CreateMultiplayerBoard();
        PrepareTeamSelectionOptions();
        uiManager?.ShowTeamSelectionScreen();
        Popups()?.ShowLoading(false, "");
        Popups()?.SimplePopup(true, "Please select your chess color!", false);
    }

    private void PrepareTeamSelectionOptions()
    {
        var room = _rooms!.Room!;
        if (room.Players.Count < 2)
        {
            Popups()?.OnlinePopup(true, 0f, "Waiting for a player ...");
            return;
        }
        Popups()?.OnlinePopup(false, 0f, "");
        if (room.Players.FirstOrDefault(p => p.Actor == 1) is { } creator && Team(creator) is { } taken)
            uiManager?.RestrictTeamChoice(taken);
    }

    public bool IsRoomFull()
    {
        var room = _rooms?.Room;
        if (room is null || !room.IsFull) return false;
        _rooms!.Call(ViewId, nameof(OnGameStarted), [], buffered: true);
        return true;
    }

    public void SetPlayerTeam(TeamColor team)
    {
        if (_rooms?.Room is not { } room) return;
        // Whoever chose first, the other takes the colour that is left.
        if (room.Players.FirstOrDefault(p => p.Actor != _rooms.LocalActor) is { } other && Team(other) is { } theirs)
            team = theirs == TeamColor.Black ? TeamColor.White : TeamColor.Black;
        StartAs(team);
    }

    private void StartAs(TeamColor team)
    {
        _localTeam = team;
        if (World.FindFirst<MultiplayerBoard>() is null)
        {
            _pendingTeam = team;
            _ = _rooms!.SetPlayerPropertiesAsync(new Dictionary<string, int> { [TEAM] = (int)team });
            return;
        }
        _pendingTeam = null;
        _ = _rooms!.SetPlayerPropertiesAsync(new Dictionary<string, int> { [TEAM] = (int)team });
        var controller = gameInitializer?.InitializeMultiplayerController();
        if (controller is null) return;
        controller.localPlayer = team == TeamColor.White ? controller.whitePlayer : controller.blackPlayer;
        controller.rules = RoomRules;
        controller.StartNewGame();
        controller.SetupCamera(team);
    }

    private void OnObjectCreated(RoomObjectCreated created)
    {
        if (_pendingTeam is { } team && World.FindFirst<MultiplayerBoard>() is not null) StartAs(team);
    }

    public void OnGameStarted() => Popups()?.OnlinePopup(true, 6f, "Game is started!");

    public void OnlinePopup(string text, float seconds) => Popups()?.OnlinePopup(true, seconds, text);

    public void LeaveRoomAndDisconnect()
    {
        if (_rooms is null) return;
        _gameOver = true;
        _ = LeaveAndDisconnect();
    }

    private async Task LeaveAndDisconnect()
    {
        await SayQuit();
        await _rooms!.LeaveRoomAsync(becomeInactive: true);
        await _rooms.DisconnectAsync();
        _localTeam = null;
        Popups()?.ShowLoading(false, "");
    }

    // A room event comes back to its sender once the room has it in its order: from then on the opponent
    // gets it, and leaving cannot overtake it.
    private async Task SayQuit()
    {
        if (_rooms!.Room is null) return;
        var taken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _quitNoticeTaken = taken;
        _rooms.RaiseEvent(QUIT_EVENT_CODE, []);
        await Task.WhenAny(taken.Task, Task.Delay(TimeSpan.FromSeconds(Math.Max(0f, quitNoticeSeconds))));
        _quitNoticeTaken = null;
    }

    private void OnRoomEvent(RoomEventReceived roomEvent)
    {
        if (roomEvent.Code != QUIT_EVENT_CODE) return;
        if (roomEvent.Sender == _rooms!.LocalActor)
        {
            _quitNoticeTaken?.TrySetResult();
            return;
        }
        Log.Info($"Player {roomEvent.Sender} quit the game");
        OpponentGone();
    }

    private void OnPlayerEnteredRoom(RoomPlayer newPlayer)
    {
        Log.Info($"Player {newPlayer.Actor} entered a room!");
        Popups()?.OnlinePopup(true, 4f, newPlayer.Nickname + " entered the room!");
    }

    // Both devices see the colour choices in the room's one order: when two players took the same colour
    // at once, the one whose choice came second takes the other colour.
    private void OnPlayerPropertiesChanged(RoomPlayer player)
    {
        if (player.Actor != _rooms!.LocalActor || _localTeam is not { } mine || Team(player) != mine) return;
        var other = _rooms.Room?.Players.FirstOrDefault(p => p.Actor != player.Actor);
        if (other is null || Team(other) != mine) return;
        var flipped = mine == TeamColor.White ? TeamColor.Black : TeamColor.White;
        Log.Info($"Both players chose {mine}; this device plays {flipped}");
        _localTeam = flipped;
        _ = _rooms.SetPlayerPropertiesAsync(new Dictionary<string, int> { [TEAM] = (int)flipped });
        if (chessGameController.IsAlive())
        {
            chessGameController!.SetLocalPlayer(flipped);
            chessGameController.SetupCamera(flipped);
        }
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        // An inactive player may still come back within the grace time.
        if (player.IsInactive) return;
        OpponentGone();
    }

    private void OnDisconnected(string reason)
    {
        if (chessGameController.IsAlive() && !_gameOver) Log.Warning("Disconnected from the room: " + reason);
    }

    private void OnLeftRoom()
    {
        Popups()?.ShowLoading(false, "");
        // Put out of the room (the seat was gone when the connection came back): the game is lost.
        if (_gameOver || !chessGameController.IsAlive()) return;
        _gameOver = true;
        Popups()?.SimplePopup(true, ConnectionLostText, false);
        var controller = chessGameController!;
        if (controller.outcome == GameOutcome.Undecided && controller.localPlayer is { } local && controller.activePlayer is not null)
        {
            controller.activePlayer = controller.GetOpponentToPlayer(local);
            // The room is already gone, but this is still the online game's end: its result is the local side's.
            _endingOutsideRoom = true;
            controller.EndGame();
            _endingOutsideRoom = false;
        }
    }

    // The server lost the room with the node that held it: neither player lost, the game just ended.
    private void OnRoomLost()
    {
        Popups()?.ShowLoading(false, "");
        if (_gameOver || !chessGameController.IsAlive()) return;
        _gameOver = true;
        Popups()?.SimplePopup(true, ConnectionLostText, false);
        var controller = chessGameController!;
        if (controller.outcome != GameOutcome.Undecided) return;
        _endingOutsideRoom = true;
        controller.EndGameWithoutResult();
        _endingOutsideRoom = false;
    }

    private void OpponentGone()
    {
        if (_gameOver || !chessGameController.IsAlive()) return;
        _gameOver = true;
        Popups()?.SimplePopup(true, OpponentLeftText, false);
        var controller = chessGameController!;
        // A game the opponent never began to play is no win.
        if (controller.IsGameInProgress() && controller.outcome == GameOutcome.Undecided && controller.localPlayer is { } local
            && controller.activePlayer is not null)
        {
            controller.activePlayer = local;
            controller.EndGame();
        }
    }

    /// <summary>The two boards no longer agree: the game is over as if the connection were lost.</summary>
    public void OnBoardsDiffer()
    {
        if (_gameOver) return;
        _gameOver = true;
        Popups()?.SimplePopup(true, MultiplayerChessGameController.BoardsDifferText, false);
    }

    private static TeamColor? Team(RoomPlayer player) =>
        player.Properties.TryGetValue(TEAM, out var value) && value is 0 or 1 ? (TeamColor)value : null;

    private UiUtils? Popups() => SceneManagers.Find<UiUtils>(World);
}
