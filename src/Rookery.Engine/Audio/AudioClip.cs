using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Audio;

/// <summary>PCM sound held in memory: interleaved float samples in -1..1, mono or stereo.</summary>
public sealed class AudioClip
{
    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 384000;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sample rate must be {MinSampleRate}..{MaxSampleRate} Hz.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    /// <summary>Decodes a 8/16/24/32-bit PCM or 32/64-bit float WAV; throws InvalidDataException on anything else.</summary>
    public static AudioClip FromWav(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return WavCodec.Decode(name, data);
    }

    public static AudioClip FromWav(string name, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return WavCodec.Decode(name, copy.GetBuffer().AsSpan(0, (int)copy.Length));
    }

    /// <summary>For game code: logs why a WAV was refused and returns null instead of throwing.</summary>
    public static AudioClip? TryFromWav(string name, byte[] data)
    {
        try
        {
            return FromWav(name, data);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Log.Warning($"Sound '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Encodes as a WAV file: 16-bit PCM, or 32-bit float when asked.</summary>
    public byte[] ToWav(bool floatSamples = false) => WavCodec.Encode(this, floatSamples);

    /// <summary>Builds a mono clip from a signal of time in seconds.</summary>
    public static AudioClip Generate(string name, float seconds, Func<double, float> signal, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(signal);
        var samples = new float[FrameCountFor(seconds, sampleRate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = Sanitize(signal((double)i / sampleRate));
        return new AudioClip(name, samples, 1, sampleRate);
    }

    /// <summary>Builds a stereo clip from a signal of time in seconds.</summary>
    public static AudioClip GenerateStereo(string name, float seconds, Func<double, (float Left, float Right)> signal,
        int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(signal);
        int frames = FrameCountFor(seconds, sampleRate);
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            var (l, r) = signal((double)i / sampleRate);
            samples[2 * i] = Sanitize(l);
            samples[2 * i + 1] = Sanitize(r);
        }
        return new AudioClip(name, samples, 2, sampleRate);
    }

    private static int FrameCountFor(float seconds, int sampleRate)
    {
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sample rate must be {MinSampleRate}..{MaxSampleRate} Hz.");
        // An hour is far beyond any generated sound; the cap keeps a typo from eating the memory.
        if (!(seconds >= 0) || seconds > 3600)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Length must be 0..3600 s.");
        return (int)Math.Round(seconds * (double)sampleRate);
    }

    private static float Sanitize(float sample) => float.IsFinite(sample) ? Math.Clamp(sample, -1f, 1f) : 0f;
}
