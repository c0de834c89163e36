using System.Runtime.InteropServices;
using Raylib_cs;
using Rookery.Desktop.Startup;
using Rookery.Engine.Diagnostics;

namespace Rookery.Desktop.Devices;

/// <summary>Carries out a script's window state changes on the real window.</summary>
internal static unsafe class WindowState
{
    public static void Apply(WindowRequest request)
    {
        switch (request)
        {
            case WindowRequest.Minimize: Raylib.MinimizeWindow(); break;
            case WindowRequest.Restore: Raylib.RestoreWindow(); break;
            case WindowRequest.Focus: Raylib.SetWindowFocused(); break;
            case WindowRequest.Unfocus: DropFocus(); break;
        }
    }

    // raylib can take the focus but not give it away; on X11 the focus is handed to no window, which
    // tells ours it lost it exactly as a click elsewhere would.
    private static void DropFocus()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            Log.Warning("The window cannot give away its focus on this system.");
            return;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XSetInputFocus", out var setFocus))
                return;
            var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
            if (display == 0) return;
            // Focus None, revert to none, current time; closing the connection sends the request.
            ((delegate* unmanaged[Cdecl]<nint, nuint, int, nuint, int>)setFocus)(display, 0, 0, 0);
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
