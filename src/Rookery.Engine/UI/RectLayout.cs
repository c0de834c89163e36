using System.Numerics;

namespace Rookery.Engine.UI;

/// <summary>Named anchor points; (0, 0) is the top-left of the parent rect, y grows down.</summary>
public static class UIAnchor
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}

/// <summary>
/// Where a UI object sits inside its parent's rect. Anchors are fractions of the parent rect; the
/// anchored position (pivot relative to the anchors) and the size delta (size beyond the anchor span)
/// are in canvas units, turned into pixels by the canvas scale. The object's local scale (x, y) scales
/// the rect about its pivot and everything inside it.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin { get; set; } = UIAnchor.Center;
    public Vector2 AnchorMax { get; set; } = UIAnchor.Center;
    public Vector2 Pivot { get; set; } = UIAnchor.Center;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rect from the last layout pass, in screen pixels.</summary>
    public UIRect LastRect { get; internal set; }

    /// <summary>The rect as of now, in screen pixels (resolved through the parents on each call).</summary>
    public UIRect ScreenRect => UILayout.TryResolve(SceneObject, out var node) ? node.Rect : default;

    /// <summary>Pixels per canvas unit here (the canvas scale times the local scales above).</summary>
    public float UnitScale => UILayout.TryResolve(SceneObject, out var node) ? node.UnitY : 1f;

    /// <summary>Size in canvas units, as of now.</summary>
    public Vector2 Size
    {
        get
        {
            if (!UILayout.TryResolve(SceneObject, out var node)) return SizeDelta;
            return new Vector2(node.UnitX == 0 ? 0 : node.Rect.Width / node.UnitX, node.UnitY == 0 ? 0 : node.Rect.Height / node.UnitY);
        }
    }

    /// <summary>Distance from the lower anchor corner to the rect's top-left corner, canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Distance from the upper anchor corner to the rect's bottom-right corner, canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + SizeDelta * Pivot;
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public RectLayout Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = UIAnchor.TopLeft;
        AnchorMax = UIAnchor.BottomRight;
        Pivot = UIAnchor.Center;
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
        return this;
    }

    /// <summary>
    /// A box of fixed size at an anchor of the parent; the pivot is the same point of the box, so
    /// <paramref name="offset"/> is measured from that corner or edge (positive x right, positive y down).
    /// </summary>
    public RectLayout Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    public RectLayout Place(Vector2 anchor, float width, float height, float x = 0, float y = 0) =>
        Place(anchor, new Vector2(width, height), new Vector2(x, y));

    /// <summary>Spans the parent's width at a fixed height, docked at its top (y = 0) or bottom (y = 1).</summary>
    public RectLayout StretchHorizontally(float anchorY, float height, float offsetY = 0, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, anchorY);
        AnchorMax = new Vector2(1, anchorY);
        Pivot = new Vector2(0.5f, anchorY);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) * 0.5f, offsetY);
        return this;
    }

    /// <summary>Spans the parent's height at a fixed width, docked at its left (x = 0) or right (x = 1).</summary>
    public RectLayout StretchVertically(float anchorX, float width, float offsetX = 0, float top = 0, float bottom = 0)
    {
        AnchorMin = new Vector2(anchorX, 0);
        AnchorMax = new Vector2(anchorX, 1);
        Pivot = new Vector2(anchorX, 0.5f);
        SizeDelta = new Vector2(width, -(top + bottom));
        AnchoredPosition = new Vector2(offsetX, (top - bottom) * 0.5f);
        return this;
    }

    internal UIRect Resolve(in UIRect parent, float unitX, float unitY, Vector2 scale)
    {
        var minX = parent.X + parent.Width * AnchorMin.X;
        var minY = parent.Y + parent.Height * AnchorMin.Y;
        var spanX = parent.Width * (AnchorMax.X - AnchorMin.X);
        var spanY = parent.Height * (AnchorMax.Y - AnchorMin.Y);
        var width = MathF.Max(0f, (spanX + SizeDelta.X * unitX) * scale.X);
        var height = MathF.Max(0f, (spanY + SizeDelta.Y * unitY) * scale.Y);
        var pivotX = minX + spanX * Pivot.X + AnchoredPosition.X * unitX;
        var pivotY = minY + spanY * Pivot.Y + AnchoredPosition.Y * unitY;
        return new UIRect(pivotX - width * Pivot.X, pivotY - height * Pivot.Y, width, height);
    }
}
