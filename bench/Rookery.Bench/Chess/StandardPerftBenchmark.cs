using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Rookery.Game.Chess.Standard;

namespace Rookery.Bench.Chess;

// Standard-rules perft from the initial position to depth 5 (4,865,609 leaves), reported as leaf nodes
// per second. "Counting" takes the last ply's moves from the move list, as perft is usually run;
// "Playing" also makes and takes back every leaf move. Goal: no bytes allocated per run (move lists
// live on the stack, the move history is kept between runs).
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class StandardPerftBenchmark
{
    private const int Depth = 5;
    private const long Leaves = 4_865_609;

    private StandardPosition _position = null!;

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new NodesPerSecondColumn());
    }

    [GlobalSetup]
    public void Setup()
    {
        _position = StandardPosition.Start();
        Check(Perft.Count(_position, Depth));
        Check(PlayEveryLeaf(_position, Depth));
    }

    [Benchmark(Baseline = true)]
    public long CountingLeaves() => Perft.Count(_position, Depth);

    [Benchmark]
    public long PlayingLeaves() => PlayEveryLeaf(_position, Depth);

    private static void Check(long leaves)
    {
        if (leaves != Leaves) throw new InvalidOperationException($"Perft({Depth}) gave {leaves}, not {Leaves}.");
    }

    private static long PlayEveryLeaf(StandardPosition position, int depth)
    {
        Span<Move> moves = stackalloc Move[StandardPosition.MaxMoves];
        int n = position.GenerateLegalMoves(moves);
        long nodes = 0;
        for (int i = 0; i < n; i++)
        {
            position.MakeUnchecked(moves[i]);
            nodes += depth == 1 ? 1 : PlayEveryLeaf(position, depth - 1);
            position.UnmakeMove();
        }
        return nodes;
    }

    private sealed class NodesPerSecondColumn : IColumn
    {
        public string Id => nameof(NodesPerSecondColumn);
        public string ColumnName => "Nodes/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Perft leaf nodes per second (4,865,609 / mean)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var meanNs = summary[benchmarkCase]?.ResultStatistics?.Mean;
            return meanNs is > 0 ? (Leaves / (meanNs.Value * 1e-9)).ToString("N0", CultureInfo.InvariantCulture) : "NA";
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
