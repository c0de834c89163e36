/*
 * Sets up a material for one of four render modes. ChangeRenderMode picks the settings for the
 * mode and Apply writes all of them, so the result doesn't depend on the mode the material had
 * before.
 */
using Rookery.Engine.Rendering;

namespace Rookery.Game.Utils;

/// <summary>
/// The number itself is written to the material's _Mode parameter, so renumbering a member changes
/// what the shader receives.
/// </summary>
public enum BlendMode
{
    Opaque = 0,
    Cutout = 1,
    Fade = 2,
    Transparent = 3,
}

// Switches a material of the standard shader between its render modes: the blend factors, depth writes,
// alpha keywords and render queue each mode needs.
public static class ShaderExtensionMethods
{
    /// <summary>
    /// Blend factors as the numbers written to _SrcBlend and _DstBlend.
    /// </summary>
    private const int One = 1;
    private const int Zero = 0;
    private const int SourceAlpha = 5;
    private const int OneMinusSourceAlpha = 10;

    public static void ChangeRenderMode(this Material material, BlendMode blendMode)
    {
        // A value outside the enum matches no case and leaves the material untouched.
        switch (blendMode)
        {
            case BlendMode.Opaque:
                Apply(material, blendMode, One, Zero, zWrite: true, alphaTest: false, alphaBlend: false, premultiply: false, RenderQueue.Geometry);
                break;
            case BlendMode.Cutout:
                // Blends and writes depth as Opaque does; the alpha test keyword and the queue set
                // it apart.
                Apply(material, blendMode, One, Zero, zWrite: true, alphaTest: true, alphaBlend: false, premultiply: false, RenderQueue.AlphaTest);
                break;
            case BlendMode.Fade:
                // Colour is weighted by alpha and the background by the rest: alpha 0.25 gives a
                // quarter of the surface and three quarters of what lies behind, so at alpha 0 the
                // surface vanishes.
                Apply(material, blendMode, SourceAlpha, OneMinusSourceAlpha, zWrite: false, alphaTest: false, alphaBlend: true, premultiply: false, RenderQueue.Transparent);
                break;
            case BlendMode.Transparent:
                // The source goes in at full weight because the premultiply keyword leaves alpha
                // to the shader; only the background is scaled by the blend.
                Apply(material, blendMode, One, OneMinusSourceAlpha, zWrite: false, alphaTest: false, alphaBlend: false, premultiply: true, RenderQueue.Transparent);
                break;
        }
    }

    // The engine's materials hold every parameter as a float. Opaque goes back to the geometry queue, the
    // shader's own default.
    private static void Apply(Material material, BlendMode mode, int source, int destination, bool zWrite,
        bool alphaTest, bool alphaBlend, bool premultiply, int renderQueue)
    {
        material.SetFloat("_Mode", (float)mode);
        material.SetFloat("_SrcBlend", source);
        material.SetFloat("_DstBlend", destination);
        material.SetFloat("_ZWrite", zWrite ? 1 : 0);
        // Each keyword is switched on or off explicitly, otherwise one from the previous mode
        // would stay enabled.
        SetKeyword(material, "_ALPHATEST_ON", alphaTest);
        SetKeyword(material, "_ALPHABLEND_ON", alphaBlend);
        SetKeyword(material, "_ALPHAPREMULTIPLY_ON", premultiply);
        material.RenderQueueValue = renderQueue;
    }

    private static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }
}
