/*
 * Assembles a small playground in a given world: the framework's systems on one object, then
 * camera, sun and ground, the walking cube, the ball spawner and finally the panel. The ground's
 * centre and half size are shared by the ground mesh and the cube's walking area, and the centre
 * also positions the cube and the spawner, so the stage moves as one. BuildUI comes last because
 * it binds a button to the pool and gives the pool its status label; the coin sample is created
 * there, next to its controls.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;
using Rookery.Game.Framework.Runtime;
using Rookery.Game.Framework.Samples;

namespace Rookery.Game;

/// <summary>
/// The framework's samples to try by hand: a cube walked with W, A, S and D through input signals on the
/// bus, balls dropped from a pool, and a coin balance with its add and spend buttons.
/// </summary>
public static class FrameworkDemoScene
{
    public const string Name = "framework";
    public const string Title = "Framework samples";
    public const string WalkHint = "W A S D walk the cube (input signals on the bus)";
    public const string SpawnText = "Drop a ball";
    /// <summary>
    /// Captions and object names only: the amounts are not passed to MoneyExample, so editing a
    /// number here does not change what a button does.
    /// </summary>
    public const string AddText = "+10 coins";
    public const string SpendText = "-20 coins";

    // The ground lies right of the panel, which covers the picture's left.
    private const float GroundCentreX = 2.2f;
    /// <summary>
    /// Half extents along world X and Z; the vector's Y stands for Z. Around the centre at 2.2 the
    /// ground covers X from -2.3 to 6.7 and Z from -3.5 to 3.5.
    /// </summary>
    private static readonly Vector2 GroundHalfSize = new(4.5f, 3.5f);

    private static readonly Color PanelColor = new(0.1f, 0.11f, 0.14f, 0.88f);
    private static readonly Color Accent = new(0.86f, 0.62f, 0.28f);
    private static readonly Color Muted = new(0.8f, 0.82f, 0.88f, 0.8f);

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RenderSettings.AmbientColor = new Color(0.32f, 0.34f, 0.4f);
        world.RenderSettings.BackgroundColor = new Color(0.1f, 0.11f, 0.14f);

        var system = world.CreateObject("System");
        system.AddComponent<MonoDI>();
        system.AddComponent<WaitSystem>();
        system.AddComponent<MoneySystem>();
        system.AddComponent<InputSignalSystem>();

        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        // Taken from the render settings, which therefore have to be set before the camera is
        // made.
        camera.ClearColor = world.RenderSettings.BackgroundColor;
        // From behind the ground's near edge, with the panel over the empty corner at the top left.
        camera.Transform.Position = new Vector3(0f, 8.5f, -9.5f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 0.5f));

        var sun = world.CreateObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.1f;
        sun.Shadows = ShadowMode.Soft;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        var ground = world.CreateObject("Ground").AddComponent<MeshRenderer>();
        // The box takes full sizes, hence the doubling: 9 by 0.2 by 7.
        ground.Mesh = MeshBuilder.Box(new Vector3(2 * GroundHalfSize.X, 0.2f, 2 * GroundHalfSize.Y));
        // Half the thickness below zero, which puts the walkable top at height 0.
        ground.Transform.Position = new Vector3(GroundCentreX, -0.1f, 0);
        ground.Material = new Material("DemoGround") { Color = new Color(0.36f, 0.4f, 0.38f), Smoothness = 0.2f };

        var player = world.CreateObject("Player");
        // The cube's side is 0.8, so a centre at 0.4 rests it on the ground. A different cube size
        // needs this height and the inset of the walking area changed with it.
        player.Transform.Position = new Vector3(GroundCentreX - 1.5f, 0.4f, -1.5f);
        var body = player.AddComponent<MeshRenderer>();
        body.Mesh = MeshBuilder.Box(0.8f);
        body.Material = new Material("DemoPlayer") { Color = Accent, Smoothness = 0.5f };
        var walker = player.AddComponent<PlayerSignalController>();
        walker.AreaCentre = new Vector2(GroundCentreX, 0f);
        // The ground's half size less half the cube, 4.1 by 3.1. With its centre at the limit, X =
        // 2.2 + 4.1 = 6.3, the cube's side is at 6.7, level with the ground's edge.
        walker.AreaHalfSize = GroundHalfSize - new Vector2(0.4f);

        var spawner = world.CreateObject("BallSpawner");
        spawner.Transform.Position = new Vector3(GroundCentreX + 1.5f, 2.6f, 0.5f);
        var pool = spawner.AddComponent<PoolController>();

        BuildUI(world, pool);
    }

    private static void BuildUI(World world, PoolController pool)
    {
        var canvas = UIFactory.CreateCanvas(world, "Canvas");
        var panel = UIFactory.CreatePanel(canvas.Transform, "Samples", PanelColor, 14f);
        panel.Layout!.Place(UIAnchor.TopLeft, 430, 360, 24, 24);

        Label(panel.Transform, "Title", Title, 28f, 14, UIFactory.TextColor);
        Label(panel.Transform, "WalkHint", WalkHint, 19f, 62, Muted);

        var spawn = UIFactory.CreateButton(panel.Transform, SpawnText, SpawnText, new Vector2(190, 48), 22f, Accent);
        spawn.Layout!.Place(UIAnchor.TopLeft, 190, 48, 20, 110);
        // Bound straight to the pool, so the pool must exist before the panel is built.
        spawn.OnClick.AddListener(pool.Spawn);
        pool.Status = Label(panel.Transform, "PoolStatus", "", 19f, 166, Muted);

        // The label and buttons are assigned after AddComponent returns, so MoneyExample cannot
        // use them while it is being constructed. No listeners are added to its buttons here,
        // unlike the ball button.
        var money = world.CreateObject("MoneySample").AddComponent<MoneyExample>();
        money.Balance = Label(panel.Transform, "Coins", "", 24f, 222, Accent);
        money.AddButton = UIFactory.CreateButton(panel.Transform, AddText, AddText, new Vector2(180, 48), 22f);
        money.AddButton.Layout!.Place(UIAnchor.TopLeft, 180, 48, 20, 270);
        money.SpendButton = UIFactory.CreateButton(panel.Transform, SpendText, SpendText, new Vector2(180, 48), 22f);
        // The first button ends at 20 + 180 = 200; starting at 220 leaves a gap of 20 and ends at
        // 400, inside the panel's 430.
        money.SpendButton.Layout!.Place(UIAnchor.TopLeft, 180, 48, 220, 270);
    }

    /// <summary>
    /// Puts a left-aligned line into the panel at distance y from its top. The box is fixed at 400
    /// by 36 from X = 20, so it ends at 420 and relies on the panel staying at least that wide.
    /// </summary>
    private static Label Label(Transform parent, string name, string text, float size, float y, Color color)
    {
        var label = UIFactory.CreateLabel(parent, name, text, size, TextAlign.Left, color);
        label.Layout!.Place(UIAnchor.TopLeft, 400, 36, 20, y);
        return label;
    }
}
