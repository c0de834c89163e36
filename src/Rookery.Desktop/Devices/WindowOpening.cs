using Raylib_cs;
using Rookery.Desktop.Startup;

namespace Rookery.Desktop.Devices;

/// <summary>
/// Opens the game's raylib window once the display probe says it can. Under X11 the window opens on a
/// thread of its own while the frame thread builds the scene, and the frame thread then takes the
/// window's OpenGL context over: opening costs about as much as building the scene. Elsewhere a window
/// belongs to the thread that made it, so it opens on the frame thread when taken. Disposing closes it.
/// </summary>
internal sealed class WindowOpening : IDisposable
{
    private readonly DisplayCheck _display;
    private readonly ConfigFlags _flags;
    private readonly Thread? _worker;
    private string? _problem;
    private GlxCurrent? _context;
    private bool _opened;
    private bool _taken;
    private bool _reopenHere;
    private IDisposable? _heldForReopening;

    private WindowOpening(DisplayCheck display, ConfigFlags flags)
    {
        _display = display;
        _flags = flags;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        _worker = new Thread(() => Open(handOver: true)) { IsBackground = true, Name = "Rookery window opening" };
        _worker.Start();
    }

    public static WindowOpening Start(DisplayCheck display, ConfigFlags flags) => new(display, flags);

    /// <summary>Null once the window is open with its context current on the calling thread, else why not.</summary>
    public string? Take()
    {
        if (_taken) return _problem;
        _taken = true;
        if (_worker is null) Open(handOver: false);
        else _worker.Join();
        if (_reopenHere)
        {
            using (_heldForReopening) OpenWindow();
            _heldForReopening = null;
        }
        if (_problem is null && _context is not null && !_context.MakeCurrent())
            _problem = "The window's OpenGL context could not be made current on the frame thread.";
        return _problem;
    }

    private void Open(bool handOver)
    {
        if (_display.Wait(out var hold) is { } problem)
        {
            _problem = problem;
            return;
        }
        try
        {
            OpenWindow();
            if (!handOver || !_opened) return;
            _context = GlxCurrent.Release();
            if (_context is not null) return;
            // Not a GLX context (a raylib built for EGL, say): close it here and open it again on the frame
            // thread, keeping the display in use until then.
            Raylib.CloseWindow();
            _opened = false;
            _reopenHere = true;
            (_heldForReopening, hold) = (hold, null);
        }
        finally
        {
            hold?.Dispose();
        }
    }

    private void OpenWindow()
    {
        Raylib.SetConfigFlags(_flags);
        StartupTrace.Mark("window-opening");
        Raylib.InitWindow(DesktopHost.InitialWidth, DesktopHost.InitialHeight, DesktopHost.Title);
        StartupTrace.Mark("window-open");
        _opened = Raylib.IsWindowReady();
        if (!_opened) _problem = "The window could not be opened (is there a display?).";
    }

    public void Dispose()
    {
        Take();
        if (_opened) Raylib.CloseWindow();
        _opened = false;
    }
}
