using Rookery.Engine.Audio;

namespace Rookery.Game.Audio.Music;

/// <summary>
/// Plays a score into stereo samples: a warm detuned pad, a round sine bass, a plucked melody and a
/// bell, through a small room reverb, then levels the whole to a comfortable loudness with its peaks
/// kept well under full scale. Every voice starts and ends on its own envelope, so nothing clicks.
/// </summary>
internal static class TrackRenderer
{
    /// <summary>Soft music has little above 10 kHz; half the output rate keeps the tracks small.</summary>
    public const int SampleRate = 24000;

    /// <summary>About -20.5 dBFS RMS a channel, which these tracks measure as about -18 LUFS: loud enough on their own, with room for the effects on top.</summary>
    public const float TargetRms = 0.095f;
    public const float PeakCeiling = 0.85f;

    private const int TableSize = 2048;
    private static readonly float[] PadTable = Wavetable(k => 1.0 / (k * k), 12);

    public static AudioClip Render(Piece piece)
    {
        var score = Composer.Write(piece);
        int frames = (int)Math.Ceiling(Composer.Length(piece) * SampleRate);
        var dry = new float[frames * 2];
        var send = new float[frames * 2];

        foreach (var note in score)
        {
            switch (note.Part)
            {
                case Part.Pad: Pad(dry, send, note, first: note.Start == 0); break;
                case Part.Bass: Bass(dry, send, note); break;
                case Part.Pluck: Pluck(dry, send, note, brightness: 1.2, decay: 1.0, gain: 0.55f); break;
                case Part.Bell: Pluck(dry, send, note, brightness: 0.8, decay: 0.55, gain: 0.2f); break;
            }
        }

        new Reverb(SampleRate).Process(send, dry, wet: 0.9f);
        Level(dry);
        FadeEdges(dry);
        return new AudioClip(piece.Name, dry, 2, SampleRate);
    }

    private static void Pad(float[] dry, float[] send, ScoreNote note, bool first)
    {
        double attack = first ? 2.5 : 0.9;
        const double Release = 1.8;
        double hz = AudioMath.NoteFrequency(note.Midi);
        int from = (int)(note.Start * SampleRate);
        int to = Math.Min(dry.Length / 2, (int)((note.Start + note.Length + Release) * SampleRate));
        // Two copies a few cents apart, one each side: the slow beating between them is the pad's life.
        double detune = Math.Pow(2, 7 / 1200.0);
        double stepLeft = hz / detune * TableSize / SampleRate, stepRight = hz * detune * TableSize / SampleRate;
        double phaseLeft = note.Midi * 97 % TableSize, phaseRight = note.Midi * 211 % TableSize;
        const float Gain = 0.065f;
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / SampleRate;
            float env = (float)(Rise(t / attack) * Fall((note.Length + Release - t) / Release)) * Gain;
            float l = Table(PadTable, phaseLeft) * env, r = Table(PadTable, phaseRight) * env;
            phaseLeft += stepLeft;
            phaseRight += stepRight;
            dry[2 * i] += l;
            dry[2 * i + 1] += r;
            send[2 * i] += l * 0.6f;
            send[2 * i + 1] += r * 0.6f;
        }
    }

    private static void Bass(float[] dry, float[] send, ScoreNote note)
    {
        const double Release = 0.35;
        double hz = AudioMath.NoteFrequency(note.Midi);
        int from = (int)(note.Start * SampleRate);
        int to = Math.Min(dry.Length / 2, (int)((note.Start + note.Length + Release) * SampleRate));
        double w = 2 * Math.PI * hz / SampleRate;
        float gain = 0.17f * note.Velocity;
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / SampleRate;
            double p = w * (i - from);
            double wave = Math.Sin(p) + 0.28 * Math.Sin(2 * p) + 0.08 * Math.Sin(3 * p);
            double env = Rise(t / 0.03) * (0.55 + 0.45 * Math.Exp(-t / 0.9)) * Fall((note.Length + Release - t) / Release);
            float x = (float)(wave * env) * gain;
            dry[2 * i] += x;
            dry[2 * i + 1] += x;
            send[2 * i] += x * 0.1f;
            send[2 * i + 1] += x * 0.1f;
        }
    }

    /// <summary>A plucked string from its harmonics, the higher ones dying sooner; it rings past the note's length.</summary>
    private static void Pluck(float[] dry, float[] send, ScoreNote note, double brightness, double decay, float gain)
    {
        const int Harmonics = 7;
        double hz = AudioMath.NoteFrequency(note.Midi);
        double ring = Math.Min(note.Length + 1.6, 3.2);
        int from = (int)(note.Start * SampleRate);
        int to = Math.Min(dry.Length / 2, from + (int)(ring * SampleRate));
        // Each harmonic is a phasor turned a fixed angle a sample and shrunk a fixed factor a sample.
        Span<double> amplitude = stackalloc double[Harmonics];
        Span<double> shrink = stackalloc double[Harmonics];
        Span<double> re = stackalloc double[Harmonics];
        Span<double> im = stackalloc double[Harmonics];
        Span<double> turnRe = stackalloc double[Harmonics];
        Span<double> turnIm = stackalloc double[Harmonics];
        int harmonics = 0;
        for (int k = 0; k < Harmonics; k++)
        {
            int n = k + 1;
            // Nothing above the rate's limit: aliases would whistle.
            if (hz * n >= SampleRate * 0.45) break;
            amplitude[k] = Math.Pow(n, -1.5 * brightness);
            shrink[k] = Math.Exp(-(1.6 + 1.3 * n) * decay / SampleRate);
            re[k] = 1;
            im[k] = 0;
            double w = 2 * Math.PI * hz * n / SampleRate;
            turnRe[k] = Math.Cos(w);
            turnIm[k] = Math.Sin(w);
            harmonics++;
        }
        float left = gain * note.Velocity * (1 - Math.Max(0, note.Pan)), right = gain * note.Velocity * (1 + Math.Min(0, note.Pan));
        for (int i = from; i < to; i++)
        {
            double t = (double)(i - from) / SampleRate;
            double sum = 0;
            for (int k = 0; k < harmonics; k++)
            {
                sum += amplitude[k] * im[k];
                double r = re[k] * turnRe[k] - im[k] * turnIm[k];
                im[k] = im[k] * turnRe[k] + re[k] * turnIm[k];
                re[k] = r;
                amplitude[k] *= shrink[k];
            }
            float x = (float)(sum * Rise(t / 0.004) * Fall((ring - t) / 0.08));
            dry[2 * i] += x * left;
            dry[2 * i + 1] += x * right;
            send[2 * i] += x * left * 0.9f;
            send[2 * i + 1] += x * right * 0.9f;
        }
    }

    /// <summary>Scales to the target loudness, then rounds off any peak above the ceiling instead of clipping it.</summary>
    private static void Level(float[] samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        double rms = Math.Sqrt(sum / Math.Max(1, samples.Length));
        if (rms <= 0) return;
        float scale = (float)(TargetRms / rms);
        const float Knee = 0.7f;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i] * scale;
            float a = MathF.Abs(x);
            if (a > Knee) x = MathF.CopySign(Knee + (PeakCeiling - Knee) * MathF.Tanh((a - Knee) / (PeakCeiling - Knee)), x);
            samples[i] = x;
        }
    }

    private static void FadeEdges(float[] samples)
    {
        int frames = samples.Length / 2;
        int fadeIn = SampleRate / 50, fadeOut = Math.Min(frames, SampleRate * 2);
        for (int i = 0; i < Math.Min(fadeIn, frames); i++)
        {
            float g = (float)Rise((double)i / fadeIn);
            samples[2 * i] *= g;
            samples[2 * i + 1] *= g;
        }
        for (int i = 0; i < fadeOut; i++)
        {
            int f = frames - 1 - i;
            float g = (float)Rise((double)i / fadeOut);
            samples[2 * f] *= g;
            samples[2 * f + 1] *= g;
        }
    }

    /// <summary>0 to 1 along half a cosine; 1 past the end.</summary>
    private static double Rise(double x) => x >= 1 ? 1 : x <= 0 ? 0 : 0.5 - 0.5 * Math.Cos(Math.PI * x);

    private static double Fall(double x) => Rise(x);

    private static float Table(float[] table, double phase)
    {
        double p = phase - Math.Floor(phase / TableSize) * TableSize;
        int i = Math.Min((int)p, TableSize - 1);
        float t = (float)(p - i);
        float a = table[i], b = table[(i + 1) % TableSize];
        return a + (b - a) * t;
    }

    private static float[] Wavetable(Func<int, double> harmonic, int count)
    {
        var table = new float[TableSize];
        double peak = 0;
        for (int i = 0; i < TableSize; i++)
        {
            double sum = 0;
            for (int k = 1; k <= count; k++) sum += harmonic(k) * Math.Sin(2 * Math.PI * k * i / TableSize);
            table[i] = (float)sum;
            peak = Math.Max(peak, Math.Abs(sum));
        }
        for (int i = 0; i < TableSize; i++) table[i] = (float)(table[i] / peak);
        return table;
    }
}
