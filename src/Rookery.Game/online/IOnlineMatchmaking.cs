using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Online;

/// <summary>The levels of online matchmaking.</summary>
public enum ChessLevel { Beginner = 0, Regular = 1, Pro = 2 }

/// <summary>What the screens ask of online matchmaking; the game's matchmaking component provides it over
/// the room service (<see cref="Platform.IRoomService"/>).</summary>
public interface IOnlineMatchmaking
{
    bool InRoom { get; }

    /// <summary>The side this device plays in the running online game, if any.</summary>
    TeamColor? LocalTeam { get; }

    void SetPlayerLevel(ChessLevel level);

    void Connect();

    void SetPlayerTeam(TeamColor team);

    /// <summary>Leaves as an inactive player who may come back, then disconnects.</summary>
    void LeaveRoomAndDisconnect();
}
