namespace Rookery.Game.Chess.Controllers;

// What the turn change needs of online play: whether the device is in a room, whether the room's
// networked controller has the local side to move, and the timed online notice. Registered per world
// in World.Services by the online layer, which stands on the room service (platform/IRoomService);
// without it every game is local.
public interface IRoomLink
{
    bool InRoom { get; }

    bool IsLocalPlayersTurn { get; }

    void OnlinePopup(string text, float seconds);
}
