using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.Chess.Input;

/// <summary>Where a camera stands and which way it looks.</summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation)
{
    private const float FallbackReach = 20f;

    public static CameraView LookingAt(Vector3 position, Vector3 target) =>
        new(position, EulerMath.LookRotation(Vector3.Normalize(target - position), Vector3.UnitY));

    public static CameraView Of(Transform transform) => new(transform.Position, transform.Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Where the view meets the table's plane (y = 0); a view that does not look down looks at a point ahead.</summary>
    public Vector3 Target
    {
        get
        {
            var forward = Forward;
            return forward.Y < -0.05f ? Position + forward * (Position.Y / -forward.Y) : Position + forward * FallbackReach;
        }
    }

    /// <summary>
    /// Part way (t in 0..1) from this view to another, swinging round the table: the point looked at
    /// moves straight, the camera circles it by the shorter way with a level horizon, and both ends are
    /// met exactly.
    /// </summary>
    public CameraView Toward(CameraView to, float t)
    {
        if (t <= 0f) return this;
        if (t >= 1f) return to;
        var fromTarget = Target;
        var toTarget = to.Target;
        var (fromTurn, fromReach, fromHeight) = Around(Position - fromTarget);
        var (toTurn, toReach, toHeight) = Around(to.Position - toTarget);
        var turn = fromTurn + ShortestTurn(fromTurn, toTurn) * t;
        var reach = fromReach + (toReach - fromReach) * t;
        var target = Vector3.Lerp(fromTarget, toTarget, t);
        var position = target + new Vector3(MathF.Sin(turn) * reach, fromHeight + (toHeight - fromHeight) * t, MathF.Cos(turn) * reach);
        return LookingAt(position, target);
    }

    private static (float Turn, float Reach, float Height) Around(Vector3 offset) =>
        (MathF.Atan2(offset.X, offset.Z), MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z), offset.Y);

    private static float ShortestTurn(float from, float to)
    {
        var delta = (to - from) % MathF.Tau;
        if (delta > MathF.PI) delta -= MathF.Tau;
        else if (delta < -MathF.PI) delta += MathF.Tau;
        return delta;
    }
}
