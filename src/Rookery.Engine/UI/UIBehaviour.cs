namespace Rookery.Engine.UI;

/// <summary>Base of the UI components: access to the object's rect and to the event system.</summary>
public abstract class UIBehaviour : Component
{
    private RectLayout? _layout;

    public RectLayout? Layout
    {
        get
        {
            if (_layout is null || _layout.IsDestroyed) _layout = GetComponent<RectLayout>();
            return _layout;
        }
    }

    /// <summary>The rect as of now, in screen pixels.</summary>
    public UIRect ScreenRect => UILayout.TryResolve(SceneObject, out var node) ? node.Rect : default;

    public UIEventSystem? EventSystem => World.GetSystem<UIEventSystem>();

    /// <summary>Paints on top of this object's children (a caret over the text).</summary>
    protected virtual void OnPaintOverlay(UIPaintContext context) { }

    internal void CallPaintOverlay(UIPaintContext context) => OnPaintOverlay(context);
}
