using System.Numerics;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.UI;

public enum UIDrawKind { Rect, Image, Text, Line }

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A rectangle in screen pixels, origin top-left, y down.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public UIRect Intersect(UIRect other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var r = MathF.Min(Right, other.Right);
        var b = MathF.Min(Bottom, other.Bottom);
        return new UIRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>
/// One thing to paint, in screen pixels. The UI model fills a <see cref="UIDrawList"/> each frame in
/// back-to-front order; a backend paints it as it is, and the headless host reads it to see what is shown.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind { get; set; }
    public UIRect Rect { get; set; }
    /// <summary>Only what lies inside the clip is painted (scroll views, masks).</summary>
    public UIRect Clip { get; set; }
    public Color Color { get; set; }
    public float CornerRadius { get; set; }
    /// <summary>Outline width for rects; 0 fills.</summary>
    public float OutlineWidth { get; set; }
    public Texture? Texture { get; set; }
    public string? Text { get; set; }
    public float FontSize { get; set; }
    public TextAlign Align { get; set; }
    public bool Wrap { get; set; }
    /// <summary>The element that produced it (for tests and debugging).</summary>
    public object? Source { get; set; }
}

public sealed class UIDrawList
{
    private UIDrawCommand[] _items = new UIDrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<UIDrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear()
    {
        // Drop references so painted textures and texts can be collected.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in UIDrawCommand command)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }
}

/// <summary>Measures text for layout; the desktop backend supplies its font, headless uses an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>Average glyph advance of a sans-serif face; close enough for headless layout.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}
