/*
 * Checks the markers laid over the squares a selected piece may move to, by setting up small
 * positions in a ContentWorld and selecting pieces. The tests read the markers from two sides: the
 * instantiatedSelectors list, which holds those of the current selection, and the world's root
 * objects built from the library's SquareMarker template, which include the hidden ones. Comparing
 * the two shows that hidden markers are used again and that they go when the board is destroyed.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Layout;

namespace Rookery.Game.Tests.Layout;

public sealed class SquareMarkerTests
{
    [Fact]
    public void Four_legal_squares_with_one_capture_show_three_free_markers_and_one_capture_marker_a_tenth_above_each_square()
    {
        // The knight on c1 reaches a2, b3, d3 and the Black pawn on e2.
        using var game = new ContentWorld().StartGame("Nc1 Ke1 | pe2 ke8");
        game.Touch("c1");

        var markers = game.Markers;
        Assert.Equal(4, markers.instantiatedSelectors.Count);
        // Keyed by square, so two markers over the same square would leave fewer than four keys
        // and fail the comparison after the loop.
        var looks = new Dictionary<string, Material>();
        foreach (var marker in markers.instantiatedSelectors)
        {
            var square = SquareUnder(game, marker);
            Assert.Equal(game.Board!.CalculatePositionFromCoords(ContentWorld.Square(square)) + new Vector3(0, 0.1f, 0),
                marker.Transform.Position);
            var renderers = marker.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(renderers);
            // A marker may have several renderers; once they are known to share one material, the
            // first can stand for the whole marker.
            Assert.All(renderers, r => Assert.Same(renderers[0].Material, r.Material));
            looks[square] = renderers[0].Material!;
        }
        Assert.Equal(["a2", "b3", "d3", "e2"], looks.Keys.Order());
        Assert.Same(markers.enemySquareMaterial, looks["e2"]);
        Assert.All(new[] { "a2", "b3", "d3" }, s => Assert.Same(markers.freeSquareMaterial, looks[s]));
        // Without this check the two comparisons above would also pass if both fields held the
        // same material.
        Assert.NotSame(markers.freeSquareMaterial, markers.enemySquareMaterial);
    }

    [Fact]
    public void Every_selection_replaces_the_markers_of_the_one_before_and_a_deselection_clears_them()
    {
        using var game = new ContentWorld().StartGame("Nc1 Ng1 Ke1 | pe2 ke8");
        var earlier = new List<SceneObject>();
        var largest = 0;
        // The rounds alternate between a knight with four moves (a2, b3, d3, e2) and one with
        // three (e2, f3, h3), so the number of markers needed both shrinks and grows.
        for (int i = 0; i < 10; i++)
        {
            var square = i % 2 == 0 ? "c1" : "g1";
            game.Touch(square);
            game.Host.Step();

            var shown = game.Markers.instantiatedSelectors;
            Assert.Equal(game.Board!.selectedPiece!.avaliableMoves.Count, shown.Count);
            // A reused marker is in both lists, so Except leaves only those the current selection
            // does not need; these must be destroyed or inactive.
            Assert.All(earlier.Except(shown), m => Assert.False(m.IsAlive() && m.ActiveInHierarchy));
            Assert.True(shown.ToHashSet().SetEquals(ShownMarkers(game)));
            largest = Math.Max(largest, shown.Count);
            earlier.AddRange(shown);
        }
        // Hidden markers are shown again rather than built anew: never more than the largest selection.
        Assert.Equal(largest, AllMarkers(game).Count);

        // The loop ends with g1 selected, so the first touch selects c1 and the second, on the
        // piece already selected, deselects it.
        game.Touch("c1");
        game.Touch("c1");
        game.Host.Step();
        Assert.Null(game.Board!.selectedPiece);
        Assert.Empty(game.Markers.instantiatedSelectors);
        Assert.Empty(ShownMarkers(game));
    }

    [Fact]
    public void Markers_go_with_the_board_that_showed_them()
    {
        using var game = new ContentWorld().StartGame("Nc1 Ke1 | ke8");
        // The king's five squares, then the knight's four: one marker waits hidden.
        game.Touch("e1");
        game.Touch("c1");
        Assert.Equal(4, ShownMarkers(game).Count);
        Assert.Equal(5, AllMarkers(game).Count);

        // The markers are roots of their own, not children of the board, so destroying the board's
        // object does not remove them through the hierarchy.
        game.Run(() => game.World.Destroy(game.Board!.SceneObject));
        game.Host.Step();
        Assert.Empty(AllMarkers(game));
    }

    [Fact]
    public void Selecting_and_deselecting_a_piece_allocates_nothing_once_its_markers_exist()
    {
        using var game = new ContentWorld().StartGame("Nc1 Ke1 | pe2 ke8");
        var board = game.Board!;
        var knight = board.CalculatePositionFromCoords(ContentWorld.Square("c1"));
        using var current = game.World.MakeCurrent();
        // Three warm-up rounds build the markers and take the one-time allocations, so that only
        // the steady cost is measured.
        for (int i = 0; i < 3; i++)
        {
            board.OnSquareSelected(knight);
            board.OnSquareSelected(knight);
            game.Host.Step();
        }

        // The counter covers this thread alone. The square's position is worked out beforehand and
        // the asserts come after the second reading, so neither adds to the count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        board.OnSquareSelected(knight);
        board.OnSquareSelected(knight);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(board.selectedPiece);
        Assert.Equal(0, allocated);
    }

    private static List<SceneObject> AllMarkers(ContentWorld game) =>
        game.World.Roots.Where(r => r.IsAlive() && r.Template == game.Library.SquareMarker).ToList();

    private static List<SceneObject> ShownMarkers(ContentWorld game) =>
        AllMarkers(game).Where(m => m.ActiveInHierarchy).ToList();

    private static string SquareUnder(ContentWorld game, SceneObject marker) =>
        Rookery.Game.Chess.Boards.BoardNotation.FormatSquare(game.Board!.CalculateCoordsFromPosition(marker.Transform.Position));
}
