using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.UI.Shop;

// Lays the shown cards under this object side by side, centred; when they do not fit the row's width
// every card is scaled down alike.
public sealed class CardRow : Component
{
    public Vector2 cardSize = new(168f, 200f);
    public float spacing = 18f;
    public float minScale = 0.4f;

    private int _arrangedCount = -1;
    private float _arrangedWidth = -1f;

    protected override void OnEnabled() => Arrange();

    protected override void OnUpdate()
    {
        // Cards come and go only at start-up, but the window can be resized at any time.
        var width = AvailableWidth();
        if (ShownCount() != _arrangedCount || MathF.Abs(width - _arrangedWidth) > 0.5f) Arrange();
    }

    public void Arrange()
    {
        var shown = ShownCount();
        var width = AvailableWidth();
        _arrangedCount = shown;
        _arrangedWidth = width;
        if (shown == 0) return;

        var natural = shown * cardSize.X + (shown - 1) * spacing;
        var scale = natural > width && natural > 0 ? MathF.Max(minScale, width / natural) : 1f;
        var step = (cardSize.X + spacing) * scale;
        var x = -(natural * scale) * 0.5f + cardSize.X * scale * 0.5f;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!IsShown(child)) continue;
            var rect = child.GetComponent<RectLayout>();
            if (rect is null) continue;
            rect.Place(UIAnchor.Center, cardSize, new Vector2(x, 0));
            child.Transform.LocalScale = new Vector3(scale, scale, 1f);
            x += step;
        }
    }

    private int ShownCount()
    {
        int shown = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (IsShown(Transform.GetChild(i).SceneObject)) shown++;
        return shown;
    }

    private float AvailableWidth() => GetComponent<RectLayout>() is { } layout ? layout.Size.X : cardSize.X;

    private static bool IsShown(SceneObject child) => child.ActiveSelf && !child.IsDestroyed;
}
