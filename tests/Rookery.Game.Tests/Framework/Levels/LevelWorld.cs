/*
 * Builds the headless world that the level tests share, with scenes made in code and recorders in
 * place of analytics and random numbers. A test sets preferences, Random and UsePrefix first, then
 * calls Load for one scene or Launch to go through the start scene. The scene builders copy those
 * settings into new components at every load. What must outlast a scene is kept in the LevelLog
 * among the world's services and in the one PickedRandom instance. Disposing the LevelWorld ends
 * its current-world scope and its host.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;
using Rookery.Game.Framework.Runtime;
using Rookery.Game.Framework.UI;

namespace Rookery.Game.Tests.Framework.Levels;

// What the scenes of one world reported: scenes built and the analytics notices, in order.
internal sealed class LevelLog
{
    public readonly List<int> Loaded = [];
    public readonly List<string> Analytics = [];

    /// <summary>
    /// The log lives in the world's services and not in a scene object, so entries add up across
    /// scene loads. The first caller creates it.
    /// </summary>
    public static LevelLog Of(World world) => world.Services.GetOrAdd(() => new LevelLog());
}

/// <summary>
/// A new instance is built with each scene, but all write to the one log of their world, as "start
/// 2" or "finish 2".
/// </summary>
internal sealed class RecordingAnalytics : Component, ILevelAnalytics
{
    public void LevelStart(int index) => LevelLog.Of(World).Analytics.Add($"start {index}");

    public void LevelFinish(int index) => LevelLog.Of(World).Analytics.Add($"finish {index}");
}

// Hands out the chosen random levels in order and remembers the ranges asked for.
internal sealed class PickedRandom(IEnumerable<int> picks) : Random
{
    private readonly Queue<int> _picks = new(picks);

    public readonly List<(int Min, int Max)> Asked = [];

    public override int Next(int minValue, int maxValue)
    {
        // Recorded before the pick is taken, so the range is kept even when no pick is left.
        Asked.Add((minValue, maxValue));
        // Dequeue throws on an empty queue, so a random choice the test did not plan for raises an
        // exception instead of passing as some level.
        return _picks.Dequeue();
    }
}

// A headless world whose build holds a start scene and small level scenes: a tap-to-start overlay, the
// level caption, the coin counter and the win and fail screens with their buttons.
internal sealed class LevelWorld : IDisposable
{
    public const string StartText = "TAP TO START";

    private readonly World.CurrentScope _current;

    public LevelWorld(int sceneCount = 5, string? dataDirectory = null)
    {
        Host = new HeadlessHost(dataDirectory: dataDirectory);
        // Makes this world the current one for code that finds its world without being handed it;
        // the scope is held until Dispose.
        _current = World.MakeCurrent();
        World.Scenes.Add("Start", BuildStart);
        // Index 0 is the start scene, so the loop begins at 1 and a level's number equals its
        // scene index. A sceneCount of 5 gives Level 1 to Level 4, and 1 gives no levels.
        for (int i = 1; i < sceneCount; i++) World.Scenes.Add($"Level {i}", BuildLevel);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Preferences Prefs => World.Storage.Preferences;

    public LevelLog Log => LevelLog.Of(World);

    /// <summary>
    /// Must be set before a scene is loaded, because BuildSystem hands this instance to the new
    /// SceneProgression. Successive scenes get the same instance, so picks continue where the last
    /// scene stopped.
    /// </summary>
    public PickedRandom Random { get; set; } = new([]);

    public bool UsePrefix { get; set; } = true;

    /// <summary>
    /// Searches inactive objects too, and throws when nothing is found so that a test stops here
    /// instead of on a later null.
    /// </summary>
    public T Find<T>() where T : class => World.FindFirst<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene");

    /// <summary>
    /// Needs a loaded scene, and listens on the bus that scene has at the time of the call.
    /// </summary>
    public SignalBusProbe<T> Listen<T>() => new(MonoDI.For(World)!.SignalBus!);

    // Loads a scene now and runs the frames its start hooks need.
    public void Load(int index)
    {
        Host.LoadScene(World.Scenes[index].Name);
        Host.Step(3);
    }

    // Runs frames until the start scene has handed over to a level.
    public void Launch()
    {
        Load(0);
        // A build without levels never leaves index 0, so the frame limit is what ends the wait
        // there.
        Host.StepUntil(() => World.ActiveSceneIndex != 0, maxFrames: 10);
        Host.Step(3);
    }

    public void Dispose()
    {
        // Undone in reverse order of the constructor: the world stops being current before its
        // host is disposed.
        _current.Dispose();
        Host.Dispose();
    }

    /// <summary>
    /// Every scene, the start scene included, gets its own set of these systems, so balance and
    /// progress carry over between scenes through the preferences and not through the components.
    /// </summary>
    private void BuildSystem(World world)
    {
        var system = world.CreateObject("System");
        system.AddComponent<MonoDI>();
        system.AddComponent<SceneProgression>().Random = Random;
        system.AddComponent<RecordingAnalytics>();
        system.AddComponent<MoneySystem>();
        system.AddComponent<WaitSystem>();
        // The active index already names the scene being built at this point, so the log holds the
        // order of loads, repeats included.
        LevelLog.Of(world).Loaded.Add(world.ActiveSceneIndex);
    }

    private void BuildStart(World world)
    {
        BuildSystem(world);
        world.CreateObject("Launcher").AddComponent<FirstScene>();
    }

    private void BuildLevel(World world)
    {
        BuildSystem(world);
        var canvas = UIFactory.CreateCanvas(world, "UI");

        var overlay = UIFactory.CreatePanel(canvas.Transform, "Overlay").SceneObject;
        UIFactory.CreateLabel(overlay.Transform, "Hint", StartText);
        // The overlay begins hidden. StartMenu sits on a separate object and gets the overlay as
        // its view, to show it once the scene runs and hide it on the tap.
        overlay.SetActive(false);
        UIFactory.CreateRect(canvas.Transform, "StartMenu").SceneObject.AddComponent<StartMenu>().View = overlay;

        var caption = UIFactory.CreateLabel(canvas.Transform, "Level", "", 32f);
        caption.SceneObject.GetComponent<RectLayout>()!.Place(UIAnchor.Top, 300f, 60f, 0f, 20f);
        caption.SceneObject.AddComponent<LevelText>().UsePrefix = UsePrefix;

        var coins = UIFactory.CreateLabel(canvas.Transform, "Coins", "", 24f);
        coins.SceneObject.GetComponent<RectLayout>()!.Place(UIAnchor.TopRight, 200f, 50f, -120f, 20f);
        coins.SceneObject.AddComponent<MoneyText>();

        var handler = world.CreateObject("Finish").AddComponent<FinishLevelHandler>();
        handler.Success = Screen(canvas, "WinScreen", "YOU WIN", "Next");
        handler.Fail = Screen(canvas, "FailScreen", "YOU LOSE", "Replay");
        // A button click reaches the handler in two steps: the button calls FinishView.OnCollect,
        // and the view's OnPress then calls the listener added here.
        handler.Success.OnPress.AddListener(handler.OnPressNext);
        handler.Fail.OnPress.AddListener(handler.OnPressReplay);
    }

    /// <summary>
    /// Builds one finish screen. The button's text is also its object name, and the Earn rectangle
    /// holds the amount label, so the view can hide the amount as a whole.
    /// </summary>
    private static FinishView Screen(Canvas canvas, string name, string title, string button)
    {
        var view = UIFactory.CreatePanel(canvas.Transform, name).SceneObject;
        UIFactory.CreateLabel(view.Transform, "Title", title, 40f).SceneObject.GetComponent<RectLayout>()!
            .Place(UIAnchor.Center, 400f, 60f, 0f, -120f);
        var earn = UIFactory.CreateRect(view.Transform, "Earn").Place(UIAnchor.Center, 300f, 50f, 0f, -40f).SceneObject;
        var earnText = UIFactory.CreateLabel(earn.Transform, "Amount", "");
        var finishView = view.AddComponent<FinishView>();
        finishView.View = view;
        finishView.Earn = earn;
        finishView.EarnText = earnText;
        UIFactory.CreateButton(view.Transform, button, button, new Vector2(200f, 60f)).OnClick.AddListener(finishView.OnCollect);
        return finishView;
    }
}

internal sealed class SignalBusProbe<T>
{
    public readonly List<T> Heard = [];

    /// <summary>
    /// Subscribes on construction, so signals fired earlier are not heard; the rest are kept in the
    /// order they arrive.
    /// </summary>
    public SignalBusProbe(Rookery.Game.Framework.Signals.SignalBus bus) => bus.Sub<T>(Heard.Add);
}
