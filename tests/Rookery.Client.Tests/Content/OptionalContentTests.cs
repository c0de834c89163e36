/*
 * Follows one optional pack from the shop button to the shop's shelves in a headless game. The
 * host gets the fixture's client as its update service and the fixture's data folder, so the pack
 * lands where the game reads its content. The test opens the shop, clicks the button, steps frames
 * until the content has reloaded, then opens the shop again and reads the cards.
 */
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game;
using Rookery.Game.Content;
using Rookery.Game.Profile.Shop;
using Rookery.Game.UI.Shop;
using Rookery.Game.UI.Update;

namespace Rookery.Client.Tests.Content;

// The shop's optional-content button against the real content server.
public class OptionalContentTests
{
    [Fact]
    public async Task The_shop_button_installs_the_named_pack_and_the_shop_then_sells_its_sets()
    {
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c, optional: true));
        using var service = fixture.Client();
        var settings = new ContentUpdateSettings();
        using var host = new HeadlessHost(configure: world =>
        {
            GameSetup.Configure(world);
            world.Services.Set<Game.Platform.IContentUpdateService>(service);
            world.Services.Set(settings);
        }, dataDirectory: fixture.DataFolder);
        host.LoadScene(ChessScene.Name);
        host.Step(3);
        host.ClickOn(ChessScreens.ShopText);
        host.Step(3);

        host.ClickOn(OptionalContent.ButtonCaption(settings));
        // The install runs in real time, so each frame sleeps a little. Waiting for exactly one
        // ShopContent as well as the pack avoids reading while there is none or more than one.
        var reloaded = host.StepUntil(() =>
        {
            Thread.Sleep(2);
            return ChessContent.Get(host.World)!.HasPack("atelier") && host.World.FindAll<ShopContent>(includeInactive: true).Count == 1;
        }, maxFrames: 5000);
        host.Step(3);
        host.ClickOn(ChessScreens.ShopText);
        host.Step(3);

        Assert.True(reloaded);
        var shop = host.World.FindAll<ShopContent>(includeInactive: true).Single();
        // The first four cards do not come from the pack; its three sets must follow them in this
        // order.
        Assert.Equal(["Jade", "Copper", "Porcelain"], shop.items.Skip(4).Select(card => card.itemName!.Text));
        Assert.True(host.IsShown("Porcelain"));
        Assert.False(host.IsShown(OptionalContent.ButtonCaption(settings)));
    }
}
