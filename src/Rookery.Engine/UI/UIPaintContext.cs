using Rookery.Engine.Rendering;

namespace Rookery.Engine.UI;

/// <summary>
/// Handed to a graphic while the draw list is built: its rect, clip and scale, and methods that add
/// commands with the group opacity applied. Commands wholly outside the clip or fully transparent are
/// left out.
/// </summary>
public sealed class UIPaintContext
{
    private readonly UIDrawList _list;

    internal UIPaintContext(UIDrawList list, ITextMeasurer measurer)
    {
        _list = list;
        TextMeasurer = measurer;
    }

    public UIRect Rect { get; internal set; }
    public UIRect Clip { get; internal set; }
    /// <summary>Product of the group alphas above.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; internal set; } = 1f;
    public object? Source { get; internal set; }
    public ITextMeasurer TextMeasurer { get; internal set; }
    /// <summary>Unscaled seconds since the world started (caret blink).</summary>
    public double Time { get; internal set; }

    public void AddRect(in UIRect rect, Color color, float cornerRadius = 0f, float outlineWidth = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || !Overlaps(rect, Clip)) return;
        color = color.WithAlpha(color.A * Alpha);
        if (color.A <= 0f) return;
        _list.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Rect, Rect = rect, Clip = Clip, Color = color,
            CornerRadius = cornerRadius, OutlineWidth = outlineWidth, Source = Source,
        });
    }

    public void AddImage(in UIRect rect, Texture texture, Color color, float cornerRadius = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || !Overlaps(rect, Clip)) return;
        color = color.WithAlpha(color.A * Alpha);
        if (color.A <= 0f) return;
        _list.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Image, Rect = rect, Clip = Clip, Color = color, CornerRadius = cornerRadius,
            Texture = texture, Source = Source,
        });
    }

    /// <summary>Text laid out inside <paramref name="rect"/>; <paramref name="fontSize"/> is in pixels.</summary>
    public void AddText(in UIRect rect, string text, float fontSize, Color color, TextAlign align, bool wrap) =>
        AddText(rect, text, fontSize, color, align, wrap, Clip);

    public void AddText(in UIRect rect, string text, float fontSize, Color color, TextAlign align, bool wrap, UIRect clip)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || !Overlaps(rect, clip) || clip.Width <= 0 || clip.Height <= 0) return;
        color = color.WithAlpha(color.A * Alpha);
        if (color.A <= 0f) return;
        _list.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Text, Rect = rect, Clip = clip, Color = color, Text = text, FontSize = fontSize,
            Align = align, Wrap = wrap, Source = Source,
        });
    }

    // Edges count as overlapping, so a text box of zero width at the clip still paints its overflow.
    private static bool Overlaps(in UIRect a, in UIRect b) =>
        a.X <= b.Right && a.Right >= b.X && a.Y <= b.Bottom && a.Bottom >= b.Y;
}
