using System.Numerics;
using Rookery.Engine;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Layout;

// No animation and no sound: the piece is on its square the moment it moves.
public class InstantTweener : Component, IObjectTweener
{
    public void MoveTo(Transform transform, Vector3 targetPosition)
    {
        if (!transform.IsAlive()) return;
        World.Tweens.Kill(transform);
        transform.Position = targetPosition;
    }
}
