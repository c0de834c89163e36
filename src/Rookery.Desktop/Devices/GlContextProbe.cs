/*
 * Decides whether an open X display can give the OpenGL context the window needs. TryOnce loads
 * libGL, binds the entry points into an Api table, then makes a frame buffer configuration, a
 * pbuffer and a context in that order, each from the one before, and stops at the first failure. X
 * errors reach it through RecordError, which leaves the code in a per-thread field, so TryOnce
 * syncs with the server before reading that field. The outcome steers DisplayProbe.Problem: Usable
 * keeps the connection, Transient closes it and allows another attempt, Permanent ends the
 * attempts.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rookery.Desktop.Devices;

/// <summary>How one attempt to reach the display's OpenGL went.</summary>
internal enum ProbeOutcome { Usable, Transient, Permanent }

/// <summary>
/// raylib's window layer dies with a segmentation fault when it cannot make an OpenGL context, so on X11
/// the host first makes one itself the way the window will (GLX, an RGBA frame buffer configuration, a
/// 3.3 core context, current on a 1x1 pixel buffer), reads GL_VERSION and throws it all away.
/// X errors during the probe are caught here instead of ending the process through Xlib's default handler.
/// </summary>
internal static unsafe class GlContextProbe
{
    /// <summary>
    /// Used twice: CreateContext asks for this version, and TryOnce compares it with the version
    /// the driver reports.
    /// </summary>
    public const int RequiredMajor = 3;
    public const int RequiredMinor = 3;

    /// <summary>
    /// Ends the attribute lists; without it GLX would read past the stackalloc block.
    /// </summary>
    private const int None = 0;
    private const int True = 1;
    private const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxPbufferBit = 0x4, GlxRgbaBit = 0x1;
    private const int GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12;
    private const int GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040, GlxRgbaType = 0x8014;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreBit = 0x1;
    private const uint GlVersionName = 0x1F02;

    // Xlib calls the error handler on the thread that made the failing request: the probe's own.
    [ThreadStatic] private static int t_lastXError;

    /// <summary>One attempt on an open X display; <paramref name="message"/> says what is wrong unless usable.</summary>
    public static ProbeOutcome TryOnce(nint x11, nint display, string displayName, out string? message)
    {
        message = null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            message = "The OpenGL library (libGL.so.1) is not installed; the window cannot be opened.";
            return ProbeOutcome.Permanent;
        }
        // libGL stays loaded: the window opens it again at once, and some drivers do not survive an unload.
        var api = new Api(x11, gl);
        // Must come before the first call through the table: calling a null function pointer would
        // crash the process.
        if (!api.IsComplete)
        {
            message = "The OpenGL library (libGL.so.1) lacks the GLX calls the window needs.";
            return ProbeOutcome.Permanent;
        }

        int errorBase, eventBase;
        if (api.QueryExtension(display, &errorBase, &eventBase) == 0)
        {
            message = $"The display '{displayName}' has no OpenGL (its X server runs without the GLX extension); the window cannot be opened.";
            return ProbeOutcome.Permanent;
        }

        // Attempts share a thread, so a code left by the previous one would make this one fail at
        // the pbuffer check.
        t_lastXError = 0;
        // Xlib has one error handler for the whole process, so the old one is kept and put back in
        // the finally block.
        var previousHandler = api.SetErrorHandler(&RecordError);
        // Zero means "not made yet"; the finally block releases only what is nonzero, whichever
        // return was taken.
        nint configs = 0, context = 0;
        nuint pbuffer = 0;
        try
        {
            var screen = api.DefaultScreen(display);
            // Name and value pairs. GLX takes these sizes as minimums, so a configuration with 32
            // depth bits matches too.
            int* configAttributes = stackalloc int[]
            {
                GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit,
                GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 24, None,
            };
            int count;
            configs = api.ChooseFBConfig(display, screen, configAttributes, &count);
            if (configs == 0 || count <= 0)
            {
                message = $"The display '{displayName}' offers no OpenGL frame buffer with 8-bit colour and a depth buffer.";
                // Transient, because the next attempt runs on a newly opened connection.
                return ProbeOutcome.Transient;
            }
            // The result is an array of handles, best match first; count > 0 makes reading the
            // first one valid. The array itself is freed with XFree.
            var config = *(nint*)configs;

            int* pbufferAttributes = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, None };
            pbuffer = api.CreatePbuffer(display, config, pbufferAttributes);
            // Xlib buffers requests and errors come back later; XSync waits until the server has
            // handled them, so the field is up to date. The 0 keeps queued events.
            api.Sync(display, 0);
            // A nonzero id alone proves nothing: X ids are assigned on the client side, and a
            // refusal by the server shows only as an X error.
            if (pbuffer == 0 || t_lastXError != 0)
            {
                message = $"An OpenGL drawing surface could not be made on '{displayName}' (X error {t_lastXError}).";
                return ProbeOutcome.Transient;
            }

            context = CreateContext(api, display, config);
            api.Sync(display, 0);
            if (context == 0 || t_lastXError != 0)
            {
                message = $"No OpenGL {RequiredMajor}.{RequiredMinor} context could be made on '{displayName}' (X error {t_lastXError}).";
                return ProbeOutcome.Transient;
            }
            if (api.MakeContextCurrent(display, pbuffer, pbuffer, context) == 0)
            {
                message = $"The OpenGL context on '{displayName}' could not be made current.";
                return ProbeOutcome.Transient;
            }
            // glGetString needs a current context. The text is copied into a managed string, so it
            // outlives the context; a null pointer gives null, shown as "unknown".
            var version = Marshal.PtrToStringUTF8(api.GetString(GlVersionName));
            // Released first, because GLX puts off destroying a context while it is still current.
            api.MakeContextCurrent(display, 0, 0, 0);
            // The fallback in CreateContext asks for no version, so only this check catches a
            // context that is too old.
            if (!GlVersion.IsAtLeast(version, RequiredMajor, RequiredMinor))
            {
                message = $"The display '{displayName}' offers OpenGL '{version ?? "unknown"}'; the game needs {RequiredMajor}.{RequiredMinor} or later.";
                return ProbeOutcome.Permanent;
            }
            return ProbeOutcome.Usable;
        }
        finally
        {
            if (context != 0) api.DestroyContext(display, context);
            if (pbuffer != 0) api.DestroyPbuffer(display, pbuffer);
            if (configs != 0) api.Free(configs);
            // Errors from the destroy calls must arrive while RecordError is still installed; the
            // default handler would end the process.
            api.Sync(display, 0);
            api.SetErrorHandler(previousHandler);
        }
    }

    // The window asks for a 3.3 core context; without the ARB entry point an old-style context is read instead.
    private static nint CreateContext(in Api api, nint display, nint config)
    {
        // A u8 literal has a zero byte after its last character, so the pointer serves as a C
        // string.
        var name = "glXCreateContextAttribsARB"u8;
        nint createAttribs;
        fixed (byte* p = name) createAttribs = api.GetProcAddress(p);
        if (createAttribs == 0) return api.CreateNewContext(display, config, GlxRgbaType, 0, True);
        // Reads as major 3, minor 3, core profile. A refusal comes back as a zero context or an X
        // error, both checked by TryOnce.
        int* attributes = stackalloc int[]
        {
            GlxContextMajor, RequiredMajor, GlxContextMinor, RequiredMinor, GlxContextProfileMask, GlxContextCoreBit, None,
        };
        return ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)createAttribs)(display, config, 0, True, attributes);
    }

    /// <summary>
    /// Called from native code, so no exception may leave it. Xlib ignores the returned value.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RecordError(nint display, nint errorEvent)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code
        // (four pointer-sized slots before the code, the int padded to one).
        var code = *((byte*)errorEvent + 4 * sizeof(nint));
        // Zero must keep meaning "no error", so code 0 is stored as -1, which no byte can equal. A
        // later error overwrites an earlier one.
        t_lastXError = code == 0 ? -1 : code;
        return 0;
    }

    /// <summary>
    /// Missing exports stay null here instead of throwing, so check IsComplete before calling
    /// anything.
    /// </summary>
    private readonly struct Api
    {
        /// <summary>
        /// The signatures must match the C declarations, as the casts are unchecked: X ids are
        /// unsigned long, hence nuint, while pointers and opaque handles are nint.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<nint, int*, int*, int> QueryExtension;
        public readonly delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint> ChooseFBConfig;
        public readonly delegate* unmanaged[Cdecl]<nint, nint, int*, nuint> CreatePbuffer;
        public readonly delegate* unmanaged[Cdecl]<nint, nuint, void> DestroyPbuffer;
        public readonly delegate* unmanaged[Cdecl]<nint, nint, int, nint, int, nint> CreateNewContext;
        public readonly delegate* unmanaged[Cdecl]<nint, nint, void> DestroyContext;
        public readonly delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, int> MakeContextCurrent;
        public readonly delegate* unmanaged[Cdecl]<byte*, nint> GetProcAddress;
        public readonly delegate* unmanaged[Cdecl]<uint, nint> GetString;
        public readonly delegate* unmanaged[Cdecl]<nint, int> DefaultScreen;
        public readonly delegate* unmanaged[Cdecl]<nint, int, int> Sync;
        public readonly delegate* unmanaged[Cdecl]<nint, int> Free;
        /// <summary>
        /// Returns the handler it replaces, which TryOnce passes back in to restore it.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>> SetErrorHandler;

        public Api(nint x11, nint gl)
        {
            QueryExtension = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)Export(gl, "glXQueryExtension");
            ChooseFBConfig = (delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint>)Export(gl, "glXChooseFBConfig");
            CreatePbuffer = (delegate* unmanaged[Cdecl]<nint, nint, int*, nuint>)Export(gl, "glXCreatePbuffer");
            DestroyPbuffer = (delegate* unmanaged[Cdecl]<nint, nuint, void>)Export(gl, "glXDestroyPbuffer");
            CreateNewContext = (delegate* unmanaged[Cdecl]<nint, nint, int, nint, int, nint>)Export(gl, "glXCreateNewContext");
            DestroyContext = (delegate* unmanaged[Cdecl]<nint, nint, void>)Export(gl, "glXDestroyContext");
            MakeContextCurrent = (delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, int>)Export(gl, "glXMakeContextCurrent");
            GetProcAddress = (delegate* unmanaged[Cdecl]<byte*, nint>)Export(gl, "glXGetProcAddressARB");
            GetString = (delegate* unmanaged[Cdecl]<uint, nint>)Export(gl, "glGetString");
            DefaultScreen = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XDefaultScreen");
            Sync = (delegate* unmanaged[Cdecl]<nint, int, int>)Export(x11, "XSync");
            Free = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XFree");
            SetErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>>)Export(x11, "XSetErrorHandler");
        }

        public bool IsComplete =>
            QueryExtension != null && ChooseFBConfig != null && CreatePbuffer != null && DestroyPbuffer != null
            && CreateNewContext != null && DestroyContext != null && MakeContextCurrent != null && GetProcAddress != null
            && GetString != null && DefaultScreen != null && Sync != null && Free != null && SetErrorHandler != null;

        private static nint Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var address) ? address : 0;
    }
}
