using Rookery.Engine;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Profile.Shop;

// One piece set of the shop. Its position in ShopItems.shopData is the set index used everywhere.
public sealed class ShopData
{
    public Texture? image;
    public BuyType buyType;
    public int price;
    // True: every template brings its own [White, Black] materials; false: the set-wide pair applies.
    public bool differentMaterials;
    public Material? whiteMaterial;
    public Material? blackMaterial;
    public Template[] pieceTemplates = [];
    // The set's display name on its card.
    public string name = "";

    public ShopData()
    {
    }

    public ShopData(Template[] pieceTemplates, int price, Texture? image, BuyType buyType)
    {
        this.pieceTemplates = pieceTemplates ?? [];
        this.price = price;
        this.image = image;
        this.buyType = buyType;
    }

    public override string ToString() => string.IsNullOrEmpty(name) ? "ShopData" : name;
}
