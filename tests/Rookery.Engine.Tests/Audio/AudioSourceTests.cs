/*
 * Checks AudioSource playback state: when it counts as playing, where its Time stands and which
 * calls move or reset it. Time advances in one of two ways, through host steps of 1/60 s when
 * nobody pulls audio, or through the frames mixed when somebody does. The tests use the first to
 * run clips without a device and the second to read the sound itself. Time is measured in seconds
 * of the clip, so pitch makes it run faster or slower than the frames.
 */
using Rookery.Engine.Audio;

namespace Rookery.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Theory]
    [InlineData(48000, 1f, 0.5f)]
    [InlineData(22050, 1f, 0.5f)]
    [InlineData(48000, 2f, 0.25f)]
    [InlineData(44100, 0.5f, 1f)]
    public void Headless_a_clip_plays_for_its_length_over_pitch_then_stops(int sampleRate, float pitch, float seconds)
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(0.1f, 0.5f, sampleRate));
        source.Pitch = pitch;
        source.Play();

        // Stops three frames short of the expected end and then goes three past it, which leaves
        // room for rounding. For pitch 2, 0.25 s is 15 frames; after 12 of them Time is 12 / 60 *
        // 2 = 0.4 of the 0.5 s clip.
        rig.Host.Step((int)(seconds * 60) - 3);
        Assert.True(source.IsPlaying);
        Assert.Equal(((int)(seconds * 60) - 3) / 60f * pitch, source.Time, 0.01f);

        rig.Host.Step(6);
        Assert.False(source.IsPlaying);
        // Running out rewinds: Time reads 0, not the clip's length.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_its_time_wraps()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(0.1f, 0.5f));
        source.Loop = true;
        source.Play();

        rig.Host.Step(70); // 1 1/6 s
        Assert.True(source.IsPlaying);
        Assert.Equal(1f / 6f, source.Time, 0.01f);

        // Clearing Loop lets the current pass finish. About 1/3 s is left of it, or 20 frames, so
        // 30 are enough.
        source.Loop = false;
        rig.Host.Step(30);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Time_advances_by_unscaled_time_and_not_at_all_while_paused()
    {
        using var rig = new AudioRig();
        // With the scale at 0 game time stands still, so the 0.5 s read below can only come from
        // unscaled time.
        rig.Host.World.Time.TimeScale = 0f;
        var source = rig.Source(AudioRig.Constant(0.1f, 2f));
        source.Play();
        rig.Host.Step(30);
        Assert.Equal(0.5f, source.Time, 0.01f);

        source.Pause();
        rig.Host.Step(30);
        // A paused source reports that it is not playing yet keeps its position, and UnPause goes
        // on from there.
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 0.01f);

        source.UnPause();
        rig.Host.Step(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Time, 0.01f);
    }

    [Fact]
    public void Mixing_drives_time_so_a_frame_with_audio_pulled_is_not_counted_twice()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(0.1f, 2f));
        source.Play();
        for (int i = 0; i < 10; i++)
        {
            // 4800 frames are 0.1 s, so ten rounds make 1 s. Counting the steps as well would add
            // 10/60 s, far outside the tolerance.
            rig.MixLeft(4800);
            rig.Host.Step();
        }
        Assert.Equal(1f, source.Time, 0.001f);

        rig.Mixer.DeviceAttached = true; // a device that wants nothing this frame does not skip audio
        rig.Host.Step(30);
        Assert.Equal(1f, source.Time, 0.001f);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_and_time_set_while_stopped_is_where_play_starts()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(0.1f, 60f));
        source.Play();
        rig.Host.Step(60);
        // No Time was set since the last Play, so this one goes back to 0. It replaces the running
        // voice, hence the count of 1.
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.Equal(1, rig.Mixer.PlayingVoiceCount);

        source.Stop();
        source.Time = 30f;
        source.Play();
        rig.Host.Step(30);
        Assert.Equal(30.5f, source.Time, 0.01f);

        // On a playing source a seek takes effect at once and does not stop it.
        source.Time = 10f;
        Assert.Equal(10f, source.Time, 0.001f);
        Assert.True(source.IsPlaying);

        // Time then Play on the clip already playing starts it there too.
        source.Time = 20f;
        source.Play();
        Assert.Equal(20f, source.Time, 0.001f);
        Assert.Equal(1, rig.Mixer.PlayingVoiceCount);
    }

    [Fact]
    public void A_seek_does_not_outlive_the_clip_it_was_made_on()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(0.1f, 1f));
        source.Play();
        source.Time = 0.5f;
        // From 0.5 s the clip has 30 frames left, so 40 run it out. The seek is spent by then and
        // the next Play starts at 0, not at 0.5.
        rig.Host.Step(40);
        Assert.False(source.IsPlaying);

        source.Play();
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_silences_it_and_play_on_enable_starts_it_again()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Constant(0.5f, 10f));
        // Set after the rig has already added the component, so the first start needs the explicit
        // Play; the flag counts when Enabled turns true again.
        source.PlayOnEnable = true;
        source.Play();
        source.PlayOneShot(source.Clip);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        rig.MixLeft(1024); // the fade-out of the stopped voices
        Assert.All(rig.MixLeft(256), s => Assert.Equal(0f, s));

        source.Enabled = true;
        Assert.True(source.IsPlaying);
        // Exactly 0.5 shows that only the main clip came back. The 10 s one-shot would have made
        // it 1 had it survived the disable.
        Assert.Equal(0.5f, rig.MixLeft(16)[8]);

        rig.Host.World.Destroy(source.SceneObject);
        // Destroy takes effect at the end of a frame, so a step has to pass before the source is
        // torn down.
        rig.Host.Step();
        Assert.False(source.IsPlaying);
        rig.MixLeft(1024);
        Assert.All(rig.MixLeft(256), s => Assert.Equal(0f, s));
        Assert.Equal(0, rig.Mixer.PlayingVoiceCount);
    }

    [Fact]
    public void A_source_on_an_inactive_object_does_not_play_and_says_why()
    {
        using var rig = new AudioRig();
        using var current = rig.Host.World.MakeCurrent();
        var source = rig.Source(AudioRig.Constant(0.5f));
        source.SceneObject.SetActive(false);

        source.Play();
        source.PlayOneShot(source.Clip);
        // A null clip is reported in the log and does not throw.
        source.PlayOneShot(null);

        Assert.False(source.IsPlaying);
        Assert.Contains(rig.Host.Log.Messages, m => m.Contains("cannot play"));
        Assert.Contains(rig.Host.Log.Messages, m => m.Contains("no clip"));
    }
}
