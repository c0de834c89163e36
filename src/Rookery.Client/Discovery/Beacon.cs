using System.Buffers.Binary;

namespace Rookery.Client.Discovery;

/// <summary>The announcement datagram: a fixed magic, a format version and the room server's TCP port,
/// nothing else. The server's address is where the datagram came from, never something it says.</summary>
public static class Beacon
{
    public const int Length = 7;
    private const byte Version = 1;
    private static ReadOnlySpan<byte> Magic => "RKRB"u8;

    public static byte[] Create(int port)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, ushort.MaxValue);
        var datagram = new byte[Length];
        Magic.CopyTo(datagram);
        datagram[4] = Version;
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(5), (ushort)port);
        return datagram;
    }

    /// <summary>The port a well-formed beacon names; false for anything else, whatever its length.</summary>
    public static bool TryRead(ReadOnlySpan<byte> datagram, out int port)
    {
        port = 0;
        if (datagram.Length != Length || !datagram[..4].SequenceEqual(Magic) || datagram[4] != Version) return false;
        port = BinaryPrimitives.ReadUInt16BigEndian(datagram[5..]);
        return port != 0;
    }
}
