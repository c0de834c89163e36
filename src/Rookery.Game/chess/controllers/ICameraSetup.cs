using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Controllers;

// The camera rig: places the camera behind a side.
public interface ICameraSetup
{
    void SetupCamera(TeamColor team);
}
