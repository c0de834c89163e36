using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.UI;

namespace Rookery.Game.Profile.Shop;

// The shop's one button: a price with its icon while the set on display is for sale, else "Select" or
// "Selected".
public sealed class BuyButtonItemsShop : Component
{
    public const string WrongStateLog = "Wrong button state";

    public Label? stateText;
    public Label? priceText;
    // One icon per BuyType value, indexed by the value.
    public SceneObject[] priceType = [];
    // Optional: the button's face, coloured by state so "Selected" reads as a status, not a call.
    public Image? background;
    public Color buyColor = new(0.2f, 0.64f, 0.4f);
    public Color selectColor = new(0.86f, 0.62f, 0.28f);
    public Color selectedColor = new(0.24f, 0.26f, 0.32f);

    public void SetStateStatus(ItemsShopButtonStates currentState, int price, BuyType type)
    {
        SetDefaultState();
        switch (currentState)
        {
            case ItemsShopButtonStates.Buy:
                Show(priceText, true);
                SetPrice(type, price);
                SetBuyStatus(type);
                break;
            case ItemsShopButtonStates.Select:
            case ItemsShopButtonStates.Selected:
                Show(stateText, true);
                if (stateText.IsAlive()) stateText!.Text = currentState.ToString();
                break;
            default:
                Log.Error(WrongStateLog);
                return;
        }
        if (background.IsAlive())
        {
            background!.Color = currentState switch
            {
                ItemsShopButtonStates.Buy => buyColor,
                ItemsShopButtonStates.Select => selectColor,
                _ => selectedColor,
            };
        }
    }

    public void SetDefaultState()
    {
        Show(stateText, false);
        Show(priceText, false);
        foreach (var icon in priceType)
            if (icon.IsAlive()) icon.SetActive(false);
    }

    public void SetPrice(BuyType type, int price)
    {
        if (priceText.IsAlive()) priceText!.Text = ShopPrices.ButtonPrice(type, price);
    }

    public void SetBuyStatus(BuyType type)
    {
        var i = (int)type;
        if (i >= 0 && i < priceType.Length && priceType[i].IsAlive()) priceType[i].SetActive(true);
    }

    private static void Show(Label? label, bool shown)
    {
        if (label.IsAlive()) label!.SceneObject.SetActive(shown);
    }
}
