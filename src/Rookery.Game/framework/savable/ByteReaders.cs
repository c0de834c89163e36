/*
 * Turns a store file's bytes into typed values through readers that share one LittleEndianStream.
 * Each successful read moves that stream's single cursor, so the readers must be called in the
 * order the values were written. A zero may be real or missing data; the stream's Damage records
 * the first shortfall.
 */
namespace Rookery.Game.Framework.Savable;

public interface IByteReader<out T>
{
    // The kind's zero value when too little data remains; the position then does not move.
    T Read();

    bool IsAbleToRead();
}

public sealed class IntReader(LittleEndianStream stream) : IByteReader<int>
{
    /// <summary>
    /// The check comes first because ReadInt32 slices four bytes and would throw on fewer. With 3
    /// left, this returns 0 and notes the damage.
    /// </summary>
    public int Read() => IsAbleToRead() ? stream.ReadInt32() : stream.Missing(0);

    public bool IsAbleToRead() => stream.CanRead(sizeof(int));
}

public sealed class UIntReader(LittleEndianStream stream) : IByteReader<uint>
{
    public uint Read() => IsAbleToRead() ? stream.ReadUInt32() : stream.Missing(0u);

    public bool IsAbleToRead() => stream.CanRead(sizeof(uint));
}

public sealed class UShortReader(LittleEndianStream stream) : IByteReader<ushort>
{
    public ushort Read() => IsAbleToRead() ? stream.ReadUInt16() : stream.Missing((ushort)0);

    public bool IsAbleToRead() => stream.CanRead(sizeof(ushort));
}

public sealed class LongReader(LittleEndianStream stream) : IByteReader<long>
{
    public long Read() => IsAbleToRead() ? stream.ReadInt64() : stream.Missing(0L);

    public bool IsAbleToRead() => stream.CanRead(sizeof(long));
}

public sealed class ULongReader(LittleEndianStream stream) : IByteReader<ulong>
{
    public ulong Read() => IsAbleToRead() ? stream.ReadUInt64() : stream.Missing(0UL);

    public bool IsAbleToRead() => stream.CanRead(sizeof(ulong));
}

public sealed class FloatReader(LittleEndianStream stream) : IByteReader<float>
{
    public float Read() => IsAbleToRead() ? stream.ReadSingle() : stream.Missing(0f);

    public bool IsAbleToRead() => stream.CanRead(sizeof(float));
}

public sealed class DoubleReader(LittleEndianStream stream) : IByteReader<double>
{
    public double Read() => IsAbleToRead() ? stream.ReadDouble() : stream.Missing(0d);

    public bool IsAbleToRead() => stream.CanRead(sizeof(double));
}

public sealed class StringReader(LittleEndianStream stream) : IByteReader<string>
{
    public string Read() => stream.ReadText();

    /// <summary>
    /// One byte can only begin a length prefix, so true promises no whole text: a prefix of 5
    /// followed by 2 bytes makes Read return an empty string and skip to the end.
    /// </summary>
    public bool IsAbleToRead() => stream.CanRead(1);
}
