/*
 * Turns text into lines and the lines into textured glyph quads. Measure and Draw both call
 * Layout, which fills the shared _lines buffer and _lineCount; Measure takes the widest line from
 * them, and Draw places each line by alignment and walks its characters again. The buffer holds
 * only the latest layout, so the lines must be used before the next call, and one instance cannot
 * serve two threads at once. Glyph data and the scale from atlas to requested size come from the
 * FontCache.
 */
using System.Numerics;
using Raylib_cs;
using Rookery.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Rookery.Desktop.Painting;

/// <summary>
/// Lays text out and draws it with the real font: word wrap inside the rect, explicit line breaks,
/// nine-way alignment, glyphs snapped to whole pixels. Measuring uses the same layout, so the UI's
/// sizes match what is painted.
/// </summary>
internal sealed unsafe class TextPainter(FontCache fonts) : ITextMeasurer
{
    public const float LineHeightFactor = 1.2f;

    private struct Line
    {
        /// <summary>
        /// Start and Length count UTF-16 chars of the laid-out text, not codepoints. Width is
        /// already scaled and leaves out the space or newline that ended the line.
        /// </summary>
        public int Start;
        public int Length;
        public float Width;
    }

    private Line[] _lines = new Line[16];
    private int _lineCount;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (fontSize <= 0 || !float.IsFinite(fontSize)) return Vector2.Zero;
        var atlas = fonts.Get(fontSize, out var scale);
        // With no width limit only '\n' breaks a line. Empty text still yields one empty line, so
        // at size 20 it measures 0 by 24.
        Layout(text, atlas, scale, float.PositiveInfinity);
        float width = 0;
        for (int i = 0; i < _lineCount; i++) width = MathF.Max(width, _lines[i].Width);
        return new Vector2(width, Math.Max(1, _lineCount) * fontSize * LineHeightFactor);
    }

    /// <summary>Has the atlases of a list's texts made ahead, on workers, before they are drawn.</summary>
    public void Prefetch(UIDrawList list)
    {
        foreach (ref readonly var command in list.Items)
            if (command.Kind == UIDrawKind.Text && !string.IsNullOrEmpty(command.Text)) fonts.Prefetch(command.FontSize);
    }

    /// <summary>Draws a text command; <paramref name="pixelScale"/> is render pixels per raylib drawing unit.</summary>
    public void Draw(in UIDrawCommand command, float pixelScale)
    {
        var text = command.Text.AsSpan();
        var size = command.FontSize;
        if (text.IsEmpty || size <= 0 || !float.IsFinite(size)) return;
        var atlas = fonts.Drawable(fonts.Get(size, out var scale));
        var rect = command.Rect;
        Layout(text, atlas, scale, command.Wrap ? MathF.Max(rect.Width, 1f) : float.PositiveInfinity);

        var lineHeight = size * LineHeightFactor;
        var total = _lineCount * lineHeight;
        // Align is read as a 3x3 grid, row by row: value 5 gives column 2 (right) and row 1
        // (middle).
        var column = (int)command.Align % 3;
        var row = (int)command.Align / 3;
        // Text taller than the rect is not cut here: two lines of size 20 total 48, so in a
        // 30-high rect the middle row starts 9 above the top.
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) * 0.5f,
            _ => rect.Bottom - total,
        };
        var (r, g, b, a) = command.Color.ToBytes();
        var tint = new RlColor(r, g, b, a);
        var font = atlas.Font;
        var pad = font.GlyphPadding;
        var inv = 1f / pixelScale;

        for (int l = 0; l < _lineCount; l++)
        {
            var line = _lines[l];
            var penX = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.Right - line.Width,
            };
            // Half the extra line height goes above the glyphs, 2 pixels at size 20, and rounding
            // keeps the whole line on one pixel row.
            var penY = MathF.Round(top + l * lineHeight + (lineHeight - size) * 0.5f);
            var end = line.Start + line.Length;
            for (int i = line.Start; i < end; i++)
            {
                var cp = Decode(text, ref i);
                // Layout gives '\r' no advance, so it must not move the pen here either, or the
                // drawn line would outgrow its measured width.
                if (cp is '\r' or '\n') continue;
                var glyph = FontCache.GlyphIndex(atlas, cp);
                var advance = FontCache.Advance(atlas, glyph) * scale;
                if (cp is not (' ' or '\t'))
                {
                    var info = font.Glyphs[glyph];
                    var src = font.Recs[glyph];
                    // Only the drawn position is rounded; penX keeps its fraction, so rounding
                    // errors do not add up along the line.
                    var dx = MathF.Round(penX + info.OffsetX * scale) - pad * scale;
                    var dy = penY + info.OffsetY * scale - pad * scale;
                    // Source and destination both grow by the padding on each side, so the glyph
                    // itself stays in place. Multiplying by inv comes last: at pixelScale 2,
                    // render pixel 100 becomes drawing unit 50.
                    var dest = new Rectangle(dx * inv, dy * inv, (src.Width + 2 * pad) * scale * inv, (src.Height + 2 * pad) * scale * inv);
                    var source = new Rectangle(src.X - pad, src.Y - pad, src.Width + 2 * pad, src.Height + 2 * pad);
                    Raylib.DrawTexturePro(font.Texture, source, dest, Vector2.Zero, 0f, tint);
                }
                penX += advance;
            }
        }
    }

    /// <summary>
    /// Greedy wrap. With advances of 10 and maxWidth 50, "ab cdef" overflows at 'e'; the line is
    /// cut back to the space as "ab" (width 20), and the scan restarts at 'c' to give "cdef" (width
    /// 40).
    /// </summary>
    private void Layout(ReadOnlySpan<char> text, FontCache.Atlas atlas, float scale, float maxWidth)
    {
        _lineCount = 0;
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthBeforeSpace = 0;
        for (int i = 0; i < text.Length;)
        {
            var c = text[i];
            if (c == '\n')
            {
                // The newline belongs to neither line. "a\n" therefore makes two lines, the second
                // one empty.
                AddLine(lineStart, i - lineStart, width);
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                i++;
                continue;
            }
            int next = i;
            var cp = Decode(text, ref next);
            next++;
            var advance = cp == '\r' ? 0 : FontCache.Advance(atlas, FontCache.GlyphIndex(atlas, cp)) * scale;
            // The i > lineStart test lets every line take at least one codepoint. Without it, a
            // glyph wider than maxWidth would add empty lines forever.
            if (width + advance > maxWidth && i > lineStart)
            {
                if (c == ' ')
                {
                    // The space that overflows becomes the break.
                    AddLine(lineStart, i - lineStart, width);
                    lineStart = i + 1;
                    width = 0;
                    lastSpace = -1;
                    i++;
                    continue;
                }
                if (lastSpace >= lineStart)
                {
                    AddLine(lineStart, lastSpace - lineStart, widthBeforeSpace);
                    // Lay the start of the carried-over word out again on the new line.
                    lineStart = lastSpace + 1;
                    i = lineStart;
                    width = 0;
                    lastSpace = -1;
                    continue;
                }
                // One word wider than the line: break it where it overflows.
                AddLine(lineStart, i - lineStart, width);
                // i stays put, so the overflowing character is measured again as the first of the
                // new line.
                lineStart = i;
                width = 0;
                continue;
            }
            if (c == ' ')
            {
                lastSpace = i;
                // Kept so that a line cut back to this space is aligned without the space's own
                // width.
                widthBeforeSpace = width;
            }
            width += advance;
            i = next;
        }
        AddLine(lineStart, text.Length - lineStart, width);
    }

    private void AddLine(int start, int length, float width)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { Start = start, Length = length, Width = width };
    }

    // Reads one codepoint at i; a surrogate pair leaves i on its second half.
    private static int Decode(ReadOnlySpan<char> text, ref int i)
    {
        // The caller's own increment then steps past the pair. An unpaired surrogate is returned
        // as it is.
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }
}
