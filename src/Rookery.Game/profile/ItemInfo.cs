namespace Rookery.Game.Profile;

// One owned piece set, by its position in the shop's data list.
public sealed class ItemInfo(int index)
{
    public readonly int index = index;

    public override string ToString() => index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
