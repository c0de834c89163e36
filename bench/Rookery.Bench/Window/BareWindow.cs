using Raylib_cs;
using Rookery.Desktop;

namespace Rookery.Bench.Window;

/// <summary>
/// What any raylib program pays before its first frame: the window the game opens (same size, same
/// flags), one cleared frame, closed again. Run as <c>Rookery.Bench --bare-window</c>; like the game, it
/// says when the frame is on screen.
/// </summary>
public static class BareWindow
{
    public const string Flag = "--bare-window";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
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
