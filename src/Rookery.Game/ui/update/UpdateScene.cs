using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;

namespace Rookery.Game.UI.Update;

// The scene before the game proper when a content server is configured: a quiet background, the
// "Checking for updates..." line, and the update window, hidden until there is something to decide.
public static class UpdateScene
{
    public const string Name = "update";

    private static readonly Color Background = new(0.07f, 0.075f, 0.09f);

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RenderSettings.BackgroundColor = Background;
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.ClearColor = Background;

        var canvas = UIFactory.CreateCanvas(world, "UpdateCanvas");
        var checking = UIFactory.CreateLabel(canvas.Transform, "Checking", ContentUpdateFlow.CheckingText, 30f);
        checking.Layout!.Place(UIAnchor.Center, 600f, 60f);
        var window = UpdateWindow.Build(canvas.Transform);
        window.Panel.SceneObject.SetActive(false);

        var flow = canvas.SceneObject.AddComponent<ContentUpdateFlow>();
        flow.window = window;
        flow.checkingLabel = checking;
    }
}
