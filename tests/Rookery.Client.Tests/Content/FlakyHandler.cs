/*
 * Stands between the update client and the network to make downloads slow, breakable and visible
 * to a test. SendAsync lets the real handler answer, then wraps the body of package responses in a
 * TrickleStream, which gives at most 64 bytes a read and throws at the break point. The break
 * point serves for one package response and is then cleared.
 */
using System.Net.Http.Headers;

namespace Rookery.Client.Tests.Content;

// Passes requests on, records the range each asked for, and can cut a response body off after a number
// of bytes, as a dropped connection would. Bodies arrive in small reads so a transfer has a middle.
internal sealed class FlakyHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    /// <summary>
    /// Holds one entry per answered package request, in order of arrival, and null where the
    /// request had no Range header.
    /// </summary>
    public readonly List<RangeHeaderValue?> Ranges = [];
    public long? BreakAfter { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken);
        // Manifest and other requests pass through unchanged and are not recorded.
        if (request.RequestUri!.AbsolutePath.Contains("/packages/", StringComparison.Ordinal))
        {
            lock (Ranges) Ranges.Add(request.Headers.Range);
            var inner = await response.Content.ReadAsStreamAsync(cancellationToken);
            var content = new StreamContent(new TrickleStream(inner, BreakAfter));
            // Length and range headers belong to the content object, so they would be lost with
            // the old body if they were not copied.
            foreach (var header in response.Content.Headers) content.Headers.TryAddWithoutValidation(header.Key, header.Value);
            response.Content = content;
            BreakAfter = null;
        }
        return response;
    }

    private sealed class TrickleStream(Stream inner, long? breakAfter) : Stream
    {
        private long _read;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // A null limit makes this comparison false, so the body then never breaks.
            if (_read >= breakAfter) throw new IOException("the connection was reset");
            var limit = (int)Math.Min(buffer.Length, 64);
            // Shortens the last read to end exactly on the limit: for 200 the reads are at most
            // 64, 64, 64 and 8, and the next one throws.
            if (breakAfter is { } cut) limit = (int)Math.Min(limit, cut - _read);
            var read = await inner.ReadAsync(buffer[..limit], cancellationToken);
            _read += read;
            return read;
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Passes disposal on, so the wrapped response body is released too.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
