/*
 * Adds a BenchmarkDotNet summary column for one chosen percentile, computed from a benchmark's
 * result statistics when the table is written.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Rookery.Bench.Online;

/// <summary>A percentile of the measurements that the built-in columns do not offer (they stop at P95), in microseconds.</summary>
internal sealed class PercentileColumn(int percent) : IColumn
{
    public string Id => $"{nameof(PercentileColumn)}.P{percent}";
    public string ColumnName => $"P{percent}";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    /// <summary>
    /// Adding the percentile keeps several of these columns in rising order: P99 gets 199, after
    /// P95 with 195.
    /// </summary>
    public int PriorityInCategory => 100 + percent;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => $"Percentile {percent}";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    /// <summary>
    /// BenchmarkDotNet keeps times in nanoseconds, so 12,340 becomes "12.3 μs"; a benchmark without
    /// results shows "NA".
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        summary?[benchmarkCase]?.ResultStatistics is { } statistics
            ? (statistics.Percentiles.Percentile(percent) / 1000).ToString("N1", CultureInfo.InvariantCulture) + " μs"
            : "NA";
}
