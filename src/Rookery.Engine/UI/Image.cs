using Rookery.Engine.Rendering;

namespace Rookery.Engine.UI;

/// <summary>A filled (optionally rounded, outlined or textured) rectangle.</summary>
public class Image : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Canvas units; 0 draws no outline.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>False paints only the outline.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Fits the texture inside the rect without stretching it, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>An effect material for backends that support one (a blurred backdrop).</summary>
    public Material? Material { get; set; }

    /// <summary>Bumped when the material must be re-applied.</summary>
    public int MaterialVersion { get; private set; }

    public void SetMaterialDirty() => MaterialVersion++;

    protected override void OnPaint(UIPaintContext context)
    {
        var rect = context.Rect;
        var tint = Tint;
        var radius = CornerRadius * context.Scale;
        if (FillCenter)
        {
            var color = Color * tint;
            if (Texture is not null)
            {
                if (PreserveAspect) rect = FitAspect(rect, Texture.Width, Texture.Height);
                context.AddImage(rect, Texture, color, radius);
            }
            else
            {
                context.AddRect(rect, color, radius);
            }
        }
        if (OutlineWidth > 0)
            context.AddRect(rect, OutlineColor * tint, radius, MathF.Max(1f, OutlineWidth * context.Scale));
    }

    internal static UIRect FitAspect(in UIRect rect, int width, int height)
    {
        if (width <= 0 || height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var aspect = (float)width / height;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new UIRect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new UIRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }
}
