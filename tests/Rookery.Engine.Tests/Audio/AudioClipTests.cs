/*
 * Checks how AudioClip writes and reads WAV data, and that AudioSynth's clips are audible and in
 * range. Input bytes come from ToWav or from the Wav helper, which writes the header by hand and
 * so can hold format fields of any value. BadFiles feeds one theory that puts the same bytes
 * through both readers: FromWav has to throw, TryFromWav has to return null and leave a message in
 * the log of the rig's world.
 */
using System.Buffers.Binary;
using Rookery.Engine.Audio;

namespace Rookery.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(1, 22050, false)]
    [InlineData(2, 48000, false)]
    [InlineData(2, 44100, true)]
    public void A_clip_survives_a_round_trip_through_a_wav_file(int channels, int rate, bool floatSamples)
    {
        // 999 counts frames, so stereo makes 1998 samples. The 0.9 factor keeps the sine clear of
        // full scale, where clipping could alter it.
        var samples = Enumerable.Range(0, 999 * channels).Select(i => MathF.Sin(i * 0.37f) * 0.9f).ToArray();
        var clip = new AudioClip("tone", samples, channels, rate);
        var path = Path.Combine(Path.GetTempPath(), $"rookery-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(path, clip.ToWav(floatSamples));
            // Declared inside the try, so the file is closed before the finally block deletes it.
            using var file = File.OpenRead(path);
            var back = AudioClip.FromWav("tone", file);

            Assert.Equal((channels, rate, 999), (back.Channels, back.SampleRate, back.Frames));
            // Integer samples may be off by one step of 1/32768; float samples must come back
            // unchanged.
            float tolerance = floatSamples ? 0f : 1f / 32768f;
            for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back.Samples[i], tolerance);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives 127/128. Wider ones are signed and
    /// little-endian: 00 00 80 is -8388608, hence -1, and 00 00 00 40 is 2^30, which over 2^31
    /// gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127f / 128f })]
    [InlineData(24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F }, new[] { -1f, -1f / 8388608f, 8388607f / 8388608f })]
    [InlineData(32, new byte[] { 0, 0, 0, 0x80, 0, 0, 0, 0x40 }, new[] { -1f, 0.5f })]
    public void Other_pcm_widths_decode_to_the_same_scale(int bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.FromWav("pcm", Wav(1, 8000, 1, (ushort)bits, data));

        Assert.Equal(expected, clip.Samples);
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        // The cuts below rely on ToWav's layout: the format chunk's fields end at byte 36, where
        // the data chunk starts, with its size at byte 40.
        var good = new AudioClip("x", new float[200], 2, 48000).ToWav();
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not RIFF", "RIFX0000WAVEfmt "u8.ToArray() },
            { "header only", good[..12] },
            { "cut in the format chunk", good[..30] },
            { "cut in the data", good[..(good.Length - 101)] },
            { "no data chunk", good[..36] },
            { "five channels", Wav(1, 48000, 5, 16, new byte[20]) },
            { "12-bit", Wav(1, 48000, 1, 12, new byte[20]) },
            { "compressed", Wav(2, 48000, 1, 16, new byte[20]) },
            { "zero rate", Wav(1, 0, 1, 16, new byte[20]) },
        };
        var huge = (byte[])good.Clone();
        // Claims 4294967295 bytes of data, a size that would turn into -1 in a signed int.
        BinaryPrimitives.WriteUInt32LittleEndian(huge.AsSpan(40), uint.MaxValue);
        data.Add("data size beyond the file", huge);
        return data;
    }

    [Theory, MemberData(nameof(BadFiles))]
    public void A_bad_wav_is_refused_with_a_clear_error(string what, byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad.wav", bytes));
        Assert.StartsWith("WAV 'bad.wav': ", error.Message);

        using var rig = new AudioRig();
        // The log checked below belongs to this world, so it is made current before the call.
        using var current = rig.Host.World.MakeCurrent();
        Assert.Null(AudioClip.TryFromWav("bad.wav", bytes));
        Assert.Contains(rig.Host.Log.Messages, m => m.Contains("bad.wav"));
    }

    [Fact]
    public void Generated_clips_hold_their_length_and_stay_in_range()
    {
        var clips = new[] { AudioSynth.Click(), AudioSynth.Tick(), AudioSynth.Thock(), AudioSynth.Chime(),
            AudioSynth.Melody("tune", [(60, 1f), (-1, 0.5f), (64, 1f), (67, 2f)], beatsPerMinute: 120) };
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Length, 0.005f, 5f);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // Silence would pass the range check above, so loudness is checked too.
            Assert.True(AudioRig.Rms(clip.Samples) > 0.005f, $"{clip.Name} is silent");
        }
        // The melody's 1 + 0.5 + 1 + 2 = 4.5 beats last half a second each at 120 a minute; the -1
        // entry counts towards the length.
        Assert.Equal(2.25f, clips[^1].Length, 0.01f);
    }

    /// <summary>A minimal WAV with any format fields, to reach the decoder's refusals.</summary>
    private static byte[] Wav(ushort format, uint rate, ushort channels, ushort bits, byte[] data)
    {
        var bytes = new byte[44 + data.Length];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: 20 bytes of data give 56 in a 64-byte file.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + data.Length));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], rate);
        // Bits round up to whole bytes, so 12-bit mono takes (12 + 7) / 8 = 2 bytes a frame.
        ushort align = (ushort)(channels * ((bits + 7) / 8));
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], align);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)data.Length);
        data.CopyTo(s[44..]);
        return bytes;
    }
}
