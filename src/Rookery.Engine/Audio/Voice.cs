namespace Rookery.Engine.Audio;

/// <summary>One playing clip. Pooled by the mixer; <see cref="Id"/> changes on every reuse.</summary>
internal sealed class Voice
{
    public long Id;
    public AudioClip Clip = null!;
    /// <summary>Read position in clip frames (fractional while resampling).</summary>
    public double Position;
    public float Scale;
    /// <summary>The source whose settings drive this voice; null once stopped (fading out) or for mixer one-shots.</summary>
    public AudioSource? Owner;
    public bool IsMain;
    public bool Paused;
    public bool Loop;
    public float Pitch = 1f;
    public AudioMixerGroup Group = null!;
    /// <summary>Stopped: ramps to silence, then is released.</summary>
    public bool Stopping;
    public bool Finished;
    public GainRamp Gain;
    public BiquadLowPass Filter;

    public void Begin(long id, AudioClip clip, AudioSource? owner, bool isMain, float scale, AudioMixerGroup group, double position)
    {
        Id = id;
        Clip = clip;
        Owner = owner;
        IsMain = isMain;
        Scale = scale;
        Group = group;
        Position = position;
        Paused = false;
        Loop = false;
        Pitch = 1f;
        Stopping = false;
        Finished = false;
        Filter = default;
        Gain.Reset(0f);
    }

    public void Clear()
    {
        Owner = null;
        Clip = null!;
        Group = null!;
        Finished = true;
    }
}
