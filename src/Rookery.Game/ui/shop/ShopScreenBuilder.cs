/*
 * Assembles the shop screen in code and connects its parts. Build finds the set data, creates the
 * preview stage, then the header, the optional-content button and the shelf, and last attaches
 * ShopContent, which receives the data, the buy button and the balance label. The private builders
 * only create and place objects; the click handlers for Back and Buy are added in Build. Cards
 * come from a template that runs BuildCard, and they share the one SelectedItem on the shelf.
 * Positions are fixed numbers that depend on one another, so a changed size usually means checking
 * its neighbours.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.UI;
using Rookery.Game.Content;
using Rookery.Game.Profile;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.UI.Shop;

/// <summary>
/// Handles to the built parts. BuyButton and Buy are two components of the same object, and Preview
/// lives outside the Screen object's tree.
/// </summary>
public sealed record ShopScreenView(
    SceneObject Screen, ShopContent Content, BuyButtonItemsShop BuyButton, Button Buy, Button Back,
    Label Header, Label Balance, ShopPreviewStage Preview);

// Lays out "ShopMenuScreen": a header bar with Back, the title and the balance, and along the bottom
// a shelf with the set cards and the buy button, so the showcase board stays in view above it.
public static class ShopScreenBuilder
{
    public const string Title = "Shop";
    public const string BackCaption = "Back";
    public const string ContentName = "ShopContent";
    public const string CardName = "ShopItem";
    public const string BuyButtonName = "BuyButton";

    /// <summary>
    /// Must stay below ShelfHeight: 250 - 218 leaves 16 above and 16 below the cards.
    /// </summary>
    public static readonly Vector2 CardSize = new(168f, 218f);
    public static readonly Vector2 BuyButtonSize = new(280f, 68f);
    private const float ShelfHeight = 250f;
    private const float Margin = 24f;

    private static readonly Color BarColor = new(0.1f, 0.11f, 0.14f, 0.9f);
    private static readonly Color ButtonColor = new(0.2f, 0.22f, 0.28f, 1f);
    private static readonly Color PanelOutline = new(1f, 1f, 1f, 0.07f);
    private static readonly Color CardColor = new(0.16f, 0.17f, 0.22f, 1f);
    private static readonly Color CardOutline = new(1f, 1f, 1f, 0.08f);
    private static readonly Color PicturePlaceholder = new(0.22f, 0.24f, 0.3f, 1f);
    private static readonly Color BadgeColor = new(0.05f, 0.06f, 0.08f, 0.86f);
    private static readonly Color PillColor = new(0.15f, 0.16f, 0.21f, 1f);
    private static readonly Color BuyColor = new(0.2f, 0.64f, 0.4f, 1f);

    // Builds the screen hidden under the menus manager, listed so OpenMenu("ShopMenuScreen") shows it.
    // The sets default to the world's shop data; the coins to the world's ICoinPurse service.
    public static ShopScreenView Build(MenusManager menus, ShopItems? shopItems = null, ICoinPurse? coinPurse = null)
    {
        ArgumentNullException.ThrowIfNull(menus);
        var world = menus.World;
        // An explicit argument wins, then the world's StaticActions, then the loaded content.
        var items = shopItems ?? StaticActions.For(world).shopItems ?? ChessContent.Get(world)?.ShopItems;
        if (items is null)
        {
            Log.Error("Shop: the world has no shop data; the shop opens empty");
            // An empty list lets the rest of the build go on without null checks; the stage loop
            // then simply makes no pictures.
            items = new ShopItems();
        }

        var screen = Screens.Create(menus, ScreenNames.Shop);
        // Gives each set without an image a render texture in set.image, and does so before
        // ShopContent receives the same items.
        var preview = ShopPreviewStage.Build(world, items);
        // The stage is not a child of the screen, so hiding the screen would not stop its cameras;
        // this component passes the active state on.
        screen.AddComponent<ActiveWithScreen>().target = preview.SceneObject;

        var (header, balance, back) = BuildHeader(screen.Transform);
        back.OnClick.AddListener(() => menus.OpenMenu(ScreenNames.ModeSelection));
        OptionalContent.Build(screen.Transform);

        var shelf = Panel(screen.Transform, "Shelf", BarColor, 18f);
        // The first argument picks the edge, 1 for the bottom here and 0 for the top in
        // BuildHeader; the offset of -16 lifts the shelf off the bottom edge.
        shelf.Layout!.StretchHorizontally(1f, ShelfHeight, -16f, Margin, Margin);
        var selectedItem = shelf.SceneObject.AddComponent<SelectedItem>();

        var row = UIFactory.CreateRect(shelf.Transform, ContentName);
        // The right inset keeps cards clear of the buy button: 280 + 56 = 336. The button reaches
        // 24 + 280 = 304 from the right edge and the divider stands at 320, between the two.
        row.Stretch(left: 20f, top: (ShelfHeight - CardSize.Y) * 0.5f, right: BuyButtonSize.X + 56f, bottom: (ShelfHeight - CardSize.Y) * 0.5f);
        var cardRow = row.SceneObject.AddComponent<CardRow>();
        // CardRow sets every shown card to its own cardSize, whose default height is 200, so
        // without this line the cards would lose 18 units of height.
        cardRow.cardSize = CardSize;
        // The card template is the first child of the shop; the shop clones it once per set.
        var cardTemplate = new Template(CardName, card => BuildCard(card, selectedItem));
        // Kept inactive, the template is skipped by CardRow's count and takes no slot in the row.
        world.Instantiate(cardTemplate, row.Transform).SetActive(false);

        var divider = UIFactory.CreateImage(shelf.Transform, "Divider", PanelOutline, new Vector2(1.5f, ShelfHeight - 60f));
        divider.RaycastTarget = false;
        divider.Layout!.Place(UIAnchor.Right, 1.5f, ShelfHeight - 60f, -(BuyButtonSize.X + 40f), 0f);

        var (buyButton, buy) = BuildBuyButton(shelf.Transform);
        buy.Layout!.Place(UIAnchor.Right, BuyButtonSize, new Vector2(-Margin, 0f));

        var content = row.SceneObject.AddComponent<ShopContent>();
        content._shopItems = items;
        content._buyButtonItemsShop = buyButton;
        content.coinPurse = coinPurse;
        content.balanceText = balance;
        buy.OnClick.AddListener(content.BuyItem);

        return new ShopScreenView(screen, content, buyButton, buy, back, header, balance, preview);
    }

    private static (Label Header, Label Balance, Button Back) BuildHeader(Transform screen)
    {
        // The bar spans 16 to 80 from the top, which is why the optional-content button can start
        // at 96.
        var bar = Panel(screen, "Header", BarColor, 14f);
        bar.Layout!.StretchHorizontally(0f, 64f, 16f, Margin, Margin);

        var back = UIFactory.CreateButton(bar.Transform, "BackButton", BackCaption, new Vector2(150f, 44f), 24f, ButtonColor);
        back.GetComponent<Image>()!.CornerRadius = 10f;
        back.Layout!.Place(UIAnchor.Left, 150f, 44f, 12f, 0f);

        var title = UIFactory.CreateLabel(bar.Transform, "Title", Title, 34f, TextAlign.Left);
        // Back ends at 12 + 150 = 162, so the title starts 22 further on.
        title.Layout!.Place(UIAnchor.Left, 320f, 60f, 184f, 0f);

        var pill = Panel(bar.Transform, "Balance", PillColor, 22f);
        pill.Layout!.Place(UIAnchor.Right, 200f, 44f, -12f, 0f);
        var coin = ShopIcons.Coin(pill.Transform, "Coin", 28f);
        // Coin centres itself in its parent, so it is moved to the left end here. It ends at 10 +
        // 28 = 38, and the amount's left inset of 46 leaves a gap of 8.
        coin.GetComponent<RectLayout>()!.Place(UIAnchor.Left, 28f, 28f, 10f, 0f);
        var balance = UIFactory.CreateLabel(pill.Transform, "Amount", "", 24f, TextAlign.Right);
        balance.Layout!.Stretch(left: 46f, right: 18f);
        return (title, balance, back);
    }

    // The card's recipe: picture, price badge, name and the highlight frame around it.
    private static void BuildCard(SceneObject card, SelectedItem selectedItem)
    {
        card.AddComponent<RectLayout>().Place(UIAnchor.Center, CardSize);
        var background = card.AddComponent<Image>();
        background.Color = CardColor;
        background.CornerRadius = 16f;
        background.OutlineWidth = 1.5f;
        background.OutlineColor = CardOutline;
        card.AddComponent<Button>().TargetGraphic = background;

        // The 152 by 130 picture is exactly half of ShopPreviewStage's 304 by 260 texture. Change
        // both together, or the kings will look stretched.
        var picture = UIFactory.CreateImage(card.Transform, "Picture", PicturePlaceholder, new Vector2(152f, 130f));
        picture.RaycastTarget = false;
        picture.CornerRadius = 12f;
        picture.Layout!.Place(UIAnchor.Top, 152f, 130f, 0f, 8f);

        var name = UIFactory.CreateLabel(card.Transform, "Name", "", 21f);
        // Going down the card, the picture ends at 138, the name runs from 142 to 172 and the
        // badge starts at 218 - 12 - 28 = 178.
        name.Layout!.Place(UIAnchor.Top, 152f, 30f, 0f, 142f);

        var badge = Panel(card.Transform, "PriceBadge", BadgeColor, 13f);
        badge.RaycastTarget = false;
        badge.Layout!.Place(UIAnchor.Bottom, 100f, 28f, 0f, -12f);
        var price = UIFactory.CreateLabel(badge.Transform, "Text", "", 18f, TextAlign.Center, ShopIcons.Gold);

        var frame = UIFactory.CreatePanel(card.Transform, "HighLight", Color.Clear, 20f);
        // The frame covers the whole card, so as a pointer target it would get in the way of the
        // card's button.
        frame.RaycastTarget = false;
        frame.FillCenter = false;
        frame.OutlineWidth = 3f;
        frame.OutlineColor = ShopIcons.Gold;
        // Negative insets push the frame 5 beyond the card on each side. At full scale, CardRow's
        // default spacing of 18 still leaves 8 between neighbouring frames.
        frame.Layout!.Stretch(-5f, -5f, -5f, -5f);
        frame.SceneObject.SetActive(false);

        var resources = card.AddComponent<ShopResources>();
        resources.priceItem = badge.SceneObject;
        resources.highLight = frame.SceneObject;
        resources.itemPrice = price;
        resources.itemImage = picture;
        resources.itemName = name;
        resources.selectedItem = selectedItem;
    }

    private static (BuyButtonItemsShop Shop, Button Button) BuildBuyButton(Transform shelf)
    {
        var button = UIFactory.CreateButton(shelf, BuyButtonName, "", BuyButtonSize, 28f, BuyColor);
        button.GetComponent<Image>()!.CornerRadius = 18f;
        // The factory's caption stays empty; the state and the price have labels of their own.
        var state = button.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
        // The caption was just looked up as "Text", a name the button factory has to provide;
        // renaming must follow that lookup.
        state.SceneObject.Name = "StateText";
        state.FontSize = 28f;

        var price = UIFactory.CreateLabel(button.Transform, "PriceText", "", 28f, TextAlign.Left);
        // Centred at +47 and 150 wide, the price starts 28 left of the middle. The icon at -50
        // ends at -34, so the two stay 6 apart.
        price.Layout!.Place(UIAnchor.Center, 150f, 44f, 47f, 0f);

        // The gift and the coin take the same spot and would cover each other if both were shown.
        var gift = ShopIcons.Gift(button.Transform, "GrantedIcon", 32f);
        gift.GetComponent<RectLayout>()!.Place(UIAnchor.Center, 32f, 32f, -50f, 0f);
        var coin = ShopIcons.Coin(button.Transform, "CoinIcon", 32f);
        coin.GetComponent<RectLayout>()!.Place(UIAnchor.Center, 32f, 32f, -50f, 0f);

        var shop = button.SceneObject.AddComponent<BuyButtonItemsShop>();
        shop.stateText = state;
        shop.priceText = price;
        // Indexed by the BuyType value, so Granted and InGameMoney must be 0 and 1 in some order;
        // another value would need a longer array.
        var icons = new SceneObject[2];
        icons[(int)BuyType.Granted] = gift;
        icons[(int)BuyType.InGameMoney] = coin;
        shop.priceType = icons;
        shop.background = button.GetComponent<Image>();
        shop.buyColor = BuyColor;
        // Called last, once the labels, icons and colours are assigned.
        shop.SetDefaultState();
        return (shop, button);
    }

    private static Image Panel(Transform parent, string name, Color color, float radius)
    {
        var panel = UIFactory.CreatePanel(parent, name, color, radius);
        panel.OutlineWidth = 1.5f;
        panel.OutlineColor = PanelOutline;
        return panel;
    }
}
