/*
 * Exercises the chess board from coordinate mapping up to whole moves, captures, castling and
 * promotion. Geometry tests place a bare board away from the origin, while rule tests set up a
 * ChessTestGame from a text position, with White before the bar and Black after it. Touches and
 * moves go through the game, and the results are read back as a position string, markers, recorded
 * animation targets and log entries. Tests of refused input take a snapshot first and compare the
 * board with it afterwards. FakeCatalog replaces the piece-set service where promotion or
 * materials depend on the selected set.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Tests.Chess;

public sealed class BoardTests
{
    // A board away from the origin with a configured anchor, as a template would build it.
    private static SinglePlayerBoard PlacedBoard(HeadlessHost host)
    {
        using var _ = host.World.MakeCurrent();
        var o = host.World.CreateObject("Board");
        o.Transform.Position = new Vector3(10f, 2f, -4f);
        var anchor = host.World.CreateObject("BottomLeft", o.Transform);
        // The anchor is the centre of square (0, 0), 3.5 squares of 1.5 from the middle of the
        // board. Its height of 0.25 on a board at 2 puts the squares at 2.25.
        anchor.Transform.LocalPosition = new Vector3(-3.5f * 1.5f, 0.25f, -3.5f * 1.5f);
        var board = o.AddComponent<SinglePlayerBoard>();
        board.squareSize = 1.5f;
        board.bottomLeftSquareTransform = anchor.Transform;
        return board;
    }

    /// <summary>
    /// Square (3, 5) lies 3 x 1.5 to the right of the anchor and 5 x 1.5 beyond it: -5.25 + 4.5 =
    /// -0.75 and -5.25 + 7.5 = 2.25, both relative to the board.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10f - 5.25f, -4f - 5.25f)]
    [InlineData(7, 7, 10f + 5.25f, -4f + 5.25f)]
    [InlineData(3, 5, 10f - 0.75f, -4f + 2.25f)]
    public void Squares_map_to_their_centres_and_back(int x, int y, float worldX, float worldZ)
    {
        using var host = new HeadlessHost();
        var board = PlacedBoard(host);

        var position = board.CalculatePositionFromCoords(new BoardCoords(x, y));

        Assert.Equal(new Vector3(worldX, 2.25f, worldZ), position);
        Assert.Equal(new BoardCoords(x, y), board.CalculateCoordsFromPosition(position));
    }

    /// <summary>
    /// The index is the floor of the local coordinate over 1.5, plus 4: -0.001 gives -1 + 4 = 3,
    /// and 6.01 gives 4 + 4 = 8. A coordinate that is not finite makes both indexes -1, even though
    /// the other one is valid.
    /// </summary>
    [Theory]
    // On the line between two squares the higher one wins (floor of the local coordinate).
    [InlineData(0f, 0f, 4, 4)]
    [InlineData(-0.001f, -0.001f, 3, 3)]
    [InlineData(1.5f, -1.5f, 5, 3)]
    [InlineData(-6f, 0f, 0, 4)]
    // Beyond the edge: not clamped.
    [InlineData(6.01f, 0f, 8, 4)]
    [InlineData(0f, -6.01f, 4, -1)]
    [InlineData(float.NaN, 0f, -1, -1)]
    [InlineData(float.PositiveInfinity, 0f, -1, -1)]
    public void Points_map_by_floor_of_their_local_coordinates(float localX, float localZ, int x, int y)
    {
        using var host = new HeadlessHost();
        var board = PlacedBoard(host);

        // The height of 7 is not that of the squares, so this also shows that height plays no part
        // in the mapping.
        var coords = board.CalculateCoordsFromPosition(new Vector3(10f + localX, 7f, -4f + localZ));

        Assert.Equal(new BoardCoords(x, y), coords);
    }

    [Fact]
    public void A_touch_selects_a_piece_of_the_side_to_move_and_shows_its_squares()
    {
        using var game = new ChessTestGame("Ke1 Rd4 | ke8 pd6");

        game.Touch("d4");

        Assert.Same(game.At("d4"), game.Board.selectedPiece);
        var rook = game.At("d4")!;
        // Compares the order too: the markers follow the rook's move list.
        Assert.Equal(rook.avaliableMoves.Select(game.Board.CalculatePositionFromCoords), game.Markers.Current.Select(m => m.Key));
        // Free squares show the free look, the pawn on d6 the capture look.
        var d6 = game.Board.CalculatePositionFromCoords(ChessTestGame.Square("d6"));
        // A marker's value is true for a free square and false for a capture.
        Assert.All(game.Markers.Current, m => Assert.Equal(m.Key != d6, m.Value));
        // Needed beside the check above, which would also pass if d6 had no marker at all.
        Assert.Contains(game.Markers.Current, m => m.Key == d6);
    }

    [Fact]
    public void Touching_the_selected_piece_again_drops_the_selection_and_its_markers()
    {
        using var game = new ChessTestGame("Ke1 Rd4 | ke8");

        game.Touch("d4");
        game.Touch("d4");

        Assert.Null(game.Board.selectedPiece);
        Assert.Empty(game.Markers.Current);
        // The first touch must not clear anything; the single clear belongs to the second.
        Assert.Equal(1, game.Markers.clears);
    }

    [Fact]
    public void Touching_another_piece_of_the_side_to_move_moves_the_selection_to_it()
    {
        using var game = new ChessTestGame("Ke1 Rd4 | ke8");

        game.Touch("d4");
        game.Touch("e1");

        Assert.Same(game.At("e1"), game.Board.selectedPiece);
        // One showing for the rook and one for the king. Current then holds the king's squares and
        // none left over from the rook.
        Assert.Equal(2, game.Markers.shown.Count);
        Assert.Equal(game.At("e1")!.avaliableMoves.Count, game.Markers.Current.Count);
    }

    [Theory]
    // Nothing selected: a Black piece or an empty square does nothing.
    [InlineData("", "e8")]
    [InlineData("", "c3")]
    // Selected: an opposing piece out of reach, or a square out of the list, leaves the selection.
    [InlineData("d4", "e8")]
    [InlineData("d4", "e5")]
    public void Touches_outside_the_rules_change_nothing(string select, string touch)
    {
        using var game = new ChessTestGame("Ke1 Rd4 | ke8");
        // An empty string stands for no selection before the touch.
        if (select != "") game.Touch(select);
        var before = game.Position;
        // May be null; the check below then requires that the touch has selected nothing.
        var selected = game.Board.selectedPiece;

        game.Touch(touch);

        Assert.Equal(before, game.Position);
        Assert.Same(selected, game.Board.selectedPiece);
        Assert.Equal(TeamColor.White, game.ActiveTeam);
    }

    [Fact]
    public void A_capture_leaves_the_mover_on_the_target_and_removes_the_taken_piece_everywhere()
    {
        using var game = new ChessTestGame("Ke1 Rd4 | ke8 nd7");
        // Fetched before the move, because afterwards d7 holds the rook and the knight can no
        // longer be found by its square.
        var knight = game.At("d7")!;

        game.Play("d4", "d7");

        Assert.Equal("Ke1 Rd7 | ke8", game.Position);
        Assert.False(knight.IsAlive());
        Assert.DoesNotContain(knight, game.Controller.blackPlayer!.activePieces);
        Assert.Null(game.Board.selectedPiece);
        Assert.Empty(game.Markers.Current);
        Assert.Equal(TeamColor.Black, game.ActiveTeam);
        game.AssertConsistent();
    }

    [Fact]
    public void A_move_records_the_square_and_hands_the_target_to_the_animator()
    {
        using var game = new ChessTestGame("Ke1 Rd4 | ke8");
        var rook = game.At("d4")!;

        game.Play("d4", "d6");

        // The square changes with the move itself, without waiting for the animation to get there.
        Assert.Equal(ChessTestGame.Square("d6"), rook.occupiedSquare);
        Assert.True(rook.hasMoved);
        // Compares the whole list, so the animator must have received one target and no more.
        Assert.Equal([game.Board.CalculatePositionFromCoords(rook.occupiedSquare)], rook.GetComponent<RecordingTweener>()!.targets);
    }

    /// <summary>
    /// The king goes two squares and the rook lands beside it on the inner side: a1 to d1 for c1,
    /// h1 to f1 for g1. The other rook stays where it is.
    /// </summary>
    [Theory]
    [InlineData("e1-c1", "Kc1 Rd1 Rh1 | ke8", "a1", "d1")]
    [InlineData("e1-g1", "Ra1 Rf1 Kg1 | ke8", "h1", "f1")]
    public void Castling_moves_the_rook_over_the_square_the_king_crossed(string move, string after, string rookFrom, string rookTo)
    {
        using var game = new ChessTestGame("Ke1 Ra1 Rh1 | ke8");
        var rook = game.At(rookFrom)!;

        game.PlayAll(move);

        // Position lists each side by rank and then by file, not in set-up order, so f1 comes
        // before g1.
        Assert.Equal(after, game.Position);
        Assert.Equal(ChessTestGame.Square(rookTo), rook.occupiedSquare);
        Assert.True(rook.hasMoved);
        Assert.Equal([game.Board.CalculatePositionFromCoords(rook.occupiedSquare)], rook.GetComponent<RecordingTweener>()!.targets);
        game.AssertConsistent();
    }

    [Fact]
    public void Black_castles_the_same_way()
    {
        using var game = new ChessTestGame("Ke1 | ke8 ra8 rh8");

        // White moves first, so its king spends a move before Black can castle.
        game.PlayAll("e1-e2", "e8-c8");

        Assert.Equal("Ke2 | kc8 rd8 rh8", game.Position);
    }

    [Fact]
    public void A_king_that_has_moved_back_to_its_square_no_longer_castles()
    {
        using var game = new ChessTestGame("Ke1 Ra1 | ke8");

        // Both kings step out and back, which restores the starting squares with White to move
        // again.
        game.PlayAll("e1-e2", "e8-e7", "e2-e1", "e7-e8");

        // With the rook still on a1, castling would add c1 to this list; its absence is the point
        // of the test.
        Assert.Equal("d2 e2 f2 d1 f1", ChessTestGame.Squares(game.At("e1")!.avaliableMoves));
    }

    /// <summary>
    /// The second row promotes by capturing on c8, so the taken knight has to vanish as well as the
    /// pawn.
    /// </summary>
    [Theory]
    [InlineData("Ke1 Pb7* | kh5", "b7-b8", "Ke1 Qb8 | kh5")]
    [InlineData("Ke1 Pb7* | nc8 kh5", "b7-c8", "Ke1 Qc8 | kh5")]
    public void A_White_pawn_on_the_last_rank_becomes_a_White_queen_in_the_same_move(string position, string move, string after)
    {
        using var game = new ChessTestGame(position);
        var pawn = game.At("b7")!;

        game.PlayAll(move);

        Assert.Equal(after, game.Position);
        // The text after the dash is the target square: "b7-c8" gives "c8".
        var queen = game.At<Queen>(move[3..]);
        Assert.Equal(TeamColor.White, queen.team);
        // The queen is a new piece, not the pawn changed, so it does not inherit hasMoved.
        Assert.False(queen.hasMoved);
        Assert.False(pawn.IsAlive());
        Assert.Contains(queen, game.Controller.whitePlayer!.activePieces);
        Assert.DoesNotContain(pawn, game.Controller.whitePlayer.activePieces);
        // Placed at once, without animation; the turn then passes as usual.
        Assert.Equal(game.Board.CalculatePositionFromCoords(queen.occupiedSquare), queen.Transform.Position);
        // An empty list shows that no animation was requested for the queen, though ordinary moves
        // do request one.
        Assert.Empty(queen.GetComponent<RecordingTweener>()!.targets);
        Assert.Equal(TeamColor.Black, game.ActiveTeam);
        Assert.Equal(GameState.Play, game.Controller.state);
        game.AssertConsistent();
    }

    [Fact]
    public void A_Black_pawn_is_promoted_on_rank_one()
    {
        using var game = new ChessTestGame("Ke1 | pb2* kh5");

        // White has to move first; the king's step merely passes the turn.
        game.PlayAll("e1-e2", "b2-b1");

        Assert.Equal("Ke2 | qb1 kh5", game.Position);
        Assert.Equal(TeamColor.Black, game.At("b1")!.team);
    }

    [Fact]
    public void With_no_piece_set_selected_the_pawn_stays_a_pawn()
    {
        // An index of -1 means that no set is selected. The move to b8 still stands, but no queen
        // takes the pawn's place.
        using var game = new ChessTestGame("Ke1 Pb7* | kh5", w => w.Services.Set<IPieceSetCatalog>(new FakeCatalog(-1)));

        game.PlayAll("b7-b8");

        Assert.Equal("Ke1 Pb8 | kh5", game.Position);
        game.AssertConsistent();
    }

    [Theory]
    // The set's own pair of looks, or the shop entry's set-wide material.
    [InlineData(true, "own white", "own black")]
    [InlineData(false, "set 3 White", "set 3 Black")]
    public void Pieces_take_the_materials_of_the_selected_set(bool differentMaterials, string white, string black)
    {
        using var game = new ChessTestGame("Ke1 Pb7* | ke8",
            w => w.Services.Set<IPieceSetCatalog>(new FakeCatalog(3, differentMaterials)));

        // Promotes so that a piece made during play is checked along with those from the set-up.
        game.PlayAll("b7-b8");

        Assert.Equal(white, game.At("e1")!.GetComponent<RecordingMaterialSetter>()!.material!.Name);
        Assert.Equal(white, game.At<Queen>("b8").GetComponent<RecordingMaterialSetter>()!.material!.Name);
        Assert.Equal(black, game.At("e8")!.GetComponent<RecordingMaterialSetter>()!.material!.Name);
    }

    [Fact]
    public void The_showcase_board_without_a_controller_ignores_touches()
    {
        using var host = new HeadlessHost();
        var board = PlacedBoard(host);

        // The square is a valid one, so the touch cannot be dropped merely for being off the
        // board. The call must also return without throwing, although no controller is there.
        using (host.World.MakeCurrent()) board.OnSquareSelected(board.CalculatePositionFromCoords(new BoardCoords(4, 1)));

        Assert.Null(board.selectedPiece);
    }

    /// <summary>
    /// Each row has one bad square, either the new or the old, so both arguments need their own
    /// check. The values sit just past an edge, at 8 or -1, except int.MinValue, which tests the
    /// extreme.
    /// </summary>
    [Theory]
    [InlineData(8, 0, 7, 0)]
    [InlineData(0, 0, -1, 0)]
    [InlineData(3, 3, 3, 8)]
    [InlineData(int.MinValue, 0, 0, 0)]
    public void Board_updates_with_a_square_off_the_board_are_refused_with_a_warning(int newX, int newY, int oldX, int oldY)
    {
        using var game = new ChessTestGame("Ke1 Rd4 | ke8");
        var grid = game.SnapshotGrid();

        var done = game.Run(() => game.Board.UpdateBoardOnPieceMove(new BoardCoords(newX, newY), new BoardCoords(oldX, oldY), game.At("d4"), null));

        // Refusal is reported by the return value as well as in the log, and the grid must be left
        // untouched.
        Assert.False(done);
        game.AssertGridIs(grid);
        Assert.Contains(game.Host.Log.Entries, e => e.Level == Rookery.Engine.Diagnostics.LogLevel.Warning && e.Message.StartsWith("Board update refused"));
    }

    [Theory]
    // Moves as they arrive from a peer: off the board, not a number, absurdly large, not in the list.
    [InlineData(8f, 3f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 3f)]
    [InlineData(3e9f, 3f)]
    [InlineData(4f, 4f)]
    public void Moves_that_cannot_be_made_are_refused_with_a_warning_and_change_nothing(float x, float y)
    {
        using var game = new ChessTestGame("Ke1 Rd4 | ke8");
        // With the rook selected, a refusal must be due to the target and not to a missing
        // selection.
        game.Touch("d4");
        var grid = game.SnapshotGrid();

        game.Run(() => game.Board.SelectedPieceMoved(new Vector2(x, y)));

        game.AssertGridIs(grid);
        // The grid and the piece each record the square, so both are checked.
        Assert.Equal(ChessTestGame.Square("d4"), game.At("d4")!.occupiedSquare);
        Assert.Equal(TeamColor.White, game.ActiveTeam);
        Assert.Contains(game.Host.Log.Entries, e => e.Level == Rookery.Engine.Diagnostics.LogLevel.Warning && e.Message.StartsWith("Move refused"));
    }

    [Fact]
    public void A_move_with_nothing_selected_is_refused_with_a_warning()
    {
        using var game = new ChessTestGame("Ke1 Rd4 | ke8");

        // (3, 5) is d6, which the rook could reach if it were selected; the missing selection is
        // thus the sole reason to refuse.
        game.Run(() => game.Board.SelectedPieceMoved(new Vector2(3f, 5f)));

        Assert.Equal("Ke1 Rd4 | ke8", game.Position);
        Assert.Contains(game.Log, m => m.StartsWith("Move refused: no piece is selected"));
    }

    [Fact]
    public void A_selection_of_a_square_off_the_board_selects_nothing()
    {
        using var game = new ChessTestGame("Ke1 Rd4 | ke8");

        // Both coordinates are unusable, one not a number and one far beyond the edge. The call
        // must finish without selecting or throwing.
        game.Run(() => game.Board.SetSelectedPiece(new Vector2(float.NaN, 40f)));

        Assert.Null(game.Board.selectedPiece);
    }

    /// <summary>
    /// Gives fixed answers from its constructor arguments, whatever set index it is asked about.
    /// </summary>
    private sealed class FakeCatalog(int selected, bool differentMaterials = false) : IPieceSetCatalog
    {
        public int SelectedSetIndex => selected;

        public bool UsesDifferentMaterials(int setIndex) => differentMaterials;

        /// <summary>
        /// The name carries the index and team requested, so a test can read from a piece's
        /// material which set and side were looked up.
        /// </summary>
        public Material? GetTeamMaterial(int setIndex, TeamColor team) => new($"set {setIndex} {team}");
    }
}
