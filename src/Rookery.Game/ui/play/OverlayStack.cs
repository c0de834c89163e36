using Rookery.Engine;

namespace Rookery.Game.UI.Play;

// The game's own overlays (the promotion question) that Esc closes, the newest first.
public interface IClosableOverlay
{
    bool IsOpen { get; }

    void Close();
}

public sealed class OverlayStack
{
    private readonly List<IClosableOverlay> _overlays = [];

    public void Add(IClosableOverlay overlay) => _overlays.Add(overlay);

    // Closes the topmost open overlay; false when none is open.
    public bool CloseTopmost()
    {
        for (int i = _overlays.Count - 1; i >= 0; i--)
        {
            if (!_overlays[i].IsOpen) continue;
            _overlays[i].Close();
            return true;
        }
        return false;
    }

    public static OverlayStack Of(World world) => world.Services.GetOrAdd(static () => new OverlayStack());
}
