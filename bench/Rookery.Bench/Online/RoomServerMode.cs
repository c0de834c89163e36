using System.Diagnostics;
using System.Globalization;
using Rookery.Server;
using Rookery.Server.Rooms;

namespace Rookery.Bench.Online;

/// <summary><c>Rookery.Bench --room-server</c>: the room server alone in a process (settings from the
/// environment, as Rooms__NAME), so load clients and measurements elsewhere see only its own sockets and
/// memory, and beside it the bare WebSocket echo it is measured against. Says "address URL" and
/// "echo URL"; answers "memory" with "memory HEAP WORKINGSET" (bytes), the heap read after a full
/// blocking collection, and "cpu" with "cpu SECONDS PAUSEMS", processor time and GC pause time so far. Stops when its input closes.</summary>
internal static class RoomServerMode
{
    public const string Flag = "--room-server";

    public static async Task<int> RunAsync()
    {
        await using var server = await EmbeddedServer.StartAsync([new RoomsModule()]);
        await using var echo = await EchoServer.StartAsync();
        Console.WriteLine("address " + server.Address);
        Console.WriteLine("echo " + EchoServer.AddressOf(echo));
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "memory") Console.WriteLine("memory " + Memory());
            else if (line == "cpu") Console.WriteLine("cpu " + Cpu());
        }
        return 0;
    }

    private static string Memory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        using var self = Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture, $"{GC.GetTotalMemory(forceFullCollection: false)} {self.WorkingSet64}");
    }

    private static string Cpu()
    {
        using var self = Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture,
            $"{self.TotalProcessorTime.TotalSeconds:0.000} {GC.GetTotalPauseDuration().TotalMilliseconds:0.0}");
    }
}
