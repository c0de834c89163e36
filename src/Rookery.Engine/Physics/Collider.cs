/*
 * Finds where a ray first meets a box, sphere or capsule attached to a scene object. An enabled
 * collider registers with the world's physics, whose ray cast then calls Raycast on each candidate
 * shape. The box moves the ray into its own local space and clips it there. The sphere and capsule
 * go the other way: they scale their sizes into world units and hand over to Shapes, which solves
 * the quadratics. Ray parameters are reported as distances, which holds only for a ray direction
 * of unit length.
 */
using System.Numerics;

namespace Rookery.Engine.Physics;

/// <summary>A shape the ray casts can hit. Registered with the world's physics while enabled.</summary>
public abstract class Collider : Component
{
    /// <summary>
    /// Offset in local units, so it moves, turns and scales with the transform.
    /// </summary>
    public Vector3 Center { get; set; }
    public bool IsTrigger { get; set; }

    protected override void OnEnabled() => World.Physics.Register(this);
    protected override void OnDisabled() => World.Physics.Unregister(this);

    /// <summary>Nearest intersection within <paramref name="maxDistance"/>, in world space.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);
}

/// <summary>An oriented box: <see cref="Size"/> in local units around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>
    /// Slab test: each axis narrows the stretch tMin..tMax of the ray that lies between its two
    /// faces, and the box is hit if something remains after all three. With size 1, a ray from z =
    /// -2 along +z gets t1 = 1.5 and t2 = 2.5, so it enters at 1.5 with normal -z.
    /// </summary>
    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal) - Center;
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Size * 0.5f;

        // Starting at 0 drops the part behind the origin. If no face raises it, the ray starts
        // inside the box, axis stays -1 and the hit is at the origin itself.
        float tMin = 0f, tMax = float.MaxValue;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float o = Component(origin, i), d = Component(direction, i), h = Component(half, i);
            // A ray parallel to this pair of faces would divide by almost zero. It misses if it
            // runs outside them; otherwise this axis sets no limit.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float t1 = (-h - o) / d, t2 = (h - o) / d;
            float s = -1;
            // Moving toward negative values, the ray enters through the positive face, so the two
            // crossings swap and the normal's sign flips.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            tMax = MathF.Min(tMax, t2);
            // The ray leaves one pair of faces before it enters another, so it passes the box by.
            if (tMin > tMax) return false;
        }

        // Parameters are in local units; the hit's distance is measured in the world.
        var localPoint = origin + direction * tMin + Center;
        var worldPoint = Transform.TransformPoint(localPoint);
        // Projecting on the world ray undoes the effect of scale, since the local direction was
        // not normalized.
        var distance = Vector3.Dot(worldPoint - ray.Origin, ray.Direction);
        if (distance < 0 || distance > maxDistance) return false;
        var localNormal = axis switch
        {
            0 => new Vector3(sign, 0, 0),
            1 => new Vector3(0, sign, 0),
            2 => new Vector3(0, 0, sign),
            _ => -direction,
        };
        var normal = Vector3.Normalize(Transform.TransformDirection(localNormal));
        hit = new RaycastHit(worldPoint, normal, distance, this);
        return true;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        var scale = Transform.LossyScale;
        // A sphere stays a sphere under uneven scale by taking the largest axis: scale (1, -3, 2)
        // turns radius 0.5 into 1.5.
        var radius = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var center = Transform.TransformPoint(Center);
        return Shapes.RaySphere(ray, center, radius, maxDistance, this, out hit);
    }
}

public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule along a local axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public CapsuleAxis Direction { get; set; } = CapsuleAxis.Y;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        var scale = Transform.LossyScale;
        var axisLocal = Direction switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        float axisScale = Direction switch { CapsuleAxis.X => scale.X, CapsuleAxis.Z => scale.Z, _ => scale.Y };
        // Thickness follows the larger scale of the two axes across the capsule; its length
        // follows axisScale alone.
        float radialScale = Direction switch
        {
            CapsuleAxis.X => MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
            CapsuleAxis.Z => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            _ => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)),
        };
        var radius = Radius * radialScale;
        // Height includes the caps, so a radius comes off each end: height 2 and radius 0.5 at
        // scale 1 leave 0.5 on each side of the centre. A capsule shorter than its two caps clamps
        // to 0 and becomes a sphere.
        var halfSegment = MathF.Max(0f, Height * MathF.Abs(axisScale) * 0.5f - radius);
        var center = Transform.TransformPoint(Center);
        var axis = Vector3.Normalize(Transform.TransformDirection(axisLocal));
        return Shapes.RayCapsule(ray, center - axis * halfSegment, center + axis * halfSegment, radius, maxDistance, this, out hit);
    }
}

internal static class Shapes
{
    /// <summary>
    /// Solves t² + 2bt + c = 0, where the unit direction makes the leading factor 1. From 3 units
    /// away, aimed at the centre of a sphere of radius 1, b = -3 and c = 8, so disc = 1 and t = 2.
    /// </summary>
    public static bool RaySphere(in Ray ray, Vector3 center, float radius, float maxDistance, Collider collider, out RaycastHit hit)
    {
        hit = default;
        var m = ray.Origin - center;
        float b = Vector3.Dot(m, ray.Direction);
        float c = Vector3.Dot(m, m) - radius * radius;
        // The origin is outside and the ray points away from the centre, so both roots are
        // negative.
        if (c > 0 && b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0; // origin inside
        if (t > maxDistance) return false;
        var point = ray.GetPoint(t);
        var normal = point - center;
        // A hit exactly at the centre has no outward direction, and normalizing zero would give
        // NaN.
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : -ray.Direction;
        hit = new RaycastHit(point, normal, t, collider);
        return true;
    }

    public static bool RayCapsule(in Ray ray, Vector3 a, Vector3 b, float radius, float maxDistance, Collider collider, out RaycastHit hit)
    {
        hit = default;
        var best = float.MaxValue;
        var bestNormal = Vector3.Zero;

        // Cylinder body.
        var ab = b - a;
        var abLen2 = Vector3.Dot(ab, ab);
        // When both ends coincide there is no axis to divide by, and the cap spheres alone
        // describe the shape.
        if (abLen2 > 1e-12f)
        {
            var ao = ray.Origin - a;
            // Removing the parts along the axis leaves a ray against a circle of the same radius,
            // seen end-on.
            var dPerp = ray.Direction - ab * (Vector3.Dot(ray.Direction, ab) / abLen2);
            var oPerp = ao - ab * (Vector3.Dot(ao, ab) / abLen2);
            float qa = Vector3.Dot(dPerp, dPerp);
            float qb = 2 * Vector3.Dot(dPerp, oPerp);
            float qc = Vector3.Dot(oPerp, oPerp) - radius * radius;
            float disc = qb * qb - 4 * qa * qc;
            // A ray parallel to the axis has qa near 0 and never crosses the side, so only the
            // caps can be hit.
            if (qa > 1e-12f && disc >= 0)
            {
                float t = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                if (t >= 0)
                {
                    var p = ray.GetPoint(t);
                    float s = Vector3.Dot(p - a, ab) / abLen2;
                    // The quadratic describes an endless cylinder; s is the position along the
                    // axis, and only 0 to 1 lies between the two ends.
                    if (s is >= 0 and <= 1 && t < best)
                    {
                        best = t;
                        bestNormal = Vector3.Normalize(p - (a + ab * s));
                    }
                }
            }
        }

        // End caps.
        if (RaySphere(ray, a, radius, maxDistance, collider, out var capA) && capA.Distance < best)
        {
            best = capA.Distance;
            bestNormal = capA.Normal;
        }
        if (RaySphere(ray, b, radius, maxDistance, collider, out var capB) && capB.Distance < best)
        {
            best = capB.Distance;
            bestNormal = capB.Normal;
        }

        if (best > maxDistance) return false;
        hit = new RaycastHit(ray.GetPoint(best), bestNormal, best, collider);
        return true;
    }
}
