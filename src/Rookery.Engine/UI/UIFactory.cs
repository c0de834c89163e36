/*
 * Builds ready-made controls by creating objects, setting their rects and adding components. Apart
 * from CreateCanvas, the builders start from CreateRect, which stretches the new object over its
 * parent; those that take a size then place it at the centre. The toggle, slider, dropdown and
 * input field builders make their graphics first and add the behaviour component after them, so
 * that its references can be filled in at once. The caller gets the main component back, and the
 * class keeps no state beyond its colours.
 */
using System.Numerics;

namespace Rookery.Engine.UI;

/// <summary>
/// Builds the standard controls as small object trees with a plain dark look. Every object gets a
/// <see cref="RectLayout"/>; callers place the result with its layout helpers.
/// </summary>
public static class UIFactory
{
    public static readonly Color PanelColor = new(0.1f, 0.11f, 0.14f, 0.92f);
    public static readonly Color ControlColor = new(0.22f, 0.24f, 0.3f, 1f);
    public static readonly Color AccentColor = new(0.3f, 0.55f, 0.95f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.97f, 1f);
    /// <summary>
    /// The text colour at 45% opacity, for placeholders and the dropdown arrow.
    /// </summary>
    public static readonly Color HintColor = new(0.95f, 0.95f, 0.97f, 0.45f);

    public static Canvas CreateCanvas(World world, string name, int sortOrder = 0)
    {
        var obj = world.CreateObject(name);
        // For a root canvas the layout walk does not resolve this layout but stores the screen
        // rect in it.
        obj.AddComponent<RectLayout>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty UI object, stretched over its parent.</summary>
    public static RectLayout CreateRect(Transform parent, string name)
    {
        // The new object joins its parent's world, so no world has to be passed in.
        var obj = parent.SceneObject.World.CreateObject(name, parent);
        return obj.AddComponent<RectLayout>().Stretch();
    }

    public static RectLayout CreateRect(Canvas canvas, string name) => CreateRect(canvas.Transform, name);

    /// <summary>A filled rectangle stretched over its parent.</summary>
    public static Image CreatePanel(Transform parent, string name, Color? color = null, float cornerRadius = 0f)
    {
        var image = CreateRect(parent, name).SceneObject.AddComponent<Image>();
        image.Color = color ?? PanelColor;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Image CreateImage(Transform parent, string name, Color color, Vector2 size)
    {
        var rect = CreateRect(parent, name);
        rect.Place(UIAnchor.Center, size);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A text stretched over its parent.</summary>
    public static Label CreateLabel(Transform parent, string name, string text, float fontSize = 24f,
        TextAlign align = TextAlign.Center, Color? color = null)
    {
        var label = CreateRect(parent, name).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Align = align;
        label.Color = color ?? TextColor;
        return label;
    }

    /// <summary>A rounded button with its caption in a child object named "Text".</summary>
    public static Button CreateButton(Transform parent, string name, string text, Vector2 size, float fontSize = 24f,
        Color? color = null)
    {
        var rect = CreateRect(parent, name);
        rect.Place(UIAnchor.Center, size);
        // Only graphics enter the hit list, so this image is what gives the button an area to
        // press.
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color ?? ControlColor;
        image.CornerRadius = 8f;
        var button = rect.SceneObject.AddComponent<Button>();
        CreateLabel(rect.Transform, "Text", text, fontSize);
        return button;
    }

    /// <summary>A check box with a caption to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string text, Vector2 size, bool isOn = false,
        float fontSize = 22f)
    {
        var rect = CreateRect(parent, name);
        rect.Place(UIAnchor.Center, size);
        // A clear background so the whole row takes the click.
        var hitArea = rect.SceneObject.AddComponent<Image>();
        hitArea.Color = Color.Clear;
        var box = CreateRect(rect.Transform, "Background");
        // A square as high as the row. For a size of 200 by 30 the box is 30 by 30, the check mark
        // inside it is 20 by 20 after its insets of 5, and the caption starts at 40.
        box.Place(UIAnchor.Left, size.Y, size.Y);
        var boxImage = box.SceneObject.AddComponent<Image>();
        boxImage.Color = ControlColor;
        boxImage.CornerRadius = 4f;
        var check = CreateRect(box.Transform, "Checkmark");
        check.Stretch(5, 5, 5, 5);
        var checkImage = check.SceneObject.AddComponent<Image>();
        checkImage.Color = AccentColor;
        checkImage.CornerRadius = 3f;
        var label = CreateLabel(rect.Transform, "Label", text, fontSize, TextAlign.Left);
        label.Layout!.Stretch(left: size.Y + 10);

        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Checkmark = checkImage;
        // Comes after the check mark is assigned, so the toggle has a graphic on which to show its
        // starting state.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 size, float min = 0f, float max = 1f,
        float value = 0f, bool wholeNumbers = false)
    {
        var rect = CreateRect(parent, name);
        rect.Place(UIAnchor.Center, size);
        var track = rect.SceneObject.AddComponent<Image>();
        track.Color = ControlColor;
        track.CornerRadius = size.Y * 0.25f;
        var fill = CreateRect(rect.Transform, "Fill");
        // Starts with no size of its own; the slider receives this rect below and is left to set
        // its extent.
        fill.Pivot = UIAnchor.TopLeft;
        fill.SizeDelta = Vector2.Zero;
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = AccentColor;
        fillImage.CornerRadius = size.Y * 0.25f;
        // A press on the filled part passes through to the track, which sits on the slider's own
        // object.
        fillImage.RaycastTarget = false;
        var handle = CreateRect(rect.Transform, "Handle");
        // The corner radius below is half of this side, which makes the square a circle. For a
        // height of 20 the side is 28 and the radius 14.
        handle.Place(UIAnchor.Left, size.Y * 1.4f, size.Y * 1.4f);
        handle.Pivot = UIAnchor.Center;
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Color = TextColor;
        handleImage.CornerRadius = size.Y * 0.7f;

        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.SetValueWithoutNotify(0);
        slider.WholeNumbers = wholeNumbers;
        slider.MinValue = min;
        slider.MaxValue = max;
        // The wanted value goes in last, when rounding and limits are in place. With a range of 10
        // to 50, a value of 30 set any earlier would meet the limits the slider started with.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Dropdown CreateDropdown(Transform parent, string name, Vector2 size, IEnumerable<string>? options = null,
        float fontSize = 22f)
    {
        var rect = CreateRect(parent, name);
        rect.Place(UIAnchor.Center, size);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = ControlColor;
        image.CornerRadius = 6f;
        var caption = CreateLabel(rect.Transform, "Label", "", fontSize, TextAlign.Left);
        // The right inset of 34 leaves room for the arrow's strip of 30 and a gap of 4, so a long
        // caption does not run under the arrow.
        caption.Layout!.Stretch(left: 12, right: 34);
        var arrow = CreateLabel(rect.Transform, "Arrow", "v", fontSize, TextAlign.Center, HintColor);
        arrow.Layout!.StretchVertically(1, 30);

        var dropdown = rect.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionLabel = caption;
        // Rows in the open list are as high as the closed control.
        dropdown.ItemHeight = size.Y;
        dropdown.FontSize = fontSize;
        // Added after the caption label is assigned, so the dropdown has a label to write to. With
        // null it starts without options.
        if (options is not null) dropdown.AddOptions(options);
        return dropdown;
    }

    public static InputField CreateInputField(Transform parent, string name, Vector2 size, string placeholder = "",
        InputContentType contentType = InputContentType.Standard, float fontSize = 22f)
    {
        var rect = CreateRect(parent, name);
        rect.Place(UIAnchor.Center, size);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = ControlColor;
        image.CornerRadius = 6f;
        var hint = CreateLabel(rect.Transform, "Placeholder", placeholder, fontSize, TextAlign.Left, HintColor);
        hint.Layout!.Stretch(left: 12, right: 12);
        var text = CreateLabel(rect.Transform, "Text", "", fontSize, TextAlign.Left);
        // The same insets as the hint, so typed text begins where the hint did.
        text.Layout!.Stretch(left: 12, right: 12);

        var field = rect.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = contentType;
        // Called last, when both labels and the content type are in place for the field to work
        // with.
        field.SetTextWithoutNotify("");
        return field;
    }
}
