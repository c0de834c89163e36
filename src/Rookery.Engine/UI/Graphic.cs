using System.Numerics;

namespace Rookery.Engine.UI;

/// <summary>Something painted: it has a colour, and when it is a raycast target it takes pointer hits.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The multiplier a selectable applies for its state (hover, pressed, disabled).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The rect it was last laid out at, in screen pixels.</summary>
    public UIRect LastRect { get; internal set; }

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float LastScale { get; internal set; } = 1f;

    public Color PaintColor => Color * Tint;

    protected abstract void OnPaint(UIPaintContext context);

    internal void CallPaint(UIPaintContext context) => OnPaint(context);

    /// <summary>Whether a point inside the rect counts as a hit; override for shaped graphics.</summary>
    public virtual bool HitTest(Vector2 screenPoint, in UIRect rect) => rect.Contains(screenPoint);

    protected override void OnDisabled() => Tint = Color.White;
}
