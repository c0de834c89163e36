/*
 * Follows volume levels between sliders, stored files and the mixer, and checks the fades that
 * change them over time. Settings builds the system on a rig with the master group assigned, and
 * tests that need stored levels save them before that call. Building applies the levels and starts
 * a music fade-in, so tests of the music level either step past that fade or measure it. Most
 * expectations convert between linear levels and decibels, where 1 is 0 dB and 0.0001 is -80 dB.
 */
using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;
using Rookery.Game.Audio;

namespace Rookery.Game.Tests.Audio;

public sealed class VolumeSettingsTests : IDisposable
{
    private readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private KeyValueFiles Files => _rig.World.Storage.Files;

    /// <summary>
    /// The optional callback runs inside Build, so sliders assigned there are in place when the
    /// stored levels are applied.
    /// </summary>
    private AudioSettingsSystem Settings(Action<AudioSettingsSystem>? configure = null) =>
        _rig.Build<AudioSettingsSystem>("Settings", null, s =>
        {
            s.globalMixerGroup = _rig.Mixer.Master;
            configure?.Invoke(s);
        });

    private Slider Slider(float value, Action<float> setter)
    {
        using var _ = _rig.World.MakeCurrent();
        var slider = _rig.World.CreateObject("Slider").AddComponent<Slider>();
        // The value is set silently and before the listener is attached, so making a slider does
        // not itself call the setter.
        slider.SetValueWithoutNotify(value);
        slider.OnValueChanged.AddListener(setter);
        return slider;
    }

    /// <summary>
    /// Decibels are 20 times the base-10 logarithm of the level: 0.5 gives -6.021 and 1.5 gives
    /// 3.522. A level of 0.00001 would be -100 but is held at -80.
    /// </summary>
    public static TheoryData<string, float, float, float> SetterCases => new()
    {
        // setter, value, decibels the mixer holds, level stored
        { GameMixer.MusicVolume, 0.0001f, -80f, 0.0001f },
        { GameMixer.MusicVolume, 1f, 0f, 1f },
        { GameMixer.GlobalVolume, 0.6f, -4.437f, 0.6f },
        { GameMixer.SfxVolume, 0.5f, -6.021f, 0.5f },
        { GameMixer.EffectsVolume, 0.25f, -12.041f, 0.25f },
        // Converted before clamping: above 1 is a boost; the store keeps 0.0001..1.
        { GameMixer.MusicVolume, 1.5f, 3.522f, 1f },
        { GameMixer.GlobalVolume, 0.00001f, -80f, 0.0001f },
        { GameMixer.EffectsVolume, 0f, -80f, 0.0001f },
    };

    [Theory]
    [MemberData(nameof(SetterCases))]
    public void Each_setter_sets_its_parameter_in_decibels_and_stores_the_clamped_level(string name, float value, float decibels, float stored)
    {
        var settings = Settings();
        // The last arm takes whatever name is left, so a case with a new parameter needs an arm of
        // its own or it would exercise EffectsVolume.
        Action<float> setter = name switch
        {
            GameMixer.GlobalVolume => settings.GlobalVolume,
            GameMixer.MusicVolume => settings.MusicVolume,
            GameMixer.SfxVolume => settings.SFXVolume,
            _ => settings.EffectsVolume,
        };
        _rig.Host.Step(400); // past the start-up fade, which would otherwise rewrite the music level

        using (_rig.World.MakeCurrent()) setter(value);

        Assert.Equal(decibels, _rig.Decibels(name), 2);
        // The fallback of -1 lies outside the stored range, so a level that was not saved cannot
        // pass.
        Assert.Equal(stored, Files.Load(name, -1f), 5);
    }

    /// <summary>
    /// In the first row a frame covers 0.2 of the way from 0.0001 to 0.6, which is 0.11998, so the
    /// levels run 0.0001, 0.12008, 0.24006 and on to 0.6. The last row starts at -10 dB, a level of
    /// 0.31623, and stays there: with no duration the target is not applied.
    /// </summary>
    public static TheoryData<float, float, float, float, float[]> FadeCases => new()
    {
        // from dB, target, duration, frame delta, linear levels: at the start (a step at once) then one per frame,
        // ending once a frame has passed after the last step
        { -80f, 0.6f, 1f, 0.2f, [0.0001f, 0.12008f, 0.24006f, 0.36004f, 0.48002f, 0.6f, 0.6f, 0.6f] },
        { 0f, 0.5f, 1f, 0.25f, [1f, 0.875f, 0.75f, 0.625f, 0.5f, 0.5f] },
        // Targets outside 0.0001..1 end exactly on the limit.
        { -6.0206f, 2f, 0.5f, 0.25f, [0.5f, 0.75f, 1f, 1f] },
        { 0f, 0f, 0.5f, 0.25f, [1f, 0.50005f, 0.0001f, 0.0001f] },
        // No duration, no step.
        { -10f, 0.6f, 0f, 0.5f, [0.31623f, 0.31623f] },
    };

    [Theory]
    [MemberData(nameof(FadeCases))]
    public void A_fade_is_a_straight_line_in_linear_gain_that_ends_on_the_target(float fromDb, float target, float duration, float delta, float[] levels)
    {
        var settings = Settings();
        // A separate group keeps the start-up music fade from touching the measured parameter.
        var probe = _rig.Mixer.AddGroup("Probe");
        _rig.Mixer.ExposeParameter("Probe_Volume", probe);
        _rig.Mixer.SetFloat("Probe_Volume", fromDb);
        _rig.Host.Step(1, 0f); // the fade's first step reads this frame's delta

        Engine.Routines.RoutineHandle fade;
        // The routine runs up to its first wait inside this call, which is why levels[0] is
        // compared before any further step.
        using (_rig.World.MakeCurrent()) fade = settings.StartRoutine(settings.StartFade(_rig.Mixer, "Probe_Volume", duration, target));
        for (int i = 0; i < levels.Length; i++)
        {
            if (i > 0) _rig.Host.Step(1, delta);
            Assert.Equal(levels[i], VolumeLevel.FromDecibels(_rig.Decibels("Probe_Volume")), 4);
        }
        // The fade must be over by the last entry, so the length of the array also fixes how many
        // frames it may take.
        Assert.False(_rig.World.Routines.IsRunning(fade));
    }

    [Fact]
    public void First_run_shows_six_tenths_everywhere_sets_three_levels_at_once_and_fades_the_music_in_over_five_seconds()
    {
        var sliders = new Slider[4];
        var settings = Settings(s =>
        {
            // The sliders begin at 1, so the 0.6 found on them afterwards must come from the
            // settings.
            sliders[0] = s.global_volume_slider = Slider(1f, s.GlobalVolume);
            sliders[1] = s.music_volume_slider = Slider(1f, s.MusicVolume);
            sliders[2] = s.sfx_volume_slider = Slider(1f, s.SFXVolume);
            sliders[3] = s.gameplay_volume_slider = Slider(1f, s.EffectsVolume);
        });

        Assert.All(sliders, slider => Assert.Equal(0.6f, slider.Value));
        Assert.Equal(-4.437f, _rig.Decibels(GameMixer.GlobalVolume), 2);
        Assert.Equal(-4.437f, _rig.Decibels(GameMixer.SfxVolume), 2);
        Assert.Equal(-4.437f, _rig.Decibels(GameMixer.EffectsVolume), 2);

        // From the mixer's silent start to 0.6, half way after half the time.
        _rig.Host.Step(1, 0.05f);
        // One frame of 0.05 s is a hundredth of the five seconds, so the level has covered a
        // hundredth of the 0.5999 between start and target.
        Assert.Equal(0.0001f + 0.5999f * 0.01f, VolumeLevel.FromDecibels(_rig.Decibels(GameMixer.MusicVolume)), 4);
        _rig.Host.Step(49, 0.05f);
        Assert.Equal(0.0001f + 0.5999f * 0.5f, VolumeLevel.FromDecibels(_rig.Decibels(GameMixer.MusicVolume)), 3);
        _rig.Host.Step(50, 0.05f);
        Assert.Equal(-4.437f, _rig.Decibels(GameMixer.MusicVolume), 2);
        // Twenty frames beyond the end show that the level stays where the fade left it.
        _rig.Host.Step(20, 0.05f);
        Assert.Equal(-4.437f, _rig.Decibels(GameMixer.MusicVolume), 2);
        Assert.Equal(0.6f, Files.Load(GameMixer.MusicVolume, -1f), 5);
    }

    [Fact]
    public void Stored_levels_come_back_on_the_sliders_and_in_the_mixer()
    {
        // Saved before Settings is called, because the levels are read while the system is built.
        Files.Save(GameMixer.GlobalVolume, 0.3f);
        Files.Save(GameMixer.MusicVolume, 0.8f);
        Files.Save(GameMixer.SfxVolume, 0.5f);
        Files.Save(GameMixer.EffectsVolume, 0.2f);
        Slider global = null!, music = null!, sfx = null!, gameplay = null!;
        Settings(s =>
        {
            global = s.global_volume_slider = Slider(1f, s.GlobalVolume);
            music = s.music_volume_slider = Slider(1f, s.MusicVolume);
            sfx = s.sfx_volume_slider = Slider(1f, s.SFXVolume);
            // Already showing the stored level, so it reports no change: the level must be applied anyway.
            gameplay = s.gameplay_volume_slider = Slider(0.2f, s.EffectsVolume);
        });

        Assert.Equal([0.3f, 0.8f, 0.5f, 0.2f], [global.Value, music.Value, sfx.Value, gameplay.Value]);
        Assert.Equal(-10.458f, _rig.Decibels(GameMixer.GlobalVolume), 2);
        Assert.Equal(-6.021f, _rig.Decibels(GameMixer.SfxVolume), 2);
        Assert.Equal(-13.979f, _rig.Decibels(GameMixer.EffectsVolume), 2);
        // Music fades in even from a stored level, so it is checked after enough frames for the
        // fade to end, unlike the other three.
        _rig.Host.Step(320);
        Assert.Equal(-1.938f, _rig.Decibels(GameMixer.MusicVolume), 2);
    }

    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(-3f, 0.0001f)]
    public void A_stored_level_put_out_of_range_by_hand_is_brought_back_into_it(float stored, float used)
    {
        Files.Save(GameMixer.SfxVolume, stored);
        // No sliders are assigned here; the level must reach the mixer without them. A stored 5
        // becomes 1, which is 0 dB, and -3 becomes 0.0001, which is -80 dB.
        Settings();
        Assert.Equal(VolumeLevel.ToDecibels(used), _rig.Decibels(GameMixer.SfxVolume), 2);
    }

    [Fact]
    public void Moving_the_music_slider_during_the_fade_ends_the_fade_at_the_players_level()
    {
        var settings = Settings();
        _rig.Host.Step(60);

        using (_rig.World.MakeCurrent()) settings.MusicVolume(0.9f);
        // Long enough for a fade that was still running to drag the level back to its own target
        // of 0.6.
        _rig.Host.Step(300);

        Assert.Equal(VolumeLevel.ToDecibels(0.9f), _rig.Decibels(GameMixer.MusicVolume), 2);
        Assert.Equal(0.9f, Files.Load(GameMixer.MusicVolume, -1f), 5);
    }

    [Fact]
    public void A_source_fade_starts_from_silence_and_reaches_its_target()
    {
        var settings = Settings();
        AudioSource source;
        using (_rig.World.MakeCurrent())
        {
            source = _rig.World.CreateObject("Source").AddComponent<AudioSource>();
            // Starts loud, so the zero read right after the start shows that the fade itself
            // silences the source.
            source.Volume = 1f;
        }
        // A frame with no elapsed time makes the first step of the fade add nothing.
        _rig.Host.Step(1, 0f);

        using (_rig.World.MakeCurrent()) settings.StartRoutine(settings.AudioSourceFade(source, 1f, 0.8f));
        Assert.Equal(0f, source.Volume);
        // A quarter of the one-second fade gives a quarter of 0.8. The five steps after it run
        // past the end, where the volume must hold.
        _rig.Host.Step(1, 0.25f);
        Assert.Equal(0.2f, source.Volume, 4);
        _rig.Host.Step(5, 0.25f);
        Assert.Equal(0.8f, source.Volume, 4);
    }
}
