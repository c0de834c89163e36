/*
 * A write-only wrapper that paces a response by cutting each write into slices and pausing after
 * each; the other write overloads lead into the same loop, and reading and seeking throw.
 */
namespace Rookery.Server.Content;

// Writes on to the response at no more than the given rate, in tenth-of-a-second slices.
internal sealed class ThrottledStream(Stream inner, long bytesPerSecond) : Stream
{
    /// <summary>
    /// A tenth of the rate: 1,000,000 bytes per second gives slices of 100,000. The lower bound of
    /// 1 keeps the write loop moving forward, and the upper one holds a slice to 1,048,576 bytes.
    /// </summary>
    private readonly int _slice = (int)Math.Clamp(bytesPerSecond / 10, 1, 1 << 20);

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            var part = buffer[..Math.Min(_slice, buffer.Length)];
            await inner.WriteAsync(part, cancellationToken).ConfigureAwait(false);
            // Flushed so that each slice goes out before the pause instead of piling up in a
            // buffer.
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            buffer = buffer[part.Length..];
            // Also waits after the last slice, so a run of small writes is paced too.
            await Task.Delay(100, cancellationToken).ConfigureAwait(false);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
