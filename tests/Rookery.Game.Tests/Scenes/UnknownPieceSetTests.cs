/*
 * Writes a profile by hand into a data folder, starts a game on it and compares the outcome with
 * what a player without any set meets. StoreProfile has to run before the driver is built, because
 * the game takes its profile from that folder. The first test holds two games side by side through
 * Shown; the second buys a set and checks both the board and the stored list.
 */
using Rookery.Game.Framework.Singletons;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Profile;
using Rookery.Game.UI;
using Rookery.Game.UI.Shop;

namespace Rookery.Game.Tests.Scenes;

// A profile from another version of the game can own sets this shop does not sell. They stay stored
// but count for nothing: the player meets the game as a new player does, and no game starts bare.
public sealed class UnknownPieceSetTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rookery-unknown-set-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0, "99|")]
    [InlineData(1, "40|99|")]
    [InlineData(-1, "4|")]
    public void A_profile_owning_only_sets_the_shop_lacks_meets_the_game_as_a_new_player(int selected, string itemsBuyed)
    {
        // The rows give ids that each end in a bar, so "40|99|" holds 40 and 99. The selected
        // value is varied too, down to -1, as it must not matter when no owned set is sold.
        StoreProfile(selected, itemsBuyed);
        // The yardstick: a game without the stored profile, taken through the same screens as the
        // one under test.
        using var newPlayer = new ChessSceneDriver(ownFirstSet: false);
        using var game = new ChessSceneDriver(ownFirstSet: false, dataDirectory: _data);
        var host = game.Host;

        Assert.Equal(Shown(newPlayer), Shown(game));
        // With no usable set there is nothing to build a showcase from, so no board may stand in
        // the menu.
        Assert.False(ShowcaseStands(game));

        host.ClickOn(ChessScreens.LocalGameText);
        host.Step(2);
        Assert.True(host.IsShown(Rookery.Game.UI.Play.FirstSetGuide.Question));
        Assert.Null(game.Controller);
        host.ClickOn(PopupTexts.No);
        host.ClickOn(ChessScreens.OnlineText);
        Assert.True(host.IsShown(PopupTexts.NeedToBuyPieces));
        host.ClickOn(PopupTexts.Ok);
        Assert.False(game.IsScreenOpen(ScreenNames.Connect));

        host.ClickOn(ChessScreens.ShopText);
        newPlayer.Host.ClickOn(ChessScreens.ShopText);
        // Both games are in the shop now, so a price or caption changed by the unknown ids would
        // show up as a difference.
        Assert.Equal(Shown(newPlayer), Shown(game));

        // Nothing of the stored profile is lost.
        Assert.Equal(itemsBuyed, game.World.Storage.Files.Load<PlayerDataRecord?>(PlayerData.StorageKey, null)!.itemsBuyed);
    }

    [Fact]
    public void A_set_bought_beside_unknown_ones_is_the_one_played()
    {
        StoreProfile(0, "99|");
        using var game = new ChessSceneDriver(ownFirstSet: false, dataDirectory: _data);
        var host = game.Host;

        host.ClickOn(ChessScreens.ShopText);
        host.ClickOn("Modern");
        host.ClickOn(host.FindElement<Button>(ShopScreenBuilder.BuyButtonName)!);
        host.ClickOn(ShopScreenBuilder.BackCaption);
        game.StartLocalGame();

        Assert.NotNull(game.Controller);
        // A full side of 16 pieces shows that the game was set up from a set it knows and did not
        // start with an empty board.
        Assert.Equal(16, game.Controller!.whitePlayer!.activePieces.Count);
        Assert.StartsWith("Modern", game.At("e1")!.SceneObject.Name, StringComparison.Ordinal);
        // The bought set's id, 1, is appended after the unknown 99, which stays in place.
        Assert.Equal("99|1|", game.World.Storage.Files.Load<PlayerDataRecord?>(PlayerData.StorageKey, null)!.itemsBuyed);
    }

    /// <summary>
    /// Uses a bare host without the game. The flush puts the record on disk, and the host is
    /// disposed on return, so the folder is free when the driver opens it.
    /// </summary>
    private void StoreProfile(int selected, string itemsBuyed)
    {
        using var host = new HeadlessHost(dataDirectory: _data);
        host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(selected, itemsBuyed), ProfileSetup.ProfileFile);
        host.World.Storage.Flush();
    }

    // The player's id differs between two profiles; everything else on screen must match.
    private static List<string> Shown(ChessSceneDriver game) =>
        game.Host.ShownTexts().Where(t => !t.StartsWith("ID:", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Runs inside the game's world and is false in three cases: no SpawnManager, no board yet, or
    /// a board that has been destroyed.
    /// </summary>
    private static bool ShowcaseStands(ChessSceneDriver game) =>
        game.Run(() => SceneManagers.Find<SpawnManager>(game.World)?.board is { } board && !board.IsDestroyed);
}
