using Rookery.Engine;
using Rookery.Game.Framework.Levels;

namespace Rookery.Game.Framework.UI;

// The level progress panel: shown or hidden by each update, which it passes to its bar.
public sealed class UiProgressView : Component
{
    public SceneObject? Panel { get; set; }

    public UiProgressViewBar? ViewBar { get; set; }

    public void SignalOnEvent(UiProgressData data)
    {
        Panel?.SetActive(data.IsActiveView);
        ViewBar?.UpdateData(data);
    }
}
