using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.Chess.Input;

/// <summary>Where a camera stands and which way it looks.</summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation)
{
    public static CameraView LookingAt(Vector3 position, Vector3 target) =>
        new(position, EulerMath.LookRotation(Vector3.Normalize(target - position), Vector3.UnitY));

    public static CameraView Of(Transform transform) => new(transform.Position, transform.Rotation);
}
