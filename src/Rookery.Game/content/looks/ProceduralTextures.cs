using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Content;

// Near-white detail maps that the material colour tints: wood grain and marble veins. They tile in
// both directions, so a lathe's seam and a square's edge do not show. Built once per process.
public static class ProceduralTextures
{
    public const string Grain = "grain";
    public const string Marble = "marble";

    private const int Size = 256;

    private static readonly Lazy<Texture2D> GrainTexture = new(() => Make("Wood grain", WoodGrain), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Texture2D> MarbleTexture = new(() => Make("Marble", MarbleVeins), LazyThreadSafetyMode.ExecutionAndPublication);

    public static bool IsKnown(string? kind) => kind is Grain or Marble;

    public static Texture2D? Get(string? kind) => kind switch
    {
        Grain => GrainTexture.Value,
        Marble => MarbleTexture.Value,
        _ => null,
    };

    private static Texture2D Make(string name, Func<float, float, float> shade)
    {
        var texture = new Texture2D(Size, Size) { Name = name, Filter = FilterMode.Bilinear };
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var k = Math.Clamp(shade((float)x / Size, (float)y / Size), 0f, 1f);
                texture.SetPixel(x, y, new Color(k, k * 0.995f, k * 0.985f));
            }
        }
        texture.Apply();
        return texture;
    }

    // Growth rings across v, gently wandering, with fibres running along them.
    private static float WoodGrain(float u, float v)
    {
        var wander = (Fbm(u, v, 2, 3) - 0.5f) * 0.9f;
        var t = v * 12f + wander;
        var ring = t - MathF.Floor(t);
        var late = MathF.Pow(MathF.Sin(ring * MathF.PI), 12f);
        var band = Fbm(u, v, 3, 2) - 0.5f;
        var fibre = Streaks(u, v) - 0.5f;
        return 0.93f - 0.12f * late + 0.08f * band + 0.07f * fibre;
    }

    // Noise stretched along u: fine lines that follow the grain.
    private static float Streaks(float u, float v)
    {
        float sum = 0f, amplitude = 0.5f, total = 0f;
        int pu = 2, pv = 48;
        for (int o = 0; o < 3; o++)
        {
            sum += amplitude * ValueNoise(u * pu, v * pv, pu, pv, 7 + o);
            total += amplitude;
            amplitude *= 0.5f;
            pu *= 2;
            pv *= 2;
        }
        return sum / total;
    }

    // Soft clouding with a few thin, branching veins.
    private static float MarbleVeins(float u, float v)
    {
        var turbulence = Fbm(u, v, 4, 4);
        var s = MathF.Sin(2f * MathF.PI * (u + 2f * v) + 7f * turbulence);
        var vein = MathF.Pow(1f - MathF.Abs(s), 9f);
        var fine = MathF.Pow(1f - MathF.Abs(MathF.Sin(2f * MathF.PI * (2f * u - v) + 9f * Fbm(u, v, 8, 3))), 16f);
        var cloud = Fbm(u, v, 3, 3) - 0.5f;
        return 0.96f - 0.26f * vein - 0.12f * fine + 0.06f * cloud;
    }

    // Fractal value noise on a lattice that wraps at 1, so the texture tiles.
    private static float Fbm(float u, float v, int period, int octaves)
    {
        float sum = 0f, amplitude = 0.5f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amplitude * ValueNoise(u * period, v * period, period, period, o);
            total += amplitude;
            amplitude *= 0.5f;
            period *= 2;
        }
        return sum / total;
    }

    private static float ValueNoise(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(x0, y0, periodX, periodY, seed), b = Lattice(x0 + 1, y0, periodX, periodY, seed);
        float c = Lattice(x0, y0 + 1, periodX, periodY, seed), d = Lattice(x0 + 1, y0 + 1, periodX, periodY, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Lattice(int x, int y, int periodX, int periodY, int seed)
    {
        // Lattice points lie in 0..period (the noise is sampled over one tile); the last wraps to 0.
        if (x >= periodX) x -= periodX;
        if (y >= periodY) y -= periodY;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1274126177 + periodX * 97 + periodY * 31);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
