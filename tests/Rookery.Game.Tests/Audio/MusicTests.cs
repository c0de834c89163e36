/*
 * Measures the music tracks as plain signals and checks that the chess scene plays from that same
 * list. The theory pulls one channel out of the interleaved samples, then judges length, loudness,
 * peak, silent ends and spectrum. Loudness goes through Rms and Decibels; tonality goes through
 * Spectrum, which windows a block and has Fft transform it in place. Both tests block on the
 * library's task before they read a track.
 */
using System.Numerics;
using Rookery.Engine.Audio;
using Rookery.Game.Audio;
using Rookery.Game.Audio.Music;
using Rookery.Game.Tests.Scenes;

namespace Rookery.Game.Tests.Audio;

public sealed class MusicTests
{
    /// <summary>
    /// Blocks until the task ends; a failed task throws its own exception here, not an
    /// AggregateException.
    /// </summary>
    private static AudioClip[] Tracks => MusicLibrary.Tracks.GetAwaiter().GetResult();

    public static TheoryData<int> TrackIndexes => [0, 1, 2];

    [Theory]
    [MemberData(nameof(TrackIndexes))]
    public void A_track_is_tonal_even_in_loudness_unclipped_and_starts_and_ends_in_silence(int index)
    {
        var track = Tracks[index];
        var left = Channel(track, 0);
        int rate = track.SampleRate;

        Assert.InRange(track.Length, 45f, 120f);
        // Decibels are relative to an amplitude of 1, so an RMS of 0.1 is -20 dB and sits inside
        // this range.
        Assert.InRange(Decibels(Rms(left, 0, left.Length)), -22.5f, -18.5f);
        Assert.True(Peak(left) < 0.9f, $"peak {Peak(left)}");
        // The first and last moments are silence, so a track joins the next without a click.
        Assert.True(Math.Abs(left[0]) < 1e-4f && Math.Abs(left[^1]) < 1e-4f);
        Assert.True(Decibels(Rms(left, left.Length - rate / 10, left.Length)) < -60f);

        // Past the intro every few seconds sit within a few decibels of the whole: no gaps, no blasts.
        for (int s = 8; s + 4 < (int)track.Length - 6; s += 4)
            Assert.InRange(Decibels(Rms(left, s * rate, (s + 4) * rate)), -24.5f, -17f);

        // Notes, not noise: the spectrum is a few strong lines (low flatness), and soft (most energy low).
        for (int s = 5; s < (int)track.Length - 8; s += 7)
        {
            // The loop stops 8 s before the end, so the 8192-sample block stays inside the array
            // at any rate above 1024 Hz.
            var (flatness, centroid) = Spectrum(left, s * rate, rate);
            Assert.True(flatness < 0.05, $"{track.Name} at {s} s: flatness {flatness}");
            Assert.InRange(centroid, 150, 1500);
        }
    }

    [Fact]
    public void The_playlist_holds_three_different_tracks_and_the_chess_scene_plays_one()
    {
        var tracks = Tracks;
        Assert.Equal(MusicLibrary.TrackNames, tracks.Select(t => t.Name));
        Assert.Equal(3, tracks.Select(t => t.Name).Distinct().Count());
        // Different frame counts show that the three names do not share one piece of audio.
        Assert.Equal(3, tracks.Select(t => t.Frames).Distinct().Count());

        using var game = new ChessSceneDriver();
        var music = game.Run(() => game.World.FindFirst<SoundsManager>())!;
        Assert.True(game.Host.StepUntil(() => music.audioSource!.IsPlaying, 30));
        Assert.Same(tracks, music.Songs);
        Assert.Equal(GameMixer.MusicGroup, music.audioSource!.OutputGroup!.Name);
        Assert.Contains(music.currentSongName, MusicLibrary.TrackNames);
    }

    private static float[] Channel(AudioClip clip, int channel)
    {
        var samples = new float[clip.Frames];
        // Samples are interleaved: in a stereo clip, frame 10 of channel 1 is at index 21.
        for (int i = 0; i < samples.Length; i++) samples[i] = clip.Samples[i * clip.Channels + channel];
        return samples;
    }

    private static float Peak(float[] samples) => samples.Max(MathF.Abs);

    private static double Rms(float[] samples, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)samples[i] * samples[i];
        // The divisor is at least 1, so an empty range gives 0 and not NaN.
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>
    /// The floor of 1e-9 turns digital silence into -180 dB instead of minus infinity.
    /// </summary>
    private static float Decibels(double rms) => (float)(20 * Math.Log10(Math.Max(rms, 1e-9)));

    // Spectral flatness (geometric over arithmetic mean of the power) and centroid of a Hann-windowed block.
    private static (double Flatness, double Centroid) Spectrum(float[] samples, int from, int rate)
    {
        // Fft needs a power of two.
        const int Size = 8192;
        var bins = new Complex[Size];
        for (int i = 0; i < Size; i++)
            bins[i] = samples[from + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Size - 1)));
        Fft(bins);
        double logSum = 0, sum = 0, weighted = 0;
        int count = 0;
        // Bin 0 is the constant offset, and for real input the upper half mirrors the lower, so
        // both are left out.
        for (int k = 1; k < Size / 2; k++)
        {
            // The tiny addend keeps the logarithm finite for an empty bin.
            double power = bins[k].Magnitude * bins[k].Magnitude + 1e-18;
            logSum += Math.Log(power);
            sum += power;
            weighted += power * k * rate / (double)Size;
            count++;
        }
        // Powers 1 and 100 have a geometric mean of 10 and an arithmetic mean of 50.5, a flatness
        // of 0.2; equal powers give 1.
        return (Math.Exp(logSum / count) / (sum / count), weighted / sum);
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Reorders by bit-reversed index, with j as the reverse of i: for n = 8, 1 pairs with 4
        // and 3 with 6. Testing i < j swaps a pair once; a second swap would undo it.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Merges neighbouring half-length transforms until one spans the array; this relies on the
        // reordering above.
        for (int length = 2; length <= n; length <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / length);
            for (int i = 0; i < n; i += length)
            {
                var wk = Complex.One;
                for (int k = 0; k < length / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + length / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + length / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
