/*
 * Runs the game with its sound written to a WAV file and measures the samples, to check the
 * music's fade and level, the sound of a landing piece, muting, and the failure to create the
 * file. Record repeats RecordFrames until the recording is long enough and keeps the left channel
 * for analysis. Music is located by MusicMatch, which then gives its gain over any stretch; short
 * effects are located by Onsets and compared with their clips by Match. Both fit a known clip to
 * the recording by least squares, so the gain comes out along with the match.
 */
using System.Globalization;
using Rookery.Engine.Audio;
using Rookery.Engine.Storage;
using Rookery.Game;
using Rookery.Game.Audio;
using Rookery.Game.Audio.Music;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Profile;
using static Rookery.Desktop.Tests.Window.WindowFixtures;

namespace Rookery.Desktop.Tests.Window;

/// <summary>
/// The game's sound as a player would hear it, recorded with --audio-out and measured: the music is
/// found in the recording by matching it against the tracks themselves, which gives its exact gain.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioWindowTests
{
    /// <summary>
    /// Turns sample indices into seconds throughout; RecordFrames checks that the file really has
    /// this rate.
    /// </summary>
    private const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>
    /// Left has one sample per frame, which is why its length over Rate is the duration.
    /// </summary>
    private sealed record Recording(WindowRun Run, float[] Left)
    {
        public double Seconds => (double)Left.Length / Rate;
    }

    private static Recording Record(double seconds, Dictionary<string, float> levels, string? script = null, int minimumFrames = 0, bool ownFirstSet = false)
    {
        // The recording follows game time, not frames: a run too short for a fast machine is run again, longer.
        int frames = Math.Max(minimumFrames, (int)Math.Ceiling(seconds * 75));
        // Three runs at most. The next frame count is scaled by the shortfall plus a fifth: 8.5 s
        // asks for 638 frames, and if those gave 5 s, the second run takes 638 * 8.5 / 5 * 1.2,
        // rounded up to 1302. The floor of 0.5 s limits the growth after an almost empty
        // recording.
        for (int attempt = 0; ; attempt++)
        {
            var recording = RecordFrames(frames, levels, script, ownFirstSet);
            if (recording.Seconds >= seconds) return recording;
            Assert.True(attempt < 2, $"{frames} frames gave {recording.Seconds:0.00} s of sound, not {seconds} s");
            frames = (int)Math.Ceiling(frames * seconds / Math.Max(0.5, recording.Seconds) * 1.2);
        }
    }

    private static Recording RecordFrames(int frames, Dictionary<string, float> levels, string? script, bool ownFirstSet)
    {
        var folder = TestFolders.New("rookery-audio-").FullName;
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Flushed and closed before the game starts, so that its process finds the levels in the
        // profile file.
        using (var storage = new LocalStorage(new DataFolder(data)))
        {
            foreach (var (key, level) in levels) storage.Files.Save(key, level, ProfileSetup.ProfileFile);
            if (ownFirstSet) storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
            storage.Flush();
        }
        var wav = Path.Combine(folder, "sound.wav");
        var args = new List<string> { "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--quality", "0", "--audio-out", wav };
        if (script is not null)
        {
            File.WriteAllText(Path.Combine(folder, "input.txt"), script);
            args.AddRange(["--input", Path.Combine(folder, "input.txt")]);
        }

        var run = WindowRunner.Start(args, needsWindow: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(0, run.State!.Errors);
        // The sound must stand under its final name alone, with no partial file left beside it.
        Assert.False(File.Exists(wav + ".part"));
        var clip = AudioClip.FromWav("recording", File.ReadAllBytes(wav));
        Assert.Equal((2, Rate), (clip.Channels, clip.SampleRate));
        var left = new float[clip.Frames];
        // The two channels are interleaved, so the left sample of frame i is at 2 * i.
        for (int i = 0; i < left.Length; i++) left[i] = clip.Samples[2 * i];
        return new Recording(run, left);
    }

    private static Dictionary<string, float> Levels(float music, float global = 1f) => new()
    {
        [GameMixer.GlobalVolume] = global,
        [GameMixer.MusicVolume] = music,
        [GameMixer.SfxVolume] = 1f,
        [GameMixer.EffectsVolume] = 1f,
    };

    [WindowFact]
    public void The_music_fades_in_over_five_seconds_to_its_stored_level()
    {
        var full = Record(8.5, Levels(music: 1f));
        var reduced = Record(8.5, Levels(music: 0.6f));

        var fullMatch = MusicMatch.Find(full.Left);
        // The fade runs from the start; the track joins it once rendered, within the first seconds.
        Assert.True(fullMatch.StartSeconds < 3, $"music started at {fullMatch.StartSeconds:0.00} s");
        int checkedWindows = 0;
        for (double t = 0.5; t < 4.9; t += 0.5)
        {
            // GainAt measures 0.1 s to either side, so the window must lie wholly after the
            // track's start; 0.3 s leaves a margin.
            if (t < fullMatch.StartSeconds + 0.3) continue;
            // Within a frame or two of the straight line from silence to full.
            Assert.InRange(fullMatch.GainAt(t), t / 5 - 0.02, t / 5 + 0.02);
            checkedWindows++;
        }
        // Without this count, a track that came in late could have its windows skipped and the
        // loop would pass having measured hardly anything.
        Assert.True(checkedWindows >= 4);
        // The fade is over by then, so the gain is steady across the stretch, and the 8.5 s asked
        // of Record cover it.
        double fullGain = fullMatch.GainBetween(5.5, 8.3);
        Assert.InRange(fullGain, 0.99, 1.01);

        var reducedMatch = MusicMatch.Find(reduced.Left);
        double reducedGain = reducedMatch.GainBetween(5.5, 8.3);
        Assert.InRange(reducedGain, 0.594, 0.606);
        // A level of 0.6 is 20 * log10(0.6) = -4.44 dB, the middle of this range. Dividing by the
        // full run's gain cancels whatever both runs share.
        Assert.InRange(20 * Math.Log10(reducedGain / fullGain), -4.54, -4.34);
    }

    [WindowFact]
    public void A_piece_landing_is_heard_as_the_arrival_sound_and_a_muted_game_is_silent()
    {
        using var recorder = new ScriptRecorder(d => OwnFirstSet(d));
        recorder.ClickOn(ChessScreens.LocalGameText).ClickSquares("e2", "e4");
        // The extra frames keep the recording going past the last scripted click, so that the
        // landing gets into it.
        int frames = recorder.FramesNeeded + 60;

        // Onsets needs silence before each sound, which playing music would fill, so the music is
        // turned down to the minimum here.
        var heard = Record(1.5, Levels(music: VolumeLevel.Min), recorder.Script, frames, ownFirstSet: true);
        var onsets = Onsets(heard.Left);
        var arrival = SoundEffects.Table(null, null)[0];
        var click = SoundEffects.Table(null, null)[1];
        // The clips are picked by position; this pins which sounds entries 0 and 1 are before
        // anything is compared with them.
        Assert.Equal((GameSounds.ChessFinalPosition, SoundEffects.ButtonClick), (arrival.name, click.name));

        var matches = onsets.Select(o => (Onset: o, Arrival: Match(heard.Left, o, arrival.audioClip!), Click: Match(heard.Left, o, click.audioClip!))).ToList();
        var heardOnsets = string.Join("; ", matches.Select(m => $"{m.Onset / (double)Rate:0.000} s: arrival {m.Arrival.Correlation:0.000}, click {m.Click.Correlation:0.000}"));
        var arrivals = matches.Where(m => m.Arrival.Correlation > 0.99).ToList();
        Assert.True(arrivals.Count == 1, heardOnsets);
        // The other volume levels are all 1, so the table's own volume is the gain to expect,
        // within two per cent.
        Assert.InRange(arrivals[0].Arrival.Gain, arrival.volume * 0.98, arrival.volume * 1.02);
        var clicks = matches.Where(m => m.Click.Correlation > 0.99).ToList();
        Assert.True(clicks.Count > 0, heardOnsets);
        Assert.True(clicks.Max(c => c.Onset) < arrivals[0].Onset, "the piece lands after the last button click");
        Assert.Contains(ChessScreens.RestartText, heard.Run.State!.Texts);

        var muted = Record(1.5, Levels(music: 1f, global: VolumeLevel.Min), recorder.Script, frames, ownFirstSet: true);
        // Shows that the muted run got into the game too, so its silence is not that of a run in
        // which nothing happened.
        Assert.Contains(ChessScreens.RestartText, muted.Run.State!.Texts);
        Assert.All(muted.Left, s => Assert.Equal(0f, s));
    }

    [WindowFact]
    public void A_sound_file_that_cannot_be_made_stops_the_run_with_the_reason()
    {
        var folder = TestFolders.New("rookery-audio-").FullName;
        var wav = Path.Combine(folder, "no such folder", "sound.wav");

        // Started directly because RecordFrames demands exit code 0, while this run has to end
        // with 1.
        var run = WindowRunner.Start(["--data-dir", Path.Combine(folder, "data"), "--frames", "3", "--audio-out", wav], needsWindow: true);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"The sound cannot be written to '{wav}'", run.Output);
        Assert.Equal(1, run.State!.Errors);
        // The pattern matches sound.wav as well as sound.wav.part, so neither may be left behind.
        Assert.Empty(Directory.GetFiles(folder, "*.wav*", SearchOption.AllDirectories));
    }

    // Where a sound begins after at least 50 ms of silence.
    private static List<int> Onsets(float[] samples)
    {
        var onsets = new List<int>();
        // Counts the quiet samples in a row; 50 ms is Rate / 20, or 2400 at 48 kHz. It starts at
        // 0, so a sound within the first 50 ms of the recording is not listed.
        int quiet = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) > 2e-3f)
            {
                if (quiet >= Rate / 20) onsets.Add(i);
                quiet = 0;
            }
            else quiet++;
        }
        return onsets;
    }

    // How well the clip, started near the onset, explains the recording there, and at what gain.
    private static (double Correlation, double Gain) Match(float[] recording, int onset, AudioClip clip)
    {
        // Compares at most the clip's first 40 ms, 1920 samples at 48 kHz.
        int length = Math.Min(clip.Frames, Rate / 25);
        var best = (Correlation: 0.0, Gain: 0.0);
        // A clip's first samples can lie below the onset threshold, so its true start may be a
        // little before the onset. The 69 positions from 64 before to 4 after are tried and the
        // best one kept.
        for (int start = Math.Max(0, onset - 64); start <= onset + 4 && start + length <= recording.Length; start++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i < length; i++)
            {
                double x = clip.Samples[i * clip.Channels], y = recording[start + i];
                xy += x * y;
                xx += x * x;
                yy += y * y;
            }
            // Independent of loudness: a recording that is exactly the clip at half volume gives a
            // correlation of 1 and a gain xy / xx of 0.5. The tiny term avoids a division by zero
            // over silence.
            double correlation = xy / Math.Sqrt(xx * yy + 1e-18);
            if (correlation > best.Correlation) best = (correlation, xy / xx);
        }
        return best;
    }

    /// <summary>
    /// The playing track found in a recording. The mixer plays the 24 kHz tracks at 48 kHz, so every
    /// other recorded sample is a track sample times the music's gain at that moment.
    /// </summary>
    private sealed class MusicMatch
    {
        private readonly float[] _recording;
        private readonly float[] _track;
        /// <summary>
        /// The recording index at which track sample 0 plays; track sample n is then at _start + 2
        /// * n.
        /// </summary>
        private readonly int _start;

        private MusicMatch(float[] recording, float[] track, int start)
        {
            _recording = recording;
            _track = track;
            _start = start;
        }

        public double StartSeconds => (double)_start / Rate;

        public static MusicMatch Find(float[] recording)
        {
            var tracks = MusicLibrary.Tracks.GetAwaiter().GetResult();
            int audible = Array.FindIndex(recording, s => Math.Abs(s) > 1e-3f);
            Assert.True(audible >= 0, "no music was recorded");
            // Match a stretch a little after the music comes in, where the track is already full.
            const int Probe = 4800;
            int probeAt = audible + Rate;
            var best = (Score: 0.0, Track: -1, Start: 0);
            for (int t = 0; t < tracks.Length; t++)
            {
                var track = Left(tracks[t]);
                // The track may begin too quietly to pass the audible threshold, more so during
                // the fade, so starts up to half a second before the first audible sample are
                // tried, one by one.
                for (int start = Math.Max(0, audible - Rate / 2); start <= audible; start++)
                {
                    // The first track sample that falls at or after probeAt, rounded up: with
                    // probeAt 60000 and start 11999 it is 24001, which plays at 60001.
                    int first = (probeAt - start + 1) / 2;
                    double xy = 0, xx = 0, yy = 0;
                    for (int n = first; n < first + Probe; n++)
                    {
                        double x = track[n], y = recording[start + 2 * n];
                        xy += x * y;
                        xx += x * x;
                        yy += y * y;
                    }
                    double score = xy / Math.Sqrt(xx * yy + 1e-18);
                    if (score > best.Score) best = (score, t, start);
                }
            }
            Assert.True(best.Score > 0.999, $"the recording does not match a track (best {best.Score:0.0000})");
            return new MusicMatch(recording, Left(tracks[best.Track]), best.Start);
        }

        /// <summary>Least-squares gain over 0.2 s around a moment of the recording.</summary>
        public double GainAt(double seconds) => GainBetween(seconds - 0.1, seconds + 0.1);

        public double GainBetween(double fromSeconds, double toSeconds)
        {
            // Seconds become track indices: with the start at 4800, 5.5 s is (264000 - 4800) / 2 =
            // 129600. Times before the start are clamped to 0, and the loop also ends with the
            // track or the recording. The stretch must hold some non-silent track sample, or the
            // result is NaN.
            int from = Math.Max(0, (int)((fromSeconds * Rate - _start) / 2)), to = (int)((toSeconds * Rate - _start) / 2);
            double xy = 0, xx = 0;
            for (int n = from; n < to && n < _track.Length && _start + 2 * n < _recording.Length; n++)
            {
                xy += _track[n] * (double)_recording[_start + 2 * n];
                xx += _track[n] * (double)_track[n];
            }
            return xy / xx;
        }

        /// <summary>
        /// Takes the first channel whatever the channel count, so mono and stereo tracks are
        /// handled alike.
        /// </summary>
        private static float[] Left(AudioClip clip)
        {
            var left = new float[clip.Frames];
            for (int i = 0; i < left.Length; i++) left[i] = clip.Samples[i * clip.Channels];
            return left;
        }
    }
}
