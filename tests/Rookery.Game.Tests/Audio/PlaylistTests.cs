/*
 * Drives the music player through its public calls and through engine steps, with quiet generated
 * clips in place of real music. Music builds a player on the test's own rig, with a playlist and a
 * seeded random generator; AssertPlaying then compares the player's fields with its audio source
 * and filter. Direct calls are made while the rig's world is current, whereas automatic starts
 * come from stepping the host. The rig belongs to one test instance and is disposed with it.
 */
using Rookery.Engine;
using Rookery.Engine.Audio;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Audio;

namespace Rookery.Game.Tests.Audio;

public sealed class PlaylistTests : IDisposable
{
    private readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // Quiet clips at the lowest rate: only their names and lengths matter here.
    private static AudioClip Track(string name, float seconds) => AudioClip.Generate(name, seconds, _ => 0.01f, AudioClip.MinSampleRate);

    /// <summary>
    /// Lengths grow by a second per index, so a length identifies its track: with the default,
    /// track 2 lasts 62 s.
    /// </summary>
    private static AudioClip[] Tracks(int count, float seconds = 60f)
    {
        var tracks = new AudioClip[count];
        for (int i = 0; i < count; i++) tracks[i] = Track($"Track {i}", seconds + i);
        return tracks;
    }

    private SoundsManager Music(AudioClip[] songs, int seed = 7) => _rig.Build<SoundsManager>("Music", obj =>
    {
        obj.AddComponent<AudioSource>();
        // Starts at 800 so that AssertPlaying can tell whether starting a track has set the cutoff
        // to OpenCutoff.
        obj.AddComponent<LowPassFilter>().CutoffFrequency = 800f;
    }, music =>
    {
        music.Songs = songs;
        // A known seed lets a test replay the same draws with a generator of its own.
        music.random = new Random(seed);
    });

    private static void AssertPlaying(SoundsManager music, int index, float from = 0f)
    {
        var source = music.audioSource!;
        Assert.Equal(index, music.currentSongArray);
        Assert.Same(music.Songs[index], source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(from, source.Time, 2);
        Assert.Equal(music.Songs[index].Name, music.currentSongName);
        // currentSongTime is the length of the whole track, not the playing position, which is
        // source.Time.
        Assert.Equal(music.Songs[index].Length, music.currentSongTime);
        Assert.Equal(AudioMath.OpenCutoff, music.lowpass!.CutoffFrequency);
    }

    public static TheoryData<int, int, bool, int> NavigationCases => new()
    {
        // tracks, current, next (else previous), then playing
        { 3, 0, true, 1 },
        { 3, 2, true, 0 },
        { 3, 2, false, 1 },
        { 3, 0, false, 2 },
        { 1, 0, true, 0 },
        { 1, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(NavigationCases))]
    public void Next_and_previous_wrap_round_and_start_from_the_beginning(int count, int current, bool next, int expected)
    {
        var music = Music(Tracks(count));
        using var _ = _rig.World.MakeCurrent();
        // Starting 12 s in makes a restart visible even with one track, where the index stays 0.
        music.ResetToTrack(current, 12f);
        AssertPlaying(music, current, 12f);

        if (next) music.NextTrack();
        else music.PreviousTrack();

        AssertPlaying(music, expected);
    }

    [Fact]
    public void Reset_to_track_two_at_thirty_seconds_keeps_the_whole_length_as_the_track_time()
    {
        var music = Music(Tracks(3));
        using var _ = _rig.World.MakeCurrent();
        music.ResetToTrack(2, 30f);

        AssertPlaying(music, 2, 30f);
        Assert.Equal(62f, music.currentSongTime, 3);

        // Index 3 is one past the end of three tracks. The call must leave both the track and its
        // position of 30 s as they were.
        music.ResetToTrack(3, 0f);
        AssertPlaying(music, 2, 30f);
    }

    [Fact]
    public void Playing_by_name_ends_on_the_last_track_of_that_name_and_ignores_unknown_names()
    {
        AudioClip[] songs = [Track("Rain", 40), Track("Dawn", 41), Track("Rain", 42), Track("Dusk", 43)];
        var music = Music(songs);
        using var _ = _rig.World.MakeCurrent();

        // Rain stands at indexes 0 and 2; the length of 42 s confirms that the later one is
        // playing.
        music.PlayTrackName("Rain");
        AssertPlaying(music, 2);
        Assert.Equal(42f, music.currentSongTime, 3);

        // Names are compared with case, so "rain" matches nothing, just like "Noon".
        music.PlayTrackName("rain");
        music.PlayTrackName("Noon");
        AssertPlaying(music, 2);

        music.PlayTrackName("Dusk");
        AssertPlaying(music, 3);
    }

    [Fact]
    public void An_empty_playlist_starts_nothing_whatever_is_asked()
    {
        var music = Music([]);
        // Steps before and after the calls bring in the automatic start as well, which has no
        // track to draw from here.
        _rig.Host.Step(30);
        using (_rig.World.MakeCurrent())
        {
            music.NextTrack();
            music.PreviousTrack();
            music.NextRandomTrack();
            music.PlayTrackName("Anything");
            music.ResetToTrack(0, 0f);
        }
        _rig.Host.Step(30);

        Assert.False(music.audioSource!.IsPlaying);
        Assert.Null(music.audioSource.Clip);
        Assert.Equal(0, music.currentSongArray);
        Assert.DoesNotContain(_rig.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_first_physics_step_starts_a_random_track_and_each_finished_one_is_followed_by_another()
    {
        // The clips last 0.5, 1.5 and 2.5 s, short enough for six starts within the frame limit.
        var songs = Tracks(3, seconds: 0.5f);
        var music = Music(songs, seed: 42);
        // Same seed as the player's, so the lists agree if the player makes one draw from the
        // playlist's length for each start.
        var draws = new Random(42);
        var started = new List<int>();
        Assert.False(music.audioSource!.IsPlaying);

        // Frames of a physics step each: the track is replaced in the step after it ends.
        for (int frame = 0; frame < 1000 && started.Count < 6; frame++)
        {
            // Read before the step: a start is a frame that begins silent and ends playing. A
            // finished track therefore has to show one silent frame before the next is counted.
            bool wasPlaying = music.audioSource.IsPlaying;
            _rig.Host.Step(1, Time.DefaultFixedDeltaTime);
            if (!wasPlaying)
            {
                Assert.True(music.audioSource.IsPlaying);
                started.Add(music.currentSongArray);
            }
        }

        var expected = new List<int>();
        for (int i = 0; i < started.Count; i++) expected.Add(draws.Next(songs.Length));
        // The expected list is as long as the started one, so without this count a run with no
        // starts would pass.
        Assert.Equal(6, started.Count);
        Assert.Equal(expected, started);
    }
}
