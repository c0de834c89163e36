/*
 * Supplies the scene shared by the UI tests: a headless host, one canvas to put controls on, and a
 * component in the world that counts presses. Tests feed input through the host and read the
 * world's count to learn whether the UI let a press through. Disposing the scene disposes the
 * host.
 */
using System.Numerics;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

// A headless host with one canvas, and a world-side listener that records the presses it is given.
internal sealed class UIScene : IDisposable
{
    public UIScene(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width, height);
        Canvas = UIFactory.CreateCanvas(Host.World, "Canvas");
        World = Host.World.CreateObject("World listener").AddComponent<WorldPresses>();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public WorldPresses World { get; }
    public Transform Root => Canvas.Transform;

    public Button Button(string text, Vector2 at, Vector2? size = null)
    {
        var button = UIFactory.CreateButton(Root, text, text, size ?? new Vector2(200, 80));
        // Here "at" is the top left corner in canvas units, which equal window pixels at the
        // default size, so tests can work out click points directly.
        button.Layout!.Place(UIAnchor.TopLeft, size ?? new Vector2(200, 80), at);
        return button;
    }

    public void Dispose() => Host.Dispose();
}

internal sealed class WorldPresses : Component
{
    public int Downs;
    protected override void OnUpdate()
    {
        // Sees the pointer as game code does, through the world's input. A press the UI has taken
        // is not reported here, so Downs stays unchanged.
        if (World.Input.GetPointerDown(0)) Downs++;
    }
}
