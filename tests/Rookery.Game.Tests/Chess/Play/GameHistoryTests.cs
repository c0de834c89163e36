using Rookery.Game.Chess.Play;
using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Tests.Chess.Play;

public sealed class GameHistoryTests
{
    // The standard position names the moves while it follows; a king walking into attack (allowed by the
    // house rules) ends that, and the moves after it are named from the board.
    [Theory]
    [InlineData("e2-e4 e7-e5 g1-f3 b8-c6 f1-b5 g8-f6 e1-g1", "e4 e5 Nf3 Nc6 Bb5 Nf6 O-O", true)]
    [InlineData("e2-e4 d7-d5 e1-e2 d5-e4 e2-f3 e4-f3", "e4 d5 Ke2 dxe4 Kf3 exf3", false)]
    public void Moves_are_named_in_algebraic_notation(string moves, string names, bool standard)
    {
        using var game = new ChessTestGame();
        game.PlayAll(moves.Split(' '));
        Assert.Equal(names, game.Sans());
        Assert.Equal(standard, game.Controller.history.IsFollowing);
        Assert.Equal(standard, game.Controller.ToRecord("White", "Black") is not null);
    }

    [Fact]
    public void A_set_up_board_gives_its_position_with_the_castling_its_unmoved_pieces_keep()
    {
        using var game = new ChessTestGame("Ke1 Ra1 Rh1* Pe2 | ke8 rh8 pa7*");
        Assert.Equal("4k2r/p7/8/8/8/8/4P3/R3K2R w Qk - 0 1", Fen.Format(game.Controller.history.Position!));
    }
}
