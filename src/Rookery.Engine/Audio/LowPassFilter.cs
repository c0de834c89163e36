namespace Rookery.Engine.Audio;

/// <summary>Low-pass on the audio sources of the same object (each voice filtered on its own).</summary>
public sealed class LowPassFilter : Component
{
    private float _cutoff = 5000f;
    private float _resonance = 1f;

    /// <summary>Hz, 10..22000; 22000 is fully open.</summary>
    public float CutoffFrequency
    {
        get => _cutoff;
        set => _cutoff = AudioMath.ClampCutoff(value, _cutoff);
    }

    /// <summary>Filter Q, 0.1..10; 0.707 is flat, 1 gives a slight lift at the cutoff.</summary>
    public float Resonance
    {
        get => _resonance;
        set { if (float.IsFinite(value)) _resonance = Math.Clamp(value, 0.1f, 10f); }
    }
}
