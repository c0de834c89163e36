using System.Numerics;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Input;
using Rookery.Engine.Storage;

namespace Rookery.Engine.Hosting;

/// <summary>
/// Runs a world without a window, for tests and benchmarks: steps frames with a chosen delta and
/// scripts the pointer, keys and typed text. Nothing is drawn; the UI model still lays out and routes.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    private readonly bool _ownsDataDirectory;

    /// <param name="dataDirectory">The data folder; a fresh temporary one (removed on dispose) when null.</param>
    public HeadlessHost(int width = 1280, int height = 720, Action<World>? configure = null, string? dataDirectory = null)
    {
        _ownsDataDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "rookery-test-" + Guid.NewGuid().ToString("N"));
        World.Screen.SetSize(width, height);
        World.Logger.AddSink(Log);
        using (World.MakeCurrent())
        {
#pragma warning disable CA2000 // the world owns installed storage and disposes it with its services
            World.InstallStorage(new LocalStorage(new DataFolder(DataDirectory)));
#pragma warning restore CA2000
            configure?.Invoke(World);
        }
    }

    public string DataDirectory { get; }

    public World World { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public InputState Input => World.Input;

    public void LoadScene(string name) => World.LoadSceneNow(name);

    public void Step(int frames = 1, float deltaTime = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) World.Step(deltaTime);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float deltaTime = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(deltaTime);
        }
        return condition();
    }

    public void MovePointer(Vector2 screenPoint) => Input.SetPointerPosition(screenPoint);

    /// <summary>Presses at a point and runs one frame.</summary>
    public void PointerDown(Vector2 screenPoint, int button = PointerButton.Left)
    {
        Input.SetPointerPosition(screenPoint);
        Input.PressPointer(button);
        Step();
    }

    public void PointerUp(Vector2 screenPoint, int button = PointerButton.Left)
    {
        Input.SetPointerPosition(screenPoint);
        Input.ReleasePointer(button);
        Step();
    }

    /// <summary>A press on one frame and the release on the next, as a person's click arrives.</summary>
    public void Click(Vector2 screenPoint, int button = PointerButton.Left)
    {
        PointerDown(screenPoint, button);
        PointerUp(screenPoint, button);
    }

    public void Click(float x, float y) => Click(new Vector2(x, y));

    public void PressKey(Key key)
    {
        Input.PressKey(key);
        Step();
        Input.ReleaseKey(key);
        Step();
    }

    /// <summary>Types text one frame per character.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            Input.TypeChar(c);
            Step();
        }
    }

    public void Scroll(float amount)
    {
        Input.AddScroll(amount);
        Step();
    }

    public void Dispose()
    {
        World.Dispose();
        if (!_ownsDataDirectory) return;
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { /* a file still held open; the temp folder is cleaned by the OS */ }
        catch (UnauthorizedAccessException) { }
    }
}
