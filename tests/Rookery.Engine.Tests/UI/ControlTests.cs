/*
 * Drives the stock UI controls through a headless host with pointer and key input, then checks
 * their values, events and painted output. Each test builds its own UIScene, adds controls through
 * UIFactory and attaches listeners that append to lists, so both the order and the number of
 * events are compared. Several tests also read the scene's world listener, which must stay at zero
 * when the UI has taken a press.
 */
using System.Numerics;
using Rookery.Engine.Input;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

public sealed class ControlTests
{
    /// <summary>
    /// With 400 pixels for the range 0..10, one whole step is 40 pixels. The press at 560 gives
    /// (560 - 440) / 40 = 3 and the drag to 720 gives 7; 1000 lies past the end and clamps to 10.
    /// </summary>
    [Fact]
    public void Slider_follows_press_and_drag_clamps_at_its_ends_and_steps_with_the_arrows()
    {
        using var scene = new UIScene();
        var slider = UIFactory.CreateSlider(scene.Root, "Volume", new Vector2(400, 20), 0, 10, 5, wholeNumbers: true);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var host = scene.Host;
        // The track spans x 440..840 at y 360.

        host.PointerDown(new Vector2(560, 360));
        host.MovePointer(new Vector2(720, 362));
        host.Step();
        host.MovePointer(new Vector2(1000, 360));
        host.Step();
        // Still clamped to 10, so the value does not change and no further event may appear in the
        // list.
        host.MovePointer(new Vector2(1100, 360));
        host.Step();
        host.PointerUp(new Vector2(1100, 360));
        // The slider still has the keyboard after the press, so the arrow takes one whole step
        // down, from 10 to 9.
        host.PressKey(Key.Left);

        Assert.Equal([3f, 7f, 10f, 9f], values);
        Assert.Equal(0, scene.World.Downs);

        // Values set from code are clamped like dragged ones and do raise the event: 42 arrives as
        // 10 and -3 as 0.
        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
        // The handle sits at the value.
        Assert.Equal(840f, host.CenterOf(slider.HandleRect!).X, 3);
        slider.Value = -3;
        Assert.Equal(0f, slider.Value);
        Assert.Equal([3f, 7f, 10f, 9f, 10f, 0f], values);
    }

    /// <summary>
    /// Walks one dropdown through open, pick, reopen, outside press and picking the same option
    /// again. Clicks by text work only while that text is painted, so the order of the steps
    /// matters.
    /// </summary>
    [Fact]
    public void Dropdown_opens_above_the_rest_picks_and_closes_on_an_outside_press()
    {
        using var scene = new UIScene();
        var dropdown = UIFactory.CreateDropdown(scene.Root, "Level", new Vector2(300, 40), ["Easy", "Normal"]);
        dropdown.Layout!.Place(UIAnchor.TopLeft, 300, 40, 100, 100);
        // Drops the options given at creation; without this the list would hold five entries and
        // Hard would not have index 2.
        dropdown.ClearOptions();
        dropdown.AddOptions(["Easy", "Normal", "Hard"]);
        // A panel added later in the same canvas covers where the list opens.
        UIFactory.CreatePanel(scene.Root, "Card").Layout!.Place(UIAnchor.TopLeft, 400, 300, 50, 150);
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        var host = scene.Host;

        Assert.Equal("Easy", dropdown.CaptionLabel!.Text);
        Assert.DoesNotContain("Hard", host.ShownTexts());

        // The caption shows the chosen option, so clicking its text opens the list.
        host.ClickOn("Easy");
        Assert.True(dropdown.IsExpanded);
        Assert.Contains("Hard", host.ShownTexts());
        host.ClickOn("Hard");

        Assert.Equal([2], picked);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal("Hard", dropdown.CaptionLabel.Text);
        Assert.DoesNotContain("Normal", host.ShownTexts());

        // The list is closed, so the one Hard on screen is the caption and this click reopens it.
        host.ClickOn("Hard");
        Assert.True(dropdown.IsExpanded);
        // No control lies at this point, yet the world must not see the press: the open list uses
        // it up to close itself.
        host.Click(1000, 600);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, scene.World.Downs);

        // Picking the option already chosen changes nothing.
        host.ClickOn("Hard");
        // With the list open, Hard is painted both as caption and as entry, so the entry is
        // reached by its index rather than by text.
        host.ClickOn(dropdown.ListObject!.GetComponentsInChildren<DropdownItem>()[2]);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], picked);
    }

    /// <summary>
    /// Follows one field through typing without focus, the length limit, editing in the middle,
    /// Enter, and loss of focus, keeping separate lists for change, end-edit and submit events.
    /// </summary>
    [Fact]
    public void Input_field_takes_typing_up_to_its_limit_deletes_and_submits_on_enter()
    {
        using var scene = new UIScene();
        var field = UIFactory.CreateInputField(scene.Root, "Name", new Vector2(300, 40), "Nickname");
        field.CharacterLimit = 5;
        var changes = new List<string>();
        var ended = new List<string>();
        var submitted = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        field.OnSubmit.AddListener(submitted.Add);
        var host = scene.Host;

        // Nothing has focus yet, so these characters are dropped.
        host.Type("ab");
        Assert.Equal("", field.Text);

        host.ClickOn(field);
        Assert.True(field.IsFocused);
        Assert.Equal(0, scene.World.Downs);
        // The limit of 5 keeps "hello" and drops the rest, with one change event per accepted
        // character; that makes "hello" entry 4 and the Backspace result "hell" entry 5.
        host.Type("hello world");
        host.PressKey(Key.Backspace);
        // Two steps left of the end of "hell" put the caret between "he" and "ll", so X yields
        // "heXll".
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.Type("X");
        Assert.Equal("heXll", field.Text);
        Assert.Equal("hello", changes[4]);
        Assert.Equal("hell", changes[5]);

        // Enter raises both submit and end-edit and gives up the focus, which is why the "z" typed
        // afterwards is lost.
        host.PressKey(Key.Enter);
        Assert.Equal(["heXll"], submitted);
        Assert.Equal(["heXll"], ended);
        Assert.False(field.IsFocused);
        host.Type("z");
        Assert.Equal("heXll", field.Text);

        // Focus moves away with a press elsewhere, which ends the edit without submitting.
        host.ClickOn(field);
        host.Click(50, 50);
        Assert.Equal(["heXll", "heXll"], ended);
        Assert.Equal(["heXll"], submitted);
    }

    [Fact]
    public void Tab_moves_the_keyboard_to_the_next_field()
    {
        using var scene = new UIScene();
        var user = UIFactory.CreateInputField(scene.Root, "User", new Vector2(300, 40), "User name");
        var password = UIFactory.CreateInputField(scene.Root, "Password", new Vector2(300, 40), "Password",
            InputContentType.Password);
        // Moved 60 units off the centre, as two fields of the same size would otherwise lie on top
        // of each other and the click could reach the wrong one.
        password.Layout!.Place(UIAnchor.Center, 300, 40, 0, 60);
        var ended = new List<string>();
        user.OnEndEdit.AddListener(ended.Add);
        var host = scene.Host;

        host.ClickOn("User name");
        host.Type("ann");
        // Tab must end the edit of the first field as well as focus the second; the "pw" typed
        // next shows where the keyboard went.
        host.PressKey(Key.Tab);
        host.Type("pw");

        Assert.Equal(["ann"], ended);
        Assert.Equal("pw", password.Text);
        Assert.True(password.IsFocused);
        Assert.True(host.UI().IsEditingText);
    }

    /// <summary>
    /// Recognised tags vanish and their content stays. A lone "&lt;" or an unknown tag is ordinary
    /// text and must survive unchanged.
    /// </summary>
    [Theory]
    [InlineData("<color=green>Wins</color>: 3", "Wins: 3")]
    [InlineData("<b>Check</b> <size=40>mate</size>", "Check mate")]
    [InlineData("a < b and <unknown> stays", "a < b and <unknown> stays")]
    public void Style_tags_are_stripped_for_display(string text, string shown)
    {
        using var scene = new UIScene();
        UIFactory.CreateLabel(scene.Root, "Label", text);

        Assert.Equal([shown], scene.Host.ShownTexts());
    }

    /// <summary>
    /// Rejected characters are skipped one at a time while the rest of the input goes on. A whole
    /// number keeps a minus at the start but loses the letter and the later minus; an email loses
    /// the space and the second @.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "a b!", "a b!")]
    [InlineData(InputContentType.WholeNumber, "-12a3-4", "-1234")]
    [InlineData(InputContentType.Email, "jo hn@x@y.com", "john@xy.com")]
    public void Content_type_filters_typed_characters(InputContentType type, string typed, string expected)
    {
        using var scene = new UIScene();
        var field = UIFactory.CreateInputField(scene.Root, "Field", new Vector2(300, 40), contentType: type);
        // Gives the field focus from code, so no click is needed before typing.
        field.ActivateInputField();

        scene.Host.Type(typed);

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Password_mode_shows_stars_on_screen_but_keeps_the_value()
    {
        using var scene = new UIScene();
        var field = UIFactory.CreateInputField(scene.Root, "Password", new Vector2(300, 40), "Password",
            InputContentType.Password);
        var host = scene.Host;
        // The field is empty, so this text is the placeholder; it must be gone once something is
        // typed.
        Assert.Contains("Password", host.ShownTexts());

        host.ClickOn(field);
        host.Type("s3cret");

        Assert.Equal("s3cret", field.Text);
        var shown = host.ShownTexts();
        Assert.Contains("******", shown);
        // Searches inside every painted text, so the value would also be caught as part of a
        // longer string.
        Assert.DoesNotContain(shown, t => t.Contains("s3cret"));
        Assert.DoesNotContain("Password", shown);

        // The caret sits after the sixth star.
        var caret = FindCaret(host.UI().DrawList, field);
        // Expected x is the left edge of the text plus the estimated width of six stars at size
        // 22. Measuring the real characters instead would put the caret in the wrong place.
        Assert.Equal(field.TextComponent!.LastRect.X + EstimatedTextMeasurer.Instance.Measure("******", 22).X, caret.Rect.X, 2);

        // Masking affects the display alone, so changing the type reveals the stored value without
        // retyping.
        field.ContentType = InputContentType.Standard;
        Assert.Contains("s3cret", host.ShownTexts());
    }

    /// <summary>
    /// The listeners are attached after both toggles have joined the group, so events from the
    /// set-up cannot get into the list.
    /// </summary>
    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var scene = new UIScene();
        var group = scene.Root.SceneObject.AddComponent<ToggleGroup>();
        var white = UIFactory.CreateToggle(scene.Root, "White", "White", new Vector2(200, 30), isOn: true);
        var black = UIFactory.CreateToggle(scene.Root, "Black", "Black", new Vector2(200, 30));
        black.Layout!.Place(UIAnchor.Center, 200, 30, 0, 60);
        white.Group = group;
        black.Group = group;
        var changes = new List<string>();
        white.OnValueChanged.AddListener(on => changes.Add($"white {on}"));
        black.OnValueChanged.AddListener(on => changes.Add($"black {on}"));

        scene.Host.ClickOn("Black");
        // The second click hits the toggle that is already on; the group keeps it on and no event
        // follows. The list also fixes the order: white goes off before black reports on.
        scene.Host.ClickOn("Black");

        Assert.Equal(["white False", "black True"], changes);
        Assert.Same(black, group.ActiveToggle);
        Assert.False(white.Checkmark!.IsActiveAndEnabled);
    }

    /// <summary>
    /// Recognises the caret as a plain rectangle at most 3 wide whose source is the field, which
    /// rules out wider rectangles such as a background. Throws when there is none, so a missing
    /// caret fails with a clear message.
    /// </summary>
    private static UIDrawCommand FindCaret(UIDrawList list, InputField field)
    {
        foreach (var c in list.Items)
            if (ReferenceEquals(c.Source, field) && c.Kind == UIDrawKind.Rect && c.Rect.Width <= 3) return c;
        throw new InvalidOperationException("No caret painted");
    }
}
