/*
 * Turns WAV bytes into an AudioClip of float samples in -1..1, and a clip back into WAV bytes, all
 * in memory. Decode walks the chunks, remembers the format fields and hands the first data chunk
 * to Build, which validates the format and converts the samples. Encode writes a fixed 44-byte
 * header followed by 16-bit integer or 32-bit float samples. Rejected input surfaces as an
 * InvalidDataException made by Bad, and no state is kept between calls.
 */
using System.Buffers.Binary;

namespace Rookery.Engine.Audio;

/// <summary>RIFF/WAVE reading and writing. Every length is checked before it is trusted.</summary>
internal static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(name, "not a RIFF/WAVE file");

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint sampleRate = 0;
        bool haveFormat = false;
        int pos = 12;
        // A chunk header takes eight bytes, so one to seven stray bytes at the end are ignored.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // The loop condition keeps body within data.Length, so the subtraction cannot go
            // negative. Passing this test also proves that size fits an int, which the casts below
            // rely on.
            if (size > (uint)(data.Length - body))
                throw Bad(name, $"chunk '{Ascii(id)}' claims {size} bytes but only {data.Length - body} remain (file cut short?)");
            var chunk = data.Slice(body, (int)size);

            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw Bad(name, "format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The code sits at offset 24, hence the 26-byte minimum. Replacing format here
                // lets Build deal with plain PCM and float codes only.
                if (format == FormatExtensible)
                {
                    // The real format code is the first two bytes of the sub-format GUID.
                    if (chunk.Length < 26) throw Bad(name, "extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Build needs the format fields, so the format chunk must come first. Chunks after
                // the data are never read.
                if (!haveFormat) throw Bad(name, "data comes before the format chunk");
                return Build(name, chunk, format, channels, sampleRate, bits, blockAlign);
            }
            // Chunks are padded to an even length.
            pos = body + (int)size + (int)(size & 1);
        }
        throw Bad(name, haveFormat ? "no data chunk (file cut short?)" : "no format chunk");
    }

    private static AudioClip Build(string name, ReadOnlySpan<byte> data, ushort format, ushort channels, uint sampleRate,
        ushort bits, ushort blockAlign)
    {
        if (channels is not (1 or 2)) throw Bad(name, $"{channels} channels (only mono and stereo are played)");
        if (sampleRate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate)
            throw Bad(name, $"sample rate {sampleRate} Hz is out of range");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool flt = format == FormatFloat && bits is 32 or 64;
        if (!pcm && !flt) throw Bad(name, $"unsupported encoding (format {format}, {bits} bits)");
        int bytesPerSample = bits / 8;
        // Besides catching inconsistent headers, this rules out a zero blockAlign, which would
        // make the remainder below divide by zero. 16-bit stereo needs 2 * 2 = 4.
        if (blockAlign != bytesPerSample * channels)
            throw Bad(name, $"block size {blockAlign} does not match {channels} x {bits}-bit samples");
        if (data.Length % blockAlign != 0)
            throw Bad(name, $"data length {data.Length} is not a whole number of frames (file cut short?)");

        // Counts samples over all channels, left and right interleaved: 8 bytes of 16-bit stereo
        // give 4 floats, or 2 frames.
        var samples = new float[data.Length / bytesPerSample];
        for (int i = 0, o = 0; i < samples.Length; i++, o += bytesPerSample)
        {
            var s = data.Slice(o, bytesPerSample);
            // 8-bit samples are unsigned with silence at 128, so 0 becomes -1. The 24-bit case
            // shifts up and back down to copy the sign bit into the top byte: FF FF FF becomes -1,
            // not 16777215.
            samples[i] = (flt, bits) switch
            {
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (false, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (true, 32) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
                (true, _) => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        return new AudioClip(name, samples, channels, (int)sampleRate);
    }

    public static byte[] Encode(AudioClip clip, bool floatSamples)
    {
        int bytesPerSample = floatSamples ? 4 : 2;
        long dataBytes = (long)clip.Samples.Length * bytesPerSample;
        // The margin of 64 leaves room for the 44-byte header within an int-sized array.
        if (dataBytes > int.MaxValue - 64) throw new InvalidOperationException($"Clip '{clip.Name}' is too long for a WAV file.");
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 200 data bytes make a 244-byte file and
        // a size of 236.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], floatSamples ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        var body = span[44..];
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            // Scaling by 32768 mirrors the divisor in Build, so 0.5 is stored as 16384 and reads
            // back as 0.5. Full scale 1.0 would give 32768, one too many for a short, so it is
            // held at 32767.
            float s = Math.Clamp(clip.Samples[i], -1f, 1f);
            if (floatSamples) BinaryPrimitives.WriteSingleLittleEndian(body[(i * 4)..], s);
            else BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], (short)Math.Clamp(MathF.Round(s * 32768f), -32768f, 32767f));
        }
        return bytes;
    }

    /// <summary>
    /// NaN and infinities become silence, including doubles too large for a float, which the cast
    /// turns into infinity.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    /// <summary>
    /// Replaces unprintable bytes with '?', so a corrupt chunk id cannot garble the error message.
    /// </summary>
    private static string Ascii(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[id.Length];
        for (int i = 0; i < id.Length; i++) chars[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(chars);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the compiler sees each call site's throw as
    /// the end of that path.
    /// </summary>
    private static InvalidDataException Bad(string name, string why) => new($"WAV '{name}': {why}.");
}
