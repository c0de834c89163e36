namespace Rookery.Desktop.Devices;

/// <summary>
/// Turns the window's state, read every frame, into one pause or resume per change: the game is
/// paused while its window is minimised or has lost the focus.
/// </summary>
public sealed class PauseTracker
{
    public bool Paused { get; private set; }

    /// <summary>True or false when the state changed this frame (paused or resumed), null when it did not.</summary>
    public bool? Update(bool minimized, bool focused)
    {
        var paused = minimized || !focused;
        if (paused == Paused) return null;
        Paused = paused;
        return paused;
    }
}
