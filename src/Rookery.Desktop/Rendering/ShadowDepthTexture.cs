using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rookery.Desktop.Rendering;

/// <summary>
/// The shadow map's depth texture in 16 bits where the OpenGL library can be reached directly (X11's
/// libGL): half the memory of raylib's own depth format, so half the time to allocate and clear a
/// 4096-texel map on a software renderer, and still tens of steps inside the one-texel depth bias.
/// Elsewhere raylib makes it.
/// </summary>
internal static unsafe class ShadowDepthTexture
{
    private const uint Texture2D = 0x0DE1, DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;
    private const uint MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
    private const int Nearest = 0x2600, ClampToEdge = 0x812F;

    private static readonly Api? s_api = Api.Load();

    public static uint Load(int size)
    {
        if (s_api is not { } gl) return Rlgl.LoadTextureDepth(size, size, false);
        uint id;
        gl.GenTextures(1, &id);
        gl.BindTexture(Texture2D, id);
        gl.TexImage2D(Texture2D, 0, (int)DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        gl.TexParameteri(Texture2D, MinFilter, Nearest);
        gl.TexParameteri(Texture2D, MagFilter, Nearest);
        gl.TexParameteri(Texture2D, WrapS, ClampToEdge);
        gl.TexParameteri(Texture2D, WrapT, ClampToEdge);
        gl.BindTexture(Texture2D, 0);
        return id;
    }

    private sealed class Api
    {
        public delegate* unmanaged[Cdecl]<int, uint*, void> GenTextures;
        public delegate* unmanaged[Cdecl]<uint, uint, void> BindTexture;
        public delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
        public delegate* unmanaged[Cdecl]<uint, uint, int, void> TexParameteri;

        public static Api? Load()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
            if (!NativeLibrary.TryGetExport(gl, "glGenTextures", out var gen) || !NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
                || !NativeLibrary.TryGetExport(gl, "glTexImage2D", out var image) || !NativeLibrary.TryGetExport(gl, "glTexParameteri", out var parameter))
                return null;
            return new Api
            {
                GenTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)gen,
                BindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)bind,
                TexImage2D = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void>)image,
                TexParameteri = (delegate* unmanaged[Cdecl]<uint, uint, int, void>)parameter,
            };
        }
    }
}
