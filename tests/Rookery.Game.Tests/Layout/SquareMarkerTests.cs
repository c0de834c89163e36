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
        var looks = new Dictionary<string, Material>();
        foreach (var marker in markers.instantiatedSelectors)
        {
            var square = SquareUnder(game, marker);
            Assert.Equal(game.Board!.CalculatePositionFromCoords(ContentWorld.Square(square)) + new Vector3(0, 0.1f, 0),
                marker.Transform.Position);
            var renderers = marker.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(renderers);
            Assert.All(renderers, r => Assert.Same(renderers[0].Material, r.Material));
            looks[square] = renderers[0].Material!;
        }
        Assert.Equal(["a2", "b3", "d3", "e2"], looks.Keys.Order());
        Assert.Same(markers.enemySquareMaterial, looks["e2"]);
        Assert.All(new[] { "a2", "b3", "d3" }, s => Assert.Same(markers.freeSquareMaterial, looks[s]));
        Assert.NotSame(markers.freeSquareMaterial, markers.enemySquareMaterial);
    }

    [Fact]
    public void Every_selection_replaces_the_markers_of_the_one_before_and_a_deselection_clears_them()
    {
        using var game = new ContentWorld().StartGame("Nc1 Ng1 Ke1 | pe2 ke8");
        var earlier = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            var square = i % 2 == 0 ? "c1" : "g1";
            game.Touch(square);
            game.Host.Step();

            var shown = game.Markers.instantiatedSelectors;
            Assert.Equal(game.Board!.selectedPiece!.avaliableMoves.Count, shown.Count);
            Assert.All(earlier, m => Assert.False(m.IsAlive()));
            Assert.Equal(shown.Count, LiveMarkers(game).Count);
            earlier.AddRange(shown);
        }

        game.Touch("c1");
        game.Touch("c1");
        game.Host.Step();
        Assert.Null(game.Board!.selectedPiece);
        Assert.Empty(game.Markers.instantiatedSelectors);
        Assert.Empty(LiveMarkers(game));
    }

    [Fact]
    public void Markers_go_with_the_board_that_showed_them()
    {
        using var game = new ContentWorld().StartGame("Nc1 Ke1 | ke8");
        game.Touch("c1");
        Assert.NotEmpty(LiveMarkers(game));

        game.Run(() => game.World.Destroy(game.Board!.SceneObject));
        game.Host.Step();
        Assert.Empty(LiveMarkers(game));
    }

    private static List<SceneObject> LiveMarkers(ContentWorld game) =>
        game.World.Roots.Where(r => r.IsAlive() && r.Template == game.Library.SquareMarker).ToList();

    private static string SquareUnder(ContentWorld game, SceneObject marker) =>
        Rookery.Game.Chess.Boards.BoardNotation.FormatSquare(game.Board!.CalculateCoordsFromPosition(marker.Transform.Position));
}
