using System.Numerics;

namespace Rookery.Game.Content;

// Flat silhouettes for extrusion, drawn as (forward, up) counter-clockwise. Head outlines start at
// height 0 (where they meet the base) and face +forward.
internal static class KnightShapes
{
    // Chest, the throat curving in, jaw and muzzle, forehead, two ears, the mane down the back.
    public static readonly Vector2[] Classic =
    [
        new(-0.16f, 0f), new(0.15f, 0f), new(0.17f, 0.07f), new(0.15f, 0.15f), new(0.09f, 0.23f),
        new(0.08f, 0.29f), new(0.14f, 0.34f), new(0.22f, 0.37f), new(0.25f, 0.41f), new(0.25f, 0.46f),
        new(0.21f, 0.5f), new(0.12f, 0.58f), new(0.08f, 0.62f), new(0.07f, 0.655f), new(0.02f, 0.63f),
        new(-0.03f, 0.65f), new(-0.07f, 0.61f), new(-0.12f, 0.53f), new(-0.15f, 0.42f), new(-0.17f, 0.29f),
        new(-0.18f, 0.17f), new(-0.17f, 0.07f),
    ];

    // Few, long strokes: a neck leaning forward and a long straight face.
    public static readonly Vector2[] Modern =
    [
        new(-0.12f, 0f), new(0.09f, 0f), new(0.06f, 0.2f), new(0.05f, 0.29f), new(0.19f, 0.37f),
        new(0.235f, 0.42f), new(0.235f, 0.49f), new(0.09f, 0.61f), new(0.075f, 0.72f), new(0.015f, 0.64f),
        new(-0.07f, 0.6f), new(-0.13f, 0.44f),
    ];

    // Straight cuts only.
    public static readonly Vector2[] Geometric =
    [
        new(-0.15f, 0f), new(0.13f, 0f), new(0.1f, 0.17f), new(0.05f, 0.27f), new(0.21f, 0.36f),
        new(0.23f, 0.46f), new(0.1f, 0.55f), new(0.07f, 0.66f), new(-0.02f, 0.57f), new(-0.16f, 0.4f),
    ];

    // An upright cross centred on x = 0 from height 0: the bar, and the arm centred at armCentre.
    public static Vector2[] Cross(float barWidth, float armSpan, float height, float armThickness, float armCentre)
    {
        float b = barWidth / 2f, s = armSpan / 2f, lo = armCentre - armThickness / 2f, hi = armCentre + armThickness / 2f;
        return
        [
            new(-b, 0), new(b, 0), new(b, lo), new(s, lo), new(s, hi), new(b, hi),
            new(b, height), new(-b, height), new(-b, hi), new(-s, hi), new(-s, lo), new(-b, lo),
        ];
    }
}
