using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Perfolizer.Mathematics.OutlierDetection;
using Rookery.Protocol;

namespace Rookery.Bench.Online;

/// <summary>
/// One move from client A to client B through the room server, beside a bare ASP.NET Core WebSocket echo
/// of the same bytes (the hub invocation A puts on the wire) in the same run: both are one trip to the
/// server and one back. The room server and the echo share a process of their own (server GC, as the
/// standalone server runs); around the measured pair, <see cref="ActiveRooms"/> rooms of two play at
/// chess rates from a load process. Every iteration is one move, outliers kept, so P50 and P99 are
/// per-move latencies (no baseline: its ratio column pairs every measurement with every other, which at
/// this count takes more memory than the machine has). Goal at 1,000 active rooms: P50 within +0.3 ms
/// and P99 within +1 ms of the echo. Measured on 15 cores, two runs at 1,000 active rooms: echo P50/P99
/// 140/462 and 151/408 μs, relay 131/1,004 and 232/1,253 μs, so P50 +0.00 and +0.08 ms, P99 +0.54 and +0.85 ms.
/// Run: <c>dotnet run -c Release --project bench/Rookery.Bench -- --filter '*RoomRelay*'</c>.
/// </summary>
[Config(typeof(PerMoveConfig))]
public class RoomRelayBenchmark
{
    private sealed class PerMoveConfig : ManualConfig
    {
        public PerMoveConfig()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
                .WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(500).WithIterationCount(50_000)
                .WithOutlierMode(OutlierMode.DontRemove).WithGcForce(false));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
        }
    }

    private const int LoadLevel = 5;
    private BenchProcess? _server;
    private RoomLoadMode.Players? _load;
    private HubConnection? _a;
    private HubConnection? _b;
    private ClientWebSocket? _socket;
    private TaskCompletionSource? _arrived;
    private byte[] _payload = [];
    private readonly byte[] _buffer = new byte[4096];

    /// <summary>Rooms of two moving at chess rates besides the measured one.</summary>
    [Params(0, 1000)]
    public int ActiveRooms { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        _server = BenchProcess.Start(new Dictionary<string, string>
        {
            ["DOTNET_gcServer"] = "1",
            // Fast enough sending that the rate limit never bites the measured pair; the benchmark measures the relay, not the limit.
            ["Rooms__MessagesPerSecond"] = "1000000",
            ["Rooms__MessageBurst"] = "1000000",
        }, RoomServerMode.Flag);
        var address = new Uri(await _server.ReadAsync("address"));
        var echo = new Uri(await _server.ReadAsync("echo"));
        if (ActiveRooms > 0)
        {
            _load = await RoomLoadMode.ConnectAsync(address, 2 * ActiveRooms, LoadLevel);
            await _load.SeatAsync();
            await _load.PlayAsync();
        }
        _a = await Joined(address, level: 1);
        _b = await Joined(address, level: 1);
        _b.On<RoomEnvelope>(RoomHub.Message, e => { if (e.Message is RoomCall) _arrived?.TrySetResult(); });
        _payload = Invocation(RoomLoad.Move);
        _socket = new ClientWebSocket();
        await _socket.ConnectAsync(echo, CancellationToken.None);
    }

    [Benchmark]
    public async Task BareWebSocketEcho()
    {
        await _socket!.SendAsync(_payload, WebSocketMessageType.Text, true, CancellationToken.None);
        await _socket.ReceiveAsync(_buffer, CancellationToken.None);
    }

    [Benchmark]
    public async Task MoveRelayedFromAToB()
    {
        _arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = _a!.InvokeAsync<RoomReply>(RoomHub.Send, RoomLoad.Move);
        await _arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        if (_load is not null)
        {
            // The background rooms' own moves, timed the same way: the load was real, not idle.
            var latency = new LatencyHistogram();
            var (refused, _) = await _load.ReportAsync(latency);
            Console.WriteLine($"// Background rooms ({ActiveRooms}): {latency.Summary()}, {refused} refused");
            await _load.DisposeAsync();
        }
        if (_a is not null) await _a.DisposeAsync();
        if (_b is not null) await _b.DisposeAsync();
        _socket?.Dispose();
        if (_server is not null)
        {
            await _server.FinishAsync();
            await _server.DisposeAsync();
        }
    }

    // The text frame a hub client sends for a Send invocation: the echo carries exactly what the relay's sender does.
    private static byte[] Invocation(SendRequest move)
    {
        var argument = JsonSerializer.Serialize(move, ProtocolJson.Options);
        return Encoding.UTF8.GetBytes($"{{\"type\":1,\"invocationId\":\"1\",\"target\":\"{RoomHub.Send}\",\"arguments\":[{argument}]}}\u001e");
    }

    private static async Task<HubConnection> Joined(Uri server, int level)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RoomHub.Path.TrimStart('/')), o => o.Transports = HttpTransportType.WebSockets)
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
