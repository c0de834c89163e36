namespace Rookery.Desktop.Services;

// Where the desktop keeps analytics and how much of it: the file is started afresh when a line would
// take it past MaxFileBytes, the full one kept as name.1.jsonl (older ones shifted up, the oldest
// beyond KeptFiles deleted).
public sealed record AnalyticsFileOptions
{
    public string FileName { get; init; } = "analytics.jsonl";
    public long MaxFileBytes { get; init; } = 1024 * 1024;
    public int KeptFiles { get; init; } = 3;
}
