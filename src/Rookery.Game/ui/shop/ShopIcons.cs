/*
 * Builds each icon as a small tree of UI images whose measures are fractions of the requested
 * size, so it keeps its proportions at different sizes. Coin and Gift return the root object
 * centred in its parent; a caller wanting another spot places the root's RectLayout again. Part
 * makes the single shapes.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.UI.Shop;

// The price-type icons, drawn from rounded rectangles: a gold coin and a wrapped gift.
public static class ShopIcons
{
    public static readonly Color Gold = new(0.98f, 0.77f, 0.25f);
    public static readonly Color GoldDark = new(0.7f, 0.47f, 0.08f);
    private static readonly Color GiftBox = new(0.33f, 0.78f, 0.52f);
    private static readonly Color GiftRibbon = new(0.98f, 0.93f, 0.8f);

    public static SceneObject Coin(Transform parent, string name, float size)
    {
        var root = Part(parent, name, Gold, size, size, 0, 0, UIAnchor.Center);
        // A radius of half the side turns the square into a circle. The outline scales too but
        // stops at 1.5: size 28 gives 1.96, while size 20 would give 1.4 and gets 1.5.
        root.CornerRadius = size * 0.5f;
        root.OutlineWidth = MathF.Max(1.5f, size * 0.07f);
        root.OutlineColor = GoldDark;
        var inner = Part(root.Transform, "Rim", Color.Clear, size * 0.6f, size * 0.6f, 0, 0, UIAnchor.Center);
        inner.FillCenter = false;
        inner.CornerRadius = size * 0.3f;
        inner.OutlineWidth = MathF.Max(1f, size * 0.06f);
        inner.OutlineColor = GoldDark.WithAlpha(0.75f);
        return root.SceneObject;
    }

    public static SceneObject Gift(Transform parent, string name, float size)
    {
        var root = UIFactory.CreateRect(parent, name);
        root.Place(UIAnchor.Center, size, size);
        var s = size;
        Part(root.Transform, "Box", GiftBox, s * 0.84f, s * 0.56f, 0, 0, UIAnchor.Bottom).CornerRadius = s * 0.08f;
        // Offsets from the top run downwards. At size 32 the lid spans 8.32 to 14.72 and the box
        // starts at 14.08, so the small overlap leaves no gap between them.
        Part(root.Transform, "Lid", GiftBox, s, s * 0.2f, 0, s * 0.26f, UIAnchor.Top).CornerRadius = s * 0.06f;
        Part(root.Transform, "Ribbon", GiftRibbon, s * 0.16f, s * 0.8f, 0, 0, UIAnchor.Bottom);
        // The bow halves are 0.3 wide and shifted 0.14 either way, so they overlap slightly in the
        // middle.
        var left = Part(root.Transform, "BowLeft", GiftRibbon, s * 0.3f, s * 0.24f, -s * 0.14f, 0, UIAnchor.Top);
        left.CornerRadius = s * 0.12f;
        var right = Part(root.Transform, "BowRight", GiftRibbon, s * 0.3f, s * 0.24f, s * 0.14f, 0, UIAnchor.Top);
        right.CornerRadius = s * 0.12f;
        return root.SceneObject;
    }

    private static Image Part(Transform parent, string name, Color color, float width, float height, float x, float y, Vector2 anchor)
    {
        var image = UIFactory.CreateImage(parent, name, color, new Vector2(width, height));
        // Icons sit on buttons, so they must not catch the pointer in place of the button.
        image.RaycastTarget = false;
        image.Layout!.Place(anchor, width, height, x, y);
        return image;
    }
}
