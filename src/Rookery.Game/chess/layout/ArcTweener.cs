/*
 * Moves a piece with a jump tween, at this class's own default speed of 4.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Tweening;

namespace Rookery.Game.Chess.Layout;

// One hop over the pieces in between (the knight).
public class ArcTweener : SpeedTweener
{
    public float jumpHeight = 1f;

    public ArcTweener() => movementSpeed = 4f;

    /// <summary>
    /// A NaN or infinite height becomes 0, so it cannot reach the piece's position.
    /// </summary>
    protected override Tween StartTween(Transform transform, Vector3 targetPosition, float duration) =>
        World.Tweens.Jump(transform, targetPosition, float.IsFinite(jumpHeight) ? jumpHeight : 0f, duration);
}
