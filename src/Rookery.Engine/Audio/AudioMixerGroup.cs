namespace Rookery.Engine.Audio;

/// <summary>
/// A bus of the mixer: voices routed here are summed, low-passed if a cutoff is set, scaled by the
/// group's volume and handed to the parent group, up to Master.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volumeDecibels;
    private float _cutoff = AudioMath.OpenCutoff;
    private float _resonance = BiquadLowPass.DefaultResonance;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Index = index;
        Gain.Reset(1f);
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>"Master/Music/Drums".</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>-80 (silence) .. +20 dB; NaN is ignored.</summary>
    public float VolumeDecibels
    {
        get => _volumeDecibels;
        set => _volumeDecibels = AudioMath.ClampDecibels(value, _volumeDecibels);
    }

    /// <summary>Low-pass cutoff in Hz, 10 .. 22000; 22000 (the default) leaves the group unfiltered.</summary>
    public float LowPassCutoff
    {
        get => _cutoff;
        set => _cutoff = AudioMath.ClampCutoff(value, _cutoff);
    }

    /// <summary>Filter Q; 0.707 is flat, higher values peak near the cutoff.</summary>
    public float LowPassResonance
    {
        get => _resonance;
        set { if (float.IsFinite(value)) _resonance = Math.Clamp(value, 0.1f, 10f); }
    }

    public bool IsDescendantOf(AudioMixerGroup group)
    {
        for (var g = this; g is not null; g = g.Parent)
            if (g == group) return true;
        return false;
    }

    public override string ToString() => Path;

    // Mixing state, touched only by the mixer on the main thread.
    internal readonly int Index;
    internal float[] Bus = [];
    internal GainRamp Gain;
    internal BiquadLowPass Filter;
}
