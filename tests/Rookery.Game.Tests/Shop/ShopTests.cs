using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Game.Profile;
using Rookery.Game.Profile.Shop;
using Rookery.Game.UI;
using Rookery.Game.UI.Shop;

namespace Rookery.Game.Tests.Shop;

// The shop screen driven through clicks on its cards and its button, read off the screen.
public sealed class ShopTests
{
    [Theory]
    [InlineData(0, "Free", "Free", "GrantedIcon")]
    [InlineData(1, "Free", "Free", "CoinIcon")]
    [InlineData(2, "$1,500", "1500", "CoinIcon")]
    [InlineData(3, "$12,500", "12500", "CoinIcon")]
    public void A_set_for_sale_shows_its_price_on_its_card_and_on_the_button_with_its_icon(
        int set, string cardPrice, string buttonPrice, string icon)
    {
        using var rig = new ShopRig(coins: 500);
        rig.Open();
        rig.ClickCard(set);

        Assert.Equal(cardPrice, rig.Cards[set].itemPrice!.Text);
        Assert.Equal(ShopRig.Sets[set].Name, rig.Cards[set].itemName!.Text);
        Assert.Contains(cardPrice, rig.Shown);
        Assert.Equal(buttonPrice, rig.View.BuyButton.priceText!.Text);
        Assert.True(rig.View.BuyButton.priceText.IsActiveAndEnabled);
        Assert.False(rig.View.BuyButton.stateText!.IsActiveAndEnabled);
        Assert.Equal([icon], rig.View.BuyButton.priceType.Where(i => i.ActiveInHierarchy).Select(i => i.Name));
        Assert.Equal([set], rig.HighlightedCards);
        Assert.Equal(ShopRig.Sets[set].Name, rig.ShowcaseSet);
    }

    [Theory]
    // The whole balance buys a set and leaves nothing.
    [InlineData(2, 1500, 0, 2)]
    [InlineData(2, 4000, 2500, 2)]
    // Sold for nothing: no coins change hands, even with none at all.
    [InlineData(1, 0, 0, 2)]
    // Granted: one press, and the balance is not even read.
    [InlineData(0, 0, 0, 0)]
    public void A_press_on_a_set_for_sale_buys_and_selects_it(int set, int coinsBefore, int coinsAfter, int purseCalls)
    {
        using var rig = new ShopRig(coins: coinsBefore);
        rig.Open();
        rig.ClickCard(set);
        rig.ClickBuy();

        Assert.Equal(coinsAfter, rig.Coins);
        Assert.Equal(purseCalls, rig.Purse.Calls.Count);
        Assert.Equal([set], rig.Owned);
        Assert.Equal(set, rig.SelectedSet);
        Assert.Equal(new PlayerDataRecord(0, set + "|"), rig.StoredProfile);
        Assert.True(rig.Host.IsShown("Selected"));
        Assert.False(rig.Cards[set].priceItem!.ActiveSelf);
        // Other badges stay.
        Assert.All(rig.Cards.Where(c => c.indexItem != set), c => Assert.True(c.priceItem!.ActiveSelf));
        Assert.False(rig.Popups.IsPopupShown);
        if (purseCalls > 0) Assert.True(rig.Host.IsShown(ShopPrices.Balance(coinsAfter)));
    }

    [Theory]
    [InlineData(2, 1499)]
    [InlineData(3, 0)]
    public void Too_few_coins_say_so_and_change_nothing(int set, int coins)
    {
        using var rig = new ShopRig(coins: coins);
        rig.Open();
        rig.ClickCard(set);
        rig.ClickBuy();

        Assert.True(rig.Host.IsShown(PopupTexts.NotEnoughMoney));
        Assert.Equal(coins, rig.Coins);
        Assert.Empty(rig.Owned);
        Assert.Null(rig.StoredProfile);
        Assert.True(rig.View.BuyButton.priceText!.IsActiveAndEnabled);
        Assert.True(rig.Cards[set].priceItem!.ActiveSelf);

        rig.Host.ClickOn(PopupTexts.Ok);
        Assert.False(rig.Popups.IsPopupShown);
        // A second try after closing the popup is refused the same way.
        rig.ClickBuy();
        Assert.True(rig.Host.IsShown(PopupTexts.NotEnoughMoney));
        Assert.Equal(coins, rig.Coins);
    }

    [Theory]
    // Nothing selected (owned or not): the first set is shown.
    [InlineData(-1, "", 0, "Free")]
    [InlineData(-1, "2|", 0, "Free")]
    [InlineData(1, "0|3|", 3, "Selected")]
    [InlineData(0, "0|3|", 0, "Selected")]
    // A profile naming a set this shop does not have opens on the first one.
    [InlineData(0, "7|", 0, "Free")]
    public void The_shop_opens_on_the_selected_set(int currentItemBuyed, string itemsBuyed, int shown, string buttonText)
    {
        using var rig = new ShopRig(coins: 6000, currentItemBuyed: currentItemBuyed, itemsBuyed: itemsBuyed);
        rig.Open();

        Assert.Equal(shown, rig.Shop.indexItem);
        Assert.Equal([shown], rig.HighlightedCards);
        Assert.Equal(ShopRig.Sets[shown].Name, rig.ShowcaseSet);
        Assert.True(rig.Host.IsShown(buttonText));
        // Owned sets have no price badge.
        Assert.All(rig.Cards, c => Assert.Equal(!rig.Owned.Contains(c.indexItem), c.priceItem!.ActiveSelf));
    }

    [Theory]
    // On the selected set the press does nothing at all.
    [InlineData(3, "Selected", 1)]
    // On an owned set that is not selected it selects and saves it.
    [InlineData(0, "Select", 0)]
    public void A_press_on_an_owned_set_selects_it_without_touching_coins(int set, string before, int expectedSelection)
    {
        using var rig = new ShopRig(coins: 700, currentItemBuyed: 1, itemsBuyed: "0|3|");
        rig.Open();
        // A stored record that differs from the profile in memory shows whether the press saved.
        var untouched = new PlayerDataRecord(1, "0|3|9|");
        rig.Files.Save(PlayerData.StorageKey, untouched);

        rig.ClickCard(set);
        Assert.True(rig.Host.IsShown(before));
        rig.ClickBuy();

        Assert.True(rig.Host.IsShown("Selected"));
        Assert.False(rig.Host.IsShown("Select"));
        Assert.Equal(set, rig.SelectedSet);
        Assert.Equal(expectedSelection, rig.Profile.Player.currentItemBuyed);
        Assert.Equal(set == 3 ? untouched : new PlayerDataRecord(0, "0|3|"), rig.StoredProfile);
        Assert.Equal(700, rig.Coins);
        Assert.Empty(rig.Purse.Calls);
        Assert.Equal([0, 3], rig.Owned);
    }

    [Fact]
    public void A_press_before_any_set_is_on_display_buys_nothing()
    {
        // Until a set is on display the button's price is 0 and its state "Buy", whatever the set costs.
        using var rig = new ShopRig(coins: 100);
        rig.Run(() => rig.Shop.BuyItem());
        rig.Open();
        rig.ClickCard(3);
        rig.Run(() => rig.Shop.BuyItem());

        Assert.Equal(100, rig.Coins);
        Assert.Empty(rig.Owned);
        Assert.True(rig.Host.IsShown(PopupTexts.NotEnoughMoney));
    }

    [Fact]
    public void Reopening_the_shop_goes_back_to_the_selected_set_and_Back_leaves_for_the_mode_screen()
    {
        using var rig = new ShopRig(coins: 6000, currentItemBuyed: 0, itemsBuyed: "2|");
        rig.Open();
        rig.ClickCard(3);
        Assert.Equal("Royal", rig.ShowcaseSet);

        rig.Host.ClickOn(ShopScreenBuilder.BackCaption);
        Assert.True(rig.World.FindObject(ScreenNames.ModeSelection)!.ActiveSelf);
        Assert.False(rig.View.Screen.ActiveSelf);
        // Leaving puts the player's own set back on the showcase.
        Assert.Equal("Modern", rig.ShowcaseSet);

        rig.Open();
        Assert.Equal([2], rig.HighlightedCards);
        Assert.True(rig.Host.IsShown("Selected"));
        Assert.Equal(ShopRig.Sets.Length, rig.Cards.Count);
    }

    [Fact]
    public void Card_pictures_come_from_cameras_the_main_view_does_not_see_and_run_only_while_the_shop_is_shown()
    {
        using var rig = new ShopRig();
        var preview = rig.View.Preview;
        Assert.Equal(ShopRig.Sets.Length, preview.cameras.Count);
        Assert.False(preview.SceneObject.ActiveInHierarchy);

        rig.Open();
        Assert.All(preview.cameras, c => Assert.True(c.IsActiveAndEnabled));
        for (int i = 0; i < rig.Cards.Count; i++)
        {
            var picture = Assert.IsType<RenderTexture>(rig.Cards[i].itemImage!.Texture);
            Assert.Same(picture, preview.cameras[i].TargetTexture);
            Assert.Equal(ShopPreviewStage.LayerMask, preview.cameras[i].CullingMask);
        }
        Assert.Equal(0, rig.MainCamera.CullingMask & ShopPreviewStage.LayerMask);
        Assert.Same(rig.MainCamera, rig.World.MainCamera);
        // Every drawn part of the stage is on the preview layer and nothing of it takes a ray.
        var stage = preview.SceneObject;
        Assert.All(stage.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(ShopPreviewStage.PreviewLayer, r.SceneObject.Layer));
        Assert.Empty(stage.GetComponentsInChildren<Rookery.Engine.Physics.Collider>());
        // Each picture shows both kings of its set.
        Assert.Equal(2 * ShopRig.Sets.Length, stage.GetComponentsInChildren<MeshRenderer>().Count(r => r.SceneObject.Name == "Model"));

        rig.Host.ClickOn(ShopScreenBuilder.BackCaption);
        Assert.False(preview.SceneObject.ActiveInHierarchy);

        // A second stage over the same shop data (the scene built again) draws into the same pictures.
        var pictures = preview.pictures.ToArray();
        rig.Run(() => rig.World.Destroy(preview.SceneObject));
        var again = rig.Run(() => ShopPreviewStage.Build(rig.World, rig.Items));
        Assert.Equal(pictures, again.cameras.Select(c => c.TargetTexture));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_cards_and_the_button_sit_in_the_lower_part_of_the_screen_side_by_side(int width, int height)
    {
        using var rig = new ShopRig(width: width, height: height);
        rig.Open();
        var screen = new UIRect(0, 0, width, height);
        var rects = rig.Cards.Select(c => rig.Host.RectOf(c)).Append(rig.Host.RectOf(rig.View.Buy)).ToList();

        foreach (var r in rects)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= screen.Right && r.Bottom <= screen.Bottom, $"{r} is off the {width}x{height} screen");
            // The upper part stays free for the showcase board.
            Assert.True(r.Y > height * 0.55f, $"{r} reaches into the upper part of the {width}x{height} screen");
        }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{rects[i]} overlaps {rects[j]}");
        Assert.True(rig.Host.IsShown(ShopScreenBuilder.Title));
        Assert.True(rig.Host.RectOf(rig.View.Header).Bottom < height * 0.2f);
    }

    private static bool Overlap(UIRect a, UIRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
