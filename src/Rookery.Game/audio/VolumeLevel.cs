namespace Rookery.Game.Audio;

/// <summary>Volume levels are linear gains from 0.0001 (-80 dB) to 1 (0 dB).</summary>
public static class VolumeLevel
{
    public const float Min = 0.0001f;
    public const float Max = 1f;

    /// <summary>20·log10(level), unclamped: 0 gives -∞, which the mixer reads as silence.</summary>
    public static float ToDecibels(float level) => 20f * MathF.Log10(level);

    public static float FromDecibels(float decibels) => MathF.Pow(10f, decibels / 20f);

    /// <summary>Into 0.0001..1; NaN is silence.</summary>
    public static float Clamp(float level) => float.IsNaN(level) ? Min : Math.Clamp(level, Min, Max);
}
