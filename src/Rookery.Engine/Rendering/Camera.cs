using System.Numerics;
using Rookery.Engine.Physics;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward axis. Screen points are pixels with the
/// origin at the top-left; <see cref="WorldToScreenPoint"/> returns the depth along forward in z.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color ClearColor { get; set; } = new(0.12f, 0.13f, 0.16f);
    public bool ClearsColor { get; set; } = true;
    /// <summary>Cameras draw in ascending depth; higher draws on top.</summary>
    public float Depth { get; set; }
    public bool IsMain { get; set; }
    public int CullingMask { get; set; } = PhysicsWorld.AllLayers;
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? World.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? World.Screen.Height;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var ndcX = 2f * screenPoint.X / PixelWidth - 1f;
        var ndcY = 1f - 2f * screenPoint.Y / PixelHeight;
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var t = Transform;
        var direction = t.Forward + t.Right * (ndcX * tanHalf * Aspect) + t.Up * (ndcY * tanHalf);
        return new Ray(t.Position, direction);
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var t = Transform;
        var d = worldPoint - t.Position;
        var depth = Vector3.Dot(d, t.Forward);
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        var x = Vector3.Dot(d, t.Right) / (depth * tanHalf * Aspect);
        var y = Vector3.Dot(d, t.Up) / (depth * tanHalf);
        return new Vector3((x + 1f) * 0.5f * PixelWidth, (1f - y) * 0.5f * PixelHeight, depth);
    }

    /// <summary>Is the point in front of the camera and inside the picture?</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        var s = WorldToScreenPoint(worldPoint);
        return s.Z > NearClip && s.X >= 0 && s.X <= PixelWidth && s.Y >= 0 && s.Y <= PixelHeight;
    }
}
