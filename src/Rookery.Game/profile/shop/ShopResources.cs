using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.Profile.Shop;

// One card of the shop: a set's picture, name and price badge, highlighted while the set is on display.
// A click on the card puts its set on display.
public sealed class ShopResources : Component
{
    public ChangeSelected changeSelected;
    public SceneObject? priceItem;
    public SceneObject? highLight;
    public int indexItem;
    public Label? itemPrice;
    public SceneObject[] buyType = [];
    public Image? itemImage;
    public ShopContent? shopContent;
    public SelectedItem? selectedItem;
    public Label? itemName;

    private Action? _click;

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button)
        {
            _click = SelectItem;
            button.OnClick.AddListener(_click);
        }
    }

    protected override void OnDestroyed()
    {
        if (_click is not null) GetComponent<Button>()?.OnClick.RemoveListener(_click);
    }

    public void Initialize(ShopData newItem)
    {
        ArgumentNullException.ThrowIfNull(newItem);
        shopContent = GetComponentInParent<ShopContent>();
        if (itemImage.IsAlive())
        {
            itemImage!.Texture = newItem.image;
            // Untinted once there is a picture; without one the card keeps its placeholder colour.
            if (newItem.image is not null) itemImage.Color = Color.White;
        }
        if (itemPrice.IsAlive()) itemPrice!.Text = ShopPrices.CardPrice(newItem.buyType, newItem.price);
        if (itemName.IsAlive()) itemName!.Text = newItem.name ?? "";
    }

    public void SelectItem()
    {
        if (shopContent.IsAlive()) shopContent!.SelectItem(indexItem);
    }

    public void SelectedBtn()
    {
        if (changeSelected != ChangeSelected.None) return;
        if (selectedItem.IsAlive()) selectedItem!.ButtonSelected(this);
        // A card with no tracker still shows that it is on display.
        else SelectedState();
    }

    public void Unselected()
    {
        changeSelected = ChangeSelected.None;
        if (highLight.IsAlive()) highLight!.SetActive(false);
    }

    public void SelectedState()
    {
        changeSelected = ChangeSelected.Selected;
        if (highLight.IsAlive()) highLight!.SetActive(true);
    }
}
