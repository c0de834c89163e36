using System.Globalization;

namespace Rookery.Game.Profile.Shop;

// How prices read: on a card with the currency sign and digit groups, on the button as a bare number.
public static class ShopPrices
{
    public const string Free = "Free";

    public static string CardPrice(BuyType type, int price) =>
        type == BuyType.InGameMoney && price != 0 ? "$" + price.ToString("#,##0", CultureInfo.InvariantCulture) : Free;

    public static string ButtonPrice(BuyType type, int price) =>
        type == BuyType.InGameMoney && price != 0 ? price.ToString(CultureInfo.InvariantCulture) : Free;

    public static string Balance(int coins) => "$" + coins.ToString("#,##0", CultureInfo.InvariantCulture);
}
