/*
 * Walks the draw list in order and turns each command into raylib calls, with later commands
 * covering earlier ones. Each command's clip is first cut to the screen and applied through
 * SetScissor, which remembers the scissor in force in _scissor and _scissorOn so that runs of
 * equal clips cost one change. Rects and images go through their own methods, text goes to the
 * TextPainter, and lines are drawn in place. Paint must run while raylib is drawing a frame.
 */
using System.Numerics;
using Raylib_cs;
using Rookery.Desktop.Rendering;
using Rookery.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Rookery.Desktop.Painting;

/// <summary>
/// Paints a <see cref="UIDrawList"/> as it is, back to front, over the 3D picture. Commands are in
/// render pixels; raylib draws in window points, so everything is divided by the pixel scale (1 unless
/// the window is high-DPI). A line runs from the rect's top-left (X, Y) to (Right, Bottom), its
/// OutlineWidth thick.
/// </summary>
internal sealed class UIPainter(TextPainter text, GpuResources gpu, RoundedImageShader rounded)
{
    /// <summary>
    /// Meaningful only while _scissorOn is true.
    /// </summary>
    private UIRect _scissor;
    private bool _scissorOn;

    public void Paint(UIDrawList list, int screenWidth, int screenHeight, float pixelScale)
    {
        var inv = 1f / pixelScale;
        var screen = new UIRect(0, 0, screenWidth, screenHeight);
        _scissorOn = false;
        foreach (ref readonly var command in list.Items)
        {
            var clip = command.Clip.Intersect(screen);
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            SetScissor(clip, screen, inv);
            switch (command.Kind)
            {
                case UIDrawKind.Rect:
                    PaintRect(command, inv);
                    break;
                case UIDrawKind.Image:
                    PaintImage(command, inv, screenHeight);
                    break;
                case UIDrawKind.Text:
                    text.Draw(command, pixelScale);
                    break;
                case UIDrawKind.Line:
                    var r = command.Rect;
                    // A line is at least one render pixel thick; the minimum applies before the
                    // division by pixel scale.
                    Raylib.DrawLineEx(new Vector2(r.X, r.Y) * inv, new Vector2(r.Right, r.Bottom) * inv, MathF.Max(1f, command.OutlineWidth) * inv, ToRl(command.Color));
                    break;
            }
        }
        // Closes the last clip, which would otherwise also cut whatever is drawn after the list.
        if (_scissorOn) Raylib.EndScissorMode();
        _scissorOn = false;
    }

    private void SetScissor(UIRect clip, UIRect screen, float inv)
    {
        var whole = clip.X <= 0 && clip.Y <= 0 && clip.Right >= screen.Right && clip.Bottom >= screen.Bottom;
        if (whole)
        {
            if (_scissorOn) Raylib.EndScissorMode();
            _scissorOn = false;
            return;
        }
        // Changing the scissor makes raylib flush its batch, so an unchanged clip is left alone.
        if (_scissorOn && clip == _scissor) return;
        // Scissors take whole units, so the edges round outwards to keep every pixel of the clip.
        // With inv 0.5, X 3 and Right 8 become 1 and 4, which covers pixels 2 to 8.
        var x = (int)MathF.Floor(clip.X * inv);
        var y = (int)MathF.Floor(clip.Y * inv);
        var w = (int)MathF.Ceiling(clip.Right * inv) - x;
        var h = (int)MathF.Ceiling(clip.Bottom * inv) - y;
        Raylib.BeginScissorMode(x, y, w, h);
        _scissor = clip;
        _scissorOn = true;
    }

    private static void PaintRect(in UIDrawCommand command, float inv)
    {
        var r = command.Rect;
        var rect = new Rectangle(r.X * inv, r.Y * inv, r.Width * inv, r.Height * inv);
        var color = ToRl(command.Color);
        // Roundness is a ratio, so render pixels serve as well as scaled units.
        var roundness = Roundness(command.CornerRadius, r.Width, r.Height);
        // An outline width above zero draws the outline alone, with no fill.
        if (command.OutlineWidth > 0)
        {
            var thick = command.OutlineWidth * inv;
            if (roundness > 0 && rect.Width > 2 * thick && rect.Height > 2 * thick)
            {
                // raylib strokes rounded outlines outside the rect; square ones lie inside. Inset so both lie inside.
                var inner = new Rectangle(rect.X + thick, rect.Y + thick, rect.Width - 2 * thick, rect.Height - 2 * thick);
                // The stroke adds its thickness back outside the inner rect, so the radius shrinks
                // by the same amount. For 100x40, radius 10 and thickness 2, the inner rect is
                // 96x36 with radius 8, roundness 0.44. A radius no larger than the thickness
                // leaves 0 and falls back to square lines.
                var innerRoundness = Roundness(MathF.Max(command.CornerRadius * inv - thick, 0f), inner.Width, inner.Height);
                if (innerRoundness > 0) Raylib.DrawRectangleRoundedLinesEx(inner, innerRoundness, 0, thick, color);
                else Raylib.DrawRectangleLinesEx(rect, thick, color);
            }
            else
            {
                Raylib.DrawRectangleLinesEx(rect, thick, color);
            }
        }
        else if (roundness > 0)
        {
            Raylib.DrawRectangleRounded(rect, roundness, 0, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    private void PaintImage(in UIDrawCommand command, float inv, int screenHeight)
    {
        var r = command.Rect;
        var texture = gpu.GetTexture(command.Texture, out var bottomUp);
        // A negative source height draws a bottom-up render target the right way round.
        var source = new Rectangle(0, 0, texture.Width, bottomUp ? -texture.Height : texture.Height);
        var dest = new Rectangle(r.X * inv, r.Y * inv, r.Width * inv, r.Height * inv);
        if (command.CornerRadius > 0 && rounded.IsValid)
        {
            // The shader compares against framebuffer pixels, so it gets the undivided rect and
            // radius, while the quad itself is drawn at dest.
            rounded.Begin(r, command.CornerRadius, screenHeight);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, ToRl(command.Color));
            RoundedImageShader.End();
        }
        else
        {
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, ToRl(command.Color));
        }
    }

    /// <summary>raylib's roundness: the corner radius as a share of half the shorter side.</summary>
    public static float Roundness(float cornerRadius, float width, float height)
    {
        var shorter = MathF.Min(width, height);
        // Zero sends callers down the square-corner path and avoids dividing by an empty side.
        // Otherwise radius 10 on 100x40 gives 20 / 40 = 0.5, and radius 30 gives 1.5, clamped to
        // 1.
        if (cornerRadius <= 0 || shorter <= 0) return 0;
        return Math.Clamp(2f * cornerRadius / shorter, 0f, 1f);
    }

    private static RlColor ToRl(Rookery.Engine.Color c) => SceneRenderer.ToRl(c);
}
