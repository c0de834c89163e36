/*
 * Gives the store tests a throwaway folder, an in-memory log and text forms of store content. A
 * test opens a store through StoreText.Open, on the disk or on a MemoryFile that can be told to
 * fail. FileOf builds the bytes of a file from hex, and Describe turns loaded data into one line
 * to compare. TempFolder and LogCapture hold something until they are disposed.
 */
using System.Globalization;
using System.Text;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Framework.Savable;

namespace Rookery.Game.Tests.Framework;

internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rookery-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            // A file still held open makes the delete throw an IOException, which is swallowed so
            // that leftovers do not fail the test.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

// Routes the log lines of the calling thread, and of stores created on it, to memory.
internal sealed class LogCapture : IDisposable
{
    private readonly Logger _logger = new();
    private readonly Logger.Scope _scope;

    public LogCapture()
    {
        _logger.AddSink(Sink);
        _scope = _logger.MakeCurrent();
    }

    public MemoryLogSink Sink { get; } = new();

    public IReadOnlyList<string> Messages => Sink.Messages;

    public void Dispose() => _scope.Dispose();
}

internal static class StoreText
{
    public static SavableAPI Open(string path, IFileInterface? file = null) =>
        new(new SavableContext(path), file ?? new DirectFileInterface());

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    // The file of a store: the data, then zeros up to the given length.
    public static byte[] FileOf(string dataHex, int length = 256)
    {
        var data = Hex(dataHex);
        var file = new byte[length];
        // CopyTo throws when the data is longer than the file. "01 02" with length 4 gives 01 02
        // 00 00.
        data.CopyTo(file, 0);
        return file;
    }

    // One line per store content: "i:7=1 | u: | l: | ul: | f: | d: | s:3=\"abc\"", entries in storage order.
    public static string Describe(DataSource d) => string.Join(" | ",
        Kind("i", d.CountInts, d.IntIds, d.Ints),
        Kind("u", d.CountUInts, d.UIntIds, d.UInts),
        Kind("l", d.CountLong, d.LongIds, d.Longs),
        Kind("ul", d.CountULong, d.ULongIds, d.ULongs),
        Kind("f", d.CountFloat, d.FloatIds, d.Floats),
        Kind("d", d.CountDouble, d.DoubleIds, d.Doubles),
        Kind("s", d.CountString, d.StringIds, d.Strings));

    /// <summary>
    /// Both arrays must be exactly as long as the count, so spare capacity fails the test. Ids 7
    /// and 9 with values 1 and 2 give "i:7=1,9=2".
    /// </summary>
    public static string Kind<T>(string name, int count, ushort[] ids, T[] values)
    {
        Assert.Equal(count, ids.Length);
        Assert.Equal(count, values.Length);
        var text = new StringBuilder(name).Append(':');
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append(ids[i]).Append('=').Append(Value(values[i]));
        }
        return text.ToString();
    }

    /// <summary>
    /// Backslashes are doubled before quotes are escaped, or the backslashes added for the quotes
    /// would be doubled too. Float and double also match IFormattable, so they must come first.
    /// </summary>
    public static string Value<T>(T value) => value switch
    {
        string s => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "null",
    };
}

// A file interface in memory, for failure cases the real disk cannot be made to show on demand.
internal sealed class MemoryFile : IFileInterface
{
    private readonly Lock _gate = new();
    private byte[]? _bytes;

    public MemoryFile(byte[]? bytes = null) => _bytes = bytes;

    public Func<Exception?> FailWrite { get; set; } = () => null;

    public Exception? FailRead { get; set; }

    public int Writes { get; private set; }

    public byte[]? Bytes
    {
        get
        {
            lock (_gate)
                return _bytes;
        }
    }

    /// <summary>
    /// The path is ignored. Content that was never set reads as an empty array, while Bytes gives
    /// null for it.
    /// </summary>
    public byte[] ReadBytes(string filePath)
    {
        if (FailRead is not null)
            throw FailRead;
        lock (_gate)
            return _bytes ?? [];
    }

    public void WriteBytes(string filePath, ReadOnlySpan<byte> bytes)
    {
        // Asked anew on each write and before anything is stored, so one write can fail and the
        // next pass, and a failed one leaves bytes and count unchanged.
        var failure = FailWrite();
        if (failure is not null)
            throw failure;
        lock (_gate)
        {
            _bytes = bytes.ToArray();
            Writes++;
        }
    }
}
