/*
 * Moves an object by its velocity and spin once per fixed step. Forces pile up between steps and
 * are spent and cleared in the next one, while impulses change Velocity at once. Each step updates
 * velocity first and then moves by the new value, after drag and frozen axes have been applied.
 */
using System.Numerics;

namespace Rookery.Engine.Physics;

[Flags]
public enum BodyConstraints
{
    None = 0,
    /// <summary>
    /// ZeroFrozen and Mask reach Y and Z by shifting the X bit, so each group must keep its bits
    /// adjacent in X, Y, Z order.
    /// </summary>
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A minimal body: integrates velocity and spin each physics step; no contacts.</summary>
public sealed class RigidBody : Component
{
    public Vector3 Velocity { get; set; }
    /// <summary>Degrees per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public BodyConstraints Constraints { get; set; }

    private Vector3 _force;

    public void AddForce(Vector3 force) => _force += force;

    /// <summary>An instant change of velocity, like a kick.</summary>
    public void AddImpulse(Vector3 impulse) => Velocity += impulse / MathF.Max(Mass, 1e-6f);

    public void MovePosition(Vector3 position) => Transform.Position = Mask(position, Transform.Position, BodyConstraints.FreezePositionX);

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    protected override void OnFixedUpdate()
    {
        // Forces are dropped here so that they don't build up and burst out when the body stops
        // being kinematic.
        if (IsKinematic) { _force = Vector3.Zero; return; }
        var dt = World.Time.FixedDeltaTime;
        // Gravity is added after the division, so it accelerates light and heavy bodies alike. The
        // floor on mass avoids dividing by zero.
        var acceleration = _force / MathF.Max(Mass, 1e-6f) + (UseGravity ? World.Physics.Gravity : Vector3.Zero);
        _force = Vector3.Zero;
        // Drag 2 with a step of 0.02 keeps 0.96 of the velocity. The clamp makes very large drag
        // stop the body, not reverse it.
        var velocity = (Velocity + acceleration * dt) * MathF.Max(0f, 1f - Drag * dt);
        Velocity = ZeroFrozen(velocity, BodyConstraints.FreezePositionX);
        var spin = AngularVelocity * MathF.Max(0f, 1f - AngularDrag * dt);
        AngularVelocity = ZeroFrozen(spin, BodyConstraints.FreezeRotationX);

        if (Velocity != Vector3.Zero) Transform.Position += Velocity * dt;
        if (AngularVelocity != Vector3.Zero)
        {
            var delta = EulerMath.FromEuler(AngularVelocity * dt);
            // With delta on the left, the turn is applied after the current rotation, about the
            // world axes.
            Transform.Rotation = delta * Transform.Rotation;
        }
    }

    private Vector3 ZeroFrozen(Vector3 v, BodyConstraints firstAxis)
    {
        var c = (int)Constraints;
        var f = (int)firstAxis;
        return new Vector3((c & f) != 0 ? 0 : v.X, (c & (f << 1)) != 0 ? 0 : v.Y, (c & (f << 2)) != 0 ? 0 : v.Z);
    }

    private Vector3 Mask(Vector3 wanted, Vector3 current, BodyConstraints firstAxis)
    {
        var c = (int)Constraints;
        var f = (int)firstAxis;
        return new Vector3((c & f) != 0 ? current.X : wanted.X, (c & (f << 1)) != 0 ? current.Y : wanted.Y,
            (c & (f << 2)) != 0 ? current.Z : wanted.Z);
    }
}
