namespace Rookery.Game.Profile.Shop;

// Whether a shop card is highlighted.
public enum ChangeSelected
{
    None = 0,
    Selected = 1,
}
