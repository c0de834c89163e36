namespace Rookery.Engine.Audio;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// Small procedural sounds so the game needs no audio files: UI clicks and ticks, the soft knock of a
/// piece landing, a chime, and simple note sequences for music. Deterministic: the same call gives the
/// same samples. Each result is normalised so its peak equals the requested volume.
/// </summary>
public static class AudioSynth
{
    private const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>One oscillator cycle; <paramref name="phase"/> in cycles.</summary>
    internal static float Oscillator(Waveform waveform, double phase, ref uint noiseState)
    {
        double p = phase - Math.Floor(phase);
        return waveform switch
        {
            Waveform.Sine => (float)Math.Sin(2 * Math.PI * p),
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Saw => (float)(2 * p - 1),
            _ => Noise(ref noiseState),
        };
    }

    /// <summary>A steady tone with a short attack and release.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform waveform = Waveform.Sine,
        float volume = 0.5f, float attack = 0.005f, float release = 0.05f, int sampleRate = Rate)
    {
        uint noise = 1;
        var samples = new float[Frames(seconds, sampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / sampleRate;
            samples[i] = Oscillator(waveform, frequency * t, ref noise) * Envelope(t, seconds, attack, release);
        }
        return Finish(name, samples, volume, sampleRate);
    }

    /// <summary>A short dry click for buttons: a noise burst over a high ping.</summary>
    public static AudioClip Click(string name = "Click", float volume = 0.6f)
    {
        uint noise = 0x9E3779B9;
        var samples = new float[Frames(0.04f, Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Rate;
            samples[i] = (float)(Noise(ref noise) * Math.Exp(-t / 0.0015) * 0.6
                                 + Math.Sin(2 * Math.PI * 3200 * t) * Math.Exp(-t / 0.004));
        }
        return Finish(name, samples, volume, Rate);
    }

    /// <summary>A tiny high tick, for sliders and hover feedback.</summary>
    public static AudioClip Tick(string name = "Tick", float volume = 0.5f)
    {
        var samples = new float[Frames(0.02f, Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Rate;
            samples[i] = (float)(Math.Sin(2 * Math.PI * 5200 * t) * Math.Exp(-t / 0.003));
        }
        return Finish(name, samples, volume, Rate);
    }

    /// <summary>A soft wooden knock: a falling low body, a knock resonance and a dull contact noise.</summary>
    public static AudioClip Thock(string name = "Thock", float volume = 0.8f)
    {
        uint noise = 12345;
        float lowpassed = 0;
        double bodyPhase = 0;
        var samples = new float[Frames(0.25f, Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Rate;
            double bodyHz = 140 + 120 * Math.Exp(-t / 0.012);
            bodyPhase += bodyHz / Rate;
            double body = Math.Sin(2 * Math.PI * bodyPhase) * Math.Exp(-t / 0.045);
            double knock = Math.Sin(2 * Math.PI * 920 * t) * Math.Exp(-t / 0.012) * 0.35;
            lowpassed += 0.15f * (Noise(ref noise) - lowpassed);
            double contact = lowpassed * Math.Exp(-t / 0.005) * 0.8;
            double attack = Math.Min(1, t / 0.0008);
            samples[i] = (float)((body + knock + contact) * attack);
        }
        return Finish(name, samples, volume, Rate);
    }

    /// <summary>A bell-like chime: inharmonic partials, the higher ones dying first.</summary>
    public static AudioClip Chime(string name = "Chime", float frequency = 880f, float seconds = 1.5f, float volume = 0.4f)
    {
        ReadOnlySpan<float> ratios = [1f, 2f, 2.76f, 4.07f, 5.4f];
        ReadOnlySpan<float> gains = [1f, 0.45f, 0.3f, 0.15f, 0.08f];
        var samples = new float[Frames(seconds, Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Rate;
            double sum = 0;
            for (int k = 0; k < ratios.Length; k++)
                sum += gains[k] * Math.Sin(2 * Math.PI * frequency * ratios[k] * t) * Math.Exp(-t * (1.5 + k * 1.8) / seconds * 2);
            samples[i] = (float)(sum * Math.Min(1, t / 0.002));
        }
        return Finish(name, samples, volume, Rate);
    }

    /// <summary>
    /// A melody from (MIDI note, beats) pairs; a negative note is a rest. Each note gets a soft attack and
    /// release inside its own length, so repeated notes stay distinct.
    /// </summary>
    public static AudioClip Melody(string name, IReadOnlyList<(int Note, float Beats)> notes, float beatsPerMinute = 100f,
        Waveform waveform = Waveform.Triangle, float volume = 0.3f, int sampleRate = Rate)
    {
        ArgumentNullException.ThrowIfNull(notes);
        if (!(beatsPerMinute > 0)) throw new ArgumentOutOfRangeException(nameof(beatsPerMinute), beatsPerMinute, "Tempo must be positive.");
        double beat = 60.0 / beatsPerMinute;
        double total = 0;
        foreach (var (_, beats) in notes) total += Math.Max(0, beats) * beat;
        var samples = new float[Frames((float)total, sampleRate)];
        uint noise = 7;
        double start = 0;
        foreach (var (note, beats) in notes)
        {
            double length = Math.Max(0, beats) * beat;
            if (note >= 0)
            {
                float hz = AudioMath.NoteFrequency(note);
                int from = (int)(start * sampleRate), to = Math.Min(samples.Length, (int)((start + length) * sampleRate));
                for (int i = from; i < to; i++)
                {
                    double t = (double)(i - from) / sampleRate;
                    samples[i] += Oscillator(waveform, hz * t, ref noise) * Envelope(t, (float)length, 0.01f, 0.08f);
                }
            }
            start += length;
        }
        return Finish(name, samples, volume, sampleRate);
    }

    private static float Envelope(double t, float length, float attack, float release)
    {
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        double r = release > 0 ? Math.Clamp((length - t) / release, 0, 1) : 1;
        return (float)(a * r);
    }

    private static float Noise(ref uint state)
    {
        // xorshift32: cheap, and the same every run.
        if (state == 0) state = 1;
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue) * 2f - 1f;
    }

    private static int Frames(float seconds, int sampleRate)
    {
        if (!(seconds >= 0) || seconds > 600) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Length must be 0..600 s.");
        if (sampleRate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate is out of range.");
        return (int)Math.Round(seconds * (double)sampleRate);
    }

    private static AudioClip Finish(string name, float[] samples, float volume, int sampleRate)
    {
        float peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, MathF.Abs(s));
        float target = Math.Clamp(float.IsNaN(volume) ? 0.5f : volume, 0f, 1f);
        if (peak > 0)
        {
            float scale = target / peak;
            for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i] * scale, -1f, 1f);
        }
        return new AudioClip(name, samples, 1, sampleRate);
    }
}
