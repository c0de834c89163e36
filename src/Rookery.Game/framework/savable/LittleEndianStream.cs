using System.Buffers.Binary;
using System.Text;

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
            return string.Empty;

        uint length = 0;
        int shift = 0;
        int position = _position;
        for (int i = 0; ; i++)
        {
            if (i == MaxLengthPrefixBytes || position >= _data.Length)
                return GiveUp();
            byte b = _data[position++];
            if (i == MaxLengthPrefixBytes - 1 && b > 0x0F)
                return GiveUp();
            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
            shift += 7;
        }

        if (length > (uint)(_data.Length - position))
            return GiveUp();

        _position = position + (int)length;
        return length == 0 ? string.Empty : Encoding.UTF8.GetString(_data, position, (int)length);
    }

    private string GiveUp()
    {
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
