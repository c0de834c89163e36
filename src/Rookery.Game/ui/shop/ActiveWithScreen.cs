using Rookery.Engine;

namespace Rookery.Game.UI.Shop;

// Keeps another object active exactly while this one is: the card pictures are drawn only while
// the shop is on screen.
public sealed class ActiveWithScreen : Component
{
    public SceneObject? target;

    protected override void OnEnabled()
    {
        if (target.IsAlive()) target!.SetActive(true);
    }

    protected override void OnDisabled()
    {
        if (target.IsAlive()) target!.SetActive(false);
    }
}
