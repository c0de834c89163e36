/*
 * Builds a temporary data folder with packs in it, starts a chess scene on that folder and checks
 * which piece sets the shop then offers. DataFolderWith writes the packs and returns the path that
 * ChessSceneDriver takes, so the packs are on disk before the scene is built. One test goes
 * through the shop's screen and the other reads the shop data directly; both expect the pack's
 * three sets after the game's own four.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game.Content;
using Rookery.Game.Profile.Shop;
using Rookery.Game.Tests.Scenes;

namespace Rookery.Game.Tests.Content;

// Packs installed in the data folder's content folder join the shop when the scene is built.
public class PieceSetPackTests
{
    private static string AtelierSource => Path.Combine(AppContext.BaseDirectory, "packs", "atelier");

    /// <summary>
    /// A null PackJson copies the atelier files from the test output; any other text becomes the
    /// folder's description file and nothing else is written beside it.
    /// </summary>
    private static string DataFolderWith(params (string Folder, string? PackJson)[] packs)
    {
        // The fresh GUID gives each call its own folder, so no test sees the packs of another.
        var data = Path.Combine(Path.GetTempPath(), "rookery-packs-" + Guid.NewGuid().ToString("N"));
        foreach (var (folder, json) in packs)
        {
            var target = Path.Combine(data, InstalledPacks.FolderName, folder);
            Directory.CreateDirectory(target);
            if (json is null)
                foreach (var file in Directory.GetFiles(AtelierSource)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
            else
                File.WriteAllText(Path.Combine(target, PieceSetPack.DescriptionFile), json);
        }
        return data;
    }

    [Fact]
    public void The_installed_packs_sets_are_sold_in_the_shop_after_the_games_own()
    {
        using var scene = new ChessSceneDriver(dataDirectory: DataFolderWith(("atelier", null)));

        scene.Host.ClickOn(ChessScreens.ShopText);
        scene.Host.Step(3);

        var shop = scene.World.FindAll<ShopContent>(includeInactive: true).Single();
        var names = shop.items.Select(card => card.itemName!.Text).ToList();
        Assert.Equal(["Classic", "Modern", "Geometric", "Royal", "Jade", "Copper", "Porcelain"], names);
        Assert.True(scene.Host.IsShown("Jade"));
        Assert.True(scene.Host.IsShown("$2,500"));
        // Indexes 0 to 3 are the game's own sets, so 4 is Jade, the first set from the pack.
        Assert.Equal("AtelierJade", ChessContent.Get(scene.World)!.ShopItems.shopData[4].whiteMaterial!.Name);
        Assert.DoesNotContain(scene.Host.Log.Entries, e => e.Level == LogLevel.Error);

        scene.Host.ClickOn("Jade");
        scene.Host.Step(3);

        // The showcase shows the set's shapes (in the looks of the selected set, as for every set).
        var spawn = scene.World.FindAll<Rookery.Game.Chess.Layout.SpawnManager>(includeInactive: true).Single();
        // Distinct folds pieces of one kind, which share a name, into one entry, and Order frees
        // the check from the child order.
        var shown = Enumerable.Range(0, spawn.Transform.ChildCount).Select(i => spawn.Transform.GetChild(i).SceneObject.Name).Distinct().Order();
        Assert.Equal(["Jade Bishop", "Jade King", "Jade Knight", "Jade Pawn", "Jade Queen", "Jade Rook"], shown);
    }

    [Fact]
    public void A_broken_pack_is_left_out_and_logged_while_the_others_are_sold()
    {
        // The second description cannot be parsed; the third parses but lists no sets and sits in
        // a folder whose name starts with a dot. The shop must gain sets from the first alone.
        using var scene = new ChessSceneDriver(dataDirectory: DataFolderWith(
            ("atelier", null), ("broken", "{ not json"), (".unpack-atelier", """{ "name": "half", "version": 9, "sets": [] }""")));

        var names = ChessContent.Get(scene.World)!.ShopItems.shopData.Select(s => s.name).ToList();

        Assert.Equal(["Classic", "Modern", "Geometric", "Royal", "Jade", "Copper", "Porcelain"], names);
        Assert.Contains(scene.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken/pack.json", StringComparison.Ordinal));
    }
}
