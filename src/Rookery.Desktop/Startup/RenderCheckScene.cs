using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using EngineColor = Rookery.Engine.Color;

namespace Rookery.Desktop.Startup;

/// <summary>
/// A scene that exercises the whole backend in one picture (`--scene render-check`): lit and shadowed
/// solids of every smoothness and metal, a textured plane, a transparent pane, a second camera drawing
/// into a texture shown by the UI, rounded panels, outlines, lines and text at several sizes.
/// The window tests run it so a fault in the renderer shows even while the game's scenes are small;
/// it also logs the application pause hooks.
/// </summary>
internal static class RenderCheckScene
{
    public const string Name = "render-check";

    public static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(0, 5.5f, -9);
        camera.Transform.LookAt(new Vector3(0, 0.8f, 0));
        camera.ClearColor = new EngineColor(0.16f, 0.18f, 0.24f);
        camera.SceneObject.AddComponent<PauseLog>();

        var sun = world.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(45, -35, 0);
        sun.Intensity = 1.1f;
        sun.Color = new EngineColor(1f, 0.96f, 0.9f);

        Add(world, "Floor", MeshBuilder.Box(new Vector3(10, 0.2f, 10)), new Vector3(0, -0.1f, 0),
            new Material("Floor") { Color = new EngineColor(0.62f, 0.6f, 0.56f), Smoothness = 0.2f });

        var lathe = MeshBuilder.Lathe([new(0.45f, 0), new(0.45f, 0.15f), new(0.2f, 0.35f), new(0.16f, 1.1f), new(0.3f, 1.3f), new(0.05f, 1.6f)], 40);
        for (int i = 0; i < 4; i++)
        {
            var smooth = i / 3f;
            Add(world, "Piece " + i, lathe, new Vector3(-3 + i * 2, 0, 1.5f),
                new Material("Piece " + i) { Color = new EngineColor(0.85f, 0.25f + 0.15f * i, 0.2f), Smoothness = smooth, Metallic = i == 3 ? 1f : 0f });
        }
        Add(world, "Sphere", MeshBuilder.Sphere(0.6f), new Vector3(-2.2f, 0.6f, -1.5f),
            new Material("Sphere") { Color = new EngineColor(0.3f, 0.5f, 0.9f), Smoothness = 0.8f });
        Add(world, "Glow", MeshBuilder.Box(0.6f), new Vector3(0, 0.3f, -2f),
            new Material("Glow") { Color = new EngineColor(0.1f, 0.1f, 0.1f), Emission = new EngineColor(0.2f, 0.8f, 0.4f) });

        var checker = new Texture2D(64, 64) { Filter = FilterMode.Point };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                checker.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new EngineColor(0.95f, 0.95f, 0.9f) : new EngineColor(0.2f, 0.25f, 0.3f));
        checker.Apply();
        Add(world, "Checker", MeshBuilder.Box(new Vector3(1.6f, 1.6f, 0.05f)), new Vector3(2.2f, 0.8f, -1.5f),
            new Material("Checker") { MainTexture = checker, Smoothness = 0.1f });

        Add(world, "Glass", MeshBuilder.Box(new Vector3(2.4f, 1.2f, 0.1f)), new Vector3(-0.3f, 0.6f, -3.2f),
            new Material("Glass") { Color = new EngineColor(0.4f, 0.8f, 1f, 0.35f), RenderQueueValue = RenderQueue.Transparent, Smoothness = 0.9f });

        var picture = new RenderTexture(256, 256);
        var cardCamera = world.CreateObject("Card Camera").AddComponent<Camera>();
        cardCamera.TargetTexture = picture;
        cardCamera.ClearColor = new EngineColor(0.9f, 0.85f, 0.7f);
        cardCamera.FieldOfView = 35;
        cardCamera.Depth = -1;
        cardCamera.Transform.Position = new Vector3(-3, 1.4f, -2.2f);
        cardCamera.Transform.LookAt(new Vector3(-3, 0.8f, 1.5f));

        var canvas = UIFactory.CreateCanvas(world, "Canvas");
        var panel = UIFactory.CreatePanel(canvas.Transform, "Panel", new EngineColor(0.08f, 0.09f, 0.12f, 0.85f), 14f);
        panel.RaycastTarget = false;
        panel.Transform.SceneObject.GetComponent<RectLayout>()!.Place(UIAnchor.TopLeft, 420, 300, 20, 20);
        UIFactory.CreateLabel(panel.Transform, "Title", "Render check", 34f, TextAlign.Top)
            .SceneObject.GetComponent<RectLayout>()!.Stretch(16, 12, 16, 0);
        var body = UIFactory.CreateLabel(panel.Transform, "Body",
            "Wrapped text inside a rounded panel: lit solids, soft shadows, a transparent pane and a card drawn by a second camera.",
            18f, TextAlign.TopLeft);
        body.Wrap = true;
        body.SceneObject.GetComponent<RectLayout>()!.Stretch(16, 64, 16, 120);
        UIFactory.CreateLabel(panel.Transform, "Small", "Small 12 px text stays crisp", 12f, TextAlign.BottomLeft)
            .SceneObject.GetComponent<RectLayout>()!.Stretch(16, 0, 16, 16);
        UIFactory.CreateButton(panel.Transform, "Button", "Button", new Vector2(160, 44), 22f)
            .SceneObject.GetComponent<RectLayout>()!.Place(UIAnchor.BottomRight, 160, 44, -16, -40);

        var card = UIFactory.CreateImage(canvas.Transform, "Card", EngineColor.White, new Vector2(200, 200));
        card.Texture = picture;
        card.CornerRadius = 18;
        card.OutlineWidth = 3;
        card.OutlineColor = new EngineColor(1f, 0.8f, 0.3f);
        card.SceneObject.GetComponent<RectLayout>()!.Place(UIAnchor.TopRight, 200, 200, -20, 20);
    }

    private static void Add(World world, string name, Mesh mesh, Vector3 position, Material material)
    {
        var renderer = world.CreateObject(name).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.Transform.Position = position;
    }
}
