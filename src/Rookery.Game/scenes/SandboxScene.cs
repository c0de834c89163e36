/*
 * Fills a world with a small demonstration scene in one call to Build. Build sets the ambient and
 * background colours, then creates camera, light, meshes and click sound, and last hands the
 * vase's transform and a play-sound delegate to BuildUI. The vase mesh comes from a short profile
 * that Smooth refines before it is turned into a solid. After that nothing here runs per frame:
 * the listeners added in BuildUI change the texts and the vase when the player uses a control.
 */
using System.Globalization;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;

namespace Rookery.Game;

/// <summary>
/// A small scene that shows the engine at work: a lit, shadowed turned vase on a plinth, a camera,
/// a button whose click changes a text and plays a sound, a slider that turns the vase, an input field.
/// </summary>
public static class SandboxScene
{
    public const string Name = "sandbox";
    public const string ButtonText = "Press me";
    public const string StatusBeforeClick = "Not clicked yet";

    /// <summary>
    /// One click gets its own wording, while 0 gives "Clicked 0 times" and 2 gives "Clicked 2
    /// times". The invariant culture keeps the number's format independent of the machine's
    /// settings.
    /// </summary>
    public static string StatusAfterClicks(int clicks) =>
        clicks == 1 ? "Clicked once" : string.Create(CultureInfo.InvariantCulture, $"Clicked {clicks} times");

    public static void Build(World world)
    {
        world.RenderSettings.AmbientColor = new Color(0.32f, 0.34f, 0.4f);
        world.RenderSettings.BackgroundColor = new Color(0.1f, 0.11f, 0.14f);

        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.ClearColor = world.RenderSettings.BackgroundColor;
        camera.Transform.Position = new Vector3(0, 3.2f, -6.5f);
        camera.Transform.LookAt(new Vector3(0, 1.1f, 0));

        var sun = world.CreateObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(48, 35, 0);

        var ground = world.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = MeshBuilder.Box(new Vector3(12, 0.2f, 12));
        // Half the 0.2 thickness below zero puts the top face at height 0, where the plinth
        // stands.
        ground.Transform.Position = new Vector3(0, -0.1f, 0);
        ground.Material = new Material("Slate") { Color = new Color(0.42f, 0.44f, 0.47f), Smoothness = 0.25f };

        var plinth = world.CreateObject("Plinth").AddComponent<MeshRenderer>();
        plinth.Mesh = MeshBuilder.Cylinder(1.1f, 0.3f, 48);
        plinth.Transform.Position = new Vector3(0, 0.15f, 0);
        plinth.Material = new Material("Walnut") { Color = new Color(0.36f, 0.22f, 0.13f), Smoothness = 0.45f };

        var vase = world.CreateObject("Vase");
        // The plinth is 0.3 high and centred at 0.15, so its top is at 0.3; change these heights
        // together or the vase floats or sinks.
        vase.Transform.Position = new Vector3(0, 0.3f, 0);
        var vaseRenderer = vase.AddComponent<MeshRenderer>();
        // The 11 profile points make 10 spans of 6 steps, so 61 points with the first one.
        vaseRenderer.Mesh = MeshBuilder.Lathe(Smooth(VaseProfile, 6), 64, creaseAngle: 70);
        vaseRenderer.Material = new Material("Glaze") { Color = new Color(0.86f, 0.8f, 0.68f), Smoothness = 0.8f };

        var mixer = AudioMixer.Install(world);
        // An SFX group already in the mixer is reused, and one is added when the lookup finds
        // none.
        var sfx = mixer.FindGroup("SFX") ?? mixer.AddGroup("SFX");
        var clickSound = world.CreateObject("Click Sound").AddComponent<AudioSource>();
        clickSound.OutputGroup = sfx;
        var clip = AudioSynth.Click();

        BuildUI(world, vase.Transform, () => clickSound.PlayOneShot(clip));
    }

    // Radius and height, bottom to top: foot, belly, neck and a flared lip.
    private static readonly Vector2[] VaseProfile =
    [
        new(0f, 0f), new(0.45f, 0f), new(0.5f, 0.08f), new(0.42f, 0.2f), new(0.62f, 0.6f), new(0.72f, 1.0f),
        new(0.6f, 1.4f), new(0.3f, 1.75f), new(0.26f, 1.95f), new(0.34f, 2.1f), new(0.38f, 2.16f),
    ];

    // Catmull-Rom through the control points, so the turned surface has no visible rings.
    private static List<Vector2> Smooth(Vector2[] points, int stepsPerSpan)
    {
        // The first point is added here because each span starts at step 1; starting at 0 would
        // repeat every joint.
        var result = new List<Vector2> { points[0] };
        for (int i = 0; i < points.Length - 1; i++)
        {
            // The end spans lack an outer neighbour, so the index is clamped and the end point
            // stands in for it.
            var p0 = points[Math.Max(i - 1, 0)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(i + 2, points.Length - 1)];
            for (int s = 1; s <= stepsPerSpan; s++)
            {
                // Without the cast, integer division would give 0 for each step before the last.
                var t = (float)s / stepsPerSpan;
                var t2 = t * t;
                var t3 = t2 * t;
                // At t = 1 the terms reduce to p2, so the curve passes through each control point.
                result.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
        return result;
    }

    private static void BuildUI(World world, Transform vase, Action playClick)
    {
        var canvas = UIFactory.CreateCanvas(world, "Canvas");

        var panel = UIFactory.CreatePanel(canvas.Transform, "Panel", new Color(0.2f, 0.22f, 0.28f, 0.85f), cornerRadius: 14f);
        // The 340 wide rows inset by 20 leave 20 free on the right, and the greeting ends at 310
        // of 330.
        panel.Layout!.Place(UIAnchor.TopLeft, 380, 330, 24, 24);

        var title = UIFactory.CreateLabel(panel.Transform, "Title", "Rookery engine sandbox", 26f, TextAlign.Left);
        title.Layout!.Place(UIAnchor.TopLeft, 340, 40, 20, 14);

        var status = UIFactory.CreateLabel(panel.Transform, "Status", StatusBeforeClick, 22f, TextAlign.Left,
            UIFactory.HintColor.WithAlpha(0.85f));
        status.Layout!.Place(UIAnchor.TopLeft, 340, 32, 20, 60);

        var button = UIFactory.CreateButton(panel.Transform, "Button", ButtonText, new Vector2(200, 52), 24f, UIFactory.AccentColor);
        button.Layout!.Place(UIAnchor.TopLeft, 200, 52, 20, 104);
        // Captured by the listener, so the count outlives this method and starts at zero for each
        // build.
        var clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            status.Text = StatusAfterClicks(clicks);
            playClick();
        });

        var turnLabel = UIFactory.CreateLabel(panel.Transform, "TurnLabel", "Turn", 20f, TextAlign.Left);
        turnLabel.Layout!.Place(UIAnchor.TopLeft, 80, 30, 20, 176);
        var slider = UIFactory.CreateSlider(panel.Transform, "Turn", new Vector2(250, 14), 0f, 360f, 0f);
        slider.Layout!.Place(UIAnchor.TopLeft, 250, 14, 100, 184);
        // Sets the angle outright instead of adding to it, so 90 is a quarter turn however the
        // slider got there.
        slider.OnValueChanged.AddListener(v => vase.LocalEulerAngles = new Vector3(0, v, 0));

        var field = UIFactory.CreateInputField(panel.Transform, "Name", new Vector2(340, 46), "Type a name...");
        field.Layout!.Place(UIAnchor.TopLeft, 340, 46, 20, 222);
        var greeting = UIFactory.CreateLabel(panel.Transform, "Greeting", "", 20f, TextAlign.Left);
        greeting.Layout!.Place(UIAnchor.TopLeft, 340, 30, 20, 280);
        // Clearing the field clears the greeting too, rather than leaving a bare "Hello, ".
        field.OnValueChanged.AddListener(text => greeting.Text = text.Length == 0 ? "" : "Hello, " + text);
    }
}
