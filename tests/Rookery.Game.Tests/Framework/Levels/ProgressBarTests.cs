/*
 * Checks how a progress update turns into a bar width, two level texts and a shown or hidden
 * panel. The constructor builds a small canvas, links UiProgressView to its bar view and steps one
 * frame; the test then sends updates straight to the view.
 */
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game.Framework.Levels;
using Rookery.Game.Framework.UI;

namespace Rookery.Game.Tests.Framework.Levels;

public sealed class ProgressBarTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UiProgressView _view;
    private readonly RectLayout _bar;
    private readonly Label _current;
    private readonly Label _next;

    public ProgressBarTests()
    {
        var canvas = UIFactory.CreateCanvas(_host.World, "UI");
        var panel = UIFactory.CreateRect(canvas.Transform, "Progress").SceneObject;
        // The 400 is the full width that fractions are taken of; the height of 24 must stay as it
        // is.
        _bar = UIFactory.CreateRect(panel.Transform, "Fill").Place(UIAnchor.Left, 400f, 24f);
        _current = UIFactory.CreateLabel(panel.Transform, "Current", "");
        _next = UIFactory.CreateLabel(panel.Transform, "Next", "");
        var bar = panel.AddComponent<UiProgressViewBar>();
        bar.Bar = _bar;
        bar.CurrentLevelText = _current;
        bar.NextLevelText = _next;
        _view = canvas.SceneObject.AddComponent<UiProgressView>();
        _view.Panel = panel;
        _view.ViewBar = bar;
        // Runs the start hooks, so the full width is measured before any update changes it.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    // The fill is a share of the width measured at the start, whatever earlier updates left.
    [Theory]
    [InlineData(true, 0.25f, 100f)]
    [InlineData(true, 1f, 400f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 1.5f, 400f)]
    [InlineData(true, -0.5f, 0f)]
    [InlineData(true, float.NaN, 0f)]
    public void An_update_fills_the_bar_and_writes_both_levels(bool active, float fraction, float width)
    {
        // Leaves the bar at 200. A share of the current width would then turn 0.25 into 50, where
        // the expected result is 100.
        _view.SignalOnEvent(new UiProgressData(true, 0.5f, 1, 2));
        _view.SignalOnEvent(new UiProgressData(active, fraction, 7, 8));

        // An inactive update hides the panel but still writes the bar and both texts.
        Assert.Equal(active, _view.Panel!.ActiveSelf);
        // Fractions are held to 0 to 1, so 1.5 gives 400 and -0.5 gives 0; NaN counts as 0.
        Assert.Equal(width, _bar.SizeDelta.X);
        Assert.Equal(24f, _bar.SizeDelta.Y);
        Assert.Equal("7", _current.Text);
        Assert.Equal("8", _next.Text);
    }
}
