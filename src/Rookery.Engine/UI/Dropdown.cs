/*
 * Drives a pick-one control whose list is a separate child object, built when it first opens and
 * reused afterwards. Show fills the rows from Options, places the list below or above the control,
 * activates it and registers with the UIEventSystem; Hide undoes the activation and registration
 * but keeps the objects. A click on a row goes through DropdownItem to Pick, which closes the list
 * and then sets Value, while the wheel goes through DropdownList to ScrollBy. The choice is held
 * as an index into Options, and the methods that change it also refresh the caption.
 */
using System.Numerics;
using Rookery.Engine.Input;

namespace Rookery.Engine.UI;

/// <summary>
/// A choice among text options. A click opens the list of options, painted above the rest of its
/// canvas; picking one sets <see cref="Value"/> and closes it; a press anywhere outside the open list
/// closes it and goes no further. Long lists scroll with the wheel.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, IKeyboardHandler
{
    /// <summary>
    /// Pool of rows, where row i shows Options[i]. It grows to the largest count shown; surplus
    /// rows are deactivated, not removed.
    /// </summary>
    private readonly List<DropdownItem> _items = [];
    private int _value;
    private SceneObject? _list;
    private Canvas? _listCanvas;
    private Image? _listImage;
    private RectLayout? _listLayout;
    private RectLayout? _content;
    /// <summary>
    /// How far the content is shifted up, in canvas units; clamped to 0..MaxScroll() whenever it is
    /// written.
    /// </summary>
    private float _scroll;

    /// <summary>
    /// Callers may edit this list directly: OnUpdate brings the caption up to date and the next
    /// Show refills the rows.
    /// </summary>
    public List<string> Options { get; } = [];

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Shows the chosen option.</summary>
    public Label? CaptionLabel { get; set; }

    // The list's look, in canvas units.
    public float ItemHeight { get; set; } = 40f;
    public float FontSize { get; set; } = 22f;
    public int MaxVisibleItems { get; set; } = 8;
    public float ListCornerRadius { get; set; } = 6f;
    public Color ListColor { get; set; } = new(0.16f, 0.17f, 0.2f, 0.98f);
    public Color ItemColor { get; set; } = new(0.16f, 0.17f, 0.2f, 1f);
    public Color SelectedItemColor { get; set; } = new(0.3f, 0.45f, 0.75f, 1f);
    /// <summary>
    /// Multiplies the row's colour, so components above 1 brighten it: a red of 0.16 becomes 0.256.
    /// </summary>
    public Color ItemHoverTint { get; set; } = new(1.6f, 1.6f, 1.6f, 1f);
    public Color ItemTextColor { get; set; } = Color.White;

    public bool IsExpanded { get; private set; }

    /// <summary>The list object while it exists (for tests and styling).</summary>
    public SceneObject? ListObject => _list.IsAlive() ? _list : null;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>
    /// Clamps again on reading because Options can shrink without _value being touched.
    /// </summary>
    public string? SelectedText => Options.Count == 0 ? null : Options[Math.Clamp(_value, 0, Options.Count - 1)];

    public void ClearOptions()
    {
        Options.Clear();
        // Writes the field rather than Value, so clearing does not raise OnValueChanged.
        _value = 0;
        RefreshShownValue();
        if (IsExpanded) Hide();
    }

    public void AddOptions(IEnumerable<string>? options)
    {
        if (options is null) return;
        foreach (var o in options) Options.Add(o ?? "");
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionLabel is null || CaptionLabel.IsDestroyed) return;
        var text = SelectedText ?? "";
        // Runs every frame through OnUpdate, so the reference check keeps an unchanged caption
        // from being assigned again.
        if (!ReferenceEquals(CaptionLabel.Text, text)) CaptionLabel.Text = text;
    }

    private void Set(int value, bool notify)
    {
        // With no options any value becomes 0, so options must be added before a choice can stick.
        // With 3 options, 7 becomes 2 and -1 becomes 0.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = value != _value;
        _value = value;
        RefreshShownValue();
        // Raised last, so a listener already reads the new Value and caption; choosing the current
        // option again raises nothing.
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void OnKeyboard(InputState input)
    {
        if (IsExpanded && input.GetKeyDown(Key.Escape)) Hide();
    }

    protected override void OnUpdate() => RefreshShownValue();

    protected override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0 || !IsInteractable()) return;
        // The list is filled and placed while still inactive, and only then shown. BuildList must
        // come first because it creates the layout and canvas that the next two lines use.
        BuildList();
        PlaceList();
        _listCanvas!.SortOrder = OwnSortOrder();
        _list!.SetActive(true);
        IsExpanded = true;
        UIEventSystem.For(World).SetOpenDropdown(this);
    }

    public void Hide()
    {
        if (!IsExpanded) return;
        // Cleared before the calls below, so a nested Hide returns at once.
        IsExpanded = false;
        if (_list.IsAlive()) _list!.SetActive(false);
        World.GetSystem<UIEventSystem>()?.ClearOpenDropdown(this);
    }

    internal void Pick(int index)
    {
        // Closes first, so OnValueChanged listeners find the list shut and may open it again.
        Hide();
        Value = index;
    }

    internal void ScrollBy(float delta)
    {
        if (_content is null) return;
        _scroll = Math.Clamp(_scroll + delta, 0f, MaxScroll());
        _content.AnchoredPosition = new Vector2(0, -_scroll);
    }

    /// <summary>
    /// Height of the rows that do not fit: 20 options with 8 visible at 40 units each give 12 * 40
    /// = 480. It is 0 when everything fits.
    /// </summary>
    private float MaxScroll() => MathF.Max(0f, (Options.Count - VisibleCount()) * ItemHeight);

    /// <summary>
    /// A MaxVisibleItems of 0 or less means no limit. The result is at least 1, even with no
    /// options.
    /// </summary>
    private int VisibleCount() => Math.Max(1, Math.Min(Options.Count, MaxVisibleItems <= 0 ? Options.Count : MaxVisibleItems));

    /// <summary>
    /// Finds the nearest canvas above that paints as its own layer, passing over nested ones that
    /// do not override sorting. Using the same order is enough to put the list on top, since a
    /// nested layer paints after the root canvases of its order and ties go by when they were
    /// enabled.
    /// </summary>
    private int OwnSortOrder()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = UILayout.LiveCanvas(t.SceneObject);
            if (c is not null && (c.OverrideSorting || c.IsRoot)) return c.SortOrder;
        }
        return 0;
    }

    private void BuildList()
    {
        if (!_list.IsAlive())
        {
            // The rows lived under the old list, so once that is gone their references must be
            // dropped before new ones are made.
            _items.Clear();
            _list = World.CreateObject("Dropdown List", Transform);
            _list.SetActive(false);
            _listLayout = _list.AddComponent<RectLayout>();
            _listCanvas = _list.AddComponent<Canvas>();
            _listCanvas.OverrideSorting = true;
            _listImage = _list.AddComponent<Image>();
            _list.AddComponent<RectClip>();
            _list.AddComponent<DropdownList>().Owner = this;
            var content = World.CreateObject("Content", _list.Transform);
            _content = content.AddComponent<RectLayout>();
        }
        _listImage!.Color = ListColor;
        _listImage.CornerRadius = ListCornerRadius;

        for (int i = 0; i < Options.Count; i++)
        {
            // Rows are created only when the pool runs out; everything that depends on the option
            // or on the style properties is set again for old and new rows alike.
            if (i == _items.Count) _items.Add(CreateItem());
            var item = _items[i];
            item.Index = i;
            item.SceneObject.Name = "Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            item.Label!.Text = Options[i];
            item.Label.FontSize = FontSize;
            item.Label.Color = ItemTextColor;
            item.Image!.Color = i == _value ? SelectedItemColor : ItemColor;
            // White as the Selected tint leaves the row's own colour unchanged, so only hovering
            // alters it here.
            item.Colors = ColorBlock.Default with { Highlighted = ItemHoverTint, Selected = Color.White };
            item.Layout!.StretchHorizontally(0, ItemHeight, i * ItemHeight);
            item.SceneObject.SetActive(true);
        }
        for (int i = Options.Count; i < _items.Count; i++) _items[i].SceneObject.SetActive(false);

        _content!.StretchHorizontally(0, Options.Count * ItemHeight);
        // Scrolls just far enough to make the chosen row the last visible one. With 20 options, 8
        // visible, 40 units each and _value 10, that is 11 * 40 - 8 * 40 = 120; a choice among the
        // first 8 gives 0.
        _scroll = Math.Clamp((_value + 1) * ItemHeight - VisibleCount() * ItemHeight, 0f, MaxScroll());
        _content.AnchoredPosition = new Vector2(0, -_scroll);
    }

    private DropdownItem CreateItem()
    {
        var obj = World.CreateObject("Item", _content!.Transform);
        obj.AddComponent<RectLayout>();
        var image = obj.AddComponent<Image>();
        var item = obj.AddComponent<DropdownItem>();
        item.Owner = this;
        item.Image = image;
        var text = World.CreateObject("Label", obj.Transform);
        text.AddComponent<RectLayout>().Stretch(left: 12, right: 8);
        item.Label = text.AddComponent<Label>();
        item.Label.Align = TextAlign.Left;
        return item;
    }

    // Opens downwards unless that leaves the screen and there is room above.
    private void PlaceList()
    {
        var height = VisibleCount() * ItemHeight;
        // If the control cannot be resolved, the default node has zero scale and an empty rect,
        // which makes the list open downwards.
        var own = UILayout.TryResolve(SceneObject, out var node) ? node : default;
        var px = height * own.UnitY;
        var screenHeight = World.Screen.Height;
        // Screen y grows downwards. On a 720-pixel screen with a 320-pixel list, a control
        // spanning y 600 to 640 opens upwards, as 960 > 720 and 280 >= 0; one with too little room
        // on both sides opens downwards.
        bool above = own.Rect.Bottom + px > screenHeight && own.Rect.Y - px >= 0;
        var layout = _listLayout!;
        // Pins the list's near edge to the control's facing edge: its top to the control's bottom,
        // or its bottom to the control's top. The 2-unit offset below leaves a small gap.
        layout.AnchorMin = new Vector2(0, above ? 0 : 1);
        layout.AnchorMax = new Vector2(1, above ? 0 : 1);
        layout.Pivot = new Vector2(0.5f, above ? 1 : 0);
        layout.SizeDelta = new Vector2(0, height);
        layout.AnchoredPosition = new Vector2(0, above ? -2 : 2);
    }
}

/// <summary>The open list's background: takes presses and clicks so they do not reach the drop-down behind.</summary>
public sealed class DropdownList : UIBehaviour, IPointerDownHandler, IPointerClickHandler, IScrollHandler
{
    public Dropdown? Owner { get; internal set; }

    /// <summary>
    /// Empty on purpose: an event stops at the first object upwards that handles it, so having the
    /// handler is what shields the drop-down, whose own click handler would close the list.
    /// </summary>
    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerClick(PointerEventData e) { }

    /// <summary>
    /// One unit of wheel delta moves one row; the sign is flipped so a positive delta goes back
    /// towards the first option.
    /// </summary>
    public void OnScroll(PointerEventData e) => Owner?.ScrollBy(-e.ScrollDelta * (Owner?.ItemHeight ?? 0));
}

/// <summary>One option row of an open drop-down list.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler
{
    public Dropdown? Owner { get; internal set; }
    public int Index { get; internal set; }
    public Image? Image { get; internal set; }
    public Label? Label { get; internal set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) Owner?.Pick(Index);
    }
}
