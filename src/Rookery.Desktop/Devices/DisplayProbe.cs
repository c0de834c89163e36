using System.Runtime.InteropServices;

namespace Rookery.Desktop.Devices;

/// <summary>
/// raylib's window layer crashes the process when it cannot reach an X display or make an OpenGL
/// context on it, so on Linux the host first opens the display and makes a context itself (see
/// <see cref="GlContextProbe"/>) and turns what is missing into an ordinary error. A busy shared virtual
/// screen can refuse a connection or a context now and then, so such failures are tried again after a
/// short, growing pause; a display without OpenGL at all fails at once.
/// The probe's connection stays open until the window is open: a virtual X server resets when its last
/// client leaves, and a window opened during that reset fails and takes the process down.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>How many attempts, and the pause before the second (doubled before each further one).</summary>
    public readonly record struct RetryPolicy(int Attempts, TimeSpan FirstPause)
    {
        public static RetryPolicy Default { get; } = new(4, TimeSpan.FromMilliseconds(150));
    }

    /// <summary>
    /// Null when a window can be opened, else why not. <paramref name="hold"/> keeps the display in use:
    /// dispose it once the window is open.
    /// </summary>
    public static string? Problem(RetryPolicy policy, out IDisposable? hold)
    {
        hold = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "There is no display to open the window on (DISPLAY is not set); on a machine without one, run under xvfb-run.";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "The X11 client library (libX11.so.6) is not installed; the window cannot be opened.";
        var connection = new Connection(x11);
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            connection.Close = close;
            string? problem = null;
            var pause = policy.FirstPause;
            for (int attempt = 1; attempt <= Math.Max(1, policy.Attempts); attempt++)
            {
                if (attempt > 1)
                {
                    Thread.Sleep(pause);
                    pause *= 2;
                }
                var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
                if (display == 0)
                {
                    problem = $"The display '{name}' cannot be reached; the window cannot be opened.";
                    continue;
                }
                var outcome = GlContextProbe.TryOnce(x11, display, name, out problem);
                if (outcome == ProbeOutcome.Usable)
                {
                    connection.Display = display;
                    hold = connection;
                    connection = null;
                    return null;
                }
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
                if (outcome == ProbeOutcome.Permanent) return problem;
            }
            return $"{problem} Tried {Math.Max(1, policy.Attempts)} times.";
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private sealed class Connection(nint x11) : IDisposable
    {
        public nint Close;
        public nint Display;

        public void Dispose()
        {
            if (Display != 0) ((delegate* unmanaged[Cdecl]<nint, int>)Close)(Display);
            Display = 0;
            if (x11 != 0) NativeLibrary.Free(x11);
            x11 = 0;
        }
    }
}
