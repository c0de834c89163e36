using Rookery.Engine;

namespace Rookery.Game.Profile.Shop;

// Keeps one shop card highlighted at a time.
public sealed class SelectedItem : Component
{
    public ShopResources? selected;

    public void ButtonSelected(ShopResources newSelected)
    {
        if (selected.IsAlive()) selected!.Unselected();
        selected = newSelected;
        if (newSelected.IsAlive()) newSelected.SelectedState();
    }
}
