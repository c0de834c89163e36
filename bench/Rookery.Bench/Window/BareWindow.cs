using Raylib_cs;
using Rookery.Desktop;

namespace Rookery.Bench.Window;

/// <summary>
/// What any raylib program pays before its first frame: the window the game opens (same size, same
/// flags), one cleared frame, closed again. Run as <c>Rookery.Bench --bare-window</c>, with
/// <c>--no-multisampling</c> for the window of a level without anti-aliasing; like the game, it says
/// when the frame is on screen.
/// </summary>
public static class BareWindow
{
    public const string Flag = "--bare-window";
    public const string NoMultisampling = "--no-multisampling";

    public static int Run(bool multisampling)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(multisampling ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(DesktopHost.InitialWidth, DesktopHost.InitialHeight, DesktopHost.Title);
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGray);
        Raylib.EndDrawing();
        Console.Out.WriteLine(DesktopHost.FirstFrameShown);
        Raylib.CloseWindow();
        return 0;
    }
}
