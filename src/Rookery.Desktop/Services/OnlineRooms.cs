using System.Numerics;
using Rookery.Client.Discovery;
using Rookery.Client.Rooms;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Platform;
using Rookery.Protocol;
using Rookery.Server;
using Rookery.Server.Rooms;

namespace Rookery.Desktop.Services;

/// <summary>The room service as the desktop provides it: a named server when one is set, else the server of
/// another game sharing the data folder (its address file), else one another game announces on this machine
/// or the local network, else one started in this process and announced in turn. Nothing starts before the
/// first connect, so the first screen never waits for it.</summary>
public sealed class OnlineRooms : IRoomService, IDisposable
{
    public const string AddressFile = "rooms-server.txt";

    private readonly World _world;
    private readonly OnlineSettings _settings;
    private readonly string _dataFolder;
    private SignalRRoomService? _inner;
    private EmbeddedServer? _embedded;
    private BeaconAnnouncer? _announcer;
    private bool _disposed;

    public OnlineRooms(World world, OnlineSettings settings, string dataFolder)
    {
        _world = world;
        _settings = settings;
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
    public event Action? RoomLost;
    public event Action<string>? Disconnected;
    public event Action<RoomCallReceived>? CallReceived;
    public event Action<RoomEventReceived>? EventReceived;
    public event Action<RoomObjectCreated>? ObjectCreated;

    public async Task<RoomResult> ConnectAsync(string nickname, CancellationToken cancellationToken = default)
    {
        var result = await ConnectOnce(nickname, cancellationToken);
        if (result.Succeeded || _settings.Server is not null || HostsServer || _inner is null) return result;
        // The server another game hosted may have gone with that game: look again (its stale address is
        // probed before use), which ends with a server of our own when nobody else has one.
        Log.Info($"Online: the room server at {Server} does not answer ({result.Message}); looking for another");
        var gone = _inner;
        _inner = null;
        Server = null;
        await gone.DisposeAsync();
        return await ConnectOnce(nickname, cancellationToken);
    }

    private async Task<RoomResult> ConnectOnce(string nickname, CancellationToken cancellationToken)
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
            _inner = new SignalRRoomService(_world, server, new RoomClientOptions { OtherServers = _settings.OtherServers });
            _inner.PlayerEntered += p => PlayerEntered?.Invoke(p);
            _inner.PlayerLeft += p => PlayerLeft?.Invoke(p);
            _inner.PlayerPropertiesChanged += p => PlayerPropertiesChanged?.Invoke(p);
            _inner.RoomLeft += () => RoomLeft?.Invoke();
            _inner.RoomLost += () => RoomLost?.Invoke();
            _inner.Disconnected += r => Disconnected?.Invoke(r);
            _inner.CallReceived += c => CallReceived?.Invoke(c);
            _inner.EventReceived += e => EventReceived?.Invoke(e);
            _inner.ObjectCreated += o => ObjectCreated?.Invoke(o);
        }
        return await _inner.ConnectAsync(nickname, cancellationToken);
    }

    private async Task<Uri> FindServer(CancellationToken cancellationToken)
    {
        if (_settings.Server is { } named) return named;
        var file = Path.Combine(_dataFolder, AddressFile);
        if (File.Exists(file) && Uri.TryCreate((await File.ReadAllTextAsync(file, cancellationToken)).Trim(), UriKind.Absolute, out var known)
            && await ServerProbe.OffersAsync(known, ServiceNames.Rooms, _settings.Lan.ProbeTimeout, cancellationToken))
            return known;
        if (await new LanServerFinder(_settings.Lan).FindAsync(ServiceNames.Rooms, cancellationToken) is { } found)
        {
            Log.Info($"Online: playing through the room server another game announced at {found}");
            return found;
        }

        _embedded = await EmbeddedServer.StartAsync([new RoomsModule()], _settings.ListenAddress, cancellationToken: cancellationToken);
        var address = _embedded.Address;
        if (_settings.Lan.Enabled) _announcer = BeaconAnnouncer.Start(address.Port, _settings.Lan);
        Log.Info($"Online: hosting the room server at {address}, listening on {_settings.ListenAddress}"
                 + (_announcer is null ? "" : $", announced to {_settings.Lan.Beacon}"));
        // Written whole or not at all, so a second game never reads half an address.
        var temporary = file + ".tmp";
        await File.WriteAllTextAsync(temporary, address.ToString(), cancellationToken);
        File.Move(temporary, file, overwrite: true);
        return address;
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
        if (_disposed) return;
        _disposed = true;
        _inner?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Silent before the server goes, so no game is sent to a server that is stopping.
        _announcer?.Dispose();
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
