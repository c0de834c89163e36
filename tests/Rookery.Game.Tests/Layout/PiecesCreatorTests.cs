/*
 * Checks how the piece factory picks its templates: it files them by the piece class they build,
 * reads them from the selected shop set, and makes pieces under its own transform. The first test
 * feeds it a small invented set with a duplicate, a template without a piece and a missing kind;
 * the second runs a real game with a chosen set.
 */
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.Tests.Layout;

public sealed class PiecesCreatorTests
{
    [Fact]
    public void Templates_are_keyed_by_their_piece_class_the_first_of_a_kind_wins_and_a_missing_kind_gives_none()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        // The template names differ from the piece classes on purpose of the check: finding
        // "Tower" under "Rook" shows that the name plays no part.
        var firstRook = new Template("Tower", o => o.AddComponent<Rook>());
        var secondRook = new Template("Castle", o => o.AddComponent<Rook>());
        var queen = new Template("Lady", o => o.AddComponent<Queen>());
        var scenery = new Template("Bush", o => o.AddComponent<Rookery.Engine.Rendering.MeshRenderer>());
        // The first rook stands before the second, and this order decides which one is kept; the
        // second is only logged.
        var shop = new ShopItems { shopData = [new ShopData([firstRook, scenery, secondRook, queen], 0, null, BuyType.Granted)] };

        // The factory reads its set when it is created, as a controller template configures it.
        var configured = host.World.Instantiate(new Template("Factory", o => o.AddComponent<PiecesCreator>().shopItems = shop));
        var factory = configured.GetComponent<PiecesCreator>()!;

        Assert.Equal(["Queen", "Rook"], factory.nameToPieceDict.Keys.Order());
        var rook = factory.CreatePiece(PieceType.Rook);
        Assert.Same(firstRook, rook!.Template);
        // New pieces hang under the factory's own object.
        Assert.Same(configured.Transform, rook.Transform.Parent);
        // A kind without a template gives null and a log message, not an exception.
        Assert.Null(factory.CreatePiece(PieceType.King));
        Assert.Contains(host.Log.Messages, m => m.Contains("second Rook template ('Castle')"));
        Assert.Contains(host.Log.Messages, m => m.Contains("'Bush' builds no piece"));
        Assert.Contains(host.Log.Messages, m => m.Contains("has no King template"));
        // Looking at a template leaves nothing behind in the scene.
        host.Step();
        Assert.DoesNotContain(host.World.Roots, r => r.Name == "PieceTemplateProbe");
    }

    [Fact]
    public void The_factory_uses_the_selected_set()
    {
        using var game = new ContentWorld();
        // Must come before StartGame, because the factory reads its set when it is created.
        game.Catalog!.SelectedSetIndex = 2;
        game.StartGame("Ke1 Qd1 | ke8");

        var geometric = game.Library.ShopItems.shopData[2];
        var king = game.Board!.GetPieceOnSquare(ContentWorld.Square("e1"))!;
        // The templates of a set are ordered by PieceType, so the enum value serves as the index.
        Assert.Same(geometric.pieceTemplates[(int)PieceType.King], king.SceneObject.Template);
        Assert.Same(geometric.whiteMaterial, king.GetComponentInChildren<Rookery.Engine.Rendering.MeshRenderer>()!.Material);
        Assert.Same(geometric.blackMaterial,
            game.Board.GetPieceOnSquare(ContentWorld.Square("e8"))!.GetComponentInChildren<Rookery.Engine.Rendering.MeshRenderer>()!.Material);
    }
}
