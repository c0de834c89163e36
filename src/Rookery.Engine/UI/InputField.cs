/*
 * Edits one line of text held in _text, with _caret as an index between its characters. Keyboard
 * state arrives through OnKeyboard, which applies typing, deletion and caret moves in turn, then
 * reports one change and handles the keys that end or leave the edit. UpdateDisplay derives
 * _display (the text or its mask) and SyncLabels pushes it to the labels, so any change to _text
 * must be followed by UpdateDisplay. Focus and EndEdit bracket an editing session, and selection
 * changes lead into both. Measured widths are cached and shared by scrolling, caret painting and
 * the mapping of a press to a caret index.
 */
using Rookery.Engine.Input;

namespace Rookery.Engine.UI;

public enum InputContentType { Standard, Password, Email, WholeNumber }

/// <summary>
/// One line of editable text. A press focuses it (and places the caret); typed characters are inserted
/// at the caret, filtered by the content type and the character limit; Backspace, Delete, the arrows,
/// Home and End edit and move; Enter submits and ends editing; Escape ends editing; Tab moves to the
/// next field. In password mode the label shows one '*' per character while <see cref="Text"/> keeps
/// the value.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IKeyboardHandler
{
    private const double RepeatDelay = 0.5;
    private const double RepeatInterval = 0.04;
    /// <summary>
    /// Characters accepted in an email besides ASCII letters and digits; '@' is left out because
    /// Accepts limits it to one.
    /// </summary>
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.";

    private string _text = "";
    private string _display = "";
    /// <summary>
    /// Kept between updates so that an unchanged length reuses the same string, which the reference
    /// checks in SyncLabels and Measure rely on to skip work.
    /// </summary>
    private string _mask = "";
    private InputContentType _contentType;
    private int _caret;
    private double _blinkStart;
    /// <summary>
    /// Only the key pressed last repeats: pressing another repeating key takes over the timer, even
    /// while the first is still held.
    /// </summary>
    private Key _repeatKey;
    private double _repeatAt;

    /// <summary>
    /// Text, caret and font size for which _prefixWidth and _totalWidth were measured; Measure
    /// recomputes both when any of the three differs.
    /// </summary>
    private string? _measuredText;
    private int _measuredCaret = -1;
    private float _measuredFont;
    private float _prefixWidth;
    private float _totalWidth;
    private float _scroll;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();

    private Label? _textComponent;
    private Label? _placeholder;

    public Label? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; SyncLabels(); }
    }

    public Label? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; SyncLabels(); }
    }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Blocks typing, Backspace and Delete only; the caret still moves, Enter still submits and
    /// code can still set Text.
    /// </summary>
    public bool ReadOnly { get; set; }

    public Color? CaretColor { get; set; }

    /// <summary>Canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused { get; private set; }

    /// <summary>
    /// Changes the display and the filter for later typing; text already present is kept as it is.
    /// </summary>
    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            if (_contentType == value) return;
            _contentType = value;
            UpdateDisplay();
        }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int CaretPosition
    {
        get => _caret;
        set
        {
            // Clamping lets callers pass _caret - 1 or _caret + 1 without checking the ends.
            _caret = Math.Clamp(value, 0, _text.Length);
            // Restarts the blink so the caret is visible right after it moves.
            _blinkStart = Now;
        }
    }

    /// <summary>What the label shows: the text, or its mask in password mode.</summary>
    public string DisplayText => _display;

    /// <summary>
    /// Unscaled time, so key repeat and blinking do not depend on the game's time scale; 0 once the
    /// field is destroyed.
    /// </summary>
    private double Now => SceneObjectOrNull?.World.Time.UnscaledTime ?? 0;

    private SceneObject? SceneObjectOrNull => IsDestroyed ? null : SceneObject;

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        UIEventSystem.For(World).SetSelected(this);
        // Covers a field that is already selected but no longer focused, as when OnKeyboard ended
        // the edit because the field was not interactable.
        if (!IsFocused) Focus();
    }

    public void DeactivateInputField()
    {
        if (IsSelected) EventSystem?.SetSelected(null);
        // Needed when the field was not selected or has no event system. If deselecting has
        // already ended the edit, EndEdit returns at once and OnEndEdit is not raised twice.
        EndEdit();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsInteractable()) Focus();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        EndEdit();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (!IsFocused) Focus();
        // Must follow Focus, which moves the caret to the end of the text.
        CaretPosition = IndexAt(e.Position.X);
    }

    // Takes clicks so they do not bubble to a button behind the field.
    public void OnPointerClick(PointerEventData e) { }

    public void OnKeyboard(InputState input)
    {
        if (!IsFocused) return;
        // Ends the edit but leaves the selection alone.
        if (!IsInteractable()) { EndEdit(); return; }
        var now = Now;
        bool changed = false;

        if (!ReadOnly)
        {
            // Uses |= rather than ||, so every typed character is tried even after one has been
            // accepted.
            foreach (var c in input.TypedText) changed |= Insert(c);
            // Repeats is asked first so that its timer keeps running even when there is nothing to
            // delete.
            if (Repeats(input, Key.Backspace, now) && _caret > 0)
            {
                _text = _text.Remove(_caret - 1, 1);
                _caret--;
                changed = true;
            }
            if (Repeats(input, Key.Delete, now) && _caret < _text.Length)
            {
                _text = _text.Remove(_caret, 1);
                changed = true;
            }
        }
        if (Repeats(input, Key.Left, now)) CaretPosition = _caret - 1;
        if (Repeats(input, Key.Right, now)) CaretPosition = _caret + 1;
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = _text.Length;

        if (changed)
        {
            _blinkStart = now;
            UpdateDisplay();
            // Raised once per call however many edits were made, after the labels show the new
            // text.
            OnValueChanged.Invoke(_text);
        }

        // Checked after the edits, so characters typed in the same frame are part of the submitted
        // text. Enter wins over Escape, and Escape over Tab.
        if (input.GetKeyDown(Key.Enter)) Submit();
        else if (input.GetKeyDown(Key.Escape)) DeactivateInputField();
        else if (input.GetKeyDown(Key.Tab)) EventSystem?.SelectNextInputField(this);
    }

    /// <summary>
    /// True on the press and then repeatedly while the key is held. A press at t = 10 fires at
    /// once, again from 10.5, and then at least 0.04 s apart; since it fires at most once per call,
    /// 60 frames per second give one repeat every third frame.
    /// </summary>
    private bool Repeats(InputState input, Key key, double now)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey == key && input.GetKey(key) && now >= _repeatAt)
        {
            _repeatAt = now + RepeatInterval;
            return true;
        }
        return false;
    }

    private bool Insert(char c)
    {
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return false;
        if (!Accepts(c, _caret)) return false;
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        return true;
    }

    private bool Accepts(char c, int at)
    {
        // Keeps out the control characters that keys such as Enter, Tab or Backspace may add to
        // the typed text.
        if (char.IsControl(c)) return false;
        switch (_contentType)
        {
            case InputContentType.WholeNumber:
                // Nothing may go before an existing minus: in "-5" a 3 is refused at index 0 but
                // accepted at index 1, giving "-35". Only characters are checked, so the text may
                // still be empty, a lone "-" or too long for an int.
                if (at == 0 && _text.StartsWith('-')) return false;
                return char.IsAsciiDigit(c) || (c == '-' && at == 0);
            case InputContentType.Email:
                if (c == '@') return !_text.Contains('@', StringComparison.Ordinal);
                return char.IsAsciiLetterOrDigit(c) || EmailSymbols.Contains(c, StringComparison.Ordinal);
            default:
                return true;
        }
    }

    private void Submit()
    {
        // Raised before OnEndEdit, while the field is still focused.
        OnSubmit.Invoke(_text);
        DeactivateInputField();
    }

    private void Focus()
    {
        IsFocused = true;
        _caret = _text.Length;
        _blinkStart = Now;
    }

    private void EndEdit()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a listener that deactivates the field does not raise
        // OnEndEdit again.
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Null counts as empty, and text over the limit is cut: with a limit of 4, "abcdef" becomes
    /// "abcd". The cut value is compared with the current one, so setting equal text raises
    /// nothing. The content type is not applied here; it filters typed characters only.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        // While editing, text set from code puts the caret at its end; otherwise the caret is only
        // kept within the new length.
        if (IsFocused) _caret = _text.Length;
        UpdateDisplay();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void UpdateDisplay()
    {
        if (_contentType == InputContentType.Password)
        {
            // One '*' per char keeps the mask as long as the text, so a caret index means the same
            // in both.
            if (_mask.Length != _text.Length) _mask = new string('*', _text.Length);
            _display = _mask;
        }
        else
        {
            _display = _text;
        }
        SyncLabels();
    }

    private void SyncLabels()
    {
        if (TextComponent is not null && !TextComponent.IsDestroyed)
        {
            // Shows typed markup literally instead of letting the label interpret it.
            TextComponent.RichText = false;
            TextComponent.ClipToRect = true;
            if (!ReferenceEquals(TextComponent.Text, _display)) TextComponent.Text = _display;
        }
        if (Placeholder is not null && !Placeholder.IsDestroyed)
        {
            // The placeholder depends only on the text being empty, so it stays visible in a
            // focused field until something is typed.
            var show = _text.Length == 0;
            if (Placeholder.Enabled != show) Placeholder.Enabled = show;
        }
    }

    protected override void OnCreated() => UpdateDisplay();

    protected override void OnUpdate()
    {
        SyncLabels();
        UpdateScroll();
    }

    // Keeps the caret inside the label for left-aligned text by sliding the text left.
    private void UpdateScroll()
    {
        var label = TextComponent;
        if (label is null || label.IsDestroyed) return;
        if (!IsFocused || Horizontal(label.Align) != 0)
        {
            _scroll = 0;
            label.HorizontalScroll = 0;
            return;
        }
        var rect = label.LastRect;
        var unit = label.LastScale;
        Measure(label.FontSize * unit);
        var caretWidth = CaretWidth * unit;
        var view = rect.Width - caretWidth;
        // With a view of 200 and 250 pixels of text before the caret, the offset becomes 50, which
        // puts the caret at the right edge of the view.
        if (_prefixWidth - _scroll > view) _scroll = _prefixWidth - view;
        if (_prefixWidth < _scroll) _scroll = _prefixWidth;
        // Takes back offset that leaves blank space after the text: at offset 50, text shortened
        // to 230 in a view of 200 brings it down to 30.
        if (_totalWidth - _scroll < view) _scroll = MathF.Max(0, _totalWidth - view);
        if (_scroll < 0) _scroll = 0;
        label.HorizontalScroll = _scroll;
    }

    private void Measure(float fontPixels)
    {
        if (ReferenceEquals(_measuredText, _display) && _measuredCaret == _caret && _measuredFont == fontPixels) return;
        var measurer = EventSystem?.TextMeasurer ?? EstimatedTextMeasurer.Instance;
        _measuredText = _display;
        _measuredCaret = _caret;
        _measuredFont = fontPixels;
        // _text and _caret change before _display is rebuilt, and a caret beyond the shorter
        // string would make AsSpan throw.
        var caret = Math.Min(_caret, _display.Length);
        _prefixWidth = measurer.Measure(_display.AsSpan(0, caret), fontPixels).X;
        _totalWidth = measurer.Measure(_display, fontPixels).X;
    }

    // -1 left, 0 centre, 1 right.
    private static int Horizontal(TextAlign align) => align switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => -1,
        TextAlign.Top or TextAlign.Center or TextAlign.Bottom => 0,
        _ => 1,
    };

    /// <summary>
    /// -1 top, 0 middle, 1 for the rest, which OnPaintOverlay places at the bottom.
    /// </summary>
    private static int Vertical(TextAlign align) => align switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => -1,
        TextAlign.Left or TextAlign.Center or TextAlign.Right => 0,
        _ => 1,
    };

    /// <summary>
    /// Shared by IndexAt and OnPaintOverlay so that presses and the painted caret agree on where
    /// the text begins. The centre and right cases need a current _totalWidth: text 80 wide in a
    /// rect from 100 to 300 starts at 160 or 220.
    /// </summary>
    private float TextStart(in UIRect rect, TextAlign align) => Horizontal(align) switch
    {
        -1 => rect.X - _scroll,
        0 => rect.X + (rect.Width - _totalWidth) * 0.5f,
        _ => rect.Right - _totalWidth,
    };

    /// <summary>
    /// Returns the caret index whose edge lies nearest to a screen x, measuring ever longer
    /// prefixes of the displayed text. With text starting at 100 and prefix widths 0, 10 and 22, a
    /// press at 107 is 7, 3 and 15 away and gives index 1; a tie goes to the lower index.
    /// </summary>
    private int IndexAt(float x)
    {
        var label = TextComponent;
        if (label is null || label.IsDestroyed) return _text.Length;
        var measurer = EventSystem?.TextMeasurer ?? EstimatedTextMeasurer.Instance;
        var font = label.FontSize * label.LastScale;
        _totalWidth = measurer.Measure(_display, font).X;
        // _totalWidth was just written outside Measure, so the cache is dropped to make the next
        // Measure recompute both widths.
        _measuredText = null;
        var start = TextStart(label.LastRect, label.Align);
        int best = _display.Length;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= _display.Length; i++)
        {
            var edge = start + measurer.Measure(_display.AsSpan(0, i), font).X;
            var d = MathF.Abs(edge - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return Math.Min(best, _text.Length);
    }

    protected override void OnPaintOverlay(UIPaintContext context)
    {
        if (!IsFocused) return;
        var label = TextComponent;
        if (label is null || label.IsDestroyed || !label.IsActiveAndEnabled) return;
        // Hides the caret in the second half of each blink cycle: at the default rate of 0.85 a
        // cycle lasts about 1.18 s, and the caret shows for the first 0.59 s.
        if (CaretBlinkRate > 0 && ((context.Time - _blinkStart) * CaretBlinkRate) % 1.0 >= 0.5) return;
        var font = label.FontSize * context.Scale;
        // Refreshes _prefixWidth and _totalWidth, which the x position below is built from.
        Measure(font);
        var rect = label.LastRect;
        // A 20-pixel font gives a 24-pixel caret; middle-aligned in a rect 40 high at y 100, it
        // starts at y 108.
        var height = font * 1.2f;
        var x = TextStart(rect, label.Align) + _prefixWidth;
        var y = Vertical(label.Align) switch
        {
            -1 => rect.Y,
            0 => rect.Y + (rect.Height - height) * 0.5f,
            _ => rect.Bottom - height,
        };
        var color = CaretColor ?? label.Color;
        // At least one pixel wide, so a small canvas scale cannot make the caret vanish.
        context.AddRect(new UIRect(x, y, MathF.Max(1f, CaretWidth * context.Scale), height), color);
    }
}
