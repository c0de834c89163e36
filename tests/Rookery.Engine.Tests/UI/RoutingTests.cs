/*
 * Checks who receives a pointer press: a button, whatever covers it, or the world behind the UI.
 * The tests place a button around the window centre, click through the host, and compare the
 * button's click count with the presses counted by the scene's world listener. Canvas groups are
 * covered too, both for blocking input and for multiplying the alpha of painted colours.
 */
using System.Numerics;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

public sealed class RoutingTests
{
    /// <summary>
    /// The button spans x 540..740 and y 320..400. The icon sits 10 from its left edge at x
    /// 550..590, so (570, 360) hits the icon and the click has to travel up to the parent.
    /// </summary>
    [Theory]
    [InlineData("on the button", 640, 360, 1, 0)]
    [InlineData("on an icon inside it, which bubbles up to the button", 570, 360, 1, 0)]
    [InlineData("beside the button", 200, 200, 0, 1)]
    // Plain texts are not raycast targets, so a turn indicator over the board does not eat presses.
    [InlineData("on a text-only label", 640, 60, 0, 1)]
    public void A_press_on_a_button_is_taken_by_the_UI_and_other_presses_reach_the_world(
        string where, float x, float y, int expectedClicks, int expectedWorldPresses)
    {
        using var scene = new UIScene();
        var button = scene.Button("Play", new Vector2(540, 320));
        UIFactory.CreateImage(button.Transform, "Icon", Color.Red, new Vector2(40, 40)).Layout!.Place(UIAnchor.Left, 40, 40, 10);
        var status = UIFactory.CreateLabel(scene.Root, "Status", "White to move");
        status.Layout!.StretchHorizontally(0, 40, 40);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        scene.Host.Click(x, y);

        // Assert.True is used for its message argument, which names the failing case.
        Assert.True(expectedClicks == clicks, where);
        Assert.True(expectedWorldPresses == scene.World.Downs, where);
    }

    /// <summary>
    /// A click needs press and release on the same button. The release here lands on empty space,
    /// yet the world still counts no press, because the press itself began on the UI.
    /// </summary>
    [Fact]
    public void Pointer_over_UI_is_kept_up_to_date_and_a_release_away_from_the_button_is_not_a_click()
    {
        using var scene = new UIScene();
        var button = scene.Button("Play", new Vector2(540, 320));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        scene.Host.MovePointer(new Vector2(640, 360));
        // Hover state is worked out during a frame, so a step is needed before reading it.
        scene.Host.Step();
        Assert.True(scene.Host.Input.PointerOverUI);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);

        scene.Host.PointerDown(new Vector2(640, 360));
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        scene.Host.PointerUp(new Vector2(100, 100));

        Assert.Equal(0, clicks);
        Assert.False(scene.Host.Input.PointerOverUI);
        Assert.Equal(0, scene.World.Downs);
    }

    public enum Cover { HigherCanvas, LaterSibling, LowerCanvas, HigherCanvasNotBlocking }

    /// <summary>
    /// The panel lies over the button's centre in every case; what varies is whether it is in front
    /// and whether it takes raycasts.
    /// </summary>
    [Theory]
    [InlineData(Cover.HigherCanvas, false)]
    [InlineData(Cover.LaterSibling, false)]
    [InlineData(Cover.LowerCanvas, true)]
    [InlineData(Cover.HigherCanvasNotBlocking, true)]
    public void Only_the_top_most_element_gets_the_press(Cover cover, bool buttonGetsIt)
    {
        using var scene = new UIScene();
        var button = scene.Button("Shop", new Vector2(540, 320));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The default arm serves both higher-canvas cases, which differ only in the CanvasGroup
        // added below. A later sibling paints over an earlier one, so the same parent is enough to
        // cover the button.
        var parent = cover switch
        {
            Cover.LaterSibling => scene.Root,
            Cover.LowerCanvas => UIFactory.CreateCanvas(scene.Host.World, "Backdrop", sortOrder: -1).Transform,
            _ => UIFactory.CreateCanvas(scene.Host.World, "Popups", sortOrder: 5).Transform,
        };
        var panel = UIFactory.CreatePanel(parent, "Panel");
        if (cover == Cover.HigherCanvasNotBlocking) panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        scene.Host.Click(640, 360);

        Assert.Equal(buttonGetsIt ? 1 : 0, clicks);
        // Either way the press landed on UI.
        Assert.Equal(0, scene.World.Downs);
    }

    /// <summary>
    /// The button sits under two nested groups, so the outer one must reach it through the inner
    /// one, both for interaction and for alpha.
    /// </summary>
    [Fact]
    public void A_non_interactable_group_blocks_clicks_and_group_alpha_multiplies_painted_colours()
    {
        using var scene = new UIScene();
        var screen = UIFactory.CreateRect(scene.Root, "Screen");
        var outer = screen.SceneObject.AddComponent<CanvasGroup>();
        var box = UIFactory.CreateRect(screen.Transform, "Box");
        var inner = box.SceneObject.AddComponent<CanvasGroup>();
        var button = scene.Button("Buy", new Vector2(540, 320));
        // Keeps the local placement, so the button still lies under the click at (640, 360) after
        // the move.
        button.Transform.SetParent(box.Transform, worldPositionStays: false);
        var image = (Image)button.TargetGraphic!;
        image.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        outer.Interactable = false;
        // A disabled button ignores the press but still uses it up; the world must not receive it
        // instead.
        scene.Host.Click(640, 360);
        Assert.Equal(0, clicks);
        Assert.Equal(0, scene.World.Downs);
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        outer.Interactable = true;
        scene.Host.Click(640, 360);
        Assert.Equal(1, clicks);

        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        // Takes the pointer off the button, so that a hover tint does not alter the colour being
        // compared.
        scene.Host.MovePointer(new Vector2(10, 10));
        scene.Host.Step();
        var fill = Find(scene, image);
        // The alpha is 0.8 * 0.5 * 0.5 = 0.2 and the colour channels stay as they were. The label
        // starts at alpha 1 and so ends at 0.25.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.2f), fill.Color);
        Assert.Equal(0.25f, Find(scene, button.GetComponentInChildren<Label>()!).Color.A, 5);

        // A group that ignores its parents starts afresh.
        inner.IgnoreParentGroups = true;
        inner.Alpha = 1f;
        scene.Host.Step();
        // The outer alpha is still 0.5, so 0.8 shows that it no longer counts.
        Assert.Equal(0.8f, Find(scene, image).Color.A, 5);
    }

    /// <summary>
    /// The throwing listener is added between the sound component and the counting listener, so the
    /// last count proves that one failure does not stop those behind it.
    /// </summary>
    [Fact]
    public void Every_click_handler_on_the_button_object_hears_the_click_and_a_throwing_one_is_logged()
    {
        using var scene = new UIScene();
        var button = scene.Button("Quit", new Vector2(540, 320));
        var sound = button.SceneObject.AddComponent<ClickCounter>();
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        int after = 0;
        button.OnClick.AddListener(() => after++);

        scene.Host.Click(640, 360);

        Assert.Equal(1, sound.Clicks);
        Assert.Equal(1, after);
        Assert.Contains(scene.Host.Log.Entries, e => e.Message.Contains("boom"));
    }

    /// <summary>
    /// Stands for any extra component on a button's object that listens for clicks through the
    /// interface rather than through OnClick.
    /// </summary>
    private sealed class ClickCounter : Component, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    /// <summary>
    /// Returns the first paint command whose source is this very object, and throws if there is
    /// none, so a hidden element cannot pass as a default command.
    /// </summary>
    private static UIDrawCommand Find(UIScene scene, object source)
    {
        foreach (var c in scene.Host.UI().DrawList.Items)
            if (ReferenceEquals(c.Source, source)) return c;
        throw new InvalidOperationException($"{source} was not painted");
    }
}
