/*
 * Checks the board content as the game loads it: the geometry of the squares, their colours, the
 * labels on the frame, the input components and the starting layout. Each test opens its own
 * ContentWorld and creates or loads what it needs inside content.Run, so nothing carries over
 * between tests. Geometry is checked by comparing mesh vertices and ray hits with the board's own
 * conversion between positions and squares. Square coordinates count from zero, so (0, 0) is a1
 * and (7, 7) is h8.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Physics;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Input;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Content;
using Rookery.Game.Tests.Layout;

namespace Rookery.Game.Tests.Content;

public sealed class BoardContentTests
{
    /// <summary>
    /// The eye point from which presses are cast: above the board and behind rank 1, which lies
    /// towards negative z.
    /// </summary>
    private static readonly Vector3 WhiteSeat = new(0, 17, -12);

    [Fact]
    public void The_board_maps_squares_both_ways_and_a_press_on_any_square_lands_on_it()
    {
        using var content = new ContentWorld();
        var root = content.Run(() => content.World.Instantiate(content.Library.Board));
        var board = root.GetComponent<SinglePlayerBoard>()!;
        var size = ChessContent.SquareSize;

        Assert.Equal(size, board.squareSize);
        // With no rotation and a scale of one, offsets local to the board are also true world
        // lengths, which the size checks here rely on.
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);
        Assert.Equal(Vector3.One, root.Transform.LossyScale);
        var anchor = board.bottomLeftSquareTransform!;
        Assert.Same(root.Transform, anchor.Parent);
        // The anchor marks the centre of a1, not its corner: eight squares centred on the board
        // have their centres from -3.5 to +3.5 square sizes.
        Assert.Equal(-3.5f * size, anchor.LocalPosition.X);
        Assert.Equal(-3.5f * size, anchor.LocalPosition.Z);

        var surface = root.GetComponent<BoxCollider>()!;
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                var square = new BoardCoords(x, y);
                var centre = board.CalculatePositionFromCoords(square);
                Assert.Equal(square, board.CalculateCoordsFromPosition(centre));
                // Towards a point near a corner of the square, not only its middle.
                var aim = centre + new Vector3(0.45f, 0, -0.45f) * size;
                // The aim point is 0.45 of a square from the centre on both axes, just inside the
                // edge at 0.5, so a surface that is slightly shifted, or lies too high or low for
                // the slanted ray, would give the neighbouring square.
                Assert.True(content.World.Physics.Raycast(new Ray(WhiteSeat, Vector3.Normalize(aim - WhiteSeat)), out var hit));
                // The ray must meet the playing surface first; any other collider in the way would
                // take the press.
                Assert.Same(surface, hit.Collider);
                Assert.Equal(square, board.CalculateCoordsFromPosition(hit.Point));
            }
        }
        // The frame around the squares is not part of the playing surface.
        var frame = new Vector3(0, 0, -4.4f * size);
        // The point is 4.4 squares from the centre, past the edge of the squares at 4, and the ray
        // must hit nothing at all there.
        Assert.False(content.World.Physics.Raycast(new Ray(WhiteSeat, Vector3.Normalize(frame - WhiteSeat)), out _));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(7, 0, false)]
    [InlineData(0, 7, false)]
    [InlineData(7, 7, true)]
    [InlineData(3, 4, false)]
    public void From_whites_seat_a1_is_dark_and_colours_alternate(int file, int rank, bool dark)
    {
        using var content = new ContentWorld();
        var root = content.Run(() => content.World.Instantiate(content.Library.Board));
        // A square is dark when file plus rank is even: a1 gives 0 and h8 gives 14, while d5 gives
        // 3 + 4 = 7 and is light. Asking both meshes shows that the square belongs to one of them
        // and is missing from the other.
        Assert.Equal(dark ? 1 : 0, TopCornersIn(root, "DarkSquares", file, rank) > 0 ? 1 : 0);
        Assert.Equal(dark ? 0 : 1, TopCornersIn(root, "LightSquares", file, rank) > 0 ? 1 : 0);
        // Separate meshes with one shared material would pass the checks above and still look the
        // same colour.
        Assert.NotSame(Renderer(root, "DarkSquares").Material, Renderer(root, "LightSquares").Material);
    }

    [Fact]
    public void The_frame_carries_a_label_beside_every_file_and_rank_on_both_sides()
    {
        using var content = new ContentWorld();
        var root = content.Run(() => content.World.Instantiate(content.Library.Board));
        var labels = Renderer(root, "Coordinates");
        // Mesh vertices are in the label object's own space, so they are moved to world space
        // before being compared with spots on the board.
        var points = labels.Mesh!.Positions.Select(p => labels.Transform.TransformPoint(p)).ToList();
        var size = ChessContent.SquareSize;
        for (int i = 0; i < 8; i++)
        {
            var along = (i - 3.5f) * size;
            // The frame's label line runs 4.5 squares from the centre: two spots for the file
            // along z and two for the rank along x. For i = 0 the offset along the edge is -3.5
            // squares, beside a1. Some vertex must lie within 0.2 of a square of each spot, with
            // height ignored.
            foreach (var spot in new[] { new Vector2(along, -4.5f * size), new Vector2(along, 4.5f * size),
                         new Vector2(-4.5f * size, along), new Vector2(4.5f * size, along) })
                Assert.Contains(points, p => Vector2.Distance(new Vector2(p.X, p.Z), spot) < 0.2f * size);
        }
    }

    [Fact]
    public void The_game_board_takes_presses_and_the_showcase_board_only_shows()
    {
        using var content = new ContentWorld();
        var game = content.Run(() => content.World.Instantiate(content.Library.Board));
        var showcase = content.Run(() => content.World.Instantiate(content.Library.ShowcaseBoard));

        foreach (var root in new[] { game, showcase })
        {
            var board = root.GetComponent<SinglePlayerBoard>()!;
            // A freshly created board is not yet tied to a controller; whoever creates it has to
            // connect one.
            Assert.Null(board.chessController);
            var markers = Assert.IsType<SquareSelectorCreator>(board.squareSelector);
            Assert.Same(content.Library.SquareMarker, markers.selectorTemplate);
            // Both boards have the collider, so what makes the game board take presses is the
            // receiver and the handler checked below.
            Assert.NotNull(root.GetComponent<BoxCollider>());
        }
        Assert.NotNull(game.GetComponent<ColliderInputReciever>());
        Assert.NotNull(game.GetComponent<BoardInputHandler>());
        Assert.Null(showcase.GetComponent<ColliderInputReciever>());
        Assert.Null(showcase.GetComponent<BoardInputHandler>());
    }

    [Fact]
    public void The_starting_layout_is_the_standard_position_with_the_queens_on_the_d_file()
    {
        using var content = new ContentWorld();
        var layout = content.Run(() => content.World.Assets.Load<BoardLayout>(ChessContent.StartingLayoutPath))!;
        // The library and the asset path must give the same object, not two equal copies.
        Assert.Same(content.Library.StartingLayout, layout);

        var entries = Enumerable.Range(0, layout.GetPiecesCount())
            .Select(i => (Square: layout.GetSquareCoordsAtIndex(i), Kind: layout.GetSquarePieceNameAtIndex(i), Team: layout.GetSquareTeamColorAtIndex(i)))
            .ToList();
        Assert.Equal(32, entries.Count);
        // A count of 32 distinct squares rules out two entries on one square, which the plain
        // count would miss.
        Assert.Equal(32, entries.Select(e => e.Square).Distinct().Count());
        Assert.Contains((new BoardCoords(3, 0), "Queen", TeamColor.White), entries);
        Assert.Contains((new BoardCoords(4, 0), "King", TeamColor.White), entries);
        Assert.Contains((new BoardCoords(3, 7), "Queen", TeamColor.Black), entries);
        Assert.Contains((new BoardCoords(4, 7), "King", TeamColor.Black), entries);
        Assert.All(entries.Where(e => e.Team == TeamColor.White), e => Assert.InRange(e.Square.y, 0, 1));
        Assert.All(entries.Where(e => e.Team == TeamColor.Black), e => Assert.InRange(e.Square.y, 6, 7));
        foreach (var (rank, team) in new[] { (1, TeamColor.White), (6, TeamColor.Black) })
            Assert.Equal(8, entries.Count(e => e.Square.y == rank && e.Kind == "Pawn" && e.Team == team));
        // Sorting by x reads White's back rank from a to h, whatever the order of the entries in
        // the layout.
        Assert.Equal(["Rook", "Knight", "Bishop", "Queen", "King", "Bishop", "Knight", "Rook"],
            entries.Where(e => e.Square.y == 0).OrderBy(e => e.Square.x).Select(e => e.Kind));
    }

    /// <summary>
    /// The null-forgiving operators do no check at run time: a missing child or renderer ends the
    /// test with a null reference exception.
    /// </summary>
    private static MeshRenderer Renderer(SceneObject root, string part) =>
        root.Transform.Find(part)!.SceneObject.GetComponent<MeshRenderer>()!;

    // Vertices of the squares' top faces that lie inside the given square.
    private static int TopCornersIn(SceneObject root, string part, int file, int rank)
    {
        var renderer = Renderer(root, part);
        var board = root.GetComponent<SinglePlayerBoard>()!;
        var square = new BoardCoords(file, rank);
        // The height test keeps vertices at y = 0, the plane of the top faces, and drops those
        // lower down. The colour test expects zero from one of the two meshes, so no vertex of a
        // neighbouring square may be counted in this one.
        return renderer.Mesh!.Positions
            .Select(p => renderer.Transform.TransformPoint(p))
            .Count(p => MathF.Abs(p.Y) < 1e-4f && board.CalculateCoordsFromPosition(p) == square);
    }
}
