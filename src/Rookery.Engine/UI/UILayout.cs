using System.Numerics;

namespace Rookery.Engine.UI;

// The state one UI object hands to its children: its rect, the pixel scale, the group state and the clip.
internal struct UINode
{
    public UIRect Rect;
    public float UnitX;
    public float UnitY;
    public float Alpha;
    public bool Interactable;
    public bool BlocksRaycasts;
    /// <summary>Clip for this object's own graphics.</summary>
    public UIRect Clip;
    /// <summary>Clip for its children (narrowed by a <see cref="RectClip"/> here).</summary>
    public UIRect ChildClip;
}

// One step of layout, shared by the frame walk (top-down) and by on-demand queries (bottom-up).
internal static class UILayout
{
    public static Canvas? LiveCanvas(SceneObject sceneObject)
    {
        var components = sceneObject.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas c && c.Enabled && !c.IsDestroyed) return c;
        return null;
    }

    public static UINode RootNode(Canvas canvas)
    {
        var screen = canvas.World.Screen;
        var rect = new UIRect(0, 0, screen.Width, screen.Height);
        var scale = canvas.ScaleFactor;
        return new UINode
        {
            Rect = rect, UnitX = scale, UnitY = scale, Alpha = 1f, Interactable = true, BlocksRaycasts = true,
            Clip = rect, ChildClip = rect,
        };
    }

    /// <summary>Applies an object's own layout, groups and clip to its parent's state.</summary>
    public static UINode Step(SceneObject sceneObject, in UINode parent, bool isRootCanvas)
    {
        var node = parent;
        node.Clip = parent.ChildClip;
        var components = sceneObject.ComponentsInternal;
        RectLayout? layout = null;
        bool clips = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectLayout r when layout is null:
                    layout = r;
                    break;
                case CanvasGroup g when g.Enabled:
                    if (g.IgnoreParentGroups)
                    {
                        node.Alpha = g.Alpha;
                        node.Interactable = g.Interactable;
                        node.BlocksRaycasts = g.BlocksRaycasts;
                    }
                    else
                    {
                        node.Alpha *= g.Alpha;
                        node.Interactable &= g.Interactable;
                        node.BlocksRaycasts &= g.BlocksRaycasts;
                    }
                    break;
                case RectClip when c.Enabled:
                    clips = true;
                    break;
            }
        }
        if (!isRootCanvas && layout is not null)
        {
            var s = sceneObject.Transform.LocalScale;
            var scale = new Vector2(s.X, s.Y);
            node.Rect = layout.Resolve(parent.Rect, parent.UnitX, parent.UnitY, scale);
            node.UnitX = parent.UnitX * scale.X;
            node.UnitY = parent.UnitY * scale.Y;
            layout.LastRect = node.Rect;
        }
        else if (layout is not null)
        {
            layout.LastRect = node.Rect;
        }
        node.ChildClip = clips ? node.Clip.Intersect(node.Rect) : node.Clip;
        return node;
    }

    /// <summary>Resolves an object's state as of now by walking up to its root canvas.</summary>
    public static bool TryResolve(SceneObject sceneObject, out UINode node)
    {
        var parent = sceneObject.Transform.Parent;
        var canvas = LiveCanvas(sceneObject);
        if (canvas is not null && canvas.IsRoot)
        {
            node = Step(sceneObject, RootNode(canvas), isRootCanvas: true);
            return true;
        }
        if (parent is null || !TryResolve(parent.SceneObject, out var above))
        {
            node = default;
            return false;
        }
        node = Step(sceneObject, above, isRootCanvas: false);
        return true;
    }

    /// <summary>Whether the groups above an object (and on it) let it be interacted with, as of now.</summary>
    public static bool GroupsAllowInteraction(SceneObject sceneObject)
    {
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentsInternal;
            bool stop = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.Interactable) return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) return true;
        }
        return true;
    }
}
