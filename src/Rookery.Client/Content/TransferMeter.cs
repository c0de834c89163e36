using System.Diagnostics;
using Rookery.Game.Platform;

namespace Rookery.Client.Content;

// Turns "bytes so far" into progress with a time-left estimate. The rate counts only what arrived in
// this run, so bytes resumed from an earlier one do not make the estimate look better than it is.
internal sealed class TransferMeter(long total, IProgress<TransferProgress>? progress)
{
    private static readonly TimeSpan MinimumSample = TimeSpan.FromMilliseconds(250);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _startBytes = -1;
    private long _done;

    // Bytes of packages finished earlier in this transfer.
    public void Finish(long packageSize) => _done += packageSize;

    public void Report(long packageBytes)
    {
        var bytes = _done + packageBytes;
        if (_startBytes < 0) _startBytes = bytes;
        TimeSpan? remaining = null;
        var elapsed = _clock.Elapsed;
        var moved = bytes - _startBytes;
        if (elapsed >= MinimumSample && moved > 0)
            remaining = TimeSpan.FromSeconds((total - bytes) * elapsed.TotalSeconds / moved);
        progress?.Report(new TransferProgress(bytes, total, remaining));
    }
}
