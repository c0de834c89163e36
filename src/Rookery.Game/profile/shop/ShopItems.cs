namespace Rookery.Game.Profile.Shop;

// The shop's data asset: the piece sets in display order.
public sealed class ShopItems
{
    public List<ShopData> shopData = [];

    public int Count => shopData.Count;

    public bool TryGet(int index, out ShopData data)
    {
        if (index >= 0 && index < shopData.Count && shopData[index] is { } found)
        {
            data = found;
            return true;
        }
        data = null!;
        return false;
    }
}
