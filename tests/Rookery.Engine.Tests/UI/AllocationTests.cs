/*
 * Checks that a settled UI frame creates no garbage. The test fills one canvas with varied
 * controls, focuses a field and hovers a button, runs warm-up frames, then compares the thread's
 * allocation counter before and after 60 more.
 */
using System.Numerics;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

public sealed class AllocationTests
{
    [Fact]
    public void A_steady_UI_frame_allocates_nothing()
    {
        using var scene = new UIScene();
        var host = scene.Host;
        var panel = UIFactory.CreatePanel(scene.Root, "Panel", cornerRadius: 12);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        // The eight buttons start at x 40, 90 + 100 = 190 and so on up to 1090, so the last ends
        // at 1230, inside the 1280 wide window.
        for (int i = 0; i < 8; i++)
            scene.Button($"Button {i}", new Vector2(40 + 150 * i, 40), new Vector2(140, 50)).Transform.SetParent(panel.Transform, false);
        UIFactory.CreateLabel(panel.Transform, "Title", "<color=green>Rookery</color>", 48);
        UIFactory.CreateSlider(panel.Transform, "Volume", new Vector2(300, 20)).Layout!.Place(UIAnchor.Center, 300, 20, 0, 100);
        UIFactory.CreateDropdown(panel.Transform, "Level", new Vector2(300, 40), ["Easy", "Hard"]);
        var password = UIFactory.CreateInputField(panel.Transform, "Password", new Vector2(300, 40), "Password",
            InputContentType.Password);
        password.Layout!.Place(UIAnchor.Center, 300, 40, 0, 200);
        host.ClickOn(password);
        host.Type("hunter2");
        // This point lies on button 0 (x 40..180, y 40..90), so the measured frames include a
        // hovered control as well as a focused field.
        host.MovePointer(new Vector2(100, 60));
        // One-time costs such as first-use caches and growing buffers must fall in these frames,
        // not in the measured ones.
        host.Step(120);

        // The counter covers the calling thread alone, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty pass: a frame that painted nothing would also allocate nothing.
        Assert.True(host.UI().DrawList.Count > 20);
    }
}
