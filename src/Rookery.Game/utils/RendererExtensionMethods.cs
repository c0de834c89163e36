/*
 * Decides whether a mesh may be in a camera's view, using a box and six planes. IsVisibleFrom has
 * WorldBox enclose the mesh's local bounds in world space and FrustumPlanes fill a stack buffer,
 * then stops at the first plane that has the whole box behind it. A true answer means that no
 * single plane excludes the box.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Utils;

public static class RendererExtensionMethods
{
    // True when the renderer's world bounding box meets the camera's view frustum. A renderer without a
    // mesh has nothing to see.
    public static bool IsVisibleFrom(this MeshRenderer renderer, Camera camera)
    {
        if (renderer.Mesh is not { } mesh) return false;
        var (min, max) = WorldBox(renderer.Transform, mesh.Bounds);
        Span<Plane> planes = stackalloc Plane[6];
        FrustumPlanes(camera, planes);
        foreach (var plane in planes)
        {
            // The box corner farthest along the plane's inward normal; if even it is outside, all are.
            var corner = new Vector3(plane.Normal.X >= 0 ? max.X : min.X, plane.Normal.Y >= 0 ? max.Y : min.Y, plane.Normal.Z >= 0 ? max.Z : min.Z);
            if (Vector3.Dot(plane.Normal, corner) + plane.D < 0f) return false;
        }
        return true;
    }

    /// <summary>
    /// Rotation can make any corner the extreme one, so all eight are transformed, not just Min and
    /// Max.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBox(Transform transform, Bounds bounds)
    {
        // Starts inside out, so the first corner replaces both values.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // Each bit of i picks one axis: i = 5 (binary 101) takes the maximum X, minimum Y and
            // maximum Z.
            var local = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var world = transform.TransformPoint(local);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
        return (min, max);
    }

    // Inward-facing planes: near, far, left, right, bottom, top.
    private static void FrustumPlanes(Camera camera, Span<Plane> planes)
    {
        var t = camera.Transform;
        var position = t.Position;
        var forward = Vector3.Normalize(t.Forward);
        var right = Vector3.Normalize(t.Right);
        var up = Vector3.Normalize(t.Up);
        // The field of view is the full vertical angle in degrees, so dividing by 360 halves it
        // and converts to radians at once: 60 gives tan 30°, about 0.577, the half height at
        // distance 1.
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var halfWidth = tanHalf * camera.Aspect;

        planes[0] = Through(position + forward * camera.NearClip, forward);
        planes[1] = Through(position + forward * camera.FarClip, -forward);
        // The four side planes pass through the camera's position. The operand order turns each
        // normal inward, given that right equals up cross forward; swapping a pair would reject
        // what is in view.
        planes[2] = Through(position, Vector3.Normalize(Vector3.Cross(up, forward - right * halfWidth)));
        planes[3] = Through(position, Vector3.Normalize(Vector3.Cross(forward + right * halfWidth, up)));
        planes[4] = Through(position, Vector3.Normalize(Vector3.Cross(forward - up * tanHalf, right)));
        planes[5] = Through(position, Vector3.Normalize(Vector3.Cross(right, forward + up * tanHalf)));
    }

    /// <summary>
    /// D is chosen so that the plane equation gives zero at the point and grows along the normal.
    /// </summary>
    private static Plane Through(Vector3 point, Vector3 inwardNormal) => new(inwardNormal, -Vector3.Dot(inwardNormal, point));
}
