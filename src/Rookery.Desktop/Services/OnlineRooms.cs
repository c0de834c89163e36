using System.Numerics;
using Rookery.Client;
using Rookery.Client.Rooms;
using Rookery.Engine;
using Rookery.Game.Platform;
using Rookery.Protocol;
using Rookery.Server;
using Rookery.Server.Rooms;

namespace Rookery.Desktop.Services;

/// <summary>The room service as the desktop provides it: a named server when one is set, else the server of
/// another game on this machine (its address file in the data folder), else one started in this process on
/// loopback. Nothing starts before the first connect, so the first screen never waits for it.</summary>
public sealed class OnlineRooms : IRoomService, IDisposable
{
    public const string AddressFile = "rooms-server.txt";

    private readonly World _world;
    private readonly Uri? _configured;
    private readonly string _dataFolder;
    private SignalRRoomService? _inner;
    private EmbeddedServer? _embedded;

    public OnlineRooms(World world, Uri? configured, string dataFolder)
    {
        _world = world;
        _configured = configured;
        _dataFolder = dataFolder;
    }

    /// <summary>The server in use once connected; null before.</summary>
    public Uri? Server { get; private set; }

    /// <summary>True when this game runs the server others use.</summary>
    public bool HostsServer => _embedded is not null;

    public bool IsConnected => _inner?.IsConnected ?? false;
    public RoomSnapshot? Room => _inner?.Room;
    public int LocalActor => _inner?.LocalActor ?? 0;

    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? PlayerPropertiesChanged;
    public event Action? RoomLeft;
    public event Action<string>? Disconnected;
    public event Action<RoomCallReceived>? CallReceived;
    public event Action<RoomEventReceived>? EventReceived;
    public event Action<RoomObjectCreated>? ObjectCreated;

    public async Task<RoomResult> ConnectAsync(string nickname, CancellationToken cancellationToken = default)
    {
        if (_inner is null)
        {
            Uri server;
            try
            {
                server = await FindServer(cancellationToken);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                return RoomResult.Failure(RoomCodes.Unavailable, "The game server could not be started: " + e.Message);
            }
            Server = server;
            _inner = new SignalRRoomService(_world, server);
            _inner.PlayerEntered += p => PlayerEntered?.Invoke(p);
            _inner.PlayerLeft += p => PlayerLeft?.Invoke(p);
            _inner.PlayerPropertiesChanged += p => PlayerPropertiesChanged?.Invoke(p);
            _inner.RoomLeft += () => RoomLeft?.Invoke();
            _inner.Disconnected += r => Disconnected?.Invoke(r);
            _inner.CallReceived += c => CallReceived?.Invoke(c);
            _inner.EventReceived += e => EventReceived?.Invoke(e);
            _inner.ObjectCreated += o => ObjectCreated?.Invoke(o);
        }
        return await _inner.ConnectAsync(nickname, cancellationToken);
    }

    private async Task<Uri> FindServer(CancellationToken cancellationToken)
    {
        if (_configured is not null) return _configured;
        var file = Path.Combine(_dataFolder, AddressFile);
        if (File.Exists(file) && Uri.TryCreate((await File.ReadAllTextAsync(file, cancellationToken)).Trim(), UriKind.Absolute, out var known))
        {
            using var probe = new ServiceInfoClient(known, TimeSpan.FromSeconds(2));
            var info = await probe.GetServiceInfoAsync(cancellationToken);
            if (info.Succeeded && info.Info!.Offers(ServiceNames.Rooms)) return known;
        }
        _embedded = await EmbeddedServer.StartAsync([new RoomsModule()], cancellationToken: cancellationToken);
        // Written whole or not at all, so a second game never reads half an address.
        var temporary = file + ".tmp";
        await File.WriteAllTextAsync(temporary, _embedded.Address.ToString(), cancellationToken);
        File.Move(temporary, file, overwrite: true);
        return _embedded.Address;
    }

    public Task<RoomResult> JoinRandomRoomAsync(IReadOnlyDictionary<string, int> expected, int maxPlayers, CancellationToken cancellationToken = default) =>
        _inner?.JoinRandomRoomAsync(expected, maxPlayers, cancellationToken) ?? NotConnected();

    public Task<RoomResult> CreateRoomAsync(RoomOptions options, CancellationToken cancellationToken = default) =>
        _inner?.CreateRoomAsync(options, cancellationToken) ?? NotConnected();

    public Task<RoomResult> SetPlayerPropertiesAsync(IReadOnlyDictionary<string, int> properties, CancellationToken cancellationToken = default) =>
        _inner?.SetPlayerPropertiesAsync(properties, cancellationToken) ?? NotConnected();

    public Task LeaveRoomAsync(bool becomeInactive, CancellationToken cancellationToken = default) =>
        _inner?.LeaveRoomAsync(becomeInactive, cancellationToken) ?? Task.CompletedTask;

    public Task DisconnectAsync(CancellationToken cancellationToken = default) =>
        _inner?.DisconnectAsync(cancellationToken) ?? Task.CompletedTask;

    public void Call(int viewId, string method, IReadOnlyList<float> arguments, bool buffered) => _inner?.Call(viewId, method, arguments, buffered);

    public void RaiseEvent(byte code, IReadOnlyList<int> content) => _inner?.RaiseEvent(code, content);

    public void Instantiate(string templateName, Vector3 position, Quaternion rotation) => _inner?.Instantiate(templateName, position, rotation);

    public void Dispose()
    {
        _inner?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (_embedded is null) return;
        ForgetAddress(_embedded.Address);
        _embedded.Dispose();
    }

    // Only our own address is taken back: another game may have written its own since.
    private void ForgetAddress(Uri address)
    {
        var file = Path.Combine(_dataFolder, AddressFile);
        try
        {
            if (File.Exists(file) && File.ReadAllText(file).Trim() == address.ToString()) File.Delete(file);
        }
        catch (IOException)
        {
            // A stale address is checked before use; leaving it costs the next game one probe.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }

    private static Task<RoomResult> NotConnected() => Task.FromResult(RoomResult.Failure(RoomCodes.Unavailable, "Not connected."));
}
