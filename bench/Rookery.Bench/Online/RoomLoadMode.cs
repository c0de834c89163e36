using System.Globalization;

namespace Rookery.Bench.Online;

/// <summary><c>Rookery.Bench --room-load URL CONNECTIONS LEVEL</c>: players for the room server at URL,
/// in a process of their own, so their sockets, work and collections stay out of the server and the
/// measuring process. Says "connected N" once all have said hello, then obeys one command a line:
/// "seat" (rooms of two of LEVEL; "seated ROOMS"), "play" (chess rates; "playing"), "reset" (forget the
/// latencies so far; "reset done"), "report" ("report REFUSED GCPAUSEMS HISTOGRAM", the pause time since the last reset). Leaves when its
/// input closes.</summary>
internal static class RoomLoadMode
{
    public const string Flag = "--room-load";

    public static async Task<int> RunAsync(string server, string connections, string level)
    {
        // Thousands of connections open at once at the start; a pool that grows a thread at a time would crawl.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
        await using var load = await RoomLoad.ConnectAsync(new Uri(server), int.Parse(connections, CultureInfo.InvariantCulture));
        Console.WriteLine("connected " + load.Connections);
        var pausedBefore = TimeSpan.Zero;
        while (await Console.In.ReadLineAsync() is { } command)
        {
            switch (command)
            {
                case "seat":
                    await load.SeatAsync(int.Parse(level, CultureInfo.InvariantCulture));
                    Console.WriteLine("seated " + load.Rooms);
                    break;
                case "play":
                    load.Play();
                    Console.WriteLine("playing " + load.Connections);
                    break;
                case "reset":
                    load.Latency.Reset();
                    pausedBefore = GC.GetTotalPauseDuration();
                    Console.WriteLine("reset done");
                    break;
                case "report":
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"report {load.Refused} {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0} {load.Latency.ToText()}"));
                    break;
                default:
                    await Console.Error.WriteLineAsync($"Unknown command '{command}'.");
                    return 2;
            }
        }
        return 0;
    }

    /// <summary>Starts <paramref name="connections"/> players against <paramref name="server"/>; they say hello, nothing more yet.</summary>
    public static async Task<Players> ConnectAsync(Uri server, int connections, int level)
    {
        var process = BenchProcess.Start(new Dictionary<string, string>(), Flag, server.ToString(),
            connections.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture));
        try
        {
            await process.ReadAsync("connected");
            return new Players(process);
        }
        catch
        {
            await process.DisposeAsync();
            throw;
        }
    }

    /// <summary>One load process, as its starter sees it.</summary>
    internal sealed class Players(BenchProcess process) : IAsyncDisposable
    {
        public async Task<int> SeatAsync() => int.Parse(await Ask("seat", "seated"), CultureInfo.InvariantCulture);

        public Task PlayAsync() => Ask("play", "playing");

        public Task ResetAsync() => Ask("reset", "reset");

        /// <summary>Adds this process's latencies to <paramref name="latency"/>; its refused moves and GC pause time since the last reset.</summary>
        public async Task<(long Refused, double GcPauseMs)> ReportAsync(LatencyHistogram latency)
        {
            var parts = (await Ask("report", "report")).Split(' ', 3);
            latency.Add(parts.Length > 2 ? parts[2] : "");
            return (long.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
        }

        public async ValueTask DisposeAsync()
        {
            await process.FinishAsync();
            await process.DisposeAsync();
        }

        private async Task<string> Ask(string command, string answer)
        {
            await process.SendAsync(command);
            return await process.ReadAsync(answer);
        }
    }
}
