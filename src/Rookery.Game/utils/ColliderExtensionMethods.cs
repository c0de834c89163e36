using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Physics;

namespace Rookery.Game.Utils;

// Is a capsule or sphere standing on something no steeper than slopeLimit degrees? A short ray goes down
// the object's up axis from just above its bottom point.
public static class ColliderExtensionMethods
{
    private const float Lift = 0.01f;
    private const float Tolerance = 0.02f;

    public static bool IsGrounded(this CapsuleCollider collider, float slopeLimit) =>
        IsGrounded(collider, collider.Center - Vector3.UnitY * (MathF.Max(2f * collider.Radius, collider.Height) / 2f), collider.Radius, slopeLimit);

    public static bool IsGrounded(this SphereCollider collider, float slopeLimit) =>
        IsGrounded(collider, collider.Center - Vector3.UnitY * collider.Radius, collider.Radius, slopeLimit);

    private static bool IsGrounded(Collider collider, Vector3 localBottom, float radius, float slopeLimit)
    {
        var transform = collider.Transform;
        var bottom = transform.TransformPoint(localBottom);
        var r = (transform.TransformPoint(new Vector3(radius, 0f, 0f)) - transform.TransformPoint(Vector3.Zero)).Length();
        var up = transform.Up;
        var ray = new Ray(bottom + up * Lift, -up);

        // The cast starts inside the collider's own shape, which is not ground: it is left out for the cast,
        // and so are trigger volumes.
        var wasTrigger = collider.IsTrigger;
        collider.IsTrigger = true;
        bool found;
        RaycastHit hit;
        try
        {
            found = collider.World.Physics.Raycast(ray, out hit, 5f * r, hitTriggers: false);
        }
        finally
        {
            collider.IsTrigger = wasTrigger;
        }
        if (!found) return false;

        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(hit.Normal), up), -1f, 1f)) * 180f / MathF.PI;
        if (!(angle < slopeLimit)) return false;
        return hit.Distance < r / MathF.Cos(angle * MathF.PI / 180f) - r + Tolerance;
    }
}
