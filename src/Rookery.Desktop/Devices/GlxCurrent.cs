using System.Runtime.InteropServices;

namespace Rookery.Desktop.Devices;

/// <summary>
/// The OpenGL context current on this thread under X11, taken off it so another thread can make it
/// current: the window is opened on a worker while the frame thread builds the scene, then the frame
/// thread carries on with the window's context as if it had opened it.
/// </summary>
internal sealed unsafe class GlxCurrent
{
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, int> _makeCurrent;
    private readonly nint _display;
    private readonly nuint _draw;
    private readonly nuint _read;
    private readonly nint _context;

    private GlxCurrent(delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, int> makeCurrent, nint display, nuint draw, nuint read, nint context)
    {
        _makeCurrent = makeCurrent;
        _display = display;
        _draw = draw;
        _read = read;
        _context = context;
    }

    /// <summary>Releases this thread's current context and returns it; null when there is none to hand over.</summary>
    public static GlxCurrent? Release()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDraw)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentReadDrawable", out var getRead)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var getContext)
            || !NativeLibrary.TryGetExport(gl, "glXMakeContextCurrent", out var makeCurrent))
            return null;
        var display = ((delegate* unmanaged[Cdecl]<nint>)getDisplay)();
        var context = ((delegate* unmanaged[Cdecl]<nint>)getContext)();
        if (display == 0 || context == 0) return null;
        var current = new GlxCurrent((delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, int>)makeCurrent, display,
            ((delegate* unmanaged[Cdecl]<nuint>)getDraw)(), ((delegate* unmanaged[Cdecl]<nuint>)getRead)(), context);
        return current._makeCurrent(display, 0, 0, 0) != 0 ? current : null;
    }

    /// <summary>Makes the context current on the calling thread; false when the driver refuses.</summary>
    public bool MakeCurrent() => _makeCurrent(_display, _draw, _read, _context) != 0;
}
