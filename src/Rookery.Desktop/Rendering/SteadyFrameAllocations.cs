namespace Rookery.Desktop.Rendering;

/// <summary>
/// Bytes the frame thread allocates over the second half of a run of known length, once start-up,
/// first uploads and first layouts are behind it: a settled frame (step, draw, paint) allocates none.
/// The last frame is left out: it may take the screenshot.
/// </summary>
internal sealed class SteadyFrameAllocations(long lastFrame)
{
    private readonly long _firstFrame = lastFrame is > 2 and < int.MaxValue ? lastFrame / 2 + 1 : long.MaxValue;
    private long _startBytes;

    public long Frames { get; private set; }
    public long Bytes { get; private set; }

    public void BeginFrame(long frame)
    {
        if (frame == _firstFrame) _startBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame(long frame)
    {
        if (frame < _firstFrame || frame >= lastFrame) return;
        Frames = frame - _firstFrame + 1;
        Bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
    }
}
