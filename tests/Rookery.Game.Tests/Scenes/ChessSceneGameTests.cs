/*
 * Plays the real chess scene through ChessSceneDriver and checks what the player would find
 * afterwards. The first class plays short games by clicks and looks at the board, the log and the
 * open screen: wins, castling, promotion, markers, restart and leaving. The second checks at
 * several window shapes that the camera shows the board and the pieces from both seats. The last
 * spawns a board while the showcase is turned and checks that its pieces still stand on their
 * squares. Each test builds its own driver, so no game state passes between them.
 */
using Rookery.Engine.UI;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Content;
using Rookery.Game.UI;

namespace Rookery.Game.Tests.Scenes;

// Whole local games in the real scene, every move made by presses at the screen points of squares.
public sealed class ChessSceneGameTests
{
    [Fact]
    public void A_game_is_won_by_capturing_a_king_that_walked_into_attack()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        Assert.True(game.IsScreenOpen(ScreenNames.Singleplayer));

        // The pawn that took on e4 attacks f3, and the king steps there by itself; the house rules
        // allow it, and the pawn's next move takes the king.
        game.Moves("e2-e4", "d7-d5", "e1-e2", "d5-e4", "e2-f3", "e4-f3");

        // The log names the side whose king fell, so White here goes with a Black win.
        Assert.Contains("King Kill | Team: White", game.Log);
        Assert.True(game.IsScreenOpen(ScreenNames.GameOver));
        Assert.Equal("Black Win!", game.FinishText);
        Assert.True(game.Host.IsShown("Black Win!"));
    }

    [Fact]
    public void A_game_is_won_by_mate_at_the_end_of_the_movers_turn()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();

        // Mate in four half-moves: f3 and g4 open the diagonal from h4 to e1, and White has no
        // answer to the queen.
        game.Moves("f2-f3", "e7-e5", "g2-g4", "d8-h4");

        Assert.True(game.IsScreenOpen(ScreenNames.GameOver));
        Assert.Equal("Black Win!", game.FinishText);
        // No king was taken, so the game must have ended by the mate check and not by a capture.
        Assert.DoesNotContain(game.Log, m => m.StartsWith("King Kill", StringComparison.Ordinal));
    }

    [Fact]
    public void Castling_short_moves_the_rook_beside_the_king()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();

        // The knight and the bishop leave g1 and f1 first, since castling needs both squares
        // empty. It is played as a king move of two squares, and the rook has to follow without a
        // click of its own.
        game.Moves("e2-e4", "e7-e5", "g1-f3", "b8-c6", "f1-c4", "f8-c5", "e1-g1");

        Assert.IsType<King>(game.At("g1"));
        Assert.IsType<Rook>(game.At("f1"));
        Assert.Null(game.At("h1"));
        // Castling is one turn although two pieces move: after seven half-moves Black is to play.
        Assert.Equal(TeamColor.Black, game.Controller!.activePlayer!.team);
        game.AssertConsistent();
    }

    [Fact]
    public void A_pawn_reaching_the_last_rank_becomes_a_queen()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();

        // The pawn goes h4, g5, g6, h7 and takes the rook on g8, which stepped there from h8 a
        // move earlier. No click chooses a piece: under the house rules it becomes a queen
        // directly.
        game.Moves("h2-h4", "g7-g5", "h4-g5", "g8-f6", "g5-g6", "f6-e4", "g6-h7", "h8-g8", "h7-g8");

        var promoted = Assert.IsType<Queen>(game.At("g8"));
        Assert.Equal(TeamColor.White, promoted.team);
        // Rank 8 is y 7. The pawn must also be gone from the player's list, not merely covered by
        // the queen in the grid.
        Assert.Equal(0, game.Controller!.whitePlayer!.activePieces.Count(p => p is Pawn && p.occupiedSquare.y == 7));
        game.AssertConsistent();
    }

    [Fact]
    public void Selecting_a_piece_shows_its_markers_and_a_second_selection_replaces_them()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();

        game.ClickSquare("b1");
        // The number is taken now, because the next selection replaces these markers.
        var knightMarkers = game.World.FindAll<SquareSelectorCreator>()[0].instantiatedSelectors.Count;
        game.ClickSquare("e2");
        game.Host.Step();
        var pawnMarkers = game.World.FindAll<SquareSelectorCreator>()[0].instantiatedSelectors;

        // The knight on b1 can go to a3 and c3, the pawn on e2 to e3 and e4. Markers left over
        // from the knight would make the count in the scene 4.
        Assert.Equal(2, knightMarkers);
        Assert.Equal(2, pawnMarkers.Count);
        // No marker of the knight's is left in the scene.
        Assert.Equal(2, game.World.Roots.Count(o => o.Name == ChessContent.SquareMarkerTemplate));
    }

    [Fact]
    public void Restart_sets_the_pieces_up_again_with_white_to_move()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        game.Moves("e2-e4", "e7-e5");

        game.Host.ClickOn(ChessScreens.RestartText);
        game.Host.Step(3);

        Assert.Contains("RestartGame", game.Log);
        Assert.IsType<Pawn>(game.At("e2"));
        Assert.Null(game.At("e4"));
        Assert.Equal(TeamColor.White, game.Controller!.activePlayer!.team);
        // A full set again: pieces of the old game still listed would push this above 16.
        Assert.Equal(16, game.Controller.whitePlayer!.activePieces.Count);
        game.AssertConsistent();
    }

    [Fact]
    public void Back_to_the_menu_kills_the_game_and_removes_board_and_pieces()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        game.Moves("e2-e4");

        // A game under way is left only once the player agrees; No keeps it as it was.
        game.Host.ClickOn(ChessScreens.MenuText);
        Assert.True(game.Host.IsShown(ChessUIManager.LeaveQuestion));
        game.Host.ClickOn(PopupTexts.No);
        Assert.NotNull(game.Controller);
        Assert.IsType<Pawn>(game.At("e4"));
        game.Host.ClickOn(ChessScreens.MenuText);
        game.Host.ClickOn(PopupTexts.Yes);
        game.Host.Step(3);

        Assert.Contains("Kill The Game", game.Log);
        Assert.Null(game.Controller);
        Assert.True(game.IsScreenOpen(ScreenNames.ModeSelection));
        // Only boards and pieces that belong to a game must be gone; a board without a controller
        // may stay in the scene.
        Assert.DoesNotContain(game.World.FindAll<SinglePlayerBoard>(), b => b.chessController is not null);
        Assert.DoesNotContain(game.World.FindAll<Piece>(), p => p.SceneObject.GetComponentInParent<ChessGameController>() is not null);
    }

    [Fact]
    public void A_press_on_a_button_over_the_board_does_not_reach_the_board()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        game.ClickSquare("e2");
        // Shows that the press on e2 did select the pawn; otherwise the null check at the end
        // would prove nothing.
        Assert.NotNull(game.Board.selectedPiece);

        // The restart button lies over the board's far side; its click restarts and selects nothing.
        game.Host.ClickOn(ChessScreens.RestartText);
        game.Host.Step();

        Assert.Null(game.Board.selectedPiece);
        Assert.Contains("RestartGame", game.Log);
    }
}

public sealed class ChessSceneFramingTests
{
    /// <summary>
    /// From wide through square to upright, since the narrower side of the window decides how much
    /// of the board fits.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    [InlineData(720, 1280)]
    public void Every_square_and_every_piece_is_in_view_from_both_seats(int width, int height)
    {
        using var game = new ChessSceneDriver(width: width, height: height);
        game.StartLocalGame();

        AssertAllInView(game);
        game.Move("e2-e4"); // the camera turns to Black
        Assert.Equal(TeamColor.Black, game.Controller!.activePlayer!.team);
        AssertAllInView(game);
    }

    private static void AssertAllInView(ChessSceneDriver game)
    {
        var camera = game.World.MainCamera!;
        var board = game.Board;
        // A square's position is its centre, so half a side in x and z from it gives the four
        // corners. Checking centres alone would let the outer edge of the board be cut off.
        var half = board.squareSize / 2;
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
            {
                var centre = board.CalculatePositionFromCoords(new BoardCoords(x, y));
                foreach (var corner in new[] { new System.Numerics.Vector3(-half, 0, -half), new(half, 0, half), new(-half, 0, half), new(half, 0, -half) })
                    Assert.True(camera.IsVisible(centre + corner), $"square ({x},{y}) corner is out of view");
            }
        foreach (var piece in game.World.FindAll<Piece>())
        {
            // The height of the mesh is in its own units and is scaled to world units before it is
            // added to the piece's position. A tall piece on the far rank can leave the view while
            // its square is still inside.
            var renderer = piece.GetComponentInChildren<Engine.Rendering.MeshRenderer>()!;
            var top = piece.Transform.Position + new System.Numerics.Vector3(0, renderer.Mesh!.Bounds.Max.Y * renderer.Transform.LossyScale.Y, 0);
            Assert.True(camera.IsVisible(top), $"the top of {piece.SceneObject.Name} is out of view");
        }
    }
}

public sealed class ShowcaseTests
{
    [Fact]
    public void The_turning_showcase_keeps_every_piece_on_its_square()
    {
        using var game = new ChessSceneDriver();
        var turntable = game.World.FindAll<Rookery.Game.Utils.Turntable>().Single();
        // The board must be spawned at an angle other than zero, or a mix-up of local and world
        // positions would not show.
        game.Host.Step(300); // the showcase has turned a good way
        var spawnManager = game.Run(() => SpawnManager.Instance)!;
        using (game.World.MakeCurrent()) spawnManager.SpawnChessAndBoard(true, 0);
        game.Host.Step(300);

        // Turned back, pieces built while the showcase was turned stand on their own squares.
        turntable.ResetAngle();
        var board = spawnManager.board!;
        // Limited to the pieces of the newly spawned board, so that others in the scene do not
        // disturb the count.
        var pieces = game.World.FindAll<Piece>().Where(p => p.board == board).ToList();
        Assert.Equal(32, pieces.Count);
        foreach (var piece in pieces)
        {
            var expected = board.CalculatePositionFromCoords(piece.occupiedSquare);
            var offset = piece.Transform.Position - expected;
            // Only x and z are compared, as height does not decide which square a piece is on;
            // 0.05 leaves room for rounding after the turns.
            Assert.True(MathF.Abs(offset.X) < 0.05f && MathF.Abs(offset.Z) < 0.05f, $"{piece.SceneObject.Name} is off its square by {offset}");
        }
    }
}
