using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Physics;

namespace Rookery.Game.Utils;

public static class RigidbodyExtensionMethods
{
    // Keeps the speed; the direction is used as given (normally of length 1).
    public static void ChangeDirection(this RigidBody rigidbody, Vector3 direction) =>
        rigidbody.Velocity = direction * rigidbody.Velocity.Length();

    // An immediate change of velocity along the body's up axis, whatever its mass.
    public static void Jump(this RigidBody rigidbody, float jumpForce) =>
        rigidbody.Velocity += rigidbody.Transform.Up * jumpForce;

    public static void FreezePosition(this RigidBody rigidbody) => rigidbody.Constraints = BodyConstraints.FreezePosition;

    public static void FreezeRotation(this RigidBody rigidbody) => rigidbody.Constraints = BodyConstraints.FreezeRotation;

    public static void FreezeAll(this RigidBody rigidbody) => rigidbody.Constraints = BodyConstraints.FreezeAll;

    public static void Rotate(this RigidBody rigidbody, float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        rigidbody.Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    // In the body's own space the turn comes after its rotation's axes; in world space, about the world's.
    public static void Rotate(this RigidBody rigidbody, Vector3 eulerAngles, Space relativeTo = Space.Self) =>
        Turn(rigidbody, EulerMath.FromEuler(eulerAngles), relativeTo);

    public static void Rotate(this RigidBody rigidbody, Vector3 axis, float angle, Space relativeTo = Space.Self) =>
        Turn(rigidbody, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathF.PI / 180f), relativeTo);

    private static void Turn(RigidBody rigidbody, Quaternion turn, Space relativeTo)
    {
        var rotation = rigidbody.Transform.Rotation;
        rigidbody.MoveRotation(Quaternion.Normalize(relativeTo == Space.Self ? rotation * turn : turn * rotation));
    }
}
