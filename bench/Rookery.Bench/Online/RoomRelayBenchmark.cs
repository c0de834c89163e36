using System.Net.WebSockets;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Rookery.Protocol;
using Rookery.Server;
using Rookery.Server.Rooms;

namespace Rookery.Bench.Online;

// One move from client A to client B through the room server, beside a bare ASP.NET Core WebSocket echo
// of a payload of the same size in the same run, with idle rooms of two held open around it.
[Config(typeof(PercentileConfig))]
public class RoomRelayBenchmark
{
    private sealed class PercentileConfig : ManualConfig
    {
        public PercentileConfig() => AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.Max);
    }

    private static readonly SendRequest Move = new(new RoomCall(1, "RPC_OnSelectedPieceMoved", [4f, 3f]), Buffered: true);
    private readonly List<HubConnection> _idle = [];
    private EmbeddedServer? _server;
    private WebApplication? _echo;
    private HubConnection? _a;
    private HubConnection? _b;
    private ClientWebSocket? _socket;
    private TaskCompletionSource? _arrived;
    private byte[] _payload = [];
    private readonly byte[] _buffer = new byte[4096];

    /// <summary>Rooms of two besides the measured one.</summary>
    [Params(0, 1000)]
    public int IdleRooms { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        // Fast enough sending that the rate limit never bites; the benchmark measures the relay, not the limit.
        _server = await EmbeddedServer.StartAsync([new RoomsModule(o => (o.MessagesPerSecond, o.MessageBurst) = (1_000_000, 1_000_000))]);
        for (var i = 0; i < IdleRooms; i++)
        {
            _idle.Add(await Joined(level: 5));
            _idle.Add(await Joined(level: 5));
        }
        _a = await Joined(level: 1);
        _b = await Joined(level: 1);
        _b.On<RoomEnvelope>(RoomHub.Message, e => { if (e.Message is RoomCall) _arrived?.TrySetResult(); });
        _payload = JsonSerializer.SerializeToUtf8Bytes(Move, ProtocolJson.Options);

        var builder = WebApplication.CreateSlimBuilder(["--urls", "http://127.0.0.1:0"]);
        builder.Logging.ClearProviders();
        _echo = builder.Build();
        _echo.UseWebSockets();
        _echo.Map("/echo", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[4096];
            while (true)
            {
                var read = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (read.MessageType == WebSocketMessageType.Close) return;
                await socket.SendAsync(buffer.AsMemory(0, read.Count), WebSocketMessageType.Text, true, CancellationToken.None);
            }
        });
        await _echo.StartAsync();
        var address = _echo.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _socket = new ClientWebSocket();
        await _socket.ConnectAsync(new Uri(address.Replace("http", "ws", StringComparison.Ordinal) + "/echo"), CancellationToken.None);
    }

    [Benchmark(Baseline = true)]
    public async Task BareWebSocketEcho()
    {
        await _socket!.SendAsync(_payload, WebSocketMessageType.Text, true, CancellationToken.None);
        await _socket.ReceiveAsync(_buffer, CancellationToken.None);
    }

    [Benchmark]
    public async Task MoveRelayedFromAToB()
    {
        _arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = _a!.InvokeAsync<RoomReply>(RoomHub.Send, Move);
        await _arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        foreach (var connection in _idle) await connection.DisposeAsync();
        if (_a is not null) await _a.DisposeAsync();
        if (_b is not null) await _b.DisposeAsync();
        _socket?.Dispose();
        if (_echo is not null) await _echo.DisposeAsync();
        if (_server is not null) await _server.DisposeAsync();
    }

    private async Task<HubConnection> Joined(int level)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(_server!.Address, "rooms"), o => o.Transports = HttpTransportType.WebSockets)
            .AddJsonProtocol(o => o.PayloadSerializerOptions = new JsonSerializerOptions(ProtocolJson.Options))
            .Build();
        await connection.StartAsync();
        await connection.InvokeAsync<RoomReply>(RoomHub.Hello, new HelloRequest("bench", Guid.NewGuid().ToString("N"), Guid.NewGuid().ToString("N")));
        var properties = new Dictionary<string, int> { ["level"] = level };
        var reply = await connection.InvokeAsync<RoomReply>(RoomHub.CreateRoom, new CreateRoomRequest(2, properties, ["level"]));
        if (!reply.Succeeded) throw new InvalidOperationException(reply.Message);
        return connection;
    }
}
