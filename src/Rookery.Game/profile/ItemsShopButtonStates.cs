/*
 * Tells which face the shop button shows; the names of the last two double as its text.
 */
namespace Rookery.Game.Profile;

public enum ItemsShopButtonStates
{
    Buy = 0,
    Select = 1,
    Selected = 2,
}
