/*
 * Pins down the numbers of UI layout: the canvas scale factor, anchored and stretched rectangles,
 * and local scale. Boxes are described in canvas units, while LastRect holds the screen pixels of
 * the last frame, so the tests step the host before reading it. At 1280 by 720 the scale is 1 and
 * both units agree.
 */
using System.Numerics;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

public sealed class LayoutTests
{
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    // A wider window: width ratio 1.5, height ratio 1; the blend is geometric, not arithmetic.
    [InlineData(1920, 720, 0.5f, 1.2247449f)]
    [InlineData(1920, 720, 0f, 1.5f)]
    [InlineData(1920, 720, 1f, 1f)]
    public void Canvas_scale_blends_width_and_height_ratios_in_log_space(int width, int height, float match, float expected)
    {
        using var host = new HeadlessHost(width, height);
        var canvas = UIFactory.CreateCanvas(host.World, "Canvas");
        canvas.MatchWidthOrHeight = match;

        // For 1920 by 720 with match 0.5 this is 1.5^0.5 * 1^0.5 = 1.2247; an arithmetic mean
        // would give 1.25.
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas size is the window divided by the scale, so 1920 / 1.2247 is about 1567.7
        // units.
        Assert.Equal(width / expected, canvas.Size.X, 2);
    }

    [Fact]
    public void Anchored_boxes_follow_the_window_when_it_is_resized()
    {
        using var scene = new UIScene();
        // Offsets run right and down from the anchor: x = 1280 - 20 - 200 = 1060 and y = 30. The
        // inset then takes 10 off each side of this box.
        var box = UIFactory.CreateRect(scene.Root, "Corner box").Place(UIAnchor.TopRight, 200, 100, -20, 30);
        var inset = UIFactory.CreateRect(box.Transform, "Inset").Stretch(10, 10, 10, 10);
        // Anchor 1 is the bottom edge, so y = 720 - 60 = 660 and the width is 1280 - 40 - 40 =
        // 1200.
        var bar = UIFactory.CreateRect(scene.Root, "Bottom bar").StretchHorizontally(1, 60, left: 40, right: 40);
        var centred = UIFactory.CreateRect(scene.Root, "Centred");
        centred.Place(UIAnchor.Center, 300, 200, 50, 0);

        scene.Host.Step();
        Assert.Equal(new UIRect(1060, 30, 200, 100), box.LastRect);
        Assert.Equal(new UIRect(1070, 40, 180, 80), inset.LastRect);
        Assert.Equal(new UIRect(40, 660, 1200, 60), bar.LastRect);
        Assert.Equal(new UIRect(540, 260, 300, 200), centred.LastRect);

        // Both sides double, so the scale becomes 2 and every expected number below is twice the
        // one above.
        scene.Host.World.Screen.SetSize(2560, 1440);
        scene.Host.Step();
        Assert.Equal(new UIRect(2120, 60, 400, 200), box.LastRect);
        Assert.Equal(new UIRect(2140, 80, 360, 160), inset.LastRect);
        Assert.Equal(new UIRect(80, 1320, 2400, 120), bar.LastRect);
        Assert.Equal(new UIRect(1080, 520, 600, 400), centred.LastRect);
        // Asking between frames resolves through the parents as of now.
        Assert.Equal(inset.LastRect, inset.ScreenRect);
    }

    [Fact]
    public void Local_scale_shrinks_a_box_about_its_pivot_and_everything_inside_it()
    {
        using var scene = new UIScene();
        var box = UIFactory.CreateRect(scene.Root, "Popup").Place(UIAnchor.Center, 400, 200);
        var label = UIFactory.CreateLabel(box.Transform, "Message", "Hello", fontSize: 30);
        // Unscaled, the box is 400 by 200 at (440, 260). Halving it about its centre (640, 360)
        // moves the corner to (540, 310), and the label's font size goes from 30 to 15.
        box.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        scene.Host.Step();

        Assert.Equal(new UIRect(540, 310, 200, 100), box.LastRect);
        var text = Assert.Single(scene.Host.UI().DrawList.Items.ToArray(), c => c.Kind == UIDrawKind.Text);
        Assert.Equal(15f, text.FontSize);
        Assert.Same(label, text.Source);
    }
}
