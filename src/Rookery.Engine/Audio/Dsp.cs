namespace Rookery.Engine.Audio;

/// <summary>
/// A gain that moves to a new target in a fixed number of frames, so level changes and stops do not
/// click. Exact once the ramp has run out.
/// </summary>
internal struct GainRamp
{
    public const int Frames = 256;

    public float Current;
    public float Target;
    private float _step;
    private int _remaining;

    public readonly bool IsRamping => _remaining > 0;

    public void Reset(float value)
    {
        Current = Target = value;
        _remaining = 0;
    }

    public void SetTarget(float target)
    {
        if (target == Target) return;
        Target = target;
        _remaining = Frames;
        _step = (target - Current) / Frames;
    }

    public float Next()
    {
        if (_remaining > 0)
        {
            Current += _step;
            if (--_remaining == 0) Current = Target;
        }
        return Current;
    }

    /// <summary>Jumps to the target (time passing with nobody listening).</summary>
    public void Finish()
    {
        Current = Target;
        _remaining = 0;
    }
}

/// <summary>
/// Second-order (12 dB/octave) low-pass on interleaved stereo, transposed direct form II.
/// Cutoffs at <see cref="AudioMath.OpenCutoff"/> and above bypass it.
/// </summary>
internal struct BiquadLowPass
{
    public const float DefaultResonance = 0.7071f;

    private float _b0, _b1, _b2, _a1, _a2;
    private float _l1, _l2, _r1, _r2;
    private float _cutoff, _q;
    private int _rate;

    public bool Active { readonly get; private set; }

    public void Configure(float cutoff, float resonance, int sampleRate)
    {
        if (!(cutoff < AudioMath.OpenCutoff))
        {
            Active = false;
            return;
        }
        if (!Active) Reset();
        Active = true;
        if (cutoff == _cutoff && resonance == _q && sampleRate == _rate) return;
        _cutoff = cutoff;
        _q = resonance;
        _rate = sampleRate;
        // Stay clear of Nyquist, where the design breaks down.
        double fc = Math.Clamp(cutoff, AudioMath.MinCutoff, 0.45 * sampleRate);
        double q = Math.Clamp(float.IsFinite(resonance) ? resonance : DefaultResonance, 0.1, 10);
        double w0 = 2 * Math.PI * fc / sampleRate;
        double cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2 * q);
        double a0 = 1 + alpha;
        _b0 = (float)((1 - cos) / 2 / a0);
        _b1 = (float)((1 - cos) / a0);
        _b2 = _b0;
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
    }

    public void Reset()
    {
        _l1 = _l2 = _r1 = _r2 = 0;
        _cutoff = -1;
    }

    public void Process(Span<float> stereo, int frames)
    {
        if (!Active) return;
        float b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
        float l1 = _l1, l2 = _l2, r1 = _r1, r2 = _r2;
        for (int i = 0; i < frames; i++)
        {
            float x = stereo[2 * i];
            float y = b0 * x + l1;
            l1 = b1 * x - a1 * y + l2;
            l2 = b2 * x - a2 * y;
            stereo[2 * i] = y;

            x = stereo[2 * i + 1];
            y = b0 * x + r1;
            r1 = b1 * x - a1 * y + r2;
            r2 = b2 * x - a2 * y;
            stereo[2 * i + 1] = y;
        }
        // Flush denormals: a filter ringing out into silence would otherwise crawl.
        _l1 = Flush(l1); _l2 = Flush(l2); _r1 = Flush(r1); _r2 = Flush(r2);
    }

    private static float Flush(float v) => MathF.Abs(v) < 1e-15f ? 0f : v;
}
