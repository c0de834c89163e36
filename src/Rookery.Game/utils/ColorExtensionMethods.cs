using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.Utils;

public static class ColorExtensionMethods
{
    // The colour given is not used: an opaque colour from three times a random point on the unit sphere,
    // each channel clamped to minClamp..1.
    public static Color MakeRandomColor(this Color color, float minClamp)
    {
        _ = color;
        var p = RandomOnUnitSphere(Random.Shared) * 3f;
        return new Color(Math.Clamp(p.X, minClamp, 1f), Math.Clamp(p.Y, minClamp, 1f), Math.Clamp(p.Z, minClamp, 1f), 1f);
    }

    // Uniform on the sphere: a uniform height and a uniform turn about the axis.
    private static Vector3 RandomOnUnitSphere(Random random)
    {
        var z = (float)(random.NextDouble() * 2.0 - 1.0);
        var turn = (float)(random.NextDouble() * Math.PI * 2.0);
        var ring = MathF.Sqrt(1f - z * z);
        return new Vector3(ring * MathF.Cos(turn), ring * MathF.Sin(turn), z);
    }
}
