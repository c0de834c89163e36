using System.Text;

namespace Rookery.Engine.UI;

/// <summary>
/// A text element. The font size is in canvas units. Style tags (colour, bold, italic, size, underline)
/// are removed for display when <see cref="RichText"/> is on; the stripped text is cached until the text
/// changes.
/// </summary>
public class Label : Graphic
{
    private string _text = "";
    private string? _displayFor;
    private bool _displayRich;
    private string _display = "";

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public bool Wrap { get; set; }
    public bool RichText { get; set; } = true;

    /// <summary>Clips the text to its own rect (an input field's text).</summary>
    public bool ClipToRect { get; set; }

    /// <summary>Pixels the text is moved left, so the end of a long input stays in view.</summary>
    internal float HorizontalScroll { get; set; }

    /// <summary>The text as painted.</summary>
    public string DisplayText
    {
        get
        {
            if (!ReferenceEquals(_displayFor, _text) || _displayRich != RichText)
            {
                _displayFor = _text;
                _displayRich = RichText;
                _display = RichText ? StripTags(_text) : _text;
            }
            return _display;
        }
    }

    protected override void OnPaint(UIPaintContext context)
    {
        var rect = context.Rect;
        var clip = ClipToRect ? context.Clip.Intersect(rect) : context.Clip;
        if (HorizontalScroll != 0) rect = rect with { X = rect.X - HorizontalScroll };
        context.AddText(rect, DisplayText, FontSize * context.Scale, Color * Tint, Align, Wrap, clip);
    }

    private static readonly string[] Tags = ["color", "b", "i", "size", "u", "s"];

    /// <summary>Removes the style tags this UI knows; any other text in angle brackets stays.</summary>
    public static string StripTags(string text)
    {
        if (text.IndexOf('<', StringComparison.Ordinal) < 0) return text;
        StringBuilder? sb = null;
        int copied = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            var end = text.IndexOf('>', i + 1);
            if (end < 0) break;
            if (!IsStyleTag(text.AsSpan(i + 1, end - i - 1))) continue;
            sb ??= new StringBuilder(text.Length);
            sb.Append(text, copied, i - copied);
            copied = end + 1;
            i = end;
        }
        if (sb is null) return text;
        sb.Append(text, copied, text.Length - copied);
        return sb.ToString();
    }

    private static bool IsStyleTag(ReadOnlySpan<char> inner)
    {
        if (inner.Length > 0 && inner[0] == '/') inner = inner[1..];
        var eq = inner.IndexOf('=');
        var name = eq >= 0 ? inner[..eq] : inner;
        foreach (var tag in Tags)
            if (name.Equals(tag, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
