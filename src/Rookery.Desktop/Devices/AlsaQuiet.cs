using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rookery.Desktop.Devices;

/// <summary>
/// On Linux without a sound card, ALSA prints a page of "cannot find card" lines to stderr while the
/// audio device is probed. Having no device is a normal case for us (it is reported once, as info),
/// so ALSA's own error printer is replaced by one that says nothing. Without libasound this does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)) return;
        // The handler is declared variadic; a handler that reads only the fixed arguments is safe to call that way.
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)export;
        setHandler(&Ignore);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
