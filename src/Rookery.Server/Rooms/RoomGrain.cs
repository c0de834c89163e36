/*
 * Turns calls for one room into numbered envelopes for the players seated in it. Create must come
 * first: it sets the size, starts the seat timer and seats the creator. Without it the other calls
 * refuse or find no seat. Changes that players must hear of go through Append, which numbers, logs
 * and sends them. A seat is active, inactive for a grace time, or silent, which is inactive but
 * still sent to; Reactivate, Deactivate, Remove and CheckSeats move it along. No method awaits, so
 * each call finishes its changes before the next begins and the fields need no lock.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Concurrency;
using Rookery.Protocol;

namespace Rookery.Server.Rooms;

/// <summary>One room. Everything a room is lives here, in memory, and every message it accepts gets the
/// next number of its sequence, so all players see one order and a returning player replays its gap.</summary>
/// <remarks>The grain stays active while it has players (its timer keeps it alive) and closes for good
/// when the last one is gone.</remarks>
internal sealed partial class RoomGrain : Grain, IRoomGrain
{
    private readonly RoomsOptions _options;
    private readonly ILogger<RoomGrain> _logger;
    private readonly List<Seat> _seats = [];
    /// <summary>
    /// In sequence order without gaps, as Append adds only at the end and trims only the front.
    /// ReturnTo and Replay read from it.
    /// </summary>
    private readonly List<RoomEnvelope> _log = [];
    /// <summary>
    /// What a newcomer gets instead of the log. Entries stay until their sender's seat is removed,
    /// even when LogCapacity has pushed them out of the log.
    /// </summary>
    private readonly List<RoomEnvelope> _buffered = [];
    private Dictionary<string, int> _properties = [];
    private string _matchmaker = "";
    private int _maxPlayers;
    /// <summary>
    /// Only counts up, so the number of a player who left is not given to another and each logged
    /// envelope still points at one sender.
    /// </summary>
    private int _nextActor = 1;
    private int _nextViewId = 1;
    private long _sequence;
    /// <summary>
    /// Not cleared by Close, so ReturnTo can tell a closed room (SeatGone) from one never opened in
    /// this activation (RoomGone).
    /// </summary>
    private bool _open;
    private bool _closed;
    private bool _filled;
    private IGrainTimer? _timer;

    public RoomGrain(IOptions<RoomsOptions> options, ILogger<RoomGrain> logger)
    {
        _options = options.Value;
        _logger = logger;
    }

    private string Name => this.GetPrimaryKeyString();

    // A room that has once been full stays off the list: its game has begun and no stranger belongs in it.
    // Nor is a room offered whose every player is away: a newcomer would wait there for nobody.
    private int OpenSeatCount => _closed || _filled || !_seats.Exists(s => !s.Inactive) ? 0 : Math.Max(0, _maxPlayers - _seats.Count);

    public Task<RoomReply> Create(CreateRoomRequest request, string matchmaker, SeatRequest seat)
    {
        if (_open || _closed) return Task.FromResult(RoomReply.Refused(RoomCodes.RoomClosed, "The room name is taken."));
        _open = true;
        _maxPlayers = request.MaxPlayers;
        _properties = new Dictionary<string, int>(request.Properties, StringComparer.Ordinal);
        _matchmaker = matchmaker;
        // A quarter of the shorter limit, but at least 50 ms. With 30 s of grace and a 10 s
        // heartbeat timeout the check runs every 2.5 s, so silence is noticed about 10 to 12.5 s
        // after the last sign of life.
        var period = TimeSpan.FromTicks(Math.Max(TimeSpan.FromMilliseconds(50).Ticks,
            Math.Min(_options.InactiveGrace.Ticks, _options.SeatHeartbeatTimeout.Ticks) / 4));
        // A countdown that must fire keeps the room alive until it has.
        _timer = this.RegisterGrainTimer(CheckSeats, new GrainTimerCreationOptions(period, period) { KeepAlive = true });
        return Task.FromResult(TakeSeat(seat));
    }

    public Task<RoomReply> Join(SeatRequest seat)
    {
        if (!_open || _closed) return Task.FromResult(RoomReply.Refused(RoomCodes.RoomClosed, "The room is closed."));
        // Inactive seats count too: a player who is away comes back through ReturnTo and cannot
        // take a second seat here.
        if (_seats.Any(s => s.Session == seat.Session))
            return Task.FromResult(RoomReply.Refused(RoomCodes.AlreadyInRoom, "This session already sits in the room."));
        if (_seats.Any(s => s.Device == seat.Device))
            return Task.FromResult(RoomReply.Refused(RoomCodes.AlreadyInRoom, "This device already sits in the room."));
        // Zero does not only mean full. In a room of four that was once full and then lost a
        // player, three sit there and a join is still refused.
        if (OpenSeatCount == 0) return Task.FromResult(RoomReply.Refused(RoomCodes.RoomFull, "The room has no open seat."));
        return Task.FromResult(TakeSeat(seat));
    }

    public Task<RoomReply> ReturnTo(SeatRequest seat, long lastSequence)
    {
        ForgetIfNeverOpened();
        // A room never opened in this activation lived on a node that died: its game is lost for everyone.
        if (!_open && !_closed) return Task.FromResult(RoomReply.Refused(RoomCodes.RoomGone, "The room is gone."));
        var held = Find(seat.Session);
        if (held is null || _closed) return Task.FromResult(RoomReply.Refused(RoomCodes.SeatGone, "The seat is gone."));
        // Set before Reactivate, so its message already goes to the new connection. It also makes
        // a late ConnectionClosed for the old connection fail its comparison.
        held.Connection = seat.Connection;
        held.Gateway = seat.Gateway;
        Reactivate(held);
        // Taken after Reactivate, so the return itself is included: with lastSequence 7 and the
        // room at 9, an inactive seat's return becomes 10 and the list holds 8, 9 and 10.
        var missed = _log.Where(e => e.Sequence > lastSequence).ToList();
        return Task.FromResult(new RoomReply(RoomCodes.Ok, "", State(), held.Actor, missed));
    }

    public Task<Immutable<RoomReply>> Send(string session, Immutable<SendRequest> sent)
    {
        var request = sent.Value;
        ForgetIfNeverOpened();
        var seat = Find(session);
        // A message from a silent seat proves that its player is still there, so the seat is
        // restored. One that is inactive for another reason is refused below and needs ReturnTo.
        if (seat is { Silent: true }) Reactivate(seat);
        if (seat is null || seat.Inactive) return Sent(RoomReply.Refused(RoomCodes.NotInRoom, "Not in this room."));
        var message = request.Message;
        if (message is RoomObjectCreation creation)
        {
            if (!_options.Templates.Contains(creation.TemplateName, StringComparer.Ordinal))
                return Sent(RoomReply.Refused(RoomCodes.Invalid, $"Refused: no template is named '{creation.TemplateName}'."));
            // The room replaces the ViewId it was sent with its own count, so two players cannot
            // create objects under one id. The sender learns the id from the envelope, which
            // reaches it too because nobody is excepted.
            message = creation with { ViewId = _nextViewId++ };
        }
        var envelope = Append(seat.Actor, message, except: null);
        // The pattern covers both types, so a call or a creation is kept only when Buffered is
        // set. The stored envelope already carries the ViewId given above.
        if (request.Buffered && message is RoomCall or RoomObjectCreation) _buffered.Add(envelope);
        return Sent(RoomReply.Done);
    }

    private static Task<Immutable<RoomReply>> Sent(RoomReply reply) => Task.FromResult(reply.AsImmutable());

    public Task<RoomReply> SetPlayerProperties(string session, IReadOnlyDictionary<string, int> properties)
    {
        ForgetIfNeverOpened();
        var seat = Find(session);
        if (seat is null || seat.Inactive) return Task.FromResult(RoomReply.Refused(RoomCodes.NotInRoom, "Not in this room."));
        foreach (var (key, value) in properties) seat.Properties[key] = value;
        // Sends the whole merged set, not just the changed keys, and as a copy: the envelope stays
        // in the log while later calls change the seat's dictionary.
        Append(seat.Actor, new RoomPlayerProperties(seat.Actor, new Dictionary<string, int>(seat.Properties)), except: null);
        return Task.FromResult(RoomReply.Done);
    }

    public Task<RoomReply> Replay(string session, long fromSequence)
    {
        ForgetIfNeverOpened();
        if (Find(session) is null) return Task.FromResult(RoomReply.Refused(RoomCodes.NotInRoom, "Not in this room."));
        // Includes fromSequence itself, unlike ReturnTo, which starts after the number it is
        // given.
        var entries = _log.Where(e => e.Sequence >= fromSequence).ToList();
        return Task.FromResult(new RoomReply(RoomCodes.Ok, "", null, 0, entries));
    }

    public Task Leave(string session, bool becomeInactive)
    {
        ForgetIfNeverOpened();
        var seat = Find(session);
        if (seat is null) return Task.CompletedTask;
        if (becomeInactive) Deactivate(seat);
        else Remove(seat);
        return Task.CompletedTask;
    }

    public Task ConnectionClosed(string session, string connection)
    {
        ForgetIfNeverOpened();
        var seat = Find(session);
        // A late close of an old connection must not unseat a player who already came back.
        if (seat is not null && seat.Connection == connection && !seat.Inactive) Deactivate(seat);
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<string>> Heartbeat(IReadOnlyList<string> sessions)
    {
        ForgetIfNeverOpened();
        var now = DateTime.UtcNow;
        List<string>? unseated = null;
        foreach (var session in sessions)
        {
            if (Find(session) is not { } seat)
            {
                (unseated ??= []).Add(session);
                continue;
            }
            seat.LastSeen = now;
            // Only silence had put it away: its gateway speaks for it again.
            if (seat.Silent) Reactivate(seat);
        }
        return Task.FromResult<IReadOnlyList<string>>(unseated ?? []);
    }

    public Task<int> OpenSeats() => Task.FromResult(OpenSeatCount);

    /// <summary>
    /// Refuses nothing, so Create and Join must check first. The seat is added before Append and
    /// State run, so the returned state lists the newcomer and its sequence already counts the
    /// join: 1 for the creator.
    /// </summary>
    private RoomReply TakeSeat(SeatRequest request)
    {
        var seat = new Seat(_nextActor++, request.Session, request.Device, request.Nickname)
        {
            Connection = request.Connection,
            Gateway = request.Gateway,
            LastSeen = DateTime.UtcNow,
        };
        _seats.Add(seat);
        // Stays set when players leave, which holds OpenSeatCount at 0 from then on.
        if (_seats.Count >= _maxPlayers) _filled = true;
        Append(seat.Actor, new RoomPlayerJoined(seat.Info()), except: seat);
        LogSeated(seat.Actor, Name);
        return new RoomReply(RoomCodes.Ok, "", State(), seat.Actor, _buffered.ToList());
    }

    private void Reactivate(Seat seat)
    {
        seat.LastSeen = DateTime.UtcNow;
        seat.Silent = false;
        // A seat that was not away has only its LastSeen refreshed; the others hear nothing.
        if (!seat.Inactive) return;
        seat.Inactive = false;
        Append(seat.Actor, new RoomPlayerActive(seat.Actor), except: null);
        Report();
    }

    private void Deactivate(Seat seat)
    {
        // Cleared even when the seat is already inactive: a silent player who then leaves for a
        // while is no longer sent messages, and the deadline set earlier still holds.
        seat.Silent = false;
        if (seat.Inactive) return;
        seat.Inactive = true;
        seat.InactiveUntil = DateTime.UtcNow + _options.InactiveGrace;
        Append(seat.Actor, new RoomPlayerLeft(seat.Actor, Inactive: true), except: seat);
        Report();
    }

    private void Remove(Seat seat)
    {
        _seats.Remove(seat);
        // Later newcomers are not handed the calls and objects of a player who is gone for good.
        _buffered.RemoveAll(e => e.Sender == seat.Actor);
        Append(seat.Actor, new RoomPlayerLeft(seat.Actor, Inactive: false), except: seat);
        LogLeft(seat.Actor, Name);
        if (_seats.Count == 0) Close();
        else Report();
    }

    private void Close()
    {
        // Set before Report, so the count it sends is 0 and the matchmaker takes the room off its
        // list.
        _closed = true;
        _timer?.Dispose();
        _timer = null;
        Report();
        LogClosed(Name);
        DeactivateOnIdle();
    }

    // Woken by a call for a room that is not here: one that lived on a node that died, taking the room with it.
    // Its players are told their seats are gone; this empty shell need not stay.
    private void ForgetIfNeverOpened()
    {
        if (!_open) DeactivateOnIdle();
    }

    /// <summary>
    /// Sent without waiting, and Ignore swallows a failure, so an unreachable matchmaker neither
    /// delays nor fails the room's own call.
    /// </summary>
    private void Report()
    {
        if (_matchmaker.Length > 0) GrainFactory.GetGrain<IMatchmakerGrain>(_matchmaker).Report(Name, OpenSeatCount).Ignore();
    }

    private Task CheckSeats(CancellationToken cancellationToken)
    {
        var now = DateTime.UtcNow;
        // Loops over a copy, because Remove takes seats out of the list on the way.
        foreach (var seat in _seats.ToList())
        {
            if (seat.Inactive && now >= seat.InactiveUntil) Remove(seat);
            else if (!seat.Inactive && now - seat.LastSeen > _options.SeatHeartbeatTimeout)
            {
                LogSilent(seat.Actor, Name);
                Deactivate(seat);
                // Must follow Deactivate, which clears the flag. From here Append sends to the
                // seat again, and a Heartbeat or Send can restore it without ReturnTo.
                seat.Silent = true;
            }
        }
        return Task.CompletedTask;
    }

    private RoomEnvelope Append(int sender, RoomMessage message, Seat? except)
    {
        var envelope = new RoomEnvelope(Name, ++_sequence, sender, message);
        _log.Add(envelope);
        // With a capacity of 4096, message 4097 pushes out number 1.
        if (_log.Count > _options.LogCapacity) _log.RemoveRange(0, _log.Count - _options.LogCapacity);
        // Each gateway gets one Deliver naming its connections, however many players sit behind
        // it. Nothing is awaited, so a dead gateway cannot stall the room.
        foreach (var group in _seats.Where(s => (!s.Inactive || s.Silent) && s != except && s.Gateway is not null).GroupBy(s => s.Gateway!))
            group.Key.Deliver(group.Select(s => s.Connection).ToList(), envelope.AsImmutable()).Ignore();
        return envelope;
    }

    /// <summary>
    /// Copies the collections, so a reply already handed over does not change with the room.
    /// </summary>
    private RoomState State() => new(Name, _maxPlayers, new Dictionary<string, int>(_properties),
        _seats.Select(s => s.Info()).ToList(), _sequence);

    private Seat? Find(string session) => _seats.Find(s => s.Session == session);

    [LoggerMessage(Level = LogLevel.Information, Message = "Actor {Actor} took a seat in room {Room}")]
    private partial void LogSeated(int actor, string room);

    [LoggerMessage(Level = LogLevel.Information, Message = "Actor {Actor} left room {Room}")]
    private partial void LogLeft(int actor, string room);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Room} is empty and closed")]
    private partial void LogClosed(string room);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Actor {Actor} of room {Room} went silent: its gateway stopped vouching for it")]
    private partial void LogSilent(int actor, string room);

    private sealed class Seat(int actor, string session, string device, string nickname)
    {
        public int Actor { get; } = actor;
        public string Session { get; } = session;
        public string Device { get; } = device;
        public string Nickname { get; } = nickname;
        public Dictionary<string, int> Properties { get; } = new(StringComparer.Ordinal);
        public string Connection { get; set; } = "";
        public IRoomObserver? Gateway { get; set; }
        public bool Inactive { get; set; }
        // Put away because its gateway fell silent, not because its connection closed or it left.
        public bool Silent { get; set; }
        /// <summary>
        /// Read only while Inactive is set; Deactivate sets it anew each time an active seat goes
        /// away.
        /// </summary>
        public DateTime InactiveUntil { get; set; }
        public DateTime LastSeen { get; set; }

        public RoomPlayerInfo Info() => new(Actor, Nickname, new Dictionary<string, int>(Properties), Inactive);
    }
}
