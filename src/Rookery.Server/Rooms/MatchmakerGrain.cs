using Rookery.Protocol;

namespace Rookery.Server.Rooms;

/// <summary>The open rooms of one kind. Random joins and creations of that kind all pass through here one at
/// a time, so a free seat is taken before anyone opens a second room for it.</summary>
internal sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    // In the order the rooms opened: the oldest waiting player is matched first.
    private readonly List<string> _rooms = [];
    private readonly Dictionary<string, int> _openSeats = new(StringComparer.Ordinal);

    /// <summary>The matchmaker of rooms of <paramref name="maxPlayers"/> with these listed properties.</summary>
    public static string KeyOf(int maxPlayers, IEnumerable<KeyValuePair<string, int>> listed) =>
        maxPlayers + "|" + string.Join('|', listed.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    public async Task<RoomReply> JoinRandom(SeatRequest seat)
    {
        foreach (var room in _rooms.ToList())
        {
            var reply = await GrainFactory.GetGrain<IRoomGrain>(room).Join(seat);
            if (reply.Succeeded)
            {
                Update(room, reply.Room!.MaxPlayers - reply.Room.Players.Count);
                return reply;
            }
            if (reply.Code is RoomCodes.RoomFull or RoomCodes.RoomClosed) Update(room, 0);
        }
        return RoomReply.Refused(RoomCodes.NoMatch, "No open room matches.");
    }

    public async Task<RoomReply> JoinOrCreate(CreateRoomRequest request, SeatRequest seat)
    {
        var joined = await JoinRandom(seat);
        if (joined.Code != RoomCodes.NoMatch) return joined;
        var name = Guid.NewGuid().ToString("N")[..12];
        var created = await GrainFactory.GetGrain<IRoomGrain>(name).Create(request, this.GetPrimaryKeyString(), seat);
        if (created.Succeeded) Update(name, request.MaxPlayers - 1);
        return created;
    }

    public Task Report(string room, int openSeats)
    {
        Update(room, openSeats);
        return Task.CompletedTask;
    }

    public Task<int> OpenRooms() => Task.FromResult(_rooms.Count);

    private void Update(string room, int openSeats)
    {
        if (openSeats <= 0)
        {
            if (_openSeats.Remove(room)) _rooms.Remove(room);
            return;
        }
        if (_openSeats.TryAdd(room, openSeats)) _rooms.Add(room);
        else _openSeats[room] = openSeats;
    }
}
