using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Layout;

// Glides a piece to its square at a steady speed and knocks when it lands.
public class LineTweener : Component, IObjectTweener
{
    public float movementSpeed = 7f;

    private Action? _arrived;

    public void MoveTo(Transform transform, Vector3 targetPosition)
    {
        if (!transform.IsAlive()) return;
        // A second move of the same piece replaces the first rather than fighting it.
        World.Tweens.Kill(transform);
        if (!TweenDuration.TryGet(transform.Position, targetPosition, movementSpeed, out var duration))
        {
            Log.Warning($"{Name}: movement speed {movementSpeed} is not positive; the piece is placed at once");
            transform.Position = targetPosition;
            Arrived();
            return;
        }
        World.Tweens.Move(transform, targetPosition, duration).OnComplete(_arrived ??= Arrived);
    }

    private void Arrived() => GameSounds.Play(World, GameSounds.ChessFinalPosition);
}
