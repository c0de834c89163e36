/*
 * Keeps values by id in one record, where seven value kinds each have a count and two parallel
 * arrays, ids and values. Construction fills the record through SavableThread, which then runs the
 * save loop. Each typed method takes _gate and passes its kind's fields by reference to Store,
 * Read or SavableAPIUtils.Delete; saves and deletes raise a counter in Changed. The loop polls
 * that counter through SavedTimes and, when it has moved, takes its own copy with CopyDataSource
 * under the same gate, so typed methods wait for the copy at most, not for the file.
 */
namespace Rookery.Game.Framework.Savable;

// A typed key-value store with one 16-bit id space per value kind, kept in memory and rewritten as one
// file by its save loop within a pass of any change. Typed operations come from one thread at a time.
public sealed class SavableAPI : ISavableContainer, IDisposable
{
    private readonly SavableThread _savable;
    // Held only while the record changes or while the save loop copies it.
    private readonly Lock _gate = new();
    /// <summary>
    /// Counts changes, not writes. It only rises, and the save loop compares it with the count it
    /// last wrote.
    /// </summary>
    private ulong _savedTimes;
    private DataSource _data;
    private bool _disposed;
    private bool _warnedClosed;
    /// <summary>
    /// One bit per value kind, set once its full state has been logged and not cleared again.
    /// </summary>
    private int _fullKindsReported;

    public SavableAPI(SavableContext context, IFileInterface? file = null)
        : this(context, file ?? new DirectFileInterface(), startAutoSave: true)
    {
    }

    /// <summary>
    /// With startAutoSave false no loop runs, and unsaved changes reach the file only through a
    /// direct WriteFile or the last write in Dispose.
    /// </summary>
    internal SavableAPI(SavableContext context, IFileInterface file, bool startAutoSave)
    {
        _savedTimes = 0;
        _savable = new SavableThread(file, context, this);
        _data = new DataSource();
        // Has to come before the loop starts: reading also decides whether the file may be written
        // over at all.
        _data = _savable.ReadFile(_data);
        if (startAutoSave)
            _savable.StartAutoSave();
        // The loop may already be running here, hence the gate inside. Filling in arrays is not
        // counted as a change, so it causes no write.
        InitValsIfNeed();
    }

    public ulong SavedTimes => Interlocked.Read(ref _savedTimes);

    public DataSource DataSource
    {
        // The gate covers only the return itself. The arrays in the result are the live ones, so a
        // later overwrite of an existing id shows through them; CopyDataSource gives a stable
        // copy.
        get
        {
            lock (_gate)
                return _data;
        }
    }

    internal SavableThread Savable => _savable;

    /// <summary>
    /// An existing id is overwritten in place and a new one is appended. Either way the counter
    /// rises, even when the value is the same as before, so the file is written again.
    /// </summary>
    public void SaveInt(ushort id, int value)
    {
        lock (_gate)
            Store(ref _data.CountInts, ref _data.IntIds, ref _data.Ints, id, value, 0, "int");
    }

    /// <summary>
    /// A missing id is added with defaultValue, so a later call with another default still returns
    /// the first one: GetInt(7, 3) and then GetInt(7, 9) both give 3. This insertion does not raise
    /// the counter; it goes out with the next write that a save or delete causes.
    /// </summary>
    public int GetInt(ushort id, int defaultValue = 0)
    {
        lock (_gate)
            return Read(ref _data.CountInts, ref _data.IntIds, ref _data.Ints, id, defaultValue, 0, "int");
    }

    /// <summary>
    /// The counter rises even when the id was not there, so such a call also leads to a rewrite.
    /// </summary>
    public void DeleteInt(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _data.IntIds, ref _data.Ints, ref _data.CountInts, id);
            Changed();
        }
    }

    public void SaveUInt(ushort id, uint value)
    {
        lock (_gate)
            Store(ref _data.CountUInts, ref _data.UIntIds, ref _data.UInts, id, value, 1, "uint");
    }

    public uint GetUInt(ushort id, uint defaultValue = 0)
    {
        lock (_gate)
            return Read(ref _data.CountUInts, ref _data.UIntIds, ref _data.UInts, id, defaultValue, 1, "uint");
    }

    public void DeleteUInt(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _data.UIntIds, ref _data.UInts, ref _data.CountUInts, id);
            Changed();
        }
    }

    public void SaveLong(ushort id, long value)
    {
        lock (_gate)
            Store(ref _data.CountLong, ref _data.LongIds, ref _data.Longs, id, value, 2, "long");
    }

    public long GetLong(ushort id, long defaultValue = 0)
    {
        lock (_gate)
            return Read(ref _data.CountLong, ref _data.LongIds, ref _data.Longs, id, defaultValue, 2, "long");
    }

    public void DeleteLong(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _data.LongIds, ref _data.Longs, ref _data.CountLong, id);
            Changed();
        }
    }

    public void SaveULong(ushort id, ulong value)
    {
        lock (_gate)
            Store(ref _data.CountULong, ref _data.ULongIds, ref _data.ULongs, id, value, 3, "ulong");
    }

    public ulong GetULong(ushort id, ulong defaultValue = 0)
    {
        lock (_gate)
            return Read(ref _data.CountULong, ref _data.ULongIds, ref _data.ULongs, id, defaultValue, 3, "ulong");
    }

    public void DeleteULong(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _data.ULongIds, ref _data.ULongs, ref _data.CountULong, id);
            Changed();
        }
    }

    public void SaveFloat(ushort id, float value)
    {
        lock (_gate)
            Store(ref _data.CountFloat, ref _data.FloatIds, ref _data.Floats, id, value, 4, "float");
    }

    public float GetFloat(ushort id, float defaultValue = 0f)
    {
        lock (_gate)
            return Read(ref _data.CountFloat, ref _data.FloatIds, ref _data.Floats, id, defaultValue, 4, "float");
    }

    public void DeleteFloat(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _data.FloatIds, ref _data.Floats, ref _data.CountFloat, id);
            Changed();
        }
    }

    public void SaveDouble(ushort id, double value)
    {
        lock (_gate)
            Store(ref _data.CountDouble, ref _data.DoubleIds, ref _data.Doubles, id, value, 5, "double");
    }

    public double GetDouble(ushort id, double defaultValue = 0d)
    {
        lock (_gate)
            return Read(ref _data.CountDouble, ref _data.DoubleIds, ref _data.Doubles, id, defaultValue, 5, "double");
    }

    public void DeleteDouble(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _data.DoubleIds, ref _data.Doubles, ref _data.CountDouble, id);
            Changed();
        }
    }

    public void SaveString(ushort id, string value)
    {
        // Null is stored as an empty text, so a null passed here cannot be told from "" when read
        // back.
        value ??= string.Empty;
        lock (_gate)
            Store(ref _data.CountString, ref _data.StringIds, ref _data.Strings, id, value, 6, "string");
    }

    public string GetString(ushort id, string defaultValue = "")
    {
        // The default may end up in the record, so null is replaced here as it is in SaveString.
        defaultValue ??= string.Empty;
        lock (_gate)
            return Read(ref _data.CountString, ref _data.StringIds, ref _data.Strings, id, defaultValue, 6, "string");
    }

    public void DeleteString(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _data.StringIds, ref _data.Strings, ref _data.CountString, id);
            Changed();
        }
    }

    /// <summary>
    /// The result is a new array in storage order, which the caller may keep or change. It includes
    /// ids that were only added by GetString with their default.
    /// </summary>
    public ushort[] GetAllIdsOfString()
    {
        lock (_gate)
            return _data.StringIds.AsSpan(0, _data.CountString).ToArray();
    }

    /// <summary>
    /// Fills the caller's arrays and reuses them where they are long enough. They may be longer
    /// than the counts, so only the first Count entries of each kind are valid.
    /// </summary>
    public void CopyDataSource(ref DataSource snapshot)
    {
        lock (_gate)
        {
            snapshot.CountInts = _data.CountInts;
            CopyInto(_data.IntIds, _data.CountInts, ref snapshot.IntIds);
            CopyInto(_data.Ints, _data.CountInts, ref snapshot.Ints);
            snapshot.CountUInts = _data.CountUInts;
            CopyInto(_data.UIntIds, _data.CountUInts, ref snapshot.UIntIds);
            CopyInto(_data.UInts, _data.CountUInts, ref snapshot.UInts);
            snapshot.CountLong = _data.CountLong;
            CopyInto(_data.LongIds, _data.CountLong, ref snapshot.LongIds);
            CopyInto(_data.Longs, _data.CountLong, ref snapshot.Longs);
            snapshot.CountULong = _data.CountULong;
            CopyInto(_data.ULongIds, _data.CountULong, ref snapshot.ULongIds);
            CopyInto(_data.ULongs, _data.CountULong, ref snapshot.ULongs);
            snapshot.CountFloat = _data.CountFloat;
            CopyInto(_data.FloatIds, _data.CountFloat, ref snapshot.FloatIds);
            CopyInto(_data.Floats, _data.CountFloat, ref snapshot.Floats);
            snapshot.CountDouble = _data.CountDouble;
            CopyInto(_data.DoubleIds, _data.CountDouble, ref snapshot.DoubleIds);
            CopyInto(_data.Doubles, _data.CountDouble, ref snapshot.Doubles);
            // Read before the count is overwritten, as it tells how many old texts the reused
            // array still holds. With 5 before and 3 now, slots 3 and 4 are cleared below.
            int previousStrings = snapshot.CountString;
            snapshot.CountString = _data.CountString;
            CopyInto(_data.StringIds, _data.CountString, ref snapshot.StringIds);
            CopyInto(_data.Strings, _data.CountString, ref snapshot.Strings);
            // Let texts that left the store be collected.
            if (previousStrings > _data.CountString)
                Array.Clear(snapshot.Strings, _data.CountString, previousStrings - _data.CountString);
        }
    }

    /// <summary>
    /// Blocks until the save loop has ended or its timeout has passed. The typed methods keep
    /// working on the record afterwards, but nothing writes it any more.
    /// </summary>
    public void Dispose()
    {
        _disposed = true;
        _savable.Dispose();
    }

    /// <summary>
    /// Callers hold the gate and have already altered the record, so a counter value the loop reads
    /// stands for changes its next copy will contain. The increment is interlocked because
    /// SavedTimes is read without the gate.
    /// </summary>
    private void Changed()
    {
        Interlocked.Increment(ref _savedTimes);
        if (_disposed && !_warnedClosed)
        {
            _warnedClosed = true;
            Engine.Diagnostics.Log.Warning("Savable store: changed after it was closed; the change stays in memory only");
        }
    }

    // Called under the gate, with the kind's fields of the record.
    private void Store<T>(ref ushort count, ref ushort[] ids, ref T[] values, ushort id, T value, int kind, string kindName)
    {
        // False comes back only for a new id in a full kind; the record is then unchanged, so the
        // counter stays as it is. Overwriting an existing id still works at the cap.
        if (SavableAPIUtils.Update(ref count, ref ids, ref values, id, value))
            Changed();
        else
            Refused(kind, kindName);
    }

    private T Read<T>(ref ushort count, ref ushort[] ids, ref T[] values, ushort id, T defaultValue, int kind, string kindName)
    {
        // When refused, the caller still gets its default; it is just not remembered, so the next
        // read may return a different one.
        var value = SavableAPIUtils.GetValue(ref count, ref ids, ref values, id, defaultValue, out bool refused);
        if (refused)
            Refused(kind, kindName);
        return value;
    }

    // A kind at its cap (a damaged file can fill one) refuses every new id, on reads as on saves: one
    // line a kind says so rather than one a call.
    private void Refused(int kind, string kindName)
    {
        // Each kind needs its own number, 0 for int up to 6 for string, which gives bit 64. Two
        // kinds sharing a number would silence each other's line.
        int bit = 1 << kind;
        if ((_fullKindsReported & bit) != 0)
            return;
        _fullKindsReported |= bit;
        Engine.Diagnostics.Log.Error($"Savable store: the {kindName} values are at the limit of {SavableAPIUtils.MaxEntries} entries; new {kindName} ids are not stored");
    }

    private void InitValsIfNeed()
    {
        lock (_gate)
        {
            _data.IntIds ??= [];
            _data.Ints ??= [];
            _data.UIntIds ??= [];
            _data.UInts ??= [];
            _data.LongIds ??= [];
            _data.Longs ??= [];
            _data.ULongIds ??= [];
            _data.ULongs ??= [];
            _data.FloatIds ??= [];
            _data.Floats ??= [];
            _data.DoubleIds ??= [];
            _data.Doubles ??= [];
            _data.StringIds ??= [];
            _data.Strings ??= [];
        }
    }

    private static void CopyInto<T>(T[] source, int count, ref T[] target)
    {
        // Rounding up spares a new array for each added entry: 17 entries get 32 slots, which
        // serve until the 33rd. An empty kind gets 16.
        if (target is null || target.Length < count)
            target = new T[Math.Max(16, (int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count)))];
        Array.Copy(source, target, count);
    }
}
