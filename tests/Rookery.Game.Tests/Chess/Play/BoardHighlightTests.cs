/*
 * Plays short openings on a headless game and checks the highlight state, the marker tiles under
 * the board object and the sounds that were requested. The recording sound service is registered
 * while the world is configured, so the game finds it in place of a real one.
 */
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;
using Rookery.Game.Tests.Layout;

namespace Rookery.Game.Tests.Chess.Play;

// What the board shows around the moves: the last move's squares, the king in check with its sound,
// the selected piece lifted.
public sealed class BoardHighlightTests
{
    [Fact]
    public void The_last_moves_squares_are_tinted_and_a_check_marks_the_kings_square_with_a_sound()
    {
        var sounds = new RecordingSounds();
        using var game = new ChessTestGame(configure: w => w.Services.Set<IGameSounds>(sounds));
        var highlights = game.Highlights();
        Assert.Equal(BoardCoords.None, highlights.LastMoveFrom);

        game.Play("e2", "e4");
        Assert.Equal((ChessTestGame.Square("e2"), ChessTestGame.Square("e4")), (highlights.LastMoveFrom, highlights.LastMoveTo));
        AssertTileOn(game, "LastMoveTo", "e4");
        // The tile already exists as a child of the board and is only switched off while there is
        // no check.
        Assert.False(game.Board.SceneObject.Transform.Find("CheckSquare")!.SceneObject.ActiveSelf);

        // Moving the f-pawn opens the diagonal h5, g6, f7, e8, which the queen then uses to give
        // check. The later g7-g6 blocks it again.
        game.Play("f7", "f6");
        game.Play("d1", "h5");
        Assert.Equal(ChessTestGame.Square("e8"), highlights.CheckSquare);
        AssertTileOn(game, "CheckSquare", "e8");
        Assert.Equal([ChessGameController.CheckSound], sounds.Played);
        Assert.Equal("e4 f6 Qh5+", game.Sans());

        // Out of check, the mark goes; no new sound.
        game.Play("g7", "g6");
        Assert.Equal(BoardCoords.None, highlights.CheckSquare);
        Assert.Single(sounds.Played);
        AssertTileOn(game, "LastMoveFrom", "g7");
    }

    [Fact]
    public void The_selected_piece_is_lifted_and_comes_down_when_let_go()
    {
        using var game = new ChessTestGame();
        var knight = game.At("g1")!;
        var home = knight.Transform.Position;

        game.Touch("g1");
        game.Host.Step();
        // The margin of 0.2 proves a clear lift without fixing its exact height.
        Assert.True(knight.Transform.Position.Y > home.Y + 0.2f);
        Assert.Same(knight, game.Highlights().LiftedPiece);

        game.Touch("g1");
        game.Host.Step();
        // Exact equality, so the second touch must restore the stored position and not leave a
        // small offset behind.
        Assert.Equal(home, knight.Transform.Position);
    }

    private static void AssertTileOn(ChessTestGame game, string tile, string square)
    {
        var t = game.Board.SceneObject.Transform.Find(tile)!;
        Assert.True(t.SceneObject.ActiveSelf);
        var centre = game.Board.CalculatePositionFromCoords(ChessTestGame.Square(square));
        // Only X and Z are compared, to three decimals, so the tile may lie at a different height
        // from the square's centre.
        Assert.Equal(centre.X, t.Position.X, 3);
        Assert.Equal(centre.Z, t.Position.Z, 3);
    }
}
