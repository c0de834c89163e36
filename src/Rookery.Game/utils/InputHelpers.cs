using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.Utils;

// Pointer queries of the world being stepped here; outside a world the pointer reads as the origin.
public static class InputNormalized
{
    // 0..1 across the screen on each axis.
    public static Vector2 GetMousePos() => World.Current is { } world ? GetMousePos(world) : Vector2.Zero;

    public static Vector2 GetMousePos(World world)
    {
        var screen = world.Screen;
        return world.Input.PointerPosition / new Vector2(MathF.Max(1, screen.Width), MathF.Max(1, screen.Height));
    }
}

public static class InputExtensionMethods
{
    // Per axis: -1 where the pointer is now below the click point, +1 where it is above, 0 where equal.
    public static Vector2 GetDragDirection(this Vector2 clickPoint) =>
        World.Current is { } world ? clickPoint.GetDragDirection(world.Input.PointerPosition) : Vector2.Zero;

    public static Vector2 GetDragDirection(this Vector2 clickPoint, Vector2 pointer) =>
        new(Math.Sign(pointer.X - clickPoint.X), Math.Sign(pointer.Y - clickPoint.Y));
}
