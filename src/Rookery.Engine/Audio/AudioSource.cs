using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Audio;

/// <summary>
/// Plays clips into a mixer group (2D only: no position, no distance attenuation). The main clip is
/// what Play, Time and Loop act on; one-shots overlap it, each in its own voice. Volume, pitch, mute and
/// the output group apply live to every voice of the source. Disabling or destroying the source stops
/// all of them. A <see cref="LowPassFilter"/> on the same object filters this source's voices.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _startTime;
    private long _startVoiceId;
    private Voice? _main;
    private long _mainId;
    private AudioMixer? _mixer;

    /// <summary>Changing the clip stops the main clip (not the one-shots).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            StopMain();
            _clip = value;
            _startTime = 0;
            _startVoiceId = 0;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed (and so pitch), 0..8; 1 is as recorded.</summary>
    public float Pitch
    {
        get => _pitch;
        set { if (!float.IsNaN(value)) _pitch = Math.Clamp(value, 0f, 8f); }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Null routes to Master.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    public bool PlayOnEnable { get; set; }

    /// <summary>The main clip or a one-shot is sounding (paused voices do not count).</summary>
    public bool IsPlaying => _mixer is not null && _mixer.AnyPlaying(this);

    /// <summary>
    /// Seconds into the main clip; reads 0 once the clip has ended. Setting it seeks a playing clip and is
    /// also where the next Play starts (so "set the time, then Play" works whether or not the clip was
    /// already playing), unless the clip ends first.
    /// </summary>
    public float Time
    {
        get
        {
            if (AudioMixer.IsLive(_main, _mainId, this) && _main!.Clip == _clip)
                return Math.Min((float)(_main.Position / _main.Clip.SampleRate), _main.Clip.Length);
            return _startVoiceId == 0 ? _startTime : 0f;
        }
        set
        {
            if (!float.IsFinite(value)) return;
            var t = Math.Clamp(value, 0f, _clip?.Length ?? 0f);
            _startTime = t;
            _startVoiceId = 0;
            if (AudioMixer.IsLive(_main, _mainId, this))
            {
                _main!.Position = t * (double)_main.Clip.SampleRate;
                _startVoiceId = _mainId;
            }
        }
    }

    /// <summary>(Re)starts the main clip from the beginning, or from where Time was last set.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!CanPlay("play")) return;
        bool startSet = _startVoiceId == 0 || AudioMixer.IsLive(_main, _startVoiceId, this);
        var start = startSet ? Math.Min(_startTime, _clip.Length) * (double)_clip.SampleRate : 0;
        StopMain();
        _startTime = 0;
        _startVoiceId = 0;
        _main = Mixer.Start(this, _clip, isMain: true, 1f, OutputGroup, start);
        _mainId = _main?.Id ?? 0;
    }

    /// <summary>Plays a clip once on top of whatever this source plays; repeated calls overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"{this}: PlayOneShot was given no clip.");
            return;
        }
        if (!CanPlay("play a one-shot")) return;
        float scale = float.IsNaN(volumeScale) ? 1f : Math.Clamp(volumeScale, 0f, 10f);
        Mixer.Start(this, clip, isMain: false, scale, OutputGroup, 0);
    }

    /// <summary>Stops the main clip and every one-shot (with a few milliseconds' fade, so it does not click).</summary>
    public void Stop()
    {
        _mixer?.StopAll(this);
        _main = null;
        _startTime = 0;
        _startVoiceId = 0;
    }

    public void Pause() => _mixer?.SetPaused(this, true);

    public void UnPause() => _mixer?.SetPaused(this, false);

    internal LowPassFilter? ActiveLowPass
    {
        get
        {
            var filter = SceneObject.GetComponent<LowPassFilter>();
            return filter is { Enabled: true } ? filter : null;
        }
    }

    private AudioMixer Mixer => _mixer ??= AudioMixer.Install(World);

    private bool CanPlay(string what)
    {
        if (Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy) return true;
        Log.Warning($"{this}: cannot {what} while the source is disabled, inactive or destroyed.");
        return false;
    }

    private void StopMain()
    {
        if (_mixer is not null && AudioMixer.IsLive(_main, _mainId, this)) _mixer.StopVoice(_main!);
        _main = null;
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable && _clip is not null) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();
}
