using System.Diagnostics;
using System.Globalization;

namespace Rookery.Bench.Online;

/// <summary>
/// <c>Rookery.Bench --room-capacity [ROOMS] [SECONDS] [LOADPROCESSES]</c> (5000, 60, 4): how many rooms
/// one node holds at chess rates. The room server runs alone in a child process (server GC, as the
/// standalone server runs); the players, two per room, each moving once per five seconds, come from
/// load processes of their own, one level per process. Every move is timed from its sender's send to its
/// opponent's receipt. The server's memory is read inside the server after a full blocking collection
/// (GC heap) and as its working set, at each stage, so the per-connection and per-room costs are the
/// server's own. Goal: 5,000 rooms, 10,000 connections, p99 under 10 ms. Measured on 15 cores: 5,000
/// rooms, 120,017 moves in 60 s, p50 0.51 ms, p99 7.1 ms, 0.66 server cores; 7,500 rooms, p99 8.0 ms.
/// Server memory per room, its two connections included: 47 KB GC heap (104 KB working set) when
/// seated, 58 KB (124 KB) after 70 s of play; a connection alone 21 KB (30 KB).
/// </summary>
internal static class RoomCapacityRun
{
    public const string Flag = "--room-capacity";

    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(10);

    public static async Task<int> RunAsync(string[] args)
    {
        var rooms = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        var processes = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 4;

        await using var server = BenchProcess.Start(new Dictionary<string, string> { ["DOTNET_gcServer"] = "1" }, RoomServerMode.Flag);
        var address = new Uri(await server.ReadAsync("address"));
        var stages = new List<(string Name, Memory Memory)> { ("idle server", await Memory.ReadAsync(server)) };
        Console.WriteLine($"Room server at {address} (process {server.Id}), {Environment.ProcessorCount} cores; {rooms} rooms, " +
                          $"{2 * rooms} connections from {processes} load processes, a move per player every {RoomLoad.MoveInterval.TotalSeconds:0} s");

        var clock = Stopwatch.StartNew();
        var loads = await Task.WhenAll(Enumerable.Range(0, processes).Select(i =>
            RoomLoadMode.ConnectAsync(address, 2 * (rooms / processes + (i < rooms % processes ? 1 : 0)), level: i + 1)));
        try
        {
            var connections = 2 * rooms;
            Console.WriteLine($"{connections} connections said hello in {clock.Elapsed.TotalSeconds:0.0} s");
            stages.Add(($"{connections} connections", await Memory.ReadAsync(server)));

            clock.Restart();
            var seated = (await Task.WhenAll(loads.Select(l => l.SeatAsync()))).Sum();
            Console.WriteLine($"{seated} rooms seated in {clock.Elapsed.TotalSeconds:0.0} s");
            stages.Add(($"{seated} rooms seated", await Memory.ReadAsync(server)));

            await Task.WhenAll(loads.Select(l => l.PlayAsync()));
            await Task.Delay(WarmUp);
            await Task.WhenAll(loads.Select(l => l.ResetAsync()));
            var cpu = await CpuAsync(server);
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            var latency = new LatencyHistogram();
            // Read before the server's full collection, which would stall the moves in flight.
            var reports = await Task.WhenAll(loads.Select(l => l.ReportAsync(latency)));
            var spent = await CpuAsync(server);
            stages.Add(($"after {(WarmUp.TotalSeconds + seconds):0} s of play", await Memory.ReadAsync(server)));

            Console.WriteLine();
            Console.WriteLine($"Relay latency, sender's send to opponent's receipt, over {seconds} s after a {WarmUp.TotalSeconds:0} s warm-up:");
            Console.WriteLine($"  {latency.Summary()}; {reports.Sum(r => r.Refused)} moves refused");
            Console.WriteLine($"  server: {(spent.Seconds - cpu.Seconds) / seconds:0.00} cores on average, GC pauses {spent.GcPauseMs - cpu.GcPauseMs:0} ms in all; " +
                              $"load processes' GC pauses {reports.Sum(r => r.GcPauseMs):0} ms in all");
            Console.WriteLine("Server memory (GC heap after a full blocking collection | working set):");
            var idle = stages[0].Memory;
            foreach (var (name, memory) in stages)
                Console.WriteLine($"  {name,-28} {memory.HeapBytes / 1048576.0,8:0.0} MB | {memory.WorkingSetBytes / 1048576.0,8:0.0} MB");
            var connected = stages[1].Memory;
            Console.WriteLine($"  per connection (hello, no room): {(connected.HeapBytes - idle.HeapBytes) / 1024.0 / connections:0.0} KB heap | " +
                              $"{(connected.WorkingSetBytes - idle.WorkingSetBytes) / 1024.0 / connections:0.0} KB working set");
            foreach (var (name, memory) in stages.Skip(2))
                Console.WriteLine($"  per room, its two connections included, {name}: {(memory.HeapBytes - idle.HeapBytes) / 1024.0 / seated:0.0} KB heap | " +
                                  $"{(memory.WorkingSetBytes - idle.WorkingSetBytes) / 1024.0 / seated:0.0} KB working set");
            Console.WriteLine(latency.Percentile(99) < 10 && reports.Sum(r => r.Refused) == 0 && seated == rooms ? "Goal met: p99 under 10 ms." : "Goal missed.");
        }
        finally
        {
            foreach (var load in loads) await load.DisposeAsync();
        }
        await server.FinishAsync();
        return 0;
    }

    private static async Task<(double Seconds, double GcPauseMs)> CpuAsync(BenchProcess server)
    {
        await server.SendAsync("cpu");
        var parts = (await server.ReadAsync("cpu")).Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private readonly record struct Memory(long HeapBytes, long WorkingSetBytes)
    {
        public static async Task<Memory> ReadAsync(BenchProcess server)
        {
            await server.SendAsync("memory");
            var parts = (await server.ReadAsync("memory")).Split(' ');
            return new Memory(long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
        }
    }
}
