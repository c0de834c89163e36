/*
 * Creates the shadow map's framebuffer on the first call to Ensure and hands the same one back
 * while the requested size stays the same. Callers need a true result from Ensure before they use
 * Target or DepthTexture, since both are empty after a failure. A size change, an incomplete
 * framebuffer and Dispose all free the old target through Release.
 */
using Raylib_cs;
using Rookery.Engine.Diagnostics;

namespace Rookery.Desktop.Rendering;

/// <summary>A depth-only render target for the directional light, rebuilt when the quality level changes its size.</summary>
internal sealed class ShadowMap : IDisposable
{
    private bool _failed;

    public int Size { get; private set; }
    public RenderTexture2D Target { get; private set; }
    public Texture2D DepthTexture => Target.Depth;

    public bool Ensure(int size)
    {
        if (Size == size && Target.Id != 0) return true;
        if (_failed && Size == size) return false;
        Release();
        Size = size;

        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            Fail(size);
            return false;
        }
        Rlgl.EnableFramebuffer(fbo);
        var depth = ShadowDepthTexture.Load(size);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();

        // BeginTextureMode sizes the viewport from the colour texture's size; there is no colour texture.
        Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
        if (!complete)
        {
            Release();
            // Release has just zeroed Size, so it is set again for the failure check at the top of
            // Ensure: after 4096 fails, another call with 4096 returns false without a new attempt
            // or warning, while 2048 is tried.
            Size = size;
            Fail(size);
            return false;
        }
        _failed = false;
        return true;
    }

    private void Fail(int size)
    {
        _failed = true;
        Log.Warning($"The {size}x{size} shadow map could not be created; shadows are off.");
    }

    private void Release()
    {
        // An Id of 0 means nothing is held, so a repeated Release does nothing here.
        if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
        Target = default;
        Size = 0;
    }

    public void Dispose() => Release();
}
