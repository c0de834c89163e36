/*
 * Tells how a set is acquired; the values also index the button's price icons.
 */
namespace Rookery.Game.Profile.Shop;

public enum BuyType
{
    Granted = 0,
    InGameMoney = 1,
}
