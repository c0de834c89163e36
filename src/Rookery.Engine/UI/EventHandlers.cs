using System.Numerics;
using Rookery.Engine.Input;

namespace Rookery.Engine.UI;

// Components implement these to take routed input. An event goes to every handler on the first object,
// from the element hit up through its parents, that has at least one handler for it.

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>Called each frame on the selected element (the focused input field, a slider) with the keyboard state.</summary>
public interface IKeyboardHandler { void OnKeyboard(InputState input); }

/// <summary>A component on a graphic's object that may refuse pointer hits at some points or times.</summary>
public interface IRaycastFilter { bool IsRaycastValid(Vector2 screenPoint); }

// One instance per event system, reused for every event: handlers must not keep it.
public sealed class PointerEventData
{
    public int Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public bool Dragging { get; internal set; }
    public float ScrollDelta { get; internal set; }

    /// <summary>The graphic under the pointer when the event was raised, if any.</summary>
    public Graphic? Hit { get; internal set; }

    public UIEventSystem EventSystem { get; }

    internal PointerEventData(UIEventSystem eventSystem) => EventSystem = eventSystem;
}
