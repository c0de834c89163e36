using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Players;
using Rookery.Game.Platform;

namespace Rookery.Game.Online;

// One device's half of an online game: the state follows the room's events, and this device moves only
// its own side, on that side's turn.
public class MultiplayerChessGameController : ChessGameController
{
    public NetworkManager? networkManager;
    public ChessPlayer? localPlayer;

    private IRoomService? _rooms;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (World.Services.TryGet<IRoomService>(out var rooms))
        {
            _rooms = rooms;
            rooms.EventReceived += OnEvent;
        }
    }

    protected override void OnDisabled()
    {
        if (_rooms is not null) _rooms.EventReceived -= OnEvent;
        _rooms = null;
        base.OnDisabled();
    }

    public void SetNetworkManager(NetworkManager networkManager) => this.networkManager = networkManager;

    public void SetLocalPlayer(TeamColor team) => localPlayer = team == TeamColor.White ? whitePlayer : blackPlayer;

    public bool IsLocalPlayersTurn() => localPlayer is not null && localPlayer == activePlayer;

    public override void SetGameState(GameState state)
    {
        if (World.Services.TryGet<IRoomService>(out var rooms)) rooms.RaiseEvent(SET_GAME_STATE_EVENT_CODE, [(int)state]);
    }

    public void OnEvent(RoomEventReceived photonEvent)
    {
        if (photonEvent.Code != SET_GAME_STATE_EVENT_CODE) return;
        if (photonEvent.Content is not { Count: >= 1 } content || !Enum.IsDefined((GameState)content[0]))
        {
            Log.Warning("A game-state event without a known state; not applied");
            return;
        }
        state = (GameState)content[0];
    }

    public override void TryToStartThisGame()
    {
        if (networkManager is not null && networkManager.IsRoomFull()) SetGameState(GameState.Play);
    }

    // Until both colours are settled (two players may press one colour at once) nobody moves.
    public override bool CanPerformMove() => IsGameInProgress() && IsLocalPlayersTurn() && (networkManager?.TeamsSettled ?? false);
}
