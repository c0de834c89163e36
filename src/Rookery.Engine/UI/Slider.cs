/*
 * Turns pointer positions and arrow keys into a number within a range and mirrors that number in
 * the anchors of two optional rects. Pointer input becomes a track fraction that passes through
 * NormalizedValue to Value, while keys add a step to Value directly. Every route, including
 * changes to the range or to whole-number mode, ends in Set, which clamps, stores, refreshes the
 * visuals and then may raise OnValueChanged.
 */
using System.Numerics;
using Rookery.Engine.Input;

namespace Rookery.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider's rect, or
/// with the arrow keys while selected. The fill and handle rects follow the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IPointerClickHandler, IKeyboardHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectLayout? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectLayout? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        // Re-applies the current value, so raising the minimum above it moves the value and
        // notifies. With value 2, a new minimum of 5 gives 5.
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 along the range.</summary>
    public float NormalizedValue
    {
        // An empty range yields 0 rather than dividing by zero. A descending range also works: min
        // 10, max 0, value 8 gives -2 / -10 = 0.2.
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e.Position);
    }

    // Takes clicks so they do not bubble to a button behind the slider.
    public void OnPointerClick(PointerEventData e) { }

    public void OnKeyboard(InputState input)
    {
        if (!IsInteractable()) return;
        var step = _whole ? 1f : (_max - _min) * 0.1f;
        bool vertical = Direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
        // In these directions the value grows toward the left or bottom, so the sign flips to keep
        // the handle moving the way the arrow points.
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float delta = 0;
        if (input.GetKeyDown(vertical ? Key.Up : Key.Right)) delta += step;
        if (input.GetKeyDown(vertical ? Key.Down : Key.Left)) delta -= step;
        if (delta == 0) return;
        Value = _value + (reversed ? -delta : delta);
    }

    private void SetFromPointer(Vector2 point)
    {
        var rect = ScreenRect;
        // Fraction of the track from its start; RightToLeft with X 100, width 200 and a pointer at
        // 150 gives (300 - 150) / 200 = 0.75. Drags beyond the rect leave 0..1 and are clamped by
        // NormalizedValue.
        float t = Direction switch
        {
            SliderDirection.LeftToRight => rect.Width <= 0 ? 0 : (point.X - rect.X) / rect.Width,
            SliderDirection.RightToLeft => rect.Width <= 0 ? 0 : (rect.Right - point.X) / rect.Width,
            SliderDirection.TopToBottom => rect.Height <= 0 ? 0 : (point.Y - rect.Y) / rect.Height,
            _ => rect.Height <= 0 ? 0 : (rect.Bottom - point.Y) / rect.Height,
        };
        NormalizedValue = t;
    }

    private float Clamp(float value)
    {
        // NaN would pass through Math.Clamp and compare unequal to itself, so each later Set would
        // count as a change.
        if (float.IsNaN(value)) value = _min;
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are ordered
        // first.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        // Midpoints round to the even number: 2.5 becomes 2, 3.5 becomes 4.
        return _whole ? MathF.Round(value) : value;
    }

    private void Set(float value, bool notify)
    {
        value = Clamp(value);
        var changed = value != _value;
        _value = value;
        // Runs even when the value is unchanged, because a new range alone shifts its fraction. It
        // precedes the event, so handlers see the updated value and anchors.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected override void OnCreated() => UpdateVisuals();

    /// <summary>
    /// Call this after assigning FillRect or HandleRect, whose setters only store the reference.
    /// Only anchors change; size delta and offset stay as configured. With y pointing down,
    /// BottomToTop at 0.25 fills from y 0.75 to 1.
    /// </summary>
    public void UpdateVisuals()
    {
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            (FillRect.AnchorMin, FillRect.AnchorMax) = Direction switch
            {
                SliderDirection.LeftToRight => (new Vector2(0, 0), new Vector2(t, 1)),
                SliderDirection.RightToLeft => (new Vector2(1 - t, 0), new Vector2(1, 1)),
                SliderDirection.TopToBottom => (new Vector2(0, 0), new Vector2(1, t)),
                _ => (new Vector2(0, 1 - t), new Vector2(1, 1)),
            };
        }
        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            var at = Direction switch
            {
                SliderDirection.LeftToRight => new Vector2(t, 0.5f),
                SliderDirection.RightToLeft => new Vector2(1 - t, 0.5f),
                SliderDirection.TopToBottom => new Vector2(0.5f, t),
                _ => new Vector2(0.5f, 1 - t),
            };
            HandleRect.AnchorMin = at;
            HandleRect.AnchorMax = at;
        }
    }
}
