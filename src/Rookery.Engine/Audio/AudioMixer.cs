using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Audio;

public enum MixerParameterTarget
{
    /// <summary>The group's volume, in decibels.</summary>
    Volume,
    /// <summary>The group's low-pass cutoff, in Hz.</summary>
    LowPassCutoff,
}

/// <summary>
/// The world's software mixer. Voices are resampled (linear interpolation) to the output rate, summed
/// into their group's bus; buses are filtered and scaled leaf to root; Master is scaled by the listener
/// volume and clamped to -1..1.
///
/// Threading: everything here, <see cref="Mix"/> included, runs on the main thread. The backend pulls
/// blocks between frames, so there are no locks.
///
/// Time: a backend with a device sets <see cref="DeviceAttached"/> and voices advance only by what it
/// mixes. Without one (tests, a machine with no sound device) voices advance by each frame's unscaled
/// delta after the frame, unless someone called Mix during that frame; so a silent host keeps the same
/// playing/time behaviour as one with speakers.
/// </summary>
public sealed class AudioMixer : IWorldSystem
{
    public const int DefaultSampleRate = 48000;
    public const int OutputChannels = 2;
    public const int MaxVoices = 128;
    internal const int BlockFrames = 512;

    private readonly List<AudioMixerGroup> _groups = [];
    private readonly Dictionary<string, (AudioMixerGroup Group, MixerParameterTarget Target)> _parameters = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedParameters = new(StringComparer.Ordinal);
    private readonly List<Voice> _voices = [];
    private readonly Stack<Voice> _pool = new();
    private readonly float[] _scratch = new float[BlockFrames * OutputChannels];
    private World? _world;
    private GainRamp _listener;
    private float _listenerVolume = 1f;
    private bool _pulledThisFrame;
    private double _advanceCarry;
    private long _nextVoiceId;
    private bool _warnedVoiceLimit;
    private bool _primed;

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate is < 8000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Output rate must be 8000..192000 Hz.");
        SampleRate = sampleRate;
        Master = CreateGroup("Master", null);
        _listener.Reset(1f);
        for (int i = 0; i < 32; i++) _pool.Push(new Voice());
    }

    /// <summary>The world's mixer, created and registered (service and frame system) on first call.</summary>
    public static AudioMixer Install(World world, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<AudioMixer>(out var existing)) return existing;
        var mixer = new AudioMixer(sampleRate) { _world = world };
        world.Services.Set(mixer);
        world.AddSystem(mixer);
        return mixer;
    }

    public static AudioMixer? Find(World world) =>
        world.Services.TryGet<AudioMixer>(out var mixer) ? mixer : null;

    public int SampleRate { get; }
    public AudioMixerGroup Master { get; }

    /// <summary>Parents before children.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Global output gain, 0..1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set { if (!float.IsNaN(value)) _listenerVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Set by a backend that has opened a sound device and pulls <see cref="Mix"/> itself.</summary>
    public bool DeviceAttached { get; set; }

    /// <summary>Output frames produced by <see cref="Mix"/> so far.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Voices that are audible or about to be (not paused, not fading out).</summary>
    public int PlayingVoiceCount
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (!v.Paused && !v.Stopping && !v.Finished) n++;
            return n;
        }
    }

    // Groups and parameters.

    /// <summary>Adds a group under a parent (Master by default). A name already in use returns that group.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var existing = FindGroup(name);
        if (existing is not null)
        {
            if (existing.Parent != (parent ?? Master))
                Log.Warning($"Mixer group '{name}' already exists under '{existing.Parent?.Path}'; keeping it there.");
            return existing;
        }
        if (parent is not null && parent.Mixer != this)
        {
            Log.Error($"Mixer group '{name}': parent '{parent.Path}' belongs to another mixer; adding under Master.");
            parent = null;
        }
        return CreateGroup(name, parent ?? Master);
    }

    private AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent)
    {
        var group = new AudioMixerGroup(this, name, parent, _groups.Count) { Bus = new float[BlockFrames * OutputChannels] };
        _groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups) if (string.Equals(g.Name, name, StringComparison.Ordinal)) return g;
        return null;
    }

    /// <summary>Names a group's volume (dB) or cutoff (Hz) so game code can set it by name.</summary>
    public void ExposeParameter(string name, AudioMixerGroup group, MixerParameterTarget target = MixerParameterTarget.Volume)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this)
        {
            Log.Error($"Mixer parameter '{name}': group '{group.Path}' belongs to another mixer.");
            return;
        }
        _parameters[name] = (group, target);
    }

    public IEnumerable<string> ExposedParameters => _parameters.Keys;

    /// <summary>
    /// Sets an exposed parameter. Volumes clamp to -80..+20 dB (so 20·log10(0) = -∞ reads as silence);
    /// NaN is refused. Returns false (and warns once per name) when no such parameter exists.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.TryGetValue(name, out var p))
        {
            if (_warnedParameters.Add(name)) Log.Warning($"Mixer has no exposed parameter '{name}'.");
            return false;
        }
        if (float.IsNaN(value)) return false;
        if (p.Target == MixerParameterTarget.Volume) p.Group.VolumeDecibels = value;
        else p.Group.LowPassCutoff = value;
        return true;
    }

    public bool TryGetFloat(string name, out float value)
    {
        if (!_parameters.TryGetValue(name, out var p))
        {
            value = 0;
            return false;
        }
        value = p.Target == MixerParameterTarget.Volume ? p.Group.VolumeDecibels : p.Group.LowPassCutoff;
        return true;
    }

    // Playing.

    /// <summary>Fire and forget, not tied to any source (UI clicks and the like).</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f, AudioMixerGroup? group = null)
    {
        if (clip is null) return;
        var v = Start(null, clip, isMain: false, Math.Clamp(float.IsNaN(volume) ? 1f : volume, 0f, 10f), group, 0);
        v?.Gain.Reset(v.Scale);
    }

    internal Voice? Start(AudioSource? owner, AudioClip clip, bool isMain, float scale, AudioMixerGroup? group, double startFrame)
    {
        if (clip.Frames == 0) return null;
        if (_voices.Count >= MaxVoices && !FreeVoiceSlot()) return null;
        var v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Begin(++_nextVoiceId, clip, owner, isMain, scale, Resolve(group), startFrame);
        if (owner is not null)
        {
            Refresh(v, owner);
            v.Gain.Finish();
        }
        _voices.Add(v);
        return v;
    }

    private bool FreeVoiceSlot()
    {
        // Take a voice that is already fading out, else the oldest one-shot; main clips are never stolen.
        int victim = -1;
        long oldest = long.MaxValue;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Stopping || v.Finished) { victim = i; break; }
            if (!v.IsMain && v.Id < oldest) { oldest = v.Id; victim = i; }
        }
        if (victim < 0)
        {
            if (!_warnedVoiceLimit) Log.Warning($"Audio: {MaxVoices} voices are playing; further sounds are dropped.");
            _warnedVoiceLimit = true;
            return false;
        }
        Release(victim);
        return true;
    }

    internal void StopVoice(Voice v)
    {
        if (v.Finished || v.Stopping) return;
        v.Owner = null;
        if (v.Paused) { v.Finished = true; return; }
        v.Stopping = true;
        v.Gain.SetTarget(0f);
    }

    internal void StopAll(AudioSource owner)
    {
        foreach (var v in _voices) if (v.Owner == owner) StopVoice(v);
    }

    internal void SetPaused(AudioSource owner, bool paused)
    {
        foreach (var v in _voices) if (v.Owner == owner) v.Paused = paused;
    }

    internal bool AnyPlaying(AudioSource owner)
    {
        foreach (var v in _voices) if (v.Owner == owner && !v.Paused && !v.Finished) return true;
        return false;
    }

    internal static bool IsLive(Voice? v, long id, AudioSource owner) =>
        v is not null && v.Id == id && v.Owner == owner && !v.Finished;

    private AudioMixerGroup Resolve(AudioMixerGroup? group) => group is not null && group.Mixer == this ? group : Master;

    private void Refresh(Voice v, AudioSource owner)
    {
        v.Group = Resolve(owner.OutputGroup);
        v.Pitch = owner.Pitch;
        if (v.IsMain) v.Loop = owner.Loop;
        v.Gain.SetTarget(owner.Mute ? 0f : owner.Volume * v.Scale);
        var lp = owner.ActiveLowPass;
        if (lp is null) v.Filter.Configure(AudioMath.OpenCutoff, 0, SampleRate);
        else v.Filter.Configure(lp.CutoffFrequency, lp.Resonance, SampleRate);
    }

    private void Release(int index)
    {
        var v = _voices[index];
        int last = _voices.Count - 1;
        _voices[index] = _voices[last];
        _voices.RemoveAt(last);
        v.Clear();
        _pool.Push(v);
    }

    // Mixing.

    /// <summary>Fills the next block of interleaved stereo output. Allocation-free; main thread only.</summary>
    public void Mix(Span<float> interleavedStereo)
    {
        _pulledThisFrame = true;
        int frames = interleavedStereo.Length / OutputChannels;
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(BlockFrames, frames - done);
            MixBlock(interleavedStereo.Slice(done * OutputChannels, n * OutputChannels), n);
            done += n;
        }
        if ((interleavedStereo.Length & 1) != 0) interleavedStereo[^1] = 0f;
        FramesMixed += frames;
    }

    private void MixBlock(Span<float> output, int frames)
    {
        int length = frames * OutputChannels;
        foreach (var g in _groups) g.Bus.AsSpan(0, length).Clear();

        var scratch = _scratch.AsSpan(0, length);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Finished) { Release(i); continue; }
            if (v.Paused) continue;
            if (v.Owner is { } owner) Refresh(v, owner);
            Render(v, scratch, frames);
            var bus = v.Group.Bus.AsSpan(0, length);
            for (int s = 0; s < length; s++) bus[s] += scratch[s];
            if (v.Finished) Release(i);
        }

        // Children were created after their parents, so walking backwards folds leaves first.
        for (int gi = _groups.Count - 1; gi >= 0; gi--)
        {
            var g = _groups[gi];
            var bus = g.Bus.AsSpan(0, length);
            g.Filter.Configure(g.LowPassCutoff, g.LowPassResonance, SampleRate);
            g.Filter.Process(bus, frames);
            g.Gain.SetTarget(AudioMath.DecibelToLinear(g.VolumeDecibels));
            if (!_primed) g.Gain.Finish(); // levels set before any output apply at once
            ApplyGain(ref g.Gain, bus, frames);
            if (g.Parent is { } parent)
            {
                var into = parent.Bus.AsSpan(0, length);
                for (int s = 0; s < length; s++) into[s] += bus[s];
            }
        }

        var master = Master.Bus.AsSpan(0, length);
        _listener.SetTarget(_listenerVolume);
        if (!_primed) _listener.Finish();
        ApplyGain(ref _listener, master, frames);
        for (int s = 0; s < length; s++) output[s] = Math.Clamp(master[s], -1f, 1f);
        _primed = true;
    }

    private static void ApplyGain(ref GainRamp gain, Span<float> stereo, int frames)
    {
        if (!gain.IsRamping)
        {
            float g = gain.Current;
            if (g == 1f) return;
            for (int s = 0; s < frames * 2; s++) stereo[s] *= g;
            return;
        }
        for (int i = 0; i < frames; i++)
        {
            float g = gain.Next();
            stereo[2 * i] *= g;
            stereo[2 * i + 1] *= g;
        }
    }

    private void Render(Voice v, Span<float> output, int frames)
    {
        var clip = v.Clip;
        var samples = clip.Samples;
        int length = clip.Frames;
        double step = (double)clip.SampleRate / SampleRate * v.Pitch;
        double pos = v.Position;
        int f = 0;
        for (; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!v.Loop) { v.Finished = true; break; }
                pos %= length;
            }
            int i = (int)pos;
            float t = (float)(pos - i);
            int j = i + 1 < length ? i + 1 : v.Loop ? 0 : i;
            float g = v.Gain.Next();
            if (clip.Channels == 1)
            {
                float a = samples[i];
                float x = (a + (samples[j] - a) * t) * g;
                output[2 * f] = x;
                output[2 * f + 1] = x;
            }
            else
            {
                float l = samples[2 * i], r = samples[2 * i + 1];
                output[2 * f] = (l + (samples[2 * j] - l) * t) * g;
                output[2 * f + 1] = (r + (samples[2 * j + 1] - r) * t) * g;
            }
            pos += step;
        }
        output[(2 * f)..(2 * frames)].Clear();
        v.Position = pos;
        v.Filter.Process(output, frames);
        if (v.Stopping && !v.Gain.IsRamping) v.Finished = true;
    }

    // Time passing with nobody listening.

    void IWorldSystem.AfterFrame()
    {
        if (!_pulledThisFrame && !DeviceAttached && _world is not null)
        {
            _advanceCarry += _world.Time.UnscaledDeltaTime * (double)SampleRate;
            int frames = (int)_advanceCarry;
            _advanceCarry -= frames;
            if (frames > 0) Advance(frames);
        }
        _pulledThisFrame = false;
    }

    /// <summary>Moves every voice on by this many output frames without producing sound.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Finished || v.Stopping) { Release(i); continue; }
            if (v.Paused) continue;
            if (v.Owner is { } owner) Refresh(v, owner);
            v.Gain.Finish();
            int length = v.Clip.Frames;
            v.Position += (double)v.Clip.SampleRate / SampleRate * v.Pitch * frames;
            if (v.Position >= length)
            {
                if (v.Loop) v.Position %= length;
                else Release(i);
            }
        }
        foreach (var g in _groups)
        {
            g.Gain.SetTarget(AudioMath.DecibelToLinear(g.VolumeDecibels));
            g.Gain.Finish();
        }
        _listener.SetTarget(_listenerVolume);
        _listener.Finish();
    }
}
