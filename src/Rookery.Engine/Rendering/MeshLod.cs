using System.Numerics;

namespace Rookery.Engine.Rendering;

/// <summary>A coarser stand-in for a renderer's mesh, drawn while the object is below <paramref name="BelowPixels"/> tall on the picture.</summary>
public readonly record struct MeshLod(Mesh Mesh, float BelowPixels)
{
    /// <summary>
    /// The mesh to draw for <paramref name="mesh"/> placed by <paramref name="localToWorld"/>, seen from a camera at
    /// <paramref name="cameraPosition"/> with a vertical field of view in degrees on a picture <paramref name="pictureHeight"/>
    /// pixels tall: the stand-in with the lowest limit the object is still under, else the mesh itself.
    /// </summary>
    public static Mesh Choose(Mesh mesh, IReadOnlyList<MeshLod> lods, in Matrix4x4 localToWorld, Vector3 cameraPosition, float fieldOfView, int pictureHeight)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(lods);
        if (lods.Count == 0) return mesh;
        var pixels = ProjectedHeight(mesh.Bounds, localToWorld, cameraPosition, fieldOfView, pictureHeight);
        var chosen = mesh;
        var limit = float.PositiveInfinity;
        for (int i = 0; i < lods.Count; i++)
        {
            var lod = lods[i];
            if (pixels < lod.BelowPixels && lod.BelowPixels < limit)
            {
                chosen = lod.Mesh;
                limit = lod.BelowPixels;
            }
        }
        return chosen;
    }

    /// <summary>
    /// The height in pixels, seen head-on, of the sphere around the bounds carried into the world. It encloses the
    /// object, so it overstates its size and detail drops only for what is truly small; and it does not change as the
    /// object turns, so a turning object keeps one mesh. Infinite for a camera inside the sphere, or a field of view
    /// or picture that makes no sense.
    /// </summary>
    public static float ProjectedHeight(Bounds localBounds, in Matrix4x4 localToWorld, Vector3 cameraPosition, float fieldOfView, int pictureHeight)
    {
        var tanHalfFov = MathF.Tan(fieldOfView * MathF.PI / 360f);
        if (pictureHeight <= 0 || !(fieldOfView > 0 && fieldOfView < 180) || !float.IsFinite(tanHalfFov)) return float.PositiveInfinity;
        var scale = MathF.Max(
            new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length(),
            MathF.Max(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length(), new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length()));
        var radius = localBounds.Extents.Length() * scale;
        var distanceSquared = Vector3.DistanceSquared(Vector3.Transform(localBounds.Center, localToWorld), cameraPosition);
        var tangentSquared = distanceSquared - radius * radius;
        if (!(tangentSquared > 0)) return float.PositiveInfinity;
        // Twice the tangent of the sphere's angular radius, on a picture 2·tan(fov/2) tall.
        return radius / MathF.Sqrt(tangentSquared) / tanHalfFov * pictureHeight;
    }
}
