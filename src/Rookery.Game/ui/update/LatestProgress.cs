using Rookery.Game.Platform;

namespace Rookery.Game.UI.Update;

// Where a download on another thread leaves its progress; the screen reads the latest on its frame,
// so no report touches a scene object off the world's thread.
public sealed class LatestProgress : IProgress<TransferProgress>
{
    private readonly Lock _gate = new();
    private TransferProgress _latest;
    private int _version;

    public void Report(TransferProgress value)
    {
        lock (_gate)
        {
            _latest = value;
            _version++;
        }
    }

    // True when there is a report newer than the one seen as lastVersion.
    public bool TryTake(ref int lastVersion, out TransferProgress progress)
    {
        lock (_gate)
        {
            progress = _latest;
            if (_version == lastVersion) return false;
            lastVersion = _version;
            return true;
        }
    }
}
