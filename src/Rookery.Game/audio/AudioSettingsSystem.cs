using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Routines;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;

namespace Rookery.Game.Audio;

/// <summary>
/// The four volume levels: each stored under its own key and applied to the mixer parameter of the
/// same name in decibels. On creation it restores them and fades the music in.
/// </summary>
public sealed class AudioSettingsSystem : Component
{
    public AudioMixerGroup? globalMixerGroup;
    public Slider? global_volume_slider;
    public Slider? gameplay_volume_slider;
    public Slider? sfx_volume_slider;
    public Slider? music_volume_slider;

    public float fadeDuration = 5f;
    public float global_volume = 0.6f;
    public float gameplay_volume = 0.6f;
    public float sfx_volume = 0.6f;
    public float music_volume = 0.6f;

    private RoutineHandle _musicFade;
    private bool _loading;

    private AudioMixer? Mixer => globalMixerGroup?.Mixer ?? AudioMixer.Find(World);

    private KeyValueFiles? Files => World.Services.TryGet<KeyValueFiles>(out var files) ? files : null;

    protected override void OnCreated() => LoadVolumeData();

    public void GlobalVolume(float value) => Apply(GameMixer.GlobalVolume, value);

    public void MusicVolume(float value)
    {
        // The player's own choice ends the start-up fade; left running, it would drag the level back.
        if (!_loading && _musicFade.IsValid)
        {
            StopRoutine(_musicFade);
            _musicFade = default;
        }
        Apply(GameMixer.MusicVolume, value);
    }

    public void SFXVolume(float value) => Apply(GameMixer.SfxVolume, value);

    public void EffectsVolume(float value) => Apply(GameMixer.EffectsVolume, value);

    /// <summary>The stored level of a key, or the fallback when none is stored.</summary>
    public float StoredLevel(string key, float fallback)
    {
        var files = Files;
        if (files is null) return fallback;
        float stored = files.Load(key, fallback);
        // The setters only ever store 0.0001..1; anything else was put there by hand.
        return float.IsNaN(stored) ? fallback : VolumeLevel.Clamp(stored);
    }

    public void LoadVolumeData()
    {
        var mixer = Mixer;
        _loading = true;
        try
        {
            float music = StoredLevel(GameMixer.MusicVolume, music_volume);
            if (mixer is not null && SceneObject.ActiveInHierarchy)
            {
                if (_musicFade.IsValid) StopRoutine(_musicFade);
                _musicFade = StartRoutine(StartFade(mixer, GameMixer.MusicVolume, fadeDuration, music));
            }
            Show(music_volume_slider, music);

            Show(global_volume_slider, StoredLevel(GameMixer.GlobalVolume, global_volume));
            mixer?.SetFloat(GameMixer.GlobalVolume, VolumeLevel.ToDecibels(ValueOf(global_volume_slider, GameMixer.GlobalVolume, global_volume)));

            Show(sfx_volume_slider, StoredLevel(GameMixer.SfxVolume, sfx_volume));
            Show(gameplay_volume_slider, StoredLevel(GameMixer.EffectsVolume, gameplay_volume));
            mixer?.SetFloat(GameMixer.SfxVolume, VolumeLevel.ToDecibels(ValueOf(sfx_volume_slider, GameMixer.SfxVolume, sfx_volume)));
            // Applied outright as well: a slider already showing the stored level never reports a change.
            mixer?.SetFloat(GameMixer.EffectsVolume, VolumeLevel.ToDecibels(ValueOf(gameplay_volume_slider, GameMixer.EffectsVolume, gameplay_volume)));
        }
        finally
        {
            _loading = false;
        }
    }

    /// <summary>Hooks the settings screen's sliders to the setters and shows the stored levels on them.</summary>
    public void BindSliders(Slider global, Slider music, Slider sfx, Slider gameplay)
    {
        ArgumentNullException.ThrowIfNull(global);
        ArgumentNullException.ThrowIfNull(music);
        ArgumentNullException.ThrowIfNull(sfx);
        ArgumentNullException.ThrowIfNull(gameplay);
        (global_volume_slider, music_volume_slider, sfx_volume_slider, gameplay_volume_slider) = (global, music, sfx, gameplay);
        global.SetValueWithoutNotify(StoredLevel(GameMixer.GlobalVolume, global_volume));
        music.SetValueWithoutNotify(StoredLevel(GameMixer.MusicVolume, music_volume));
        sfx.SetValueWithoutNotify(StoredLevel(GameMixer.SfxVolume, sfx_volume));
        gameplay.SetValueWithoutNotify(StoredLevel(GameMixer.EffectsVolume, gameplay_volume));
        global.OnValueChanged.AddListener(GlobalVolume);
        music.OnValueChanged.AddListener(MusicVolume);
        sfx.OnValueChanged.AddListener(SFXVolume);
        gameplay.OnValueChanged.AddListener(EffectsVolume);
    }

    /// <summary>
    /// Moves a mixer parameter from its current level to the target in a straight line of linear gain,
    /// one step a frame, the first at once. A duration of 0 or less changes nothing.
    /// </summary>
    public IEnumerator<Wait> StartFade(AudioMixer audioMixer, string exposedParam, float duration, float targetVolume)
    {
        ArgumentNullException.ThrowIfNull(audioMixer);
        if (!audioMixer.TryGetFloat(exposedParam, out var current))
        {
            Log.Warning($"Fade: the mixer has no parameter '{exposedParam}'.");
            yield break;
        }
        float elapsed = 0;
        float start = VolumeLevel.FromDecibels(current);
        float target = VolumeLevel.Clamp(targetVolume);
        while (elapsed < duration)
        {
            elapsed += World.Time.DeltaTime;
            float level = start + (target - start) * Math.Min(1f, elapsed / duration);
            audioMixer.SetFloat(exposedParam, VolumeLevel.ToDecibels(level));
            yield return Wait.Frame;
        }
    }

    /// <summary>Fades a source's own volume in from 0 to the target, one step a frame.</summary>
    public IEnumerator<Wait> AudioSourceFade(AudioSource source, float duration, float targetVolume)
    {
        ArgumentNullException.ThrowIfNull(source);
        float elapsed = 0;
        source.Volume = 0;
        while (elapsed < duration)
        {
            elapsed += World.Time.DeltaTime;
            source.Volume = targetVolume * Math.Min(1f, elapsed / duration);
            yield return Wait.Frame;
        }
    }

    private void Apply(string name, float value)
    {
        if (float.IsNaN(value))
        {
            Log.Warning($"Volume '{name}' was given no number; it stays as it was.");
            return;
        }
        Mixer?.SetFloat(name, VolumeLevel.ToDecibels(value));
        Files?.Save(name, VolumeLevel.Clamp(value));
    }

    // A slider that changes reports it, and so re-applies and re-stores the level through its setter.
    private static void Show(Slider? slider, float level)
    {
        if (slider.IsAlive()) slider!.Value = level;
    }

    private float ValueOf(Slider? slider, string key, float fallback) =>
        slider.IsAlive() ? slider!.Value : StoredLevel(key, fallback);
}
