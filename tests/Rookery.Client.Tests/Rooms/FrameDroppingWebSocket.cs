/*
 * Wraps a connected ClientWebSocket and withholds the received frames that a predicate picks.
 * ReceiveAsync serves the caller from one buffered frame and, when that is used up, has ReadFrame
 * collect the next whole frame and put it to the predicate. Sending, closing and state go straight
 * to the inner socket, with a text copy of each send kept for the test. Factory builds such
 * sockets in the shape SignalR's WebSocketFactory option takes.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http.Connections.Client;

namespace Rookery.Client.Tests.Rooms;

// A real client WebSocket that loses chosen frames from the server, as a faulty network would. It sits under
// SignalR, so the client sees only what arrives and must notice the loss itself.
internal sealed class FrameDroppingWebSocket(ClientWebSocket inner, Func<string, bool> drop) : WebSocket
{
    /// <summary>
    /// Holds one complete frame; _handedOut counts how many of its bytes the caller has already
    /// received.
    /// </summary>
    private readonly MemoryStream _frame = new();
    private WebSocketMessageType _frameType;
    private int _handedOut;

    /// <summary>Frames the server sent that never reached the client.</summary>
    public List<string> Dropped { get; } = [];

    /// <summary>Frames the client sent, as text.</summary>
    public List<string> Sent { get; } = [];

    public static Func<WebSocketConnectionContext, CancellationToken, ValueTask<WebSocket>> Factory(Func<string, bool> drop,
        List<FrameDroppingWebSocket> opened) => async (context, cancellationToken) =>
    {
        // Runs once per connection, so a reconnect adds a second entry to the list. The lock is
        // there because connections are opened off the test's thread.
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(context.Uri, cancellationToken);
        var lossy = new FrameDroppingWebSocket(socket, drop);
        lock (opened) opened.Add(lossy);
        return lossy;
    };

    public override WebSocketCloseStatus? CloseStatus => inner.CloseStatus;
    public override string? CloseStatusDescription => inner.CloseStatusDescription;
    public override WebSocketState State => inner.State;
    public override string? SubProtocol => inner.SubProtocol;

    public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken)
    {
        // Both values start at zero, so the first call reads a frame too.
        if (_handedOut >= _frame.Length)
        {
            var close = await ReadFrame(cancellationToken);
            if (close is not null) return close;
        }
        // A frame may be larger than the caller's buffer: 5000 bytes into a buffer of 4096 give
        // 4096 with endOfMessage false, then 904 with it true.
        var count = (int)Math.Min(buffer.Count, _frame.Length - _handedOut);
        Array.Copy(_frame.GetBuffer(), _handedOut, buffer.Array!, buffer.Offset, count);
        _handedOut += count;
        return new WebSocketReceiveResult(count, _frameType, endOfMessage: _handedOut == _frame.Length);
    }

    public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        // Recorded before it is passed on, so the text is listed even if the send then fails.
        lock (Sent) Sent.Add(Encoding.UTF8.GetString(buffer));
        return inner.SendAsync(buffer, messageType, endOfMessage, cancellationToken);
    }

    // Reads whole frames until one is to be kept; a close is handed on as it came.
    private async Task<WebSocketReceiveResult?> ReadFrame(CancellationToken cancellationToken)
    {
        var chunk = new byte[4096];
        while (true)
        {
            // Cutting the length to zero also moves the write position back to the start, so the
            // next frame overwrites the last one.
            _frame.SetLength(0);
            _handedOut = 0;
            WebSocketReceiveResult result;
            do
            {
                result = await inner.ReceiveAsync(chunk, cancellationToken);
                if (result.MessageType == WebSocketMessageType.Close) return result;
                _frame.Write(chunk, 0, result.Count);
            }
            while (!result.EndOfMessage);
            _frameType = result.MessageType;
            // The text is decoded only when the frame is complete, since a chunk could end in the
            // middle of a character. The predicate sees each complete frame once, so it may count.
            var text = Encoding.UTF8.GetString(_frame.GetBuffer(), 0, (int)_frame.Length);
            if (!drop(text)) return null;
            // The loop then reads on, and the caller just waits longer, as if nothing had been
            // sent.
            lock (Dropped) Dropped.Add(text);
        }
    }

    public override void Abort() => inner.Abort();

    public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
        inner.CloseAsync(closeStatus, statusDescription, cancellationToken);

    public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
        inner.CloseOutputAsync(closeStatus, statusDescription, cancellationToken);

    public override void Dispose()
    {
        inner.Dispose();
        _frame.Dispose();
    }
}
