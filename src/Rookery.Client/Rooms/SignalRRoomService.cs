/*
 * Holds one client's seat in a room over a hub connection and turns the room's numbered messages
 * into events for the game. An incoming envelope is posted to the world and reaches Accept, which
 * parks it in _pending; Drain takes envelopes out in sequence, and Apply updates the player list
 * and raises the events. Outgoing calls, events and object creations go into _outbox, which
 * SendLoop empties while the _online gate is open. Requests whose answer matters go through
 * Invoke, and OnFrame brings their results back to the frame thread. Room state is changed only in
 * posted actions, so it needs no lock. ConnectAsync has to succeed first, because it starts the
 * send loop, and the sending methods do nothing until a room is entered.
 */
using System.Numerics;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Platform;
using Rookery.Protocol;

namespace Rookery.Client.Rooms;

/// <summary>The room service over the server's SignalR hub.</summary>
/// <remarks>
/// Everything the game sees happens on the world's frame thread: incoming messages are posted there,
/// applied strictly in the room's sequence order (a gap asks the room for a replay), and the results of
/// operations come back there too. Outgoing messages leave in the order they were made, one at a time,
/// and wait out a reconnect instead of getting lost. A dropped connection reconnects and takes the seat
/// back with what it missed.
/// </remarks>
public sealed class SignalRRoomService : IRoomService, IAsyncDisposable
{
    /// <summary>
    /// The pause before the same message is tried again after a TooFast or Unavailable answer.
    /// </summary>
    private static readonly TimeSpan RateBackoff = TimeSpan.FromMilliseconds(60);

    private readonly World _world;
    private readonly RoomClientOptions _options;
    private readonly HubConnection _connection;
    private readonly string _session = Guid.NewGuid().ToString("N");
    /// <summary>
    /// Unbounded, so the game never waits to queue a message. SingleReader is a promise to the
    /// channel that SendLoop alone reads it, which holds because only one loop is started.
    /// </summary>
    private readonly Channel<SendRequest> _outbox = Channel.CreateUnbounded<SendRequest>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Envelopes that cannot be applied yet, by sequence: those beyond a gap, and those that
    /// overtake the answer to a join.
    /// </summary>
    private readonly SortedDictionary<long, RoomEnvelope> _pending = [];
    private readonly List<RoomPlayer> _players = [];
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// The gate SendLoop waits at. Its continuations run asynchronously, so completing it on the
    /// frame thread does not run the send loop there.
    /// </summary>
    private TaskCompletionSource _online = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string _nickname = "";
    /// <summary>
    /// Null means "in no room"; the other room fields count only while this is set.
    /// </summary>
    private string? _roomName;
    private int _maxPlayers;
    private IReadOnlyDictionary<string, int> _roomProperties = new Dictionary<string, int>();
    private long _lastApplied;
    /// <summary>
    /// True while a replay is on its way, so that further envelopes beyond the same gap do not each
    /// ask for another.
    /// </summary>
    private bool _replayAsked;
    /// <summary>
    /// Lets Accept keep envelopes that arrive before the join's answer has told which room this is.
    /// </summary>
    private bool _joining;
    private Task? _sender;
    /// <summary>
    /// Volatile because the caller of ConnectAsync or DisconnectAsync writes it and the
    /// connection's close handler reads it.
    /// </summary>
    private volatile bool _leaving;
    private int _disposed;

    public SignalRRoomService(World world, Uri server, RoomClientOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(server);
        _world = world;
        _options = options ?? new RoomClientOptions();
        // The given server comes first, so it is the node tried first.
        var nodes = _options.OtherServers.Prepend(server).Select(HubAddress).ToList();
        var builder = new HubConnectionBuilder()
            .WithUrl(nodes[0], o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                if (_options.WebSocketFactory is { } factory) o.WebSocketFactory = factory;
                // Each connection names its own node (see FailoverConnectionFactory); a fixed address would pin it.
                if (nodes.Count > 1) o.Url = null;
            })
            .WithAutomaticReconnect([.. _options.ReconnectDelays])
            .AddJsonProtocol(o => o.PayloadSerializerOptions = new JsonSerializerOptions(ProtocolJson.Options));
        if (nodes.Count > 1)
        {
            // The container hands out the last registration of a service, so these two take the
            // place of the ones WithUrl made.
            builder.Services.AddSingleton<System.Net.EndPoint>(new UriEndPoint(nodes[0]));
            builder.Services.AddSingleton<IConnectionFactory>(provider => new FailoverConnectionFactory(
                new HttpConnectionFactory(provider.GetRequiredService<IOptions<HttpConnectionOptions>>(), provider.GetRequiredService<ILoggerFactory>()),
                nodes));
        }
        _connection = builder.Build();
        _connection.On<RoomEnvelope>(RoomHub.Message, envelope =>
        {
            // Only an explicit false drops the envelope; with no Inbound set the comparison is
            // null with false, and it passes. The filter runs before the post, so not on the frame
            // thread.
            if (_options.Inbound?.Invoke(envelope) == false) return;
            _world.Post(() => Accept(envelope));
        });
        _connection.Reconnecting += _ => OnReconnecting();
        _connection.Reconnected += _ => OnReconnected();
        _connection.Closed += e => OnClosed(e);
    }

    /// <summary>
    /// Stays true while a dropped connection is being restored; it turns false only when the
    /// connection is closed for good.
    /// </summary>
    public bool IsConnected { get; private set; }

    /// <summary>
    /// Replaced by a new snapshot at each change, with its own copy of the player list, so one
    /// taken earlier keeps its players.
    /// </summary>
    public RoomSnapshot? Room { get; private set; }

    public int LocalActor { get; private set; }

    /// <summary>The last room sequence applied here.</summary>
    public long LastSequence => _lastApplied;

    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? PlayerPropertiesChanged;
    public event Action? RoomLeft;
    /// <summary>
    /// Raised only when a resume is answered with RoomGone; the other ways out of a room raise
    /// RoomLeft.
    /// </summary>
    public event Action? RoomLost;
    public event Action<string>? Disconnected;
    public event Action<RoomCallReceived>? CallReceived;
    public event Action<RoomEventReceived>? EventReceived;
    public event Action<RoomObjectCreated>? ObjectCreated;

    /// <summary>
    /// Failures to reach the server come back as an Unavailable result, while cancellation still
    /// reaches the caller as an exception.
    /// </summary>
    public async Task<RoomResult> ConnectAsync(string nickname, CancellationToken cancellationToken = default)
    {
        _nickname = nickname ?? "";
        _leaving = false;
        string? error = null;
        try
        {
            await _connection.StartAsync(cancellationToken).ConfigureAwait(false);
            var reply = await Hello(cancellationToken).ConfigureAwait(false);
            if (!reply.Succeeded) error = reply.Message;
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or TimeoutException or Microsoft.AspNetCore.SignalR.HubException)
        {
            error = $"The room server cannot be reached: {e.Message}";
        }
        return await OnFrame(() =>
        {
            if (error is not null) return RoomResult.Failure(RoomCodes.Unavailable, error);
            IsConnected = true;
            _online.TrySetResult();
            // Started once and kept over later connects: a second loop would break the
            // single-reader promise and the order of messages.
            _sender ??= Task.Run(SendLoop);
            return RoomResult.Success;
        }).ConfigureAwait(false);
    }

    public Task<RoomResult> JoinRandomRoomAsync(IReadOnlyDictionary<string, int> expected, int maxPlayers,
        CancellationToken cancellationToken = default) =>
        Join(RoomHub.JoinRandom, new JoinRandomRequest(new Dictionary<string, int>(expected), maxPlayers), cancellationToken);

    /// <summary>
    /// Not an async method, so null options throw at the call itself and not through the returned
    /// task.
    /// </summary>
    public Task<RoomResult> CreateRoomAsync(RoomOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Join(RoomHub.CreateRoom,
            new CreateRoomRequest(options.MaxPlayers, new Dictionary<string, int>(options.Properties), [.. options.Listed]),
            cancellationToken);
    }

    /// <summary>
    /// Changes nothing locally: the player list follows when the room's own RoomPlayerProperties
    /// message reaches Apply.
    /// </summary>
    public async Task<RoomResult> SetPlayerPropertiesAsync(IReadOnlyDictionary<string, int> properties,
        CancellationToken cancellationToken = default)
    {
        var reply = await Invoke(RoomHub.SetPlayerProperties, new Dictionary<string, int>(properties), cancellationToken).ConfigureAwait(false);
        return await OnFrame(() => reply.Succeeded ? RoomResult.Success : RoomResult.Failure(reply.Code, reply.Message)).ConfigureAwait(false);
    }

    public async Task LeaveRoomAsync(bool becomeInactive, CancellationToken cancellationToken = default)
    {
        if (_roomName is null) return;
        // The answer is not looked at: the room is left on this side even when the server refuses
        // or cannot be reached.
        await Invoke(RoomHub.Leave, new LeaveRequest(becomeInactive), cancellationToken).ConfigureAwait(false);
        await OnFrame(() =>
        {
            // Checked again because the room may have been cleared while the request was under
            // way, and RoomLeft would then be raised twice.
            if (_roomName is null) return 0;
            ClearRoom();
            RoomLeft?.Invoke();
            return 0;
        }).ConfigureAwait(false);
    }

    public async Task DisconnectAsync(CancellationToken cancellationToken = default)
    {
        // Set before the stop, because the stop ends in OnClosed, which would otherwise try to win
        // the seat back.
        _leaving = true;
        await _connection.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    public void Call(int viewId, string method, IReadOnlyList<float> arguments, bool buffered)
    {
        if (_roomName is null) return;
        // Queued before the local copy runs: whatever that copy sends in turn (a game-state event) must
        // reach the room after this call, as it does here.
        _outbox.Writer.TryWrite(new SendRequest(new RoomCall(viewId, method, [.. arguments]), buffered));
        // Runs at once on the caller's thread, not when the room sends the call back; Apply skips
        // that envelope by its sender, so the call runs once here.
        CallReceived?.Invoke(new RoomCallReceived(LocalActor, viewId, method, arguments));
    }

    /// <summary>
    /// Unlike Call, raises nothing locally. Apply does not check the sender of an event, so the
    /// sender's own event is raised when its envelope comes in, in its place in the room's order.
    /// </summary>
    public void RaiseEvent(byte code, IReadOnlyList<int> content)
    {
        if (_roomName is null) return;
        _outbox.Writer.TryWrite(new SendRequest(new RoomEvent(code, [.. content]), Buffered: false));
    }

    public void Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        if (_roomName is null) return;
        // The view id goes out as 0; ObjectCreated is raised only from an incoming envelope, with
        // the id that one carries. The rotation is sent as X, Y, Z, W, the order in which Apply
        // reads it.
        _outbox.Writer.TryWrite(new SendRequest(new RoomObjectCreation(0, templateName, [position.X, position.Y, position.Z],
            [rotation.X, rotation.Y, rotation.Z, rotation.W]), Buffered: true));
    }

    /// <summary>The token that names this client's seat across reconnects.</summary>
    public string Session => _session;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Cancelled before the connection is closed, so that OnClosed sees it and does not
        // reconnect, and so that the send loop's waits end.
        await _stopping.CancelAsync().ConfigureAwait(false);
        _outbox.Writer.TryComplete();
        await _connection.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    /// <summary>
    /// Needed on every new connection, not just the first: the same session token goes out each
    /// time, which lets the server match the connection to the seat.
    /// </summary>
    private async Task<RoomReply> Hello(CancellationToken cancellationToken) =>
        await _connection.InvokeAsync<RoomReply>(RoomHub.Hello, new HelloRequest(_nickname, _session, _options.Device),
            cancellationToken).ConfigureAwait(false);

    private async Task<RoomResult> Join<TRequest>(string method, TRequest request, CancellationToken cancellationToken)
    {
        // Awaited before the request leaves, so the flag is up before the room can send its first
        // envelope.
        await OnFrame(() => _joining = true).ConfigureAwait(false);
        var reply = await Invoke(method, request, cancellationToken).ConfigureAwait(false);
        return await OnFrame(() =>
        {
            _joining = false;
            if (!reply.Succeeded || reply.Room is null)
            {
                // Whatever was held for this join belongs to no room now, and must not leak into
                // the next one.
                _pending.Clear();
                return RoomResult.Failure(reply.Code, reply.Message);
            }
            EnterRoom(reply);
            return RoomResult.Success;
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Turns a lost connection or a hub error into a refused reply, so callers handle one kind of
    /// failure. Cancellation is not caught.
    /// </summary>
    private async Task<RoomReply> Invoke<TRequest>(string method, TRequest request, CancellationToken cancellationToken)
    {
        try
        {
            return await _connection.InvokeAsync<RoomReply>(method, request, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or Microsoft.AspNetCore.SignalR.HubException)
        {
            return RoomReply.Refused(RoomCodes.Unavailable, $"The room server did not answer: {e.Message}");
        }
    }

    private async Task SendLoop()
    {
        try
        {
            while (await _outbox.Reader.WaitToReadAsync(_stopping.Token).ConfigureAwait(false))
            {
                // Peeked, not taken: a message leaves the queue only after a final answer. With A
                // and B queued and A answered TooFast, A is tried again after 60 ms and B stays
                // behind it.
                while (_outbox.Reader.TryPeek(out var request))
                {
                    // The field is read afresh on each pass, so after a drop the loop waits at the
                    // new gate and not at the old, open one.
                    await _online.Task.WaitAsync(_stopping.Token).ConfigureAwait(false);
                    RoomReply reply;
                    try
                    {
                        reply = await _connection.InvokeAsync<RoomReply>(RoomHub.Send, request, _stopping.Token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is InvalidOperationException or IOException)
                    {
                        // Not sent: the connection is down. Wait for it to come back and send this one again.
                        await Task.Delay(50, _stopping.Token).ConfigureAwait(false);
                        continue;
                    }
                    catch (Microsoft.AspNetCore.SignalR.HubException e)
                    {
                        // Treated as a final refusal. Uncaught, it would end the loop, since the
                        // outer catch takes cancellation only.
                        reply = RoomReply.Refused(RoomCodes.Invalid, e.Message);
                    }
                    if (reply.Code is RoomCodes.TooFast or RoomCodes.Unavailable)
                    {
                        // Over the room's rate, or the room is between nodes: the message waits its turn rather than being lost.
                        await Task.Delay(RateBackoff, _stopping.Token).ConfigureAwait(false);
                        continue;
                    }
                    // Sent or refused for good: either way the next message may go.
                    _outbox.Reader.TryRead(out _);
                    if (!reply.Succeeded) _world.Post(() => Log.Warning($"The room refused a message: {reply.Message}"));
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed.
        }
    }

    private Task OnReconnecting()
    {
        // A completed task cannot be reset, so closing the gate takes a new one.
        _online = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The order matters: greet the server, take the seat back, apply what was missed, and only
    /// then let queued messages out.
    /// </summary>
    private async Task OnReconnected()
    {
        var hello = await Hello(_stopping.Token).ConfigureAwait(false);
        // Both are read in one frame action, so the sequence belongs to the room it is sent with.
        var (room, last) = await OnFrame(() => (_roomName, _lastApplied)).ConfigureAwait(false);
        if (hello.Succeeded && room is not null)
        {
            var reply = await Invoke(RoomHub.Resume, new ResumeRequest(room, last), _stopping.Token).ConfigureAwait(false);
            await OnFrame(() =>
            {
                if (!reply.Succeeded)
                {
                    Log.Warning($"The seat in room {room} could not be taken back: {reply.Message}");
                    // Cleared before the event, so that its handlers already see no room.
                    ClearRoom();
                    if (reply.Code == RoomCodes.RoomGone) RoomLost?.Invoke();
                    else RoomLeft?.Invoke();
                    return 0;
                }
                // Through Accept, not Apply: a live envelope may have come in first, and Accept
                // skips what was applied already. With 41 applied, a backlog of 41 to 43 applies
                // 42 and 43.
                foreach (var envelope in reply.Backlog) Accept(envelope);
                return 0;
            }).ConfigureAwait(false);
        }
        _online.TrySetResult();
    }

    private async Task OnClosed(Exception? error)
    {
        // A close the client did not ask for, with a seat to keep: come back on our own (the server may
        // have cut the connection in a way the automatic reconnect does not retry).
        if (!_leaving && !_stopping.IsCancellationRequested && _roomName is not null && await TryReconnect().ConfigureAwait(false))
            return;
        _world.Post(() =>
        {
            // Noted before ClearRoom wipes the name it is read from.
            var wasInRoom = _roomName is not null;
            IsConnected = false;
            ClearRoom();
            if (wasInRoom) RoomLeft?.Invoke();
            Disconnected?.Invoke(error?.Message ?? "Disconnected.");
        });
    }

    /// <summary>
    /// One try per delay, and false when they run out or on disposal. The default delays give seven
    /// tries with 31 s of waiting in all, not counting the time each try takes.
    /// </summary>
    private async Task<bool> TryReconnect()
    {
        await OnReconnecting().ConfigureAwait(false);
        foreach (var delay in _options.ReconnectDelays)
        {
            try
            {
                await Task.Delay(delay, _stopping.Token).ConfigureAwait(false);
                await _connection.StartAsync(_stopping.Token).ConfigureAwait(false);
                // Called by hand, because a fresh StartAsync does not raise Reconnected.
                await OnReconnected().ConfigureAwait(false);
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException or TimeoutException)
            {
                // Try again after the next delay.
            }
        }
        return false;
    }

    /// <summary>
    /// The slash is trimmed because a relative path starting with one would replace the server's
    /// own path. A base path of /a/ and a hub path of /hub give /a/hub; a base without its final
    /// slash would lose the "a".
    /// </summary>
    private static Uri HubAddress(Uri server) => new(server, RoomHub.Path.TrimStart('/'));

    /// <summary>
    /// Runs the action on the frame thread and hands its result to the awaiting caller, whose code
    /// does not continue on the frame thread.
    /// </summary>
    private Task<T> OnFrame<T>(Func<T> action)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _world.Post(() =>
        {
            try
            {
                done.SetResult(action());
            }
            catch (Exception e)
            {
                done.SetException(e);
                // Thrown on as well, so the failure shows on the frame thread even when nobody
                // awaits the task.
                throw;
            }
        });
        return done.Task;
    }

    // Frame thread from here on.

    private void EnterRoom(RoomReply reply)
    {
        var state = reply.Room!;
        _roomName = state.Name;
        _maxPlayers = state.MaxPlayers;
        _roomProperties = state.Properties;
        LocalActor = reply.Actor;
        _players.Clear();
        foreach (var player in state.Players) _players.Add(ToPlayer(player));
        // The state holds everything up to this sequence, so live messages count on from here.
        _lastApplied = state.Sequence;
        Publish();
        // Applied directly, without the sequence check: Accept would skip envelopes numbered at or
        // below the state's sequence.
        foreach (var envelope in reply.Backlog) Apply(envelope);
        // With a state at 20 and 19, 20 and 21 held, 19 and 20 go and Drain applies 21. Left in,
        // the old ones would look like a gap and ask for a replay. The list is a copy because the
        // loop removes from the dictionary.
        foreach (var stale in _pending.Keys.Where(k => k <= _lastApplied).ToList()) _pending.Remove(stale);
        Drain();
    }

    private void Accept(RoomEnvelope envelope)
    {
        if (_roomName is null)
        {
            // Kept without a check of the room, whose name is not known yet; EnterRoom or a failed
            // join sorts them out.
            if (_joining) _pending[envelope.Sequence] = envelope;
            return;
        }
        // Another room's message, or one applied before, as happens when a replay overlaps with
        // live messages.
        if (envelope.Room != _roomName || envelope.Sequence <= _lastApplied) return;
        _pending[envelope.Sequence] = envelope;
        Drain();
    }

    private void Drain()
    {
        // Stops at the first missing number: with 7 applied and 8, 9 and 11 pending, it applies 8
        // and 9, keeps 11 and asks for a replay from 10.
        while (_roomName is not null && _pending.Remove(_lastApplied + 1, out var next))
        {
            // Moved on before Apply, so an event handler that reads LastSequence sees the number
            // of the message it is handling.
            _lastApplied = next.Sequence;
            _replayAsked = false;
            Apply(next);
        }
        if (_pending.Count > 0 && !_replayAsked && _roomName is not null) AskReplay(_lastApplied + 1);
    }

    private void AskReplay(long from)
    {
        _replayAsked = true;
        // Remembered so that an answer arriving after the room has changed is ignored.
        var room = _roomName;
        _ = Task.Run(async () =>
        {
            var reply = await Invoke(RoomHub.Replay, new ReplayRequest(from), _stopping.Token).ConfigureAwait(false);
            _world.Post(() =>
            {
                // Lowered before the backlog goes in, so that Drain can ask again if a gap
                // remains.
                _replayAsked = false;
                if (room != _roomName) return;
                foreach (var envelope in reply.Backlog) Accept(envelope);
            });
        });
    }

    private void Apply(RoomEnvelope envelope)
    {
        switch (envelope.Message)
        {
            case RoomCall call:
                // The sender's own copy already ran inside its call.
                if (envelope.Sender != LocalActor) CallReceived?.Invoke(new RoomCallReceived(envelope.Sender, call.ViewId, call.Method, call.Arguments));
                break;
            case RoomEvent roomEvent:
                EventReceived?.Invoke(new RoomEventReceived(envelope.Sender, roomEvent.Code, roomEvent.Content));
                break;
            case RoomObjectCreation creation:
                var p = creation.Position;
                var r = creation.Rotation;
                ObjectCreated?.Invoke(new RoomObjectCreated(envelope.Sender, creation.ViewId, creation.TemplateName,
                    new Vector3(p[0], p[1], p[2]), new Quaternion(r[0], r[1], r[2], r[3])));
                break;
            case RoomPlayerJoined joined:
                var entered = ToPlayer(joined.Player);
                // The list and Room are updated before the event, so handlers find the new player
                // there.
                Replace(entered);
                PlayerEntered?.Invoke(entered);
                break;
            case RoomPlayerLeft left:
                if (_players.Find(p => p.Actor == left.Actor) is not { } gone) break;
                // An inactive player keeps a place in the list and only a final leave removes it;
                // PlayerLeft is raised for both, and IsInactive tells them apart.
                if (left.Inactive) Replace(gone with { IsInactive = true });
                else
                {
                    _players.Remove(gone);
                    Publish();
                }
                PlayerLeft?.Invoke(gone with { IsInactive = left.Inactive });
                break;
            case RoomPlayerActive active:
                // A player's return shows in Room only; no event is raised for it.
                if (_players.Find(p => p.Actor == active.Actor) is { } back) Replace(back with { IsInactive = false });
                break;
            case RoomPlayerProperties properties:
                if (_players.Find(p => p.Actor == properties.Actor) is not { } changed) break;
                // The new set replaces the old one whole; nothing is merged.
                var updated = changed with { Properties = properties.Properties };
                Replace(updated);
                PlayerPropertiesChanged?.Invoke(updated);
                break;
        }
    }

    /// <summary>
    /// Updates the player with this actor number or adds it, so an actor is never listed twice.
    /// </summary>
    private void Replace(RoomPlayer player)
    {
        var index = _players.FindIndex(p => p.Actor == player.Actor);
        if (index >= 0) _players[index] = player;
        else _players.Add(player);
        _players.Sort((a, b) => a.Actor.CompareTo(b.Actor));
        Publish();
    }

    private void Publish() => Room = _roomName is null ? null : new RoomSnapshot(_roomName, _maxPlayers, _roomProperties, [.. _players]);

    /// <summary>
    /// Raises no event: each caller picks RoomLeft or RoomLost itself. Messages still in the outbox
    /// are not touched.
    /// </summary>
    private void ClearRoom()
    {
        _roomName = null;
        LocalActor = 0;
        _players.Clear();
        _pending.Clear();
        _lastApplied = 0;
        Room = null;
    }

    private static RoomPlayer ToPlayer(RoomPlayerInfo info) =>
        new(info.Actor, info.Nickname, info.Properties ?? new Dictionary<string, int>(), info.Inactive);
}
