namespace Rookery.Engine;

/// <summary>
/// A world-wide system that runs around the component hooks each frame: the UI event system routes
/// input before the frame; the audio mixer advances after it.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Before physics steps and per-frame hooks (input routing).</summary>
    void BeforeFrame() { }

    /// <summary>After routines and tweens, before destroyed objects are removed.</summary>
    void AfterFrame() { }
}
