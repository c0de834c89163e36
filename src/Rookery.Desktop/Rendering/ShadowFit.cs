using System.Numerics;

namespace Rookery.Desktop.Rendering;

/// <summary>The light's orthographic box for one camera: its view and projection, and the world size of a shadow texel.</summary>
public readonly record struct ShadowFrustum(Matrix4x4 View, Matrix4x4 Projection, float TexelWorldSize, float DepthRange)
{
    public Matrix4x4 ViewProjection => View * Projection;
}

public static class ShadowFit
{
    /// <summary>
    /// Fits the light's box to what the camera can see of the scene: across the light, the scene's
    /// bounds cut down to the camera frustum's (so a large floor does not spread the map thin); along
    /// the light, the whole scene, so casters outside the view still throw their shadows in.
    /// </summary>
    public static ShadowFrustum Fit(Quaternion lightRotation, Vector3 sceneMin, Vector3 sceneMax, ReadOnlySpan<Vector3> frustumCorners, int mapSize)
    {
        var view = GlFrame.View(Vector3.Zero, lightRotation);
        var toLocal = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(lightRotation)));

        Span<Vector3> box = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            box[i] = new Vector3((i & 1) == 0 ? sceneMin.X : sceneMax.X, (i & 2) == 0 ? sceneMin.Y : sceneMax.Y, (i & 4) == 0 ? sceneMin.Z : sceneMax.Z);
        var (sMin, sMax) = LocalRange(box, toLocal);

        var lo = new Vector2(sMin.X, sMin.Y);
        var hi = new Vector2(sMax.X, sMax.Y);
        if (frustumCorners.Length > 0)
        {
            var (fMin, fMax) = LocalRange(frustumCorners, toLocal);
            var cutLo = Vector2.Max(lo, new Vector2(fMin.X, fMin.Y));
            var cutHi = Vector2.Min(hi, new Vector2(fMax.X, fMax.Y));
            if (cutHi.X > cutLo.X && cutHi.Y > cutLo.Y) { lo = cutLo; hi = cutHi; }
        }

        // Square texels, snapped to the texel grid so the shadow edges do not crawl as the camera moves.
        var extent = MathF.Max(MathF.Max(hi.X - lo.X, hi.Y - lo.Y), 0.01f) * 1.02f;
        var texel = extent / Math.Max(1, mapSize);
        var center = (lo + hi) * 0.5f;
        center = new Vector2(MathF.Floor(center.X / texel) * texel, MathF.Floor(center.Y / texel) * texel);
        var half = extent * 0.5f;

        var pad = MathF.Max(0.05f, (sMax.Z - sMin.Z) * 0.02f);
        var near = sMin.Z - pad;
        var far = sMax.Z + pad;
        var projection = GlFrame.Orthographic(center.X - half, center.X + half, center.Y - half, center.Y + half, near, far);
        return new ShadowFrustum(view, projection, texel, far - near);
    }

    private static (Vector3 Min, Vector3 Max) LocalRange(ReadOnlySpan<Vector3> points, in Matrix4x4 toLocal)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            var l = Vector3.Transform(p, toLocal);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        return (min, max);
    }

    /// <summary>The eight corners of a camera's view volume, its far plane pulled in to <paramref name="far"/>.</summary>
    public static void FrustumCorners(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far, Span<Vector3> corners)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var tanHalf = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        for (int i = 0; i < 8; i++)
        {
            var d = (i & 4) == 0 ? near : far;
            var h = d * tanHalf;
            var w = h * aspect;
            corners[i] = position + forward * d + right * ((i & 1) == 0 ? -w : w) + up * ((i & 2) == 0 ? -h : h);
        }
    }
}
