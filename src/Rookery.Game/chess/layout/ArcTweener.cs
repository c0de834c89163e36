using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Layout;

// One hop over the pieces in between (the knight), landing with the same knock as a glide.
public class ArcTweener : Component, IObjectTweener
{
    public float movementSpeed = 4f;
    public float jumpHeight = 1f;

    private Action? _arrived;

    public void MoveTo(Transform transform, Vector3 targetPosition)
    {
        if (!transform.IsAlive()) return;
        World.Tweens.Kill(transform);
        if (!TweenDuration.TryGet(transform.Position, targetPosition, movementSpeed, out var duration))
        {
            Log.Warning($"{Name}: movement speed {movementSpeed} is not positive; the piece is placed at once");
            transform.Position = targetPosition;
            Arrived();
            return;
        }
        var height = float.IsFinite(jumpHeight) ? jumpHeight : 0f;
        World.Tweens.Jump(transform, targetPosition, height, duration).OnComplete(_arrived ??= Arrived);
    }

    private void Arrived() => GameSounds.Play(World, GameSounds.ChessFinalPosition);
}
