using Raylib_cs;
using Rookery.Desktop.Devices;
using Rookery.Desktop.Painting;
using Rookery.Desktop.Rendering;
using Rookery.Desktop.Startup;
using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.UI;

namespace Rookery.Desktop;

/// <summary>
/// The desktop host: a raylib window running the world with the real clock. Each frame it reads the
/// devices (or the input script, which then owns pointer and keys so a run is repeatable), steps the
/// world, draws the cameras, paints the UI and hands the mix to the sound device (or to a WAV file).
/// </summary>
internal sealed class DesktopHost(World world, DesktopOptions options, InputScript script, DisplayCheck display)
{
    public const int InitialWidth = 1280;
    public const int InitialHeight = 720;
    public const string Title = "Rookery";
    // A stall (a debugger, a dragged window) is not a leap of the game clock.
    private const float MaxFrameSeconds = 0.1f;
    /// <summary>Logged once the first frame is presented: the end of start-up.</summary>
    public const string FirstFrameShown = "The first frame is on screen.";

    private readonly WindowInput _input = new();
    private readonly InputScriptPlayer _player = new(script, new SceneTargets(world));
    private readonly PauseTracker _pause = new();
    private readonly bool _scripted = options.InputScriptPath is not null;
    private float _pixelScale = 1f;

    private int LastFrame => options.Frames ?? int.MaxValue;

    /// <summary>Runs until the window closes, the world quits or the frame budget is spent; returns the exit code.</summary>
    public int Run(string sceneName, out StateReport report)
    {
        report = new StateReport { Scene = sceneName };
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is chosen once, with the window: the quality level in force at start decides it.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint;
        if (world.Quality.Current.AntiAliasing > 0) flags |= ConfigFlags.Msaa4xHint;
        world.Quality.WindowMultisampling = world.Quality.Current.AntiAliasing > 0;
        using var window = WindowOpening.Start(display, flags);

        // What needs no window is made while it opens: the fonts measure on the CPU, and the scene is
        // laid out for the screen's first size until the window tells its own.
        using var fonts = new FontCache(FontLocator.Find());
        var text = new TextPainter(fonts);
        using var audio = OpenAudio();
        if (audio is null) return 1;
        // Installed before the scene is built so its canvases lay out with the real font from the first frame.
        var ui = UIEventSystem.For(world);
        ui.TextMeasurer = text;
        using (world.MakeCurrent()) world.LoadSceneNow(sceneName);
        StartupTrace.Mark("scene-loaded");

        // The planned length: a script that waits for a text runs longer, and then the measure covers the planned frames.
        var allocations = new SteadyFrameAllocations(Math.Min(LastFrame, script.QuitAfterFrame ?? int.MaxValue));
        // The first frame's step needs no window (no input can have come yet): it runs while the window
        // is still opening, and its texts are rasterised meanwhile.
        allocations.BeginFrame(1);
        if (_scripted) _player.Apply(1, world.Input);
        world.Step(0f);
        var firstLayout = (world.Screen.Width, world.Screen.Height, world.Screen.DpiScale);
        text.Prefetch(ui.DrawList);
        StartupTrace.Mark("first-step");

        if (window.Take() is { } problem)
        {
            Log.Error(problem);
            return 1;
        }
        StartupTrace.Mark("window-taken");
        fonts.WindowIsReady();
        // Escape belongs to the game's menus.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        UpdateScreen();
        // A window of another size than planned (a high-DPI screen) lays the first frame out again.
        if ((world.Screen.Width, world.Screen.Height, world.Screen.DpiScale) != firstLayout) world.Step(0f);
        return RunWindow(sceneName, report, text, ui, audio, allocations);
    }

    private int RunWindow(string sceneName, StateReport report, TextPainter text, UIEventSystem ui, IAudioSink audio, SteadyFrameAllocations allocations)
    {
        using var gpu = new GpuResources();
        using var renderer = new SceneRenderer(gpu);
        using var rounded = new RoundedImageShader();
        var painter = new UIPainter(text, gpu, rounded);
        Log.Info($"Scene '{sceneName}' is open in a {world.Screen.Width}x{world.Screen.Height} window.");

        var lastFrame = LastFrame;
        Raylib_cs.Image? screenshot = null;
        // The first frame was stepped before the window was taken.
        long frame = 1;
        var closedEarly = false;

        while (true)
        {
            if (frame > 1)
            {
                if (Raylib.WindowShouldClose())
                {
                    closedEarly = true;
                    break;
                }
                allocations.BeginFrame(frame);
                StepFrame(frame);
            }
            else if (_scripted)
            {
                ApplyWindowRequests();
            }
            var last = frame >= lastFrame || _player.QuitRequested || world.QuitRequested;

            // New text sizes are rasterised on workers while the scene is drawn.
            var list = ui.DrawList;
            text.Prefetch(list);
            gpu.BeginFrame(frame);
            Raylib.BeginDrawing();
            renderer.Render(world);
            if (frame == 1) StartupTrace.Mark("scene-drawn");
            try
            {
                painter.Paint(list, world.Screen.Width, world.Screen.Height, _pixelScale);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Painting the UI failed");
            }
            if (last)
            {
                if (options.ScreenshotPath is not null)
                {
                    // The UI is still in raylib's batch until it is flushed.
                    Rlgl.DrawRenderBatchActive();
                    screenshot = Raylib.LoadImageFromScreen();
                }
            }
            Raylib.EndDrawing();
            if (frame == 1)
            {
                StartupTrace.Mark("presented");
                Log.Info(FirstFrameShown);
            }
            audio.Pump(AudioMixer.Find(world), world.Time.UnscaledDeltaTime);
            allocations.EndFrame(frame);
            if (last) break;
            frame++;
        }

        // The draw list still holds the last frame's UI, also when the window was closed by hand.
        StateReport.CollectTexts(ui.DrawList, report.Texts);
        report.Frames = frame;
        report.SteadyFrames = allocations.Frames;
        report.SteadyAllocatedBytes = allocations.Bytes;
        report.SteadyAllocatingFrames = allocations.AllocatingFrames;
        report.Width = world.Screen.Width;
        report.Height = world.Screen.Height;
        report.Scene = world.ActiveScene?.Name ?? sceneName;

        // A script that stopped short leaves the run unfinished, though its screenshot is still worth writing.
        var exitCode = _player.Failure is null ? 0 : 1;
        if (options.ScreenshotPath is not null)
        {
            if (screenshot is { } image)
            {
                if (Screenshot.Write(image, options.ScreenshotPath)) report.Screenshot = Path.GetFullPath(options.ScreenshotPath);
                else exitCode = 1;
                Raylib.UnloadImage(image);
            }
            else if (closedEarly)
            {
                Log.Error($"The window was closed before the last frame; no screenshot was written to '{options.ScreenshotPath}'.");
                exitCode = 1;
            }
        }
        return exitCode;
    }

    private void StepFrame(long frame)
    {
        if (_scripted)
        {
            _player.Apply((int)Math.Min(frame, int.MaxValue), world.Input);
            ApplyWindowRequests();
        }
        UpdateScreen();
        if (!_scripted) _input.Feed(world.Input, _pixelScale);
        if (_pause.Update(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused()) is { } paused) world.SetPaused(paused);
        world.Step(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds));
    }

    // A script's resize and window changes, made between its input and the step.
    private void ApplyWindowRequests()
    {
        if (_player.PendingResize is var (width, height))
        {
            // In window points; the new size shows from the next frame's events on.
            Raylib.SetWindowSize(width, height);
            _player.PendingResize = null;
        }
        if (_player.PendingWindow != WindowRequest.None)
        {
            WindowState.Apply(_player.PendingWindow);
            _player.PendingWindow = WindowRequest.None;
        }
    }

    private IAudioSink? OpenAudio()
    {
        if (options.AudioOutPath is null) return new AudioOutput();
        var recorder = WavRecorder.Create(options.AudioOutPath, out var error);
        if (recorder is null) Log.Error(error!);
        return recorder;
    }

    private void UpdateScreen()
    {
        var renderWidth = Raylib.GetRenderWidth();
        var renderHeight = Raylib.GetRenderHeight();
        var windowWidth = Math.Max(1, Raylib.GetScreenWidth());
        _pixelScale = renderWidth > 0 ? (float)renderWidth / windowWidth : 1f;
        if (_pixelScale <= 0 || !float.IsFinite(_pixelScale)) _pixelScale = 1f;
        var dpi = Raylib.GetWindowScaleDPI().X;
        if (renderWidth != world.Screen.Width || renderHeight != world.Screen.Height || dpi != world.Screen.DpiScale)
            world.Screen.SetSize(renderWidth, renderHeight, dpi);
    }
}
