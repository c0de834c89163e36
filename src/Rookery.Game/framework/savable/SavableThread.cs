/*
 * Reads and writes the store's file, which holds seven sections, from int to string, each with a
 * 16-bit count, the values and then their ids. ReadFile comes first, as it decides whether the
 * file may be written at all; StartAutoSave then runs AutoSave on a background thread. When a pass
 * finds the container's SavedTimes above _currentSaveTime, WriteFile copies the record into
 * _snapshot, Encode lays it out in _buffer and the file interface gets the bytes. Dispose wakes
 * the loop and waits while WriteUnsaved makes the last attempts.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;

namespace Rookery.Game.Framework.Savable;

// Owns the file side of a store: the one read at start-up and the background loop that rewrites the
// whole file, at most once per pass, whenever the container's change counter moved past the last write.
public sealed class SavableThread : IDisposable
{
    public const int PassIntervalMilliseconds = 100;
    /// <summary>
    /// Also the smallest file length: Encode starts from it and doubles.
    /// </summary>
    public const int InitialBufferSize = 256;

    private const int FinalWriteAttempts = 3;
    private const int FinalWriteRetryMilliseconds = 20;
    private static readonly TimeSpan s_disposeTimeout = TimeSpan.FromSeconds(10);

    private readonly IFileInterface _file;
    private readonly SavableContext _context;
    private readonly ISavableContainer _container;
    private readonly Logger _logger;
    /// <summary>
    /// Set only by Dispose, to cut short the wait between two passes.
    /// </summary>
    private readonly ManualResetEventSlim _wake = new(initialState: false, spinCount: 1);
    /// <summary>
    /// Guards _snapshot, _buffer and _writeFailing, which WriteFile reuses from call to call. It is
    /// taken before the container's own gate, so a container must not call WriteFile while holding
    /// that gate.
    /// </summary>
    private readonly Lock _writeGate = new();

    /// <summary>
    /// The change count covered by the last good write, or 0 when there was none or the last
    /// attempt failed. Any counted change is above 0, so 0 forces a retry.
    /// </summary>
    private ulong _currentSaveTime;
    private volatile bool _isAutoSave;
    // Set when the file could not be read, or was damaged and could not be copied: it must stay as it is.
    private volatile bool _neverWrite;
    private int _started;
    private int _disposed;
    private bool _writeFailing;
    private Thread? _thread;

    // Reused on every pass so that a steady save loop allocates nothing.
    private DataSource _snapshot = new();
    private byte[] _buffer = new byte[InitialBufferSize];

    public SavableThread(IFileInterface file, SavableContext context, ISavableContainer container)
    {
        _file = file;
        _context = context;
        _container = container;
        // Taken on the constructing thread, so that AutoSave can make the same logger current on
        // its own.
        _logger = Logger.Current;
        _currentSaveTime = 0;
        _isAutoSave = false;
    }

    internal ulong CurrentSaveTime => Volatile.Read(ref _currentSaveTime);

    internal bool IsAutoSave => _isAutoSave;

    public DataSource ReadFile(DataSource dataSource)
    {
        byte[] bytes;
        try
        {
            // Null is treated like an empty file.
            bytes = _file.ReadBytes(_context.SourceFilePath) ?? [];
        }
        catch (Exception e)
        {
            // Writing now would replace a file we could not look at with an empty store.
            _neverWrite = true;
            Log.Error($"Savable store: could not read '{_context.SourceFilePath}', it opens empty and will not be written over: {e.Message}");
            bytes = [];
        }

        // The readers below share this one stream, so the order of the calls is the file layout.
        // It has to match Encode: a section moved or added in one place must be moved or added in
        // the other.
        var stream = new LittleEndianStream(bytes);
        var ushorts = new UShortReader(stream);

        // The count comes first because it sizes both arrays. Values are read before ids, as
        // WriteSection writes them.
        dataSource.CountInts = ushorts.Read();
        dataSource.Ints = SavableAPIUtils.Create(dataSource.CountInts, new IntReader(stream));
        dataSource.IntIds = SavableAPIUtils.Create(dataSource.CountInts, ushorts);

        dataSource.CountUInts = ushorts.Read();
        dataSource.UInts = SavableAPIUtils.Create(dataSource.CountUInts, new UIntReader(stream));
        dataSource.UIntIds = SavableAPIUtils.Create(dataSource.CountUInts, ushorts);

        dataSource.CountLong = ushorts.Read();
        dataSource.Longs = SavableAPIUtils.Create(dataSource.CountLong, new LongReader(stream));
        dataSource.LongIds = SavableAPIUtils.Create(dataSource.CountLong, ushorts);

        dataSource.CountULong = ushorts.Read();
        dataSource.ULongs = SavableAPIUtils.Create(dataSource.CountULong, new ULongReader(stream));
        dataSource.ULongIds = SavableAPIUtils.Create(dataSource.CountULong, ushorts);

        dataSource.CountFloat = ushorts.Read();
        dataSource.Floats = SavableAPIUtils.Create(dataSource.CountFloat, new FloatReader(stream));
        dataSource.FloatIds = SavableAPIUtils.Create(dataSource.CountFloat, ushorts);

        dataSource.CountDouble = ushorts.Read();
        dataSource.Doubles = SavableAPIUtils.Create(dataSource.CountDouble, new DoubleReader(stream));
        dataSource.DoubleIds = SavableAPIUtils.Create(dataSource.CountDouble, ushorts);

        dataSource.CountString = ushorts.Read();
        dataSource.Strings = SavableAPIUtils.Create(dataSource.CountString, new StringReader(stream));
        dataSource.StringIds = SavableAPIUtils.Create(dataSource.CountString, ushorts);

        stream.CheckTail();
        // Damage is looked at only after the tail check, so that all sections have been read by
        // then. With no bytes there is nothing worth copying, which also covers the failed read
        // above.
        if (bytes.Length > 0 && stream.Damage is not null)
            KeepDamagedCopy(bytes, stream.Damage);
        return dataSource;
    }

    // The next write replaces the damaged file with what could be read of it, so the original is kept
    // first; where no copy can be made, the file is never written over.
    private void KeepDamagedCopy(byte[] bytes, string damage)
    {
        var path = _context.SourceFilePath;
        try
        {
            var backup = DamagedFiles.BackupPath(path);
            _file.WriteBytes(backup, bytes);
            Log.Warning($"Savable store: '{path}' was damaged ({damage}); it opens with what could be read, the original is kept as '{Path.GetFileName(backup)}'");
        }
        catch (Exception e)
        {
            _neverWrite = true;
            Log.Error($"Savable store: '{path}' was damaged ({damage}) and no copy of it could be kept, so it will not be written over: {e.Message}");
        }
    }

    // True when the whole file was handed to the file interface without an error.
    public bool WriteFile()
    {
        // Returning false leaves the change count unwritten, so the loop asks again on each pass,
        // at no cost beyond this test.
        if (_neverWrite)
            return false;

        lock (_writeGate)
        {
            try
            {
                // The container's gate is held only inside this call; encoding and the file access
                // work on the private copy. An exception from any of these steps, including a
                // store too large to encode, counts as a failed write.
                _container.CopyDataSource(ref _snapshot);
                int length = Encode(in _snapshot);
                _file.WriteBytes(_context.SourceFilePath, _buffer.AsSpan(0, length));
                if (_writeFailing)
                {
                    _writeFailing = false;
                    Log.Info($"Savable store: '{_context.SourceFilePath}' is written again");
                }
                return true;
            }
            catch (Exception e)
            {
                // Retried on every pass; one line per run of failures keeps the log readable.
                if (!_writeFailing)
                {
                    _writeFailing = true;
                    Log.Warning($"Savable store: could not write '{_context.SourceFilePath}', retrying: {e.Message}");
                }
                return false;
            }
        }
    }

    /// <summary>
    /// Only the first call starts a thread; later ones just log.
    /// </summary>
    public void StartAutoSave()
    {
        if (Interlocked.CompareExchange(ref _started, 1, 0) != 0)
        {
            Log.Warning("Thread is already started");
            return;
        }

        // Set before the thread starts, or the loop could see false at once and end. _thread is
        // likewise set first, so that Dispose finds the thread to wait for.
        _isAutoSave = true;
        // A background thread does not keep the process alive, so the last changes are certain of
        // their final attempts only if Dispose is called.
        var thread = new Thread(AutoSave) { IsBackground = true, Name = nameof(SavableThread) };
        _thread = thread;
        thread.Start();
    }

    // Ends the loop and waits for it to write what is still unsaved, so closing never loses a change.
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;

        _isAutoSave = false;
        _wake.Set();
        var thread = _thread;
        // Without a loop the last write runs on the calling thread.
        if (thread is null)
        {
            WriteUnsaved();
            return;
        }

        // Called from the loop itself, a join would only wait for its own timeout. The loop ends
        // by itself once control returns to it.
        if (thread == Thread.CurrentThread)
            return;
        // The event is released only after the loop has ended, since a loop still running may yet
        // wait on it.
        if (thread.Join(s_disposeTimeout))
            _wake.Dispose();
        else
            Log.Error($"Savable store: the save loop of '{_context.SourceFilePath}' did not finish in time");
    }

    private void AutoSave()
    {
        using var scope = _logger.MakeCurrent();
        while (_isAutoSave)
        {
            // Read before the copy is taken. If the count is 5 here and a sixth change arrives
            // during the write, 5 is recorded and the next pass writes again; read afterwards, 6
            // could be recorded without being in the file.
            ulong t = _container.SavedTimes;
            if (t > _currentSaveTime)
                Volatile.Write(ref _currentSaveTime, WriteFile() ? t : 0);
            _wake.Wait(PassIntervalMilliseconds);
        }
        WriteUnsaved();
    }

    private void WriteUnsaved()
    {
        // The file must stay as it is, so no attempt is made and no loss is logged here.
        if (_neverWrite)
            return;

        for (int attempt = 0; attempt < FinalWriteAttempts; attempt++)
        {
            // Read again on each attempt, so changes made during the pause are covered too.
            ulong t = _container.SavedTimes;
            if (t <= _currentSaveTime)
                return;
            if (WriteFile())
            {
                Volatile.Write(ref _currentSaveTime, t);
                return;
            }
            // Keeps the changes marked as unsaved for the next attempt.
            Volatile.Write(ref _currentSaveTime, 0UL);
            Thread.Sleep(FinalWriteRetryMilliseconds);
        }
        Log.Error($"Savable store: the last changes to '{_context.SourceFilePath}' could not be written and are lost");
    }

    // Lays the sections out in _buffer and returns the file length: the data plus a zero tail up to
    // the smallest 256 * 2^k bytes that hold it.
    private int Encode(in DataSource data)
    {
        int position = 0;
        position = WriteSection(data.CountInts, data.Ints, data.IntIds, position);
        position = WriteSection(data.CountUInts, data.UInts, data.UIntIds, position);
        position = WriteSection(data.CountLong, data.Longs, data.LongIds, position);
        position = WriteSection(data.CountULong, data.ULongs, data.ULongIds, position);
        position = WriteSection(data.CountFloat, data.Floats, data.FloatIds, position);
        position = WriteSection(data.CountDouble, data.Doubles, data.DoubleIds, position);
        position = WriteStringSection(data.CountString, data.Strings, data.StringIds, position);

        // An empty store takes 14 bytes, seven counts of two, and gives a 256-byte file. A
        // position of exactly 256 stays at 256, while 300 gives 512.
        int fileLength = InitialBufferSize;
        while (fileLength < position)
            fileLength = checked(fileLength * 2);
        EnsureCapacity(fileLength, position);
        // The buffer is reused, so bytes of an earlier, longer write may lie past the data and
        // would otherwise end up in the file.
        _buffer.AsSpan(position, fileLength - position).Clear();
        return fileLength;
    }

    private int WriteSection<T>(ushort count, T[] values, ushort[] ids, int position) where T : unmanaged
    {
        // Three ints need 2 + 3 * (4 + 2) = 20 bytes. The room is made once for the whole section,
        // so the copies below need no check of their own.
        int width = Unsafe.SizeOf<T>();
        EnsureCapacity(position + sizeof(ushort) + (long)count * (width + sizeof(ushort)), position);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(position), count);
        position += sizeof(ushort);
        position = CopyLittleEndian(values.AsSpan(0, count), position);
        return CopyLittleEndian(ids.AsSpan(0, count), position);
    }

    private int WriteStringSection(ushort count, string[] values, ushort[] ids, int position)
    {
        EnsureCapacity(position + sizeof(ushort), position);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(position), count);
        position += sizeof(ushort);

        for (int i = 0; i < count; i++)
        {
            var text = values[i] ?? string.Empty;
            // At most 3 UTF-8 bytes per UTF-16 unit: a short text surely has a one-byte length.
            if (text.Length <= 42)
            {
                // The text is encoded one byte further on, because its length is known only
                // afterwards. 42 units take at most 126 bytes, below the 128 where a second length
                // byte starts; 43 could take 129.
                EnsureCapacity(position + 1 + text.Length * 3, position);
                int written = Encoding.UTF8.GetBytes(text, _buffer.AsSpan(position + 1));
                _buffer[position] = (byte)written;
                position += 1 + written;
            }
            else
            {
                int length = Encoding.UTF8.GetByteCount(text);
                // Five bytes are enough for any 32-bit length at seven bits each.
                EnsureCapacity(position + 5L + length, position);
                // Writes the length seven bits at a time, lowest first, with the high bit set
                // while more follow. A length of 300 gives 0xAC and then 0x02.
                for (uint rest = (uint)length; ; rest >>= 7)
                {
                    if (rest < 0x80)
                    {
                        _buffer[position++] = (byte)rest;
                        break;
                    }
                    _buffer[position++] = (byte)(rest | 0x80);
                }
                position += Encoding.UTF8.GetBytes(text, _buffer.AsSpan(position));
            }
        }

        // The ids follow all the texts, as ReadFile expects.
        EnsureCapacity(position + (long)count * sizeof(ushort), position);
        return CopyLittleEndian(ids.AsSpan(0, count), position);
    }

    private int CopyLittleEndian<T>(ReadOnlySpan<T> values, int position) where T : unmanaged
    {
        // Copies the elements as they lie in memory; on a big-endian machine each one is then
        // reversed in place, so the file is the same everywhere.
        var bytes = MemoryMarshal.AsBytes(values);
        var target = _buffer.AsSpan(position, bytes.Length);
        bytes.CopyTo(target);
        if (!BitConverter.IsLittleEndian)
        {
            int width = Unsafe.SizeOf<T>();
            for (int i = 0; i < target.Length; i += width)
                target.Slice(i, width).Reverse();
        }
        return position + bytes.Length;
    }

    /// <summary>
    /// Only the first used bytes survive growth, so callers pass the position reached so far.
    /// _buffer may be replaced here, so spans over it must be taken after this call.
    /// </summary>
    private void EnsureCapacity(long required, int used)
    {
        if (required <= _buffer.Length)
            return;
        // Doubling is done in long so it cannot overflow: from 256, a need of 700 gives 1024. The
        // largest buffer is 2^30 bytes, as the next step is above Array.MaxLength and throws,
        // which WriteFile reports as a failed write.
        long size = _buffer.Length;
        while (size < required)
            size *= 2;
        if (size > Array.MaxLength)
            throw new InvalidOperationException("The store is too large to be written as one file.");
        var grown = new byte[size];
        _buffer.AsSpan(0, used).CopyTo(grown);
        _buffer = grown;
    }
}
