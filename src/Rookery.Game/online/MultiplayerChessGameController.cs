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

    // After every move each device sends a fingerprint of its position under this code; the other
    // compares it with its own after the same move.
    public const byte POSITION_EVENT_CODE = 2;
    public const string BoardsDifferText = "Connection lost: the two boards no longer agree";

    public int movesApplied;

    private IRoomService? _rooms;
    private readonly Dictionary<int, int> _ownPrints = [];
    private readonly Dictionary<int, int> _peerPrints = [];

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

    /// <summary>The board has carried out a move: fingerprint the position and tell the other device.</summary>
    public void OnMoveApplied()
    {
        movesApplied++;
        var print = PositionFingerprint.Of(this);
        _ownPrints[movesApplied] = print;
        if (World.Services.TryGet<IRoomService>(out var rooms)) rooms.RaiseEvent(POSITION_EVENT_CODE, [movesApplied, print]);
        Compare(movesApplied);
    }

    public void OnEvent(RoomEventReceived photonEvent)
    {
        if (photonEvent.Code == POSITION_EVENT_CODE)
        {
            OnPeerPosition(photonEvent);
            return;
        }
        if (photonEvent.Code != SET_GAME_STATE_EVENT_CODE) return;
        if (photonEvent.Content is not { Count: >= 1 } content || !Enum.IsDefined((GameState)content[0]))
        {
            Log.Warning("A game-state event without a known state; not applied");
            return;
        }
        state = (GameState)content[0];
        // The other device has just set its game up. If this one set up first and then found the room not
        // yet full (its snapshot can lag the room's order), nobody would start the game: start it now,
        // after both set-ups in the room's order.
        if (state == GameState.Init && photonEvent.Sender != _rooms?.LocalActor && outcome == GameOutcome.Undecided
            && _rooms?.Room is { IsFull: true })
            SetGameState(GameState.Play);
    }

    private void OnPeerPosition(RoomEventReceived positionEvent)
    {
        if (_rooms is null || positionEvent.Sender == _rooms.LocalActor) return;
        if (positionEvent.Content is not { Count: 2 } content || content[0] < 1)
        {
            Log.Warning("A position event without a move number and a fingerprint; ignored");
            return;
        }
        _peerPrints[content[0]] = content[1];
        Compare(content[0]);
    }

    private void Compare(int move)
    {
        if (!_ownPrints.TryGetValue(move, out var own) || !_peerPrints.TryGetValue(move, out var theirs)) return;
        _ownPrints.Remove(move);
        _peerPrints.Remove(move);
        if (own == theirs || state == GameState.Finished) return;
        Log.Error($"After move {move} the two devices' positions differ ({own:x8} here, {theirs:x8} there); the game ends");
        state = GameState.Finished;
        networkManager?.OnBoardsDiffer();
    }

    public override void TryToStartThisGame()
    {
        if (networkManager is not null && networkManager.IsRoomFull()) SetGameState(GameState.Play);
    }

    // Until both colours are settled (two players may press one colour at once) nobody moves.
    public override bool CanPerformMove() => IsGameInProgress() && IsLocalPlayersTurn() && (networkManager?.TeamsSettled ?? false);
}
