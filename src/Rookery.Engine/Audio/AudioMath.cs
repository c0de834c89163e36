namespace Rookery.Engine.Audio;

/// <summary>Level conversions. -80 dB is the floor and means silence, both ways.</summary>
public static class AudioMath
{
    public const float SilenceDecibels = -80f;
    public const float MaxDecibels = 20f;

    /// <summary>Cutoffs at or above this leave a low-pass filter fully open (bypassed).</summary>
    public const float OpenCutoff = 22000f;
    public const float MinCutoff = 10f;

    /// <summary>10^(dB/20); anything at or below -80 dB (or NaN) is exactly 0.</summary>
    public static float DecibelToLinear(float decibels)
    {
        if (!(decibels > SilenceDecibels)) return 0f;
        return MathF.Pow(10f, decibels / 20f);
    }

    /// <summary>20·log10(level), never below -80 dB; 0, negative and NaN levels read as silence.</summary>
    public static float LinearToDecibel(float linear)
    {
        if (!(linear > 0.0001f)) return SilenceDecibels;
        return Math.Max(SilenceDecibels, 20f * MathF.Log10(linear));
    }

    /// <summary>Clamps a decibel value to the mixer's range; NaN falls back.</summary>
    internal static float ClampDecibels(float decibels, float fallback)
    {
        if (float.IsNaN(decibels)) return fallback;
        return Math.Clamp(decibels, SilenceDecibels, MaxDecibels);
    }

    internal static float ClampCutoff(float hertz, float fallback)
    {
        if (float.IsNaN(hertz)) return fallback;
        return Math.Clamp(hertz, MinCutoff, OpenCutoff);
    }

    /// <summary>Equal-tempered pitch of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);
}
