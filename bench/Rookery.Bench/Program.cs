/*
 * Runs a helper mode in this process when the arguments match its flag, and returns that mode's
 * exit code; other arguments go to BenchmarkDotNet. Benchmarks start this same program again with
 * such a flag, which is why the modes are checked first.
 */
using System.Reflection;
using BenchmarkDotNet.Running;
using Rookery.Bench.Online;
using Rookery.Bench.Window;

namespace Rookery.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Patterns also match the argument count: --room-load with two values instead of three
        // falls through to the benchmarks.
        switch (args)
        {
            case [BareWindow.Flag, .. var rest]: return BareWindow.Run(multisampling: rest is not [BareWindow.NoMultisampling]);
            case [RoomServerMode.Flag]: return RoomServerMode.RunAsync().GetAwaiter().GetResult();
            case [RoomLoadMode.Flag, var server, var connections, var level]: return RoomLoadMode.RunAsync(server, connections, level).GetAwaiter().GetResult();
            case [RoomCapacityRun.Flag, .. var rest]: return RoomCapacityRun.RunAsync(rest).GetAwaiter().GetResult();
        }
        RunBenchmarks(args);
        return 0;
    }

    private static void RunBenchmarks(string[] args)
    {
        // Found by reflection, so a benchmark class must be public and non-abstract to be run.
        var types = typeof(Program).Assembly.GetTypes().Where(t => t.IsPublic && !t.IsAbstract && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkDotNet.Attributes.BenchmarkAttribute>() is not null));
        if (!Display.IsAvailable)
        {
            var skipped = types.Where(t => t.GetCustomAttribute<NeedsDisplayAttribute>() is not null).ToList();
            foreach (var t in skipped) Console.Error.WriteLine($"Skipping {t.Name}: it opens a window and there is no display (run under xvfb-run -a).");
            types = types.Except(skipped);
        }
        BenchmarkSwitcher.FromTypes([.. types]).Run(args);
    }
}
