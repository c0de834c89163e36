using System.Numerics;

namespace Rookery.Engine.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// The root of a UI tree, covering the whole screen. Its scale factor turns canvas units into pixels:
/// with <see cref="CanvasScaleMode.ScaleWithScreenSize"/> it blends the width and height ratios to the
/// reference resolution in log space, so 0.5 treats a wider and a taller window alike. Canvases paint
/// in sort order (ties: in the order they were enabled). A canvas inside another one is part of it,
/// unless it overrides sorting: then it paints as its own layer at its sort order, after the root
/// canvases of that order, laid out inside its parent.
/// </summary>
public sealed class Canvas : Component
{
    private float _match = 0.5f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public int SortOrder { get; set; }
    public bool OverrideSorting { get; set; }

    internal long Sequence { get; set; }

    /// <summary>The enabled canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = UILayout.LiveCanvas(t.SceneObject);
                if (c is not null) return c;
            }
            return null;
        }
    }

    public bool IsRoot => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas; c is not null; c = c.ParentCanvas) root = c;
            return root;
        }
    }

    /// <summary>Pixels per canvas unit; a nested canvas uses its root's.</summary>
    public float ScaleFactor
    {
        get
        {
            var parent = ParentCanvas;
            return parent is not null ? parent.ScaleFactor : OwnScaleFactor();
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            var screen = World.Screen;
            return s <= 0 ? Vector2.Zero : new Vector2(screen.Width / s, screen.Height / s);
        }
    }

    /// <summary>Paints as its own layer (a root canvas, or a nested one that overrides sorting).</summary>
    internal bool IsLayer => IsActiveAndEnabled && !IsDestroyed && (OverrideSorting || IsRoot);

    internal bool IsNestedLayer => OverrideSorting && !IsRoot;

    private float OwnScaleFactor()
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        var screen = World.Screen;
        var refW = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1280f;
        var refH = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 720f;
        var logW = MathF.Log2(screen.Width / refW);
        var logH = MathF.Log2(screen.Height / refH);
        return MathF.Pow(2f, logW + (logH - logW) * _match);
    }

    protected override void OnEnabled() => UIEventSystem.For(World).Register(this);

    protected override void OnDisabled() => World.GetSystem<UIEventSystem>()?.Unregister(this);
}
