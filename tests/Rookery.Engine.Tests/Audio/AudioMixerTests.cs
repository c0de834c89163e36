/*
 * Checks the samples AudioMixer produces against values worked out by hand. A test sets up sources
 * on an AudioRig, then mixes blocks; mixing both returns samples and moves playback on, so the
 * order and size of the calls decide which part of a clip a block shows. Blocks that are mixed and
 * dropped let gain ramps and filters settle before the asserted block. Constant clips make the
 * gain readable from a single sample, ramps expose offsets, and sines are judged by their RMS.
 */
using Rookery.Engine.Audio;

namespace Rookery.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void One_shots_overlap_and_the_mixed_block_is_their_sum()
    {
        using var rig = new AudioRig();
        var clip = AudioRig.Ramp(1000);
        var source = rig.Source(AudioRig.Constant(0.1f));
        source.Play();
        source.PlayOneShot(clip);
        // Puts the first one-shot 100 samples ahead of the second, so the two voices read
        // different parts of the ramp. At f = 10 the sum is 0.1 + 0.044 + 0.5 * 0.004 = 0.146.
        rig.MixLeft(100);
        source.PlayOneShot(clip, 0.5f);

        var block = rig.MixLeft(200);

        for (int f = 0; f < 200; f++)
            Assert.Equal(0.1f + clip.Samples[100 + f] + 0.5f * clip.Samples[f], block[f], 1e-6f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_does_not_stop_the_main_clip_and_ends_on_its_own()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(0.2f));
        source.Loop = true;
        source.Play();
        // 0.01 s at 48 kHz is 480 frames, so frame 10 of the block holds 0.2 + 0.3 and frame 900
        // only the looping 0.2.
        source.PlayOneShot(AudioRig.Constant(0.3f, seconds: 0.01f));

        var block = rig.MixLeft(960);

        Assert.Equal(0.5f, block[10], 1e-6f);
        Assert.Equal(0.2f, block[900], 1e-6f);
        Assert.Equal(1, rig.Mixer.PlayingVoiceCount);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Decibels add along the chain and the listener volume multiplies the result: -6.0206 twice
    /// gives 0.5 * 0.5 = 0.25, and +6.0206 with a listener at 0.5 cancels to 1. A group at -80 or
    /// below is fully silent.
    /// </summary>
    public static TheoryData<float, float, float, float> Gains => new()
    {
        // master dB, SFX dB, listener volume, expected scale
        { 0f, 0f, 1f, 1f },
        { 0f, -6.0206f, 1f, 0.5f },
        { -6.0206f, -6.0206f, 1f, 0.25f },
        { 0f, 6.0206f, 0.5f, 1f },
        { 0f, -80f, 1f, 0f },
        { 0f, float.NegativeInfinity, 1f, 0f },
    };

    [Theory, MemberData(nameof(Gains))]
    public void Group_chain_gains_and_listener_volume_scale_the_mix(float masterDb, float sfxDb, float listener, float scale)
    {
        using var rig = new AudioRig();
        var sfx = rig.Mixer.AddGroup("SFX");
        // The source plays into the child of SFX, so the gain set on SFX reaches it only if the
        // mixer applies parent groups too.
        var ui = rig.Mixer.AddGroup("UI", sfx);
        rig.Mixer.ExposeParameter("Global_Volume", rig.Mixer.Master);
        rig.Mixer.ExposeParameter("SFX_Volume", sfx);
        rig.Source(AudioRig.Constant(0.25f), ui).Play();

        Assert.True(rig.Mixer.SetFloat("Global_Volume", masterDb));
        Assert.True(rig.Mixer.SetFloat("SFX_Volume", sfxDb));
        rig.Mixer.ListenerVolume = listener;
        rig.MixLeft(1024); // level changes ramp in over a few milliseconds
        var block = rig.MixLeft(256);

        Assert.All(block, s => Assert.Equal(0.25f * scale, s, 1e-5f));
        Assert.True(rig.Mixer.TryGetFloat("SFX_Volume", out var stored));
        // Negative infinity is accepted but reads back as -80, the floor.
        Assert.Equal(Math.Max(-80f, sfxDb), stored, 1e-4f);
    }

    [Fact]
    public void Unknown_or_nan_parameters_change_nothing_and_the_output_is_clamped()
    {
        using var rig = new AudioRig();
        using var current = rig.Host.World.MakeCurrent();
        rig.Mixer.ExposeParameter("Music_Volume", rig.Mixer.Master);
        rig.Mixer.SetFloat("Music_Volume", 12f);

        // The same unknown name is set twice because the log may hold just one message about it,
        // which Assert.Single checks below.
        Assert.False(rig.Mixer.SetFloat("Nope", -3f));
        Assert.False(rig.Mixer.SetFloat("Nope", -3f));
        Assert.False(rig.Mixer.SetFloat("Music_Volume", float.NaN));
        Assert.False(rig.Mixer.TryGetFloat("Nope", out _));
        Assert.True(rig.Mixer.TryGetFloat("Music_Volume", out var db));
        Assert.Equal(12f, db);
        Assert.Single(rig.Host.Log.Messages, m => m.Contains("'Nope'"));

        rig.Source(AudioRig.Constant(0.5f)).Play();
        // 12 dB is a gain of about 3.98, so 0.5 would come out near 1.99 and must be cut to
        // exactly 1. No block is dropped first, so even the first sample has to be at the limit.
        Assert.All(rig.MixLeft(512), s => Assert.Equal(1f, s));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_low_pass_takes_the_energy_out_of_a_high_tone_and_keeps_a_low_one(bool onSource)
    {
        // Builds a new rig on each call, so no filter state carries over from one tone to the
        // next.
        float Through(float hertz)
        {
            using var rig = new AudioRig();
            var music = rig.Mixer.AddGroup("Music");
            var source = rig.Source(AudioRig.Sine(hertz), music);
            if (onSource) source.SceneObject.AddComponent<LowPassFilter>().CutoffFrequency = 500f;
            else music.LowPassCutoff = 500f;
            source.Play();
            rig.MixLeft(4800); // let the filter settle
            // 9600 frames are 0.2 s, a whole number of cycles for both tones (1600 and 20), so the
            // phase at the block's start does not skew the RMS.
            return AudioRig.Rms(rig.MixLeft(9600));
        }

        // The unfiltered sine of amplitude 0.5 has an RMS of about 0.354, which puts the limits
        // near 0.0035 for the high tone and 0.336 for the low one.
        float open = AudioRig.Rms(AudioRig.Sine(8000).Samples);
        Assert.True(Through(8000) < open * 0.01f, $"8 kHz came through at {Through(8000) / open:P1}");
        Assert.True(Through(100) > open * 0.95f, $"100 Hz came through at {Through(100) / open:P1}");
    }

    [Fact]
    public void Opening_the_filter_to_22_kHz_passes_a_high_tone_again()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Sine(8000));
        var filter = source.SceneObject.AddComponent<LowPassFilter>();
        filter.CutoffFrequency = 300f;
        source.Play();
        rig.MixLeft(4800);
        Assert.True(AudioRig.Rms(rig.MixLeft(4800)) < 0.01f);

        filter.CutoffFrequency = 22000f;
        // Drops 10 ms so that the output still settling after the cutoff change stays out of the
        // measurement.
        rig.MixLeft(480);
        Assert.Equal(AudioRig.Rms(AudioRig.Sine(8000).Samples), AudioRig.Rms(rig.MixLeft(4800)), 0.01f);
    }

    [Fact]
    public void Mix_allocates_nothing_once_warm()
    {
        using var rig = new AudioRig();
        var music = rig.Mixer.AddGroup("Music");
        music.LowPassCutoff = 2000f;
        // A 44.1 kHz clip, a pitch, looping and a filter on both source and group bring the
        // resampling, wrapping and filtering paths into the measured loop.
        var looped = rig.Source(AudioRig.Sine(440, sampleRate: 44100), music);
        looped.Loop = true;
        looped.Pitch = 1.3f;
        looped.SceneObject.AddComponent<LowPassFilter>();
        looped.Play();
        var effects = rig.Source(AudioRig.Constant(0.1f, seconds: 0.05f));
        for (int i = 0; i < 8; i++) effects.PlayOneShot(effects.Clip, 0.5f);
        rig.Mixer.PlayOneShot(AudioRig.Constant(0.1f, seconds: 0.02f));
        var block = new float[2048];
        // One mix and one unknown parameter come before the baseline, so first-use costs, such as
        // reporting the name, are not counted.
        rig.Mixer.Mix(block);
        rig.Mixer.SetFloat("missing", 0f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            rig.Mixer.SetFloat("missing", 0f);
            // A new level for nearly each block keeps the gain changing while allocations are
            // counted.
            music.VolumeDecibels = -(i % 10);
            rig.Mixer.Mix(block);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(looped.IsPlaying);
        // The one-shots last 0.05 s, or 2400 frames, and so end within the first three blocks of
        // 1024 frames.
        Assert.False(effects.IsPlaying);
    }

    [Fact]
    public void Clips_at_other_rates_are_resampled_to_the_output_rate()
    {
        using var rig = new AudioRig();
        // A 24 kHz ramp played at 48 kHz: every other output sample falls halfway between two input samples.
        var clip = new AudioClip("slow", [0f, 0.2f, 0.4f, 0.6f], 1, 24000);
        rig.Source(clip).Play();

        var block = rig.MixLeft(10);

        // Four input frames span eight output frames. Output frame 7 sits at input position 3.5,
        // past the last sample, and holds 0.6; frames 8 and 9 lie beyond the clip and are silent.
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.6f, 0f, 0f], block.Select(s => MathF.Round(s, 5)));
    }
}
