namespace Rookery.Desktop.Rendering;

/// <summary>
/// Bytes the frame thread allocates over the second half of a run of known length, once start-up,
/// first uploads and first layouts are behind it: a settled frame (step, draw, paint) allocates none.
/// It also counts the frames that allocated at all, which tells a cost paid every frame from a result
/// of background work (a sync, a rendered music track) arriving once. The last frame is left out: it
/// may take the screenshot.
/// </summary>
internal sealed class SteadyFrameAllocations(long lastFrame)
{
    private readonly long _firstFrame = lastFrame is > 2 and < int.MaxValue ? lastFrame / 2 + 1 : long.MaxValue;
    private long _startBytes;
    private long _frameStartBytes;

    public long Frames { get; private set; }
    public long Bytes { get; private set; }
    public long AllocatingFrames { get; private set; }

    public void BeginFrame(long frame)
    {
        if (frame < _firstFrame) return;
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        if (frame == _firstFrame) _startBytes = _frameStartBytes;
    }

    public void EndFrame(long frame)
    {
        if (frame < _firstFrame || frame >= lastFrame) return;
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (now != _frameStartBytes) AllocatingFrames++;
        Frames = frame - _firstFrame + 1;
        Bytes = now - _startBytes;
    }
}
