/*
 * Feeds one pause tracker a table of minimised and focused flags, a pair per frame, and checks
 * that it reports a value only on the frame where the paused state changes.
 */
using Rookery.Desktop.Devices;

namespace Rookery.Desktop.Tests;

public sealed class PauseTrackerTests
{
    [Fact]
    public void Each_change_of_the_window_state_is_reported_once()
    {
        var tracker = new PauseTracker();
        // (minimised, focused) frame by frame, and what each frame reports.
        var frames = new (bool Minimized, bool Focused, bool? Reported)[]
        {
            (false, true, null), (false, true, null),
            (false, false, true), (false, false, null),
            (true, false, null), (true, true, null),
            (false, true, false), (false, true, null),
            (true, true, true), (false, true, false),
        };

        // Order matters: the tracker carries its state along, so (true, true) reports nothing
        // after a paused frame but true after a running one.
        foreach (var (minimized, focused, reported) in frames)
            Assert.Equal(reported, tracker.Update(minimized, focused));
        Assert.False(tracker.Paused);
    }
}
