/*
 * Turns the mixer's float samples into PCM through a pipeline of two threads. Pump works out how
 * many sample frames a game frame is worth and mixes them, Append converts them into the current
 * chunk, and Hand queues each full chunk for WriteLoop, which writes it and gives the buffer back
 * through _spare. Pump and Dispose share fields without a lock, so they must not run at the same
 * time. Dispose ends the queue, waits for the writer, and only then fills in the header and
 * renames the file.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Rookery.Engine.Audio;
using Rookery.Engine.Diagnostics;

namespace Rookery.Desktop.Devices;

/// <summary>
/// Writes the mix to a 16-bit stereo WAV file in place of a sound device, in step with game time: each
/// frame adds exactly as many samples as the frame lasted. A worker thread does the writing, so the
/// frame loop never waits on the disk; the file appears under its own name only once it is complete.
/// </summary>
internal sealed class WavRecorder : IAudioSink
{
    private const int HeaderBytes = 44;
    private const int BytesPerFrame = 4;
    /// <summary>
    /// Even, so a two-byte sample never straddles two chunks and the equality test in Append is
    /// sure to hit the end.
    /// </summary>
    private const int ChunkBytes = 32 * 1024;
    // Far beyond a test run; past it the 32-bit sizes of the format would overflow.
    private const long MaxDataBytes = int.MaxValue - HeaderBytes;

    private readonly string _path;
    private readonly string _partPath;
    private readonly FileStream _file;
    /// <summary>
    /// Holds at most 256 chunks, 8 MiB; beyond that Add blocks until the writer has taken one.
    /// </summary>
    private readonly BlockingCollection<(byte[] Chunk, int Length)> _queue = new(boundedCapacity: 256);
    private readonly ConcurrentQueue<byte[]> _spare = new();
    private readonly Thread _writer;
    private float[] _mix = new float[AudioMixer.DefaultSampleRate / 2 * AudioMixer.OutputChannels];
    private byte[] _chunk = new byte[ChunkBytes];
    private int _chunkLength;
    private double _carry;
    /// <summary>
    /// Zero until the first Pump fixes it for the whole file, as the header has room for one rate
    /// only.
    /// </summary>
    private int _sampleRate;
    private long _dataBytes;
    private bool _full;
    /// <summary>
    /// Set by the writer thread; once it is non-null nothing more is written and Dispose discards
    /// the file.
    /// </summary>
    private volatile string? _writeError;

    private WavRecorder(string path, string partPath, FileStream file)
    {
        _path = path;
        _partPath = partPath;
        _file = file;
        // Reserves the header's 44 bytes so samples start right after them; the sizes are known
        // only in Dispose. This must precede Start, because from then until Join the file belongs
        // to the writer.
        _file.Write(new byte[HeaderBytes]);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Sound file writer" };
        _writer.Start();
    }

    /// <summary>Opens a recording to <paramref name="path"/>; null and a message when the file cannot be made.</summary>
    public static WavRecorder? Create(string path, out string? error)
    {
        error = null;
        string full, part;
        try
        {
            // Made absolute now, so a later change of the current directory cannot send the final
            // rename elsewhere.
            full = Path.GetFullPath(path);
            part = full + ".part";
            var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None);
            return new WavRecorder(full, part, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The sound cannot be written to '{path}': {e.Message}";
            return null;
        }
    }

    public void Pump(AudioMixer? mixer, float frameSeconds)
    {
        if (_sampleRate == 0) _sampleRate = mixer?.SampleRate ?? AudioMixer.DefaultSampleRate;
        if (mixer is not null) mixer.DeviceAttached = true;
        // The fraction of a sample is kept for the next call, so rounding never adds up to drift.
        // At 44100 Hz a frame of 1/64 s is worth 689.0625: 689 are written and 0.0625 is carried,
        // and the sixteenth such frame writes 690.
        _carry += Math.Max(0f, frameSeconds) * (double)_sampleRate;
        int frames = (int)_carry;
        _carry -= frames;
        while (frames > 0)
        {
            // The buffer holds half a second at the default rate, so a longer frame goes through
            // in several blocks: 1.2 s becomes 0.5, 0.5 and 0.2.
            int n = Math.Min(frames, _mix.Length / AudioMixer.OutputChannels);
            var block = _mix.AsSpan(0, n * AudioMixer.OutputChannels);
            // With no mixer, or one at another rate than the file's, silence is written so that
            // the length still follows game time.
            if (mixer is not null && mixer.SampleRate == _sampleRate) Mix(mixer, block);
            else block.Clear();
            Append(block);
            frames -= n;
        }
    }

    private static void Mix(AudioMixer mixer, Span<float> block)
    {
        try
        {
            mixer.Mix(block);
        }
        catch (Exception e)
        {
            // A mix that failed midway may have left part of its output in the block, so silence
            // replaces all of it.
            block.Clear();
            Log.Exception(e, "The audio mix failed");
        }
    }

    private void Append(ReadOnlySpan<float> samples)
    {
        if (_full) return;
        // A block that would pass the limit is dropped whole, and _full then drops all later ones,
        // so the warning appears once and what is already recorded is still finished.
        if (_dataBytes + samples.Length * 2L > MaxDataBytes)
        {
            _full = true;
            Log.Warning($"The sound file '{_path}' has reached the largest size a WAV file can hold; the rest of the run is not recorded.");
            return;
        }
        _dataBytes += samples.Length * 2L;
        foreach (var s in samples)
        {
            // Scaling by 32767 on both sides keeps the range symmetric: 1 gives 32767, -1 gives
            // -32767, and louder samples are clipped instead of wrapping round.
            short value = (short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(_chunk.AsSpan(_chunkLength), value);
            _chunkLength += 2;
            if (_chunkLength == _chunk.Length) Hand();
        }
    }

    private void Hand()
    {
        if (_chunkLength == 0) return;
        // The writer owns the array from here on, so a spare or new one has to take its place
        // before another sample is stored.
        _queue.Add((_chunk, _chunkLength));
        _chunk = _spare.TryDequeue(out var spare) ? spare : new byte[ChunkBytes];
        _chunkLength = 0;
    }

    private void WriteLoop()
    {
        foreach (var (chunk, length) in _queue.GetConsumingEnumerable())
        {
            // After a failure the loop still empties the queue; otherwise Hand would block for
            // good once it was full.
            if (_writeError is null)
            {
                try
                {
                    _file.Write(chunk, 0, length);
                }
                catch (IOException e)
                {
                    _writeError = e.Message;
                }
            }
            _spare.Enqueue(chunk);
        }
    }

    /// <summary>Finishes the file: the rest of the samples, the header with the sizes, then its own name.</summary>
    public void Dispose()
    {
        // The partly filled chunk must go in before CompleteAdding, after which Add throws. Join
        // then guarantees that every chunk is handled and _writeError is final.
        Hand();
        _queue.CompleteAdding();
        _writer.Join();
        _queue.Dispose();
        try
        {
            // Sends a failure on the writer thread down the same path as one here: close, delete
            // the part file, log.
            if (_writeError is not null) throw new IOException(_writeError);
            var header = new byte[HeaderBytes];
            WriteHeader(header, _sampleRate == 0 ? AudioMixer.DefaultSampleRate : _sampleRate, _dataBytes);
            _file.Position = 0;
            _file.Write(header);
            _file.Flush(flushToDisk: true);
            // Closed before the move, since the file was opened without sharing and an open one
            // cannot be renamed on Windows.
            _file.Dispose();
            File.Move(_partPath, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file.Dispose();
            TryDelete(_partPath);
            Log.Error($"The sound file '{_path}' could not be written: {e.Message}");
        }
    }

    private static void WriteHeader(Span<byte> header, int sampleRate, long dataBytes)
    {
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        // Size of the format block that follows, then format 1, which is plain PCM.
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], AudioMixer.OutputChannels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(sampleRate * BytesPerFrame));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
