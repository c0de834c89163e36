namespace Rookery.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints a selectable's target graphic by state; the graphic's own colour is multiplied by it.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        // A clicked button stays selected; with a mouse that should not look different.
        Color.White,
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the controls: interactable flag, hover/pressed/selected state and the tint of its target
/// graphic (by default the first graphic on its own object).
/// </summary>
public abstract class Selectable : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private Graphic? _target;
    private bool _targetSet;

    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetSet || (_target is not null && _target.IsDestroyed))
            {
                _target = GetComponent<Graphic>();
                _targetSet = _target is not null;
            }
            return _target;
        }
        set
        {
            _target = value;
            _targetSet = true;
        }
    }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }
    public bool IsSelected { get; internal set; }

    /// <summary>Interactable, enabled, on an active object, and not inside a non-interactable group.</summary>
    public bool IsInteractable() =>
        Interactable && IsActiveAndEnabled && !IsDestroyed && UILayout.GroupsAllowInteraction(SceneObject);

    public SelectionState CurrentState => StateFor(IsInteractable());

    internal SelectionState StateFor(bool interactable)
    {
        if (!interactable) return SelectionState.Disabled;
        if (IsPressed) return SelectionState.Pressed;
        if (IsHovered) return SelectionState.Highlighted;
        if (IsSelected) return SelectionState.Selected;
        return SelectionState.Normal;
    }

    // Called by the layout walk just before this object's graphics paint; the walk knows the group state.
    internal void ApplyTint(bool groupsInteractable)
    {
        var target = TargetGraphic;
        if (target is null) return;
        target.Tint = Colors.For(StateFor(groupsInteractable && Interactable && IsActiveAndEnabled));
    }

    /// <summary>Makes this the selected element of its event system.</summary>
    public void Select() => EventSystem?.SetSelected(this);

    public virtual void OnPointerEnter(PointerEventData e) => IsHovered = true;
    public virtual void OnPointerExit(PointerEventData e) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button == Input.PointerButton.Left && IsInteractable()) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button == Input.PointerButton.Left) IsPressed = false;
    }

    public virtual void OnSelect() => IsSelected = true;
    public virtual void OnDeselect() => IsSelected = false;

    protected override void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
        if (IsSelected) EventSystem?.SetSelected(null);
        IsSelected = false;
        if (_target is not null && !_target.IsDestroyed) _target.Tint = Color.White;
    }
}
