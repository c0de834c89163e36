/*
 * Opens a hidden window for each Screen value, brings the chess scene to that view and then
 * measures single frames of it. Setup opens the window before building the GPU objects, then
 * creates the host, whose world measures text with the same TextPainter that the painter draws
 * with. Its warm-up frames go through the measured Frame method, so loading and first uploads are
 * done before measuring starts.
 */
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Rookery.Desktop.Painting;
using Rookery.Desktop.Rendering;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game;
using Rookery.Game.Profile;

namespace Rookery.Bench.Window;

/// <summary>
/// One frame of the chess scene as the window draws it: the step, the renderer's passes (shadow map,
/// opaque, transparent) and the UI painter, into a hidden raylib window opened by the benchmark's own
/// process. Goal: 0 bytes per frame.
/// </summary>
[NeedsDisplay]
[MemoryDiagnoser]
public class RenderedFrameBenchmark
{
    public enum View { Menu, Game, Shop }

    [Params(View.Menu, View.Game, View.Shop)]
    public View Screen { get; set; }

    private HeadlessHost _host = null!;
    private GpuResources _gpu = null!;
    private SceneRenderer _renderer = null!;
    private FontCache _fonts = null!;
    private RoundedImageShader _rounded = null!;
    private UIPainter _painter = null!;
    private UIEventSystem _ui = null!;
    private long _frame;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so they must come before
        // InitWindow. VSync is not requested, so frames are not asked to wait for the display.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Rookery bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        _gpu = new GpuResources();
        _renderer = new SceneRenderer(_gpu);
        _fonts = new FontCache(FontLocator.Find());
        _fonts.WindowIsReady();
        var text = new TextPainter(_fonts);
        _rounded = new RoundedImageShader();
        _painter = new UIPainter(text, _gpu, _rounded);

        _host = new HeadlessHost(1280, 720, world =>
        {
            UIEventSystem.For(world).TextMeasurer = text;
            GameSetup.Configure(world);
        });
        _ui = UIEventSystem.For(_host.World);
        _host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        _host.LoadScene(ChessScene.Name);
        Frames(3);
        // The three frames above let the menu appear before its button is clicked; View.Menu
        // matches neither line and stays there.
        if (Screen == View.Game) _host.ClickOn(ChessScreens.LocalGameText);
        if (Screen == View.Shop) _host.ClickOn(ChessScreens.ShopText);
        // Past the camera's move and every first upload.
        Frames(120);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _host.World.Step(1f / 60f);
        // The number keeps rising across set-up and measurement: 3 + 120 warm-up frames make the
        // first measured one 124.
        _gpu.BeginFrame(++_frame);
        Raylib.BeginDrawing();
        _renderer.Render(_host.World);
        _painter.Paint(_ui.DrawList, _host.World.Screen.Width, _host.World.Screen.Height, 1f);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closing the window destroys the graphics context, so it comes after everything that
        // holds GPU objects.
        _host.Dispose();
        _rounded.Dispose();
        _fonts.Dispose();
        _renderer.Dispose();
        _gpu.Dispose();
        Raylib.CloseWindow();
    }
}
