using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Rookery.Game.Framework.Savable;

// One cursor over a store file's bytes, shared by all the value readers of that file.
public sealed class LittleEndianStream(byte[] data)
{
    private const int MaxLengthPrefixBytes = 5;

    private readonly byte[] _data = data ?? [];
    private int _position;

    public int Position => _position;

    public int Remaining => _data.Length - _position;

    public bool CanRead(int width) => Remaining >= width;

    // Why the data is not what this store writes, or null while it is: the first value that could not
    // be read in full, a malformed text, or bytes after the data that are not the zero tail.
    public string? Damage { get; private set; }

    // The zero value a reader gives for a value the data ends before.
    public T Missing<T>(T zero)
    {
        Damage ??= "it ends before its data does";
        return zero;
    }

    // Call after the last section: the rest must be the writer's zero tail.
    public void CheckTail()
    {
        if (_data.AsSpan(_position).IndexOfAnyExcept((byte)0) >= 0)
            Damage ??= "bytes after its data are not zero";
    }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(sizeof(ushort)));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(sizeof(int)));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(sizeof(uint)));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(sizeof(long)));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(sizeof(ulong)));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(sizeof(float)));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(sizeof(double)));

    // A text whose length prefix is malformed or points past the end leaves no trustworthy position for
    // what follows, so the rest of the data is given up: every later value reads as its zero value.
    public string ReadText()
    {
        if (Remaining < 1)
            return Missing(string.Empty);

        uint length = 0;
        int shift = 0;
        int position = _position;
        for (int i = 0; ; i++)
        {
            if (i == MaxLengthPrefixBytes || position >= _data.Length)
                return GiveUp("a text's length is malformed");
            byte b = _data[position++];
            if (i == MaxLengthPrefixBytes - 1 && b > 0x0F)
                return GiveUp("a text's length is malformed");
            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
            shift += 7;
        }

        if (length > (uint)(_data.Length - position))
            return GiveUp("it ends before its data does");

        _position = position + (int)length;
        if (length == 0)
            return string.Empty;
        var bytes = _data.AsSpan(position, (int)length);
        if (!Utf8.IsValid(bytes))
            Damage ??= "a text is not valid UTF-8";
        return Encoding.UTF8.GetString(bytes);
    }

    private string GiveUp(string damage)
    {
        Damage ??= damage;
        _position = _data.Length;
        return string.Empty;
    }

    private ReadOnlySpan<byte> Take(int width)
    {
        var span = _data.AsSpan(_position, width);
        _position += width;
        return span;
    }
}
