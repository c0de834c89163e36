using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Tweening;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Layout;

// A movement animator that travels at a steady speed and knocks when the piece lands.
public abstract class SpeedTweener : Component, IObjectTweener
{
    public float movementSpeed = 7f;

    private Action? _arrived;

    public void MoveTo(Transform transform, Vector3 targetPosition)
    {
        if (!transform.IsAlive()) return;
        // A second move of the same piece replaces the first rather than fighting it.
        World.Tweens.Kill(transform);
        if (!TryGetDuration(transform.Position, targetPosition, movementSpeed, out var duration))
        {
            Log.Warning($"{Name}: movement speed {movementSpeed} is not positive; the piece is placed at once");
            transform.Position = targetPosition;
            Arrived();
            return;
        }
        StartTween(transform, targetPosition, duration).OnComplete(_arrived ??= Arrived);
    }

    protected abstract Tween StartTween(Transform transform, Vector3 targetPosition, float duration);

    // Distance over speed; false when the speed cannot give a finite time.
    internal static bool TryGetDuration(Vector3 from, Vector3 to, float speed, out float duration)
    {
        duration = 0f;
        if (!(speed > 0f) || !float.IsFinite(speed)) return false;
        duration = Vector3.Distance(from, to) / speed;
        return float.IsFinite(duration);
    }

    private void Arrived() => GameSounds.Play(World, GameSounds.ChessFinalPosition);
}
