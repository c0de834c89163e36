using Rookery.Engine.Audio;
using Rookery.Engine.Hosting;

namespace Rookery.Engine.Tests.Audio;

/// <summary>A headless world with its mixer, and helpers to make clips and read mixed blocks.</summary>
internal sealed class AudioRig : IDisposable
{
    public AudioRig()
    {
        Mixer = AudioMixer.Install(Host.World);
    }

    public HeadlessHost Host { get; } = new();
    public AudioMixer Mixer { get; }

    public AudioSource Source(AudioClip? clip = null, AudioMixerGroup? group = null)
    {
        var source = Host.World.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.OutputGroup = group;
        return source;
    }

    /// <summary>Mixes this many stereo frames and returns the left channel.</summary>
    public float[] MixLeft(int frames)
    {
        var block = new float[frames * 2];
        Mixer.Mix(block);
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = block[2 * i];
        return left;
    }

    public void Dispose() => Host.Dispose();

    public static AudioClip Constant(float value, float seconds = 1f, int sampleRate = 48000) =>
        AudioClip.Generate("dc", seconds, _ => value, sampleRate);

    public static AudioClip Sine(float hertz, float amplitude = 0.5f, float seconds = 1f, int sampleRate = 48000) =>
        AudioClip.Generate($"sine{hertz}", seconds, t => amplitude * MathF.Sin((float)(2 * Math.PI * hertz * t)), sampleRate);

    /// <summary>A clip whose every sample is different, so offsets show.</summary>
    public static AudioClip Ramp(int frames) =>
        new("ramp", Enumerable.Range(0, frames).Select(i => 0.4f * i / frames).ToArray(), 1, 48000);

    public static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += s * s;
        return (float)Math.Sqrt(sum / Math.Max(1, samples.Length));
    }
}
