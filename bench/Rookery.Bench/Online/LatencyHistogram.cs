using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Rookery.Bench.Online;

/// <summary>Latencies in whole microseconds, recorded from any thread without locks or allocation; one
/// bucket per microsecond up to a second, the last bucket holding everything slower.</summary>
internal sealed class LatencyHistogram
{
    private const int Buckets = 1_000_000;
    private readonly long[] _counts = new long[Buckets + 1];
    private long _total;
    private long _max;

    public long Count => Interlocked.Read(ref _total);

    public void RecordSince(long startTimestamp) =>
        Record((long)Stopwatch.GetElapsedTime(startTimestamp).TotalMicroseconds);

    public void Record(long microseconds)
    {
        var bucket = (int)Math.Clamp(microseconds, 0, Buckets);
        Interlocked.Increment(ref _counts[bucket]);
        Interlocked.Increment(ref _total);
        var seen = Interlocked.Read(ref _max);
        while (microseconds > seen && Interlocked.CompareExchange(ref _max, microseconds, seen) != seen) seen = Interlocked.Read(ref _max);
    }

    public void Reset()
    {
        Array.Clear(_counts);
        Interlocked.Exchange(ref _total, 0);
        Interlocked.Exchange(ref _max, 0);
    }

    /// <summary>The smallest latency that <paramref name="percent"/> per cent of the samples do not exceed, in ms.</summary>
    public double Percentile(double percent)
    {
        var total = Count;
        if (total == 0) return double.NaN;
        var wanted = (long)Math.Ceiling(total * percent / 100);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += Interlocked.Read(ref _counts[i]);
            if (seen >= wanted) return i / 1000.0;
        }
        return Buckets / 1000.0;
    }

    /// <summary>The non-empty buckets as "microseconds:count" pairs, for <see cref="Add"/> in another process.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        for (var i = 0; i < _counts.Length; i++)
            if (Interlocked.Read(ref _counts[i]) is > 0 and var count)
                text.Append(CultureInfo.InvariantCulture, $"{i}:{count} ");
        return text.ToString().TrimEnd();
    }

    /// <summary>Adds the samples of another histogram's <see cref="ToText"/>.</summary>
    public void Add(string text)
    {
        foreach (var pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split(':');
            var (bucket, count) = (int.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
            Interlocked.Add(ref _counts[bucket], count);
            Interlocked.Add(ref _total, count);
            if (bucket > Interlocked.Read(ref _max)) Interlocked.Exchange(ref _max, bucket);
        }
    }

    public double MaxMilliseconds => Interlocked.Read(ref _max) / 1000.0;

    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "{0} moves, p50 {1:0.000} ms, p99 {2:0.000} ms, p99.9 {3:0.000} ms, max {4:0.000} ms",
        Count, Percentile(50), Percentile(99), Percentile(99.9), MaxMilliseconds);
}
