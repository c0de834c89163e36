namespace Rookery.Engine.UI;

/// <summary>
/// Opacity and interactivity for a whole subtree. Alpha multiplies every painted colour below it;
/// nested groups multiply, unless one ignores the groups above it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every selectable below it non-interactive (and no pointer events reach the subtree).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointer hits pass through the subtree to what lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips everything below this object to its rect (lists, scroll areas).</summary>
public sealed class RectClip : Component
{
}
