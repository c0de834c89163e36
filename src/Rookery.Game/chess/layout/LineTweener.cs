using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Tweening;

namespace Rookery.Game.Chess.Layout;

// Glides a piece to its square in a straight line.
public class LineTweener : SpeedTweener
{
    protected override Tween StartTween(Transform transform, Vector3 targetPosition, float duration) =>
        World.Tweens.Move(transform, targetPosition, duration);
}
