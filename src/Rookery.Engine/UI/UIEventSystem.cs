/*
 * Runs a canvas UI in two walks per frame. BeforeFrame walks the sorted canvases to fill the hit
 * list, then routes pointer and keyboard; AfterFrame walks them again and also fills the draw
 * list. The hit list is in paint order, so reading it from the end finds the top-most graphic, and
 * queries between frames answer from the last walk. Pointer events climb from the hit graphic to
 * the nearest object with a handler, and the press, click and drag targets are held in fields from
 * press to release.
 */
using System.Numerics;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Input;

namespace Rookery.Engine.UI;

/// <summary>
/// Lays out every canvas, routes the pointer and keyboard to UI elements, and builds the draw list.
/// Before the frame: layout, hit test (top-most graphic first), hover, press, drag, release, click,
/// scroll and keyboard routing. A press over any raycast target in a blocking group is marked as
/// taken by the UI, so the world's <see cref="InputState.GetPointerDown"/> does not see it. After the
/// frame: the draw list, back to front. One per world; the first canvas installs it.
/// </summary>
public sealed class UIEventSystem : IWorldSystem
{
    private enum Route { Hover, Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll, Select, Deselect }

    /// <summary>
    /// Rect, clip and group state are captured during the walk, so a raycast answers for the layout
    /// as it was then, not for changes made since.
    /// </summary>
    private readonly record struct Hit(Graphic Graphic, UIRect Rect, UIRect Clip, bool Interactable);

    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _layers = [];
    private readonly List<Hit> _hits = [];
    private readonly UIDrawList _drawList = new();
    private readonly UIPaintContext _paint;
    private readonly PointerEventData _data;
    private ITextMeasurer _measurer = EstimatedTextMeasurer.Instance;
    /// <summary>
    /// Grows with each registration and breaks ties between canvases of equal sort order.
    /// </summary>
    private long _sequence;
    /// <summary>
    /// Set by Layout so that the recursive walk knows whether to paint without passing the flag
    /// down.
    /// </summary>
    private bool _painting;

    /// <summary>
    /// Targets are objects and not components, because Send delivers an event to the handlers among
    /// all the components of its target.
    /// </summary>
    private SceneObject? _hoverObject;
    private SceneObject? _pressObject;
    private SceneObject? _clickObject;
    private SceneObject? _dragObject;
    /// <summary>
    /// True from a left press until its release, even if the press hit nothing. The dragging flag
    /// turns true later, once the pointer has passed the threshold.
    /// </summary>
    private bool _pressTracked;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastDragPosition;
    private Selectable? _selected;
    private Dropdown? _openDropdown;

    private UIEventSystem(World world)
    {
        _world = world;
        _paint = new UIPaintContext(_drawList, _measurer);
        _data = new PointerEventData(this);
    }

    /// <summary>The world's event system, added to it on first use.</summary>
    public static UIEventSystem For(World world)
    {
        var existing = world.GetSystem<UIEventSystem>();
        if (existing is not null) return existing;
        var system = new UIEventSystem(world);
        world.AddSystem(system);
        return system;
    }

    public static UIEventSystem Install(World world) => For(world);

    /// <summary>What to paint this frame, back to front; rebuilt after every frame.</summary>
    public UIDrawList DrawList => _drawList;

    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set
        {
            _measurer = value ?? EstimatedTextMeasurer.Instance;
            // The paint context holds its own reference, so it must be changed too, or painting
            // would go on with the old measurer.
            _paint.TextMeasurer = _measurer;
        }
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 4f;

    /// <summary>The element that takes the keyboard (a focused input field), if any.</summary>
    public Selectable? Selected => _selected.IsAlive() ? _selected : null;

    /// <summary>True while an input field has the keyboard, so game shortcuts (Esc) can stand aside.</summary>
    public bool IsEditingText => Selected is InputField { IsFocused: true };

    /// <summary>The top-most graphic under the pointer at the last routing pass.</summary>
    public Graphic? Hovered { get; private set; }

    /// <summary>
    /// Answers null for a dropdown that is destroyed or collapsed, even while the field still
    /// points to it; the next press clears such a leftover.
    /// </summary>
    public Dropdown? OpenDropdown => _openDropdown.IsAlive() && _openDropdown!.IsExpanded ? _openDropdown : null;

    void IWorldSystem.BeforeFrame()
    {
        // The order matters: pointer routing reads the hit list that this walk fills, and the
        // keyboard comes last so that a press which moves the selection sends this frame's keys to
        // the newly selected element.
        Layout(paint: false);
        RoutePointer();
        RouteKeyboard();
    }

    void IWorldSystem.AfterFrame() => Layout(paint: true);

    /// <summary>Lays out and rebuilds the draw list now (tests reading the screen between frames).</summary>
    public void Refresh() => Layout(paint: true);

    /// <summary>The top-most graphic that takes pointer hits at a screen point, as of the last layout.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => RaycastIndex(screenPoint) is var i and >= 0 ? _hits[i].Graphic : null;

    public bool IsPointerOverUI(Vector2 screenPoint) => RaycastIndex(screenPoint) >= 0;

    public void SetSelected(Selectable? selectable)
    {
        // A destroyed or disabled element counts as null, so passing one clears the current
        // selection instead of leaving it as it was.
        if (selectable is not null && (selectable.IsDestroyed || !selectable.IsActiveAndEnabled)) selectable = null;
        if (ReferenceEquals(selectable, _selected)) return;
        var old = _selected;
        // The field changes before the hooks run, so a hook that reads the selection sees the new
        // one, and selecting the same element again from there returns at once.
        _selected = selectable;
        if (old is not null && !old.IsDestroyed)
        {
            Guard(old, static s => s.OnDeselect());
            // The old element was already told through its own hook, so it is left out here and
            // only the other components on its object hear the route.
            Send(old.SceneObject, Route.Deselect, except: old);
        }
        if (selectable is not null)
        {
            Guard(selectable, static s => s.OnSelect());
            Send(selectable.SceneObject, Route.Select, except: selectable);
        }
    }

    /// <summary>Selects the next interactable input field in paint order after <paramref name="from"/>, wrapping.</summary>
    public void SelectNextInputField(Selectable from)
    {
        int start = -1;
        for (int i = 0; i < _hits.Count; i++)
            if (ReferenceEquals(_hits[i].Graphic.SceneObject, from.SceneObject)) { start = i; break; }
        // An element with no graphic in the hit list has no place in the order, so the selection
        // stays as it is.
        if (start < 0) return;
        for (int k = 1; k < _hits.Count; k++)
        {
            // Steps through the other entries once, wrapping at the end. With 5 hits and start 3,
            // the indices are 4, 0, 1, 2.
            var h = _hits[(start + k) % _hits.Count];
            var field = h.Graphic.SceneObject.GetComponent<InputField>();
            // The hit holds the group state of the last walk, while the field is asked for its
            // state now; both must agree.
            if (field is not null && !ReferenceEquals(field, from) && h.Interactable && field.IsInteractable())
            {
                SetSelected(field);
                return;
            }
        }
    }

    internal void Register(Canvas canvas)
    {
        // Registering again gives a new, higher number, so the canvas moves behind its equals in
        // the order and paints over them, though it is listed once.
        canvas.Sequence = ++_sequence;
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void SetOpenDropdown(Dropdown dropdown)
    {
        // Opening one dropdown hides the one before it, so the system tracks a single open list.
        if (_openDropdown is not null && !ReferenceEquals(_openDropdown, dropdown) && !_openDropdown.IsDestroyed) _openDropdown.Hide();
        _openDropdown = dropdown;
    }

    internal void ClearOpenDropdown(Dropdown dropdown)
    {
        // The identity check lets an earlier dropdown report its closing late without wiping out a
        // newer one.
        if (ReferenceEquals(_openDropdown, dropdown)) _openDropdown = null;
    }

    // Layout, hit list and (after the frame) the draw list, in one walk.

    private void Layout(bool paint)
    {
        _painting = paint;
        // Hits are rebuilt on both walks but the draw list only on a painting one, so the walk
        // before the frame leaves the last picture in place.
        _hits.Clear();
        if (paint)
        {
            _drawList.Clear();
            _paint.Time = _world.Time.UnscaledTime;
        }
        SortLayers();
        for (int i = 0; i < _layers.Count; i++) WalkLayer(_layers[i]);
        _painting = false;
    }

    private void SortLayers()
    {
        _layers.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsLayer) continue;
            // Insertion sort: moves back past each layer that belongs after this one. With sort
            // orders 0 and 10 in the list, a canvas of order 5 goes from position 2 to 1 and is
            // inserted there.
            int at = _layers.Count;
            while (at > 0 && Compare(_layers[at - 1], c) > 0) at--;
            _layers.Insert(at, c);
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        // At equal sort order a nested layer comes after a root canvas and so paints over it, even
        // if it registered first. Registration order decides between two of the same kind.
        var na = a.IsNestedLayer;
        if (na != b.IsNestedLayer) return na ? 1 : -1;
        return a.Sequence.CompareTo(b.Sequence);
    }

    private void WalkLayer(Canvas layer)
    {
        var sceneObject = layer.SceneObject;
        if (sceneObject.IsDestroyed || !sceneObject.ActiveInHierarchy) return;
        UINode node;
        // A root starts from the screen rect. A nested layer is entered without passing through
        // its parents, so its rect, groups and clip are worked out by climbing to the root canvas;
        // with no live root above, it is not drawn or hit.
        if (layer.IsRoot) node = UILayout.Step(sceneObject, UILayout.RootNode(layer), isRootCanvas: true);
        else if (!UILayout.TryResolve(sceneObject, out node)) return;
        Contents(sceneObject, node);
    }

    private void Visit(SceneObject sceneObject, in UINode parent)
    {
        if (sceneObject.IsDestroyed || !sceneObject.ActiveInHierarchy) return;
        var canvas = UILayout.LiveCanvas(sceneObject);
        // A canvas with its own sorting ends the walk here with its whole subtree, which is left
        // to the layer list so that it can be ordered apart from its parent. A disabled canvas
        // does not count, and its children are walked in place.
        if (canvas is not null && canvas.OverrideSorting) return;
        var node = UILayout.Step(sceneObject, parent, isRootCanvas: false);
        Contents(sceneObject, node);
    }

    private void Contents(SceneObject sceneObject, in UINode node)
    {
        // The order of the steps is the paint order: tints first so that the graphics paint with
        // them, then the object's own graphics, then its children on top, and last the overlays
        // above those children.
        var components = sceneObject.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Selectable s && !s.IsDestroyed) s.ApplyTint(node.Interactable);

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            g.LastRect = node.Rect;
            g.LastScale = node.UnitY;
            if (_painting) Paint(g, node, overlay: false);
            // Hits are added in the same order as painting, which is what lets a raycast search
            // from the end. Where a group does not block raycasts, the graphic is painted but
            // cannot be hit.
            if (g.RaycastTarget && node.BlocksRaycasts) _hits.Add(new Hit(g, node.Rect, node.Clip, node.Interactable));
        }

        var children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, node);

        // Overlays add nothing to the hit list, so without painting there is nothing left to do.
        if (!_painting) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UIBehaviour b && !b.IsDestroyed && b.IsActiveAndEnabled) Paint(b, node, overlay: true);
    }

    private void Paint(UIBehaviour element, in UINode node, bool overlay)
    {
        // One context serves all elements, so these fields are set anew before each call. A
        // painter that kept the context would later see another element's values.
        _paint.Rect = node.Rect;
        _paint.Clip = node.Clip;
        _paint.Alpha = node.Alpha;
        _paint.Scale = node.UnitY;
        _paint.Source = element;
        try
        {
            if (overlay) element.CallPaintOverlay(_paint);
            else ((Graphic)element).CallPaint(_paint);
        }
#pragma warning disable CA1031 // a failing painter is logged; the rest of the UI is still drawn
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, $"{element} failed to paint");
        }
    }

    // Pointer routing.

    private int RaycastIndex(Vector2 point)
    {
        // Searches from the last painted to the first. The list can be older than the objects in
        // it, so liveness is checked again, and a graphic that fails a check is passed over in
        // favour of the one beneath it.
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            var g = h.Graphic;
            if (!h.Clip.Contains(point) || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (!SafeHitTest(g, point, h.Rect) || !PassesFilters(g.SceneObject, point)) continue;
            return i;
        }
        return -1;
    }

    private static bool SafeHitTest(Graphic g, Vector2 point, in UIRect rect)
    {
        try { return g.HitTest(point, rect); }
#pragma warning disable CA1031 // a failing hit test counts as a miss; routing goes on
        catch (Exception e) { Log.Exception(e, $"{g} failed its hit test"); return false; }
#pragma warning restore CA1031
    }

    private static bool PassesFilters(SceneObject sceneObject, Vector2 point)
    {
        // Climbs to the top of the tree, so a filter on the object or on any ancestor can veto the
        // hit, and one refusal is enough.
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentsInternal;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not IRaycastFilter f || !components[i].Enabled || components[i].IsDestroyed) continue;
                try
                {
                    if (!f.IsRaycastValid(point)) return false;
                }
#pragma warning disable CA1031 // a failing raycast filter blocks the hit; routing goes on
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Log.Exception(e, $"{components[i]} failed its raycast filter");
                    return false;
                }
            }
        }
        return true;
    }

    private void RoutePointer()
    {
        var input = _world.Input;
        var position = input.PointerPosition;
        var index = RaycastIndex(position);
        var hit = index >= 0 ? _hits[index].Graphic : null;
        // A graphic in a locked group is still a hit: it covers what lies beneath and counts as
        // UI, but gets no hover, press or scroll.
        var interactable = index >= 0 && _hits[index].Interactable;
        Hovered = hit;
        input.PointerOverUI = hit is not null;

        // The same event object is refilled each frame and handed to all handlers, so a handler
        // that stores it will see later values.
        _data.Position = position;
        _data.Delta = input.PointerDelta;
        _data.Hit = hit;
        _data.Button = PointerButton.Left;
        _data.ScrollDelta = 0;

        // A locked or missing hit passes null, so the old target gets its exit event even if the
        // pointer did not move.
        UpdateHover(hit is not null && interactable ? FindHandler(hit.SceneObject, Route.Hover) : null);

        bool anyPress = input.GetRawPointerDown(PointerButton.Left) || input.GetRawPointerDown(PointerButton.Right)
                        || input.GetRawPointerDown(PointerButton.Middle);
        if (anyPress)
        {
            if (hit is not null) input.PointerConsumedByUI = true;
            // The press that closes a dropdown is used up: it is hidden from the world even when
            // no graphic was hit, and it never reaches Press, so it selects and clicks nothing.
            // Any of the three buttons closes the list, but only the left one starts a press.
            if (CloseDropdownOnOutsidePress(hit)) input.PointerConsumedByUI = true;
            else if (input.GetRawPointerDown(PointerButton.Left)) Press(hit, interactable, position);
        }

        // Dragging is handled before release, so movement in the last frame still reaches the
        // target ahead of its Up and EndDrag. A press and release in one frame run through all of
        // these steps in a single pass.
        if (_pressTracked) DragStep(position);
        // Also ends when the button just reads as not held, so a press does not stay tracked if no
        // release was reported.
        if (_pressTracked && (input.GetPointerUp(PointerButton.Left) || !input.GetPointer(PointerButton.Left)))
            Release(hit, interactable);

        if (input.ScrollWheel != 0 && hit is not null && interactable)
        {
            var target = FindHandler(hit.SceneObject, Route.Scroll);
            if (target is not null)
            {
                _data.ScrollDelta = input.ScrollWheel;
                Send(target, Route.Scroll);
                // Back to zero so that later events in this frame do not carry the wheel movement.
                _data.ScrollDelta = 0;
            }
        }
    }

    private bool CloseDropdownOnOutsidePress(Graphic? hit)
    {
        var open = OpenDropdown;
        if (open is null) { _openDropdown = null; return false; }
        var list = open.ListObject;
        // A press inside the list goes on as a normal press, so its items can be chosen. Anything
        // else counts as outside, including the dropdown's own control, so pressing that closes
        // the list without opening it again.
        if (hit is not null && list is not null && hit.Transform.IsChildOf(list.Transform)) return false;
        open.Hide();
        return true;
    }

    private void UpdateHover(SceneObject? target)
    {
        // Compares handler objects, not graphics, so moving from a button's background to its
        // caption sends nothing when both lead to the same button. On a change, the exit goes out
        // before the enter.
        if (ReferenceEquals(target, _hoverObject)) return;
        var old = _hoverObject;
        _hoverObject = target;
        if (old is not null && !old.IsDestroyed) Send(old, Route.Hover, enter: false);
        if (target is not null) Send(target, Route.Hover, enter: true);
    }

    private void Press(Graphic? hit, bool interactable, Vector2 position)
    {
        // Set even when nothing usable was hit; the targets are then null, and the drag and
        // release steps send nothing.
        _pressTracked = true;
        _dragging = false;
        _data.Dragging = false;
        _pressPosition = position;
        _lastDragPosition = position;
        _data.PressPosition = position;
        _pressObject = _clickObject = _dragObject = null;
        if (hit is null || !interactable)
        {
            // Pressing empty space or a locked element takes the keyboard away from the selected
            // one.
            SetSelected(null);
            return;
        }
        var from = hit.SceneObject;
        // Each route is searched on its own from the same graphic, so a button can take the press
        // while a parent takes the drag.
        var down = FindHandler(from, Route.Down);
        _clickObject = FindHandler(from, Route.Click);
        // Without a Down handler the click target stands in, so it still gets the Up event.
        _pressObject = down ?? _clickObject;
        // BeginDrag and EndDrag go to this object as well, so a component with only those handlers
        // needs a drag handler beside it or further down the tree to be reached.
        _dragObject = FindHandler(from, Route.Drag);
        // The selection changes before Down is sent, so a Down handler sees the new one. If no
        // interactable element is found, the selection is cleared.
        SetSelected(FindSelectable(from));
        if (down is not null) Send(down, Route.Down);
    }

    private void DragStep(Vector2 position)
    {
        var target = _dragObject;
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        if (!_dragging)
        {
            // Measured in a straight line from the press point. With a threshold of 4, going from
            // (10, 10) to (13, 14) is a distance of 5 and starts the drag; the first Drag follows
            // BeginDrag in the same frame.
            if (Vector2.Distance(position, _pressPosition) < DragThreshold) return;
            _dragging = true;
            _data.Dragging = true;
            Send(target, Route.BeginDrag);
        }
        else if (position == _lastDragPosition)
        {
            return;
        }
        _lastDragPosition = position;
        Send(target, Route.Drag);
    }

    private void Release(Graphic? hit, bool interactable)
    {
        _pressTracked = false;
        if (_pressObject is not null && !_pressObject.IsDestroyed) Send(_pressObject, Route.Up);
        if (_dragging && _dragObject is not null && !_dragObject.IsDestroyed) Send(_dragObject, Route.EndDrag);
        var click = _clickObject;
        // A click needs the pointer to be over the click target or a child of it at release, so
        // sliding off a button cancels the click.
        if (click is not null && !click.IsDestroyed && click.ActiveInHierarchy && hit is not null && interactable
            && hit.Transform.IsChildOf(click.Transform))
            Send(click, Route.Click);
        // Cleared only after Up, EndDrag and Click have gone out, so those handlers can read the
        // flag to tell a drag from a plain press.
        _dragging = false;
        _data.Dragging = false;
        _pressObject = _clickObject = _dragObject = null;
    }

    private void RouteKeyboard()
    {
        // Reads the field and not the Selected property, which hides a destroyed element; here
        // that element has to be seen so that it can be cleared.
        var selected = _selected;
        if (selected is null) return;
        if (selected.IsDestroyed || !selected.IsActiveAndEnabled)
        {
            SetSelected(null);
            return;
        }
        if (selected is not IKeyboardHandler handler) return;
        try { handler.OnKeyboard(_world.Input); }
#pragma warning disable CA1031 // a failing keyboard handler is logged; input routing goes on
        catch (Exception e) { Log.Exception(e, $"{selected} failed on keyboard input"); }
#pragma warning restore CA1031
    }

    private static Selectable? FindSelectable(SceneObject from)
    {
        // The nearest live element decides: if it is not interactable the answer is null, and the
        // search does not go on to its parents.
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentsInternal;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Selectable s && s.IsActiveAndEnabled && !s.IsDestroyed)
                    return s.IsInteractable() ? s : null;
        }
        return null;
    }

    // The first object from the hit upwards with a live handler for the route.
    private static SceneObject? FindHandler(SceneObject from, Route route)
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentsInternal;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsActiveAndEnabled && !c.IsDestroyed && Handles(c, route)) return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Used only to find a target, while Send makes the calls, so a new route needs an entry in
    /// both. Hover accepts either interface, since enter and exit go to the same object.
    /// </summary>
    private static bool Handles(Component c, Route route) => route switch
    {
        Route.Hover => c is IPointerEnterHandler or IPointerExitHandler,
        Route.Down => c is IPointerDownHandler,
        Route.Up => c is IPointerUpHandler,
        Route.Click => c is IPointerClickHandler,
        Route.BeginDrag => c is IBeginDragHandler,
        Route.Drag => c is IDragHandler,
        Route.EndDrag => c is IEndDragHandler,
        Route.Scroll => c is IScrollHandler,
        Route.Select => c is ISelectHandler,
        Route.Deselect => c is IDeselectHandler,
        _ => false,
    };

    // Every handler on the object gets the event (a button and its click-sound component alike).
    private void Send(SceneObject target, Route route, bool enter = false, Component? except = null)
    {
        var components = target.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || ReferenceEquals(c, except)) continue;
            // Leaving and deselecting reach components that were just disabled, so they can reset.
            if (!c.IsActiveAndEnabled && !(route == Route.Hover && !enter) && route != Route.Deselect) continue;
            try
            {
                // A component without the matching interface falls through without a call, so Send
                // can be used on an object where only some components care about the route.
                switch (route)
                {
                    case Route.Hover when enter && c is IPointerEnterHandler h: h.OnPointerEnter(_data); break;
                    case Route.Hover when !enter && c is IPointerExitHandler h: h.OnPointerExit(_data); break;
                    case Route.Down when c is IPointerDownHandler h: h.OnPointerDown(_data); break;
                    case Route.Up when c is IPointerUpHandler h: h.OnPointerUp(_data); break;
                    case Route.Click when c is IPointerClickHandler h: h.OnPointerClick(_data); break;
                    case Route.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(_data); break;
                    case Route.Drag when c is IDragHandler h: h.OnDrag(_data); break;
                    case Route.EndDrag when c is IEndDragHandler h: h.OnEndDrag(_data); break;
                    case Route.Scroll when c is IScrollHandler h: h.OnScroll(_data); break;
                    case Route.Select when c is ISelectHandler h: h.OnSelect(); break;
                    case Route.Deselect when c is IDeselectHandler h: h.OnDeselect(); break;
                }
            }
#pragma warning disable CA1031 // a failing UI handler is logged; the event still reaches the others
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Exception(e, $"{c} failed handling {route}");
            }
        }
    }

    private static void Guard(Selectable s, Action<Selectable> call)
    {
        try { call(s); }
#pragma warning disable CA1031 // a failing selection hook is logged; selection still changes
        catch (Exception e) { Log.Exception(e, $"{s} failed on selection change"); }
#pragma warning restore CA1031
    }
}
