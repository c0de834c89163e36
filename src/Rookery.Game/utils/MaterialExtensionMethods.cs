using Rookery.Engine.Rendering;

namespace Rookery.Game.Utils;

public static class MaterialExtensionMethods
{
    // Raised to 0 when negative; there is no upper limit.
    public static void SetAlpha(this Material material, float alpha) =>
        material.Color = material.Color with { A = MathF.Max(0f, alpha) };
}
