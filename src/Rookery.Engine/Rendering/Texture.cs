/*
 * Describes textures by name, size and filter, with one kind that holds its pixels in memory and
 * one that is a render target. Texture2D writes go straight into the byte array, and Apply then
 * raises Version to mark the change.
 */
namespace Rookery.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public abstract class Texture
{
    public string Name { get; set; } = "Texture";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
}

/// <summary>RGBA8 pixels in memory, rows top to bottom.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public override int Width { get; }
    public override int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color color)
    {
        // The cast turns a negative coordinate into a huge one, so one comparison checks both
        // ends; writes outside are dropped.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = color.ToBytes();
        var i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        // Unlike SetPixel, coordinates outside are clamped and read the nearest edge pixel.
        var i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>
    /// SetPixel leaves Version alone, so call this after a batch of writes.
    /// </summary>
    public void Apply() => Version++;
}

/// <summary>A texture a camera renders into (shop card pictures); the backend owns the pixels.</summary>
public sealed class RenderTexture(int width, int height) : Texture
{
    /// <summary>
    /// Sizes below 1 become 1 here, where Texture2D throws.
    /// </summary>
    public override int Width { get; } = Math.Max(1, width);
    public override int Height { get; } = Math.Max(1, height);
}
