/*
 * Checks the shop's showcase, where SpawnManager puts up a board with all 32 pieces but no game.
 * Make selects a set in the catalog and wires the manager to an anchor; SpawnChessAndBoard then
 * shows a set by index or, with true as its first argument, the selected one. The board hangs
 * under the anchor and the pieces under the manager, and each showing has to clear what the one
 * before it left. The tests run a frame before they count objects.
 */
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Content;

namespace Rookery.Game.Tests.Layout;

public sealed class ShowcaseTests
{
    /// <summary>
    /// Marks rows where each piece wears its own materials. It must differ from the set indexes,
    /// which start at 0, and from -1, which means no set selected.
    /// </summary>
    private const int OwnLooks = -2;

    /// <summary>
    /// The selection is made before anything is shown. The caller has to dispose the returned
    /// world.
    /// </summary>
    private static (ContentWorld World, SpawnManager Spawn) Make(int selected)
    {
        var world = new ContentWorld();
        world.Catalog!.SelectedSetIndex = selected;
        var spawn = world.Run(() =>
        {
            var manager = world.World.CreateObject("SpawnManager").AddComponent<SpawnManager>();
            world.Library.WireShowcase(manager, world.World.CreateObject("BoardAnchor").Transform);
            return manager;
        });
        return (world, spawn);
    }

    // The preview of a set shows its shapes; the looks are the selected set's, or the shown set's own
    // when nothing is selected.
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(-1, 2, 2)]
    [InlineData(1, 1, 1)]
    // Royal brings materials per piece; another set's pieces have none and take Royal's set-wide pair.
    [InlineData(3, 0, 3)]
    [InlineData(3, 3, OwnLooks)]
    public void The_shop_preview_shows_the_chosen_sets_pieces_in_the_selected_sets_looks(int selected, int shown, int looksOf)
    {
        var (world, spawn) = Make(selected);
        using var _ = world;
        world.Run(() => spawn.SpawnChessAndBoard(false, shown));
        world.Host.Step();

        var shop = world.Library.ShopItems.shopData;
        var board = spawn.board!;
        Assert.True(board.IsAlive());
        // A preview board has no controller, so it belongs to no game.
        Assert.Null(board.chessController);
        var pieces = world.World.FindAll<Piece>();
        Assert.Equal(32, pieces.Count);
        foreach (var piece in pieces)
        {
            var kind = PieceKinds.Of(piece);
            Assert.Same(shop[shown].pieceTemplates[(int)kind], piece.SceneObject.Template);
            Assert.Same(piece, board.GetPieceOnSquare(piece.occupiedSquare));
            // Own materials are held as white at 0 and black at 1. Row (3, 0, 3) expects set 0's
            // shapes in set 3's pair, row (-1, 2, 2) the shown set's own pair, and row (3, 3) the
            // materials of the piece itself.
            var expected = looksOf == OwnLooks
                ? piece.materials[piece.team == TeamColor.White ? 0 : 1]
                : piece.team == TeamColor.White ? shop[looksOf].whiteMaterial : shop[looksOf].blackMaterial;
            Assert.Same(expected, piece.GetComponentInChildren<MeshRenderer>()!.Material);
        }
        // These two squares tell the normal starting position from one with king and queen swapped
        // or the sides turned round.
        Assert.IsType<King>(board.GetPieceOnSquare(ContentWorld.Square("e1")));
        Assert.IsType<Queen>(board.GetPieceOnSquare(ContentWorld.Square("d8")));
    }

    [Fact]
    public void With_no_set_selected_the_selected_sets_showcase_is_empty()
    {
        var (world, spawn) = Make(0);
        using var _ = world;
        // Shows a full board first, so that the empty result below is a clearing and not just a
        // start with nothing there.
        world.Run(() => spawn.SpawnChessAndBoard(true, 0));
        world.Host.Step();
        Assert.Equal(32, world.World.FindAll<Piece>().Count);

        world.Catalog!.SelectedSetIndex = -1;
        // Index 0 is a valid set, yet nothing may appear: with true the index is no fallback for a
        // missing selection.
        world.Run(() => spawn.SpawnChessAndBoard(true, 0));
        world.Host.Step();

        Assert.Null(spawn.board);
        Assert.Empty(world.World.FindAll<Piece>());
        Assert.Empty(world.World.FindAll<Rookery.Game.Chess.Boards.Board>());
        Assert.Contains(SpawnManager.DestroyAllPieceLog, world.Host.Log.Messages);
    }

    [Fact]
    public void An_anchor_placed_under_the_spawn_manager_survives_the_clearing()
    {
        // Built without Make, since here the anchor has to be a child of the manager, among the
        // objects that a new showing clears.
        using var world = new ContentWorld();
        var (spawn, anchor) = world.Run(() =>
        {
            var manager = world.World.CreateObject("SpawnManager").AddComponent<SpawnManager>();
            var stand = world.World.CreateObject("Stand", manager.Transform).Transform;
            world.Library.WireShowcase(manager, stand);
            return (manager, stand);
        });
        world.Run(() => spawn.SpawnChessAndBoard(false, 0));
        // The second showing is the one that clears; the anchor must outlive it and carry the new
        // board.
        world.Run(() => spawn.SpawnChessAndBoard(false, 1));
        world.Host.Step();

        Assert.True(anchor.IsAlive());
        Assert.True(spawn.board.IsAlive());
        Assert.Same(anchor, spawn.board!.Transform.Parent);
        Assert.Equal(32, world.World.FindAll<Piece>().Count);
    }

    [Fact]
    public void Each_showing_replaces_the_board_and_pieces_before_it()
    {
        var (world, spawn) = Make(0);
        using var _ = world;
        for (int set = 0; set < 4; set++)
        {
            world.Run(() => spawn.SpawnChessAndBoard(false, set));
            world.Host.Step();
        }
        // An index far beyond the sets shown above must not leave anything that spoils the next
        // valid showing.
        world.Run(() => spawn.SpawnChessAndBoard(false, 99));
        world.Host.Step();
        world.Run(() => spawn.SpawnChessAndBoard(false, 1));
        world.Host.Step();

        Assert.Single(world.World.FindAll<Rookery.Game.Chess.Boards.Board>());
        Assert.Equal(32, world.World.FindAll<Piece>().Count);
        // The anchor is a separate object here, so the manager's children are exactly the pieces;
        // a higher count would mean leftovers.
        Assert.Equal(32, spawn.Transform.ChildCount);
    }
}
