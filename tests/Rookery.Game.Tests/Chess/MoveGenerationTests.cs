namespace Rookery.Game.Tests.Chess;

// Positions: kind letter and square, upper case White, lower case Black, '*' = has moved.
// Expected squares in the exact order the piece appends them.
public sealed class MoveGenerationTests
{
    [Theory]
    // Rook: left, up, right, down.
    [InlineData("Ra1", "a1", "a2 a3 a4 a5 a6 a7 a8 b1 c1 d1 e1 f1 g1 h1")]
    [InlineData("Rd4", "d4", "c4 b4 a4 d5 d6 d7 d8 e4 f4 g4 h4 d3 d2 d1")]
    [InlineData("Rd4 Pd6 | nf4", "d4", "c4 b4 a4 d5 e4 f4 d3 d2 d1")]
    // Bishop: (1,1) (1,-1) (-1,1) (-1,-1).
    [InlineData("Bd4", "d4", "e5 f6 g7 h8 e3 f2 g1 c5 b6 a7 c3 b2 a1")]
    [InlineData("Bc1 Pd2", "c1", "b2 a3")]
    [InlineData("Bc1 | pd2", "c1", "d2 b2 a3")]
    // Queen: the rook's four, then the bishop's four.
    [InlineData("Qd4 Pd5 | pe5 pc3", "d4", "c4 b4 a4 e4 f4 g4 h4 d3 d2 d1 e5 e3 f2 g1 c5 b6 a7 c3")]
    // Knight: jumps over anything, skips own pieces.
    [InlineData("Na1", "a1", "c2 b3")]
    [InlineData("Nd4 Pc3 Pd3 Pe3 Pc4 Pe4 Pc5 Pd5 Pe5 | pf5", "d4", "f5 f3 e6 e2 b5 b3 c6 c2")]
    [InlineData("Ng1 Pe2", "g1", "h3 f3")]
    // King: eight steps, then castling.
    [InlineData("Ke4", "e4", "d5 e5 f5 d4 f4 d3 e3 f3")]
    [InlineData("Ka1 Pa2 | pb2", "a1", "b2 b1")]
    [InlineData("Ke1 Ra1 Rh1", "e1", "d2 e2 f2 d1 f1 c1 g1")]
    [InlineData("Ke1 Ra1 Nb1 Rh1", "e1", "d2 e2 f2 d1 f1 g1")]
    [InlineData("Ke1* Ra1 Rh1", "e1", "d2 e2 f2 d1 f1")]
    [InlineData("Ke1 Ra1* Rh1", "e1", "d2 e2 f2 d1 f1 g1")]
    [InlineData("Ke1 | ra1", "e1", "d2 e2 f2 d1 f1")]
    [InlineData("| ke8 ra8 rh8", "e8", "d8 f8 d7 e7 f7 c8 g8")]
    // Castling does not look at attacks: the king in check still lists it.
    [InlineData("Ke1 Ra1 | re8", "e1", "d2 e2 f2 d1 f1 c1")]
    // Away from the standard squares a castling target off the board or on the rook itself is not offered.
    [InlineData("Kb1 Ra1", "b1", "a2 b2 c2 c1")]
    [InlineData("Kd1 Rb1", "d1", "c2 d2 e2 c1 e1")]
    // Pawn: forward (two before its first move), then captures (1,dy) and (-1,dy).
    [InlineData("Pe2", "e2", "e3 e4")]
    [InlineData("Pe2 | pe4", "e2", "e3")]
    [InlineData("Pe2 Ne3", "e2", "")]
    [InlineData("Pe3*", "e3", "e4")]
    [InlineData("Pe5", "e5", "e6 e7")]
    [InlineData("Pe4 | pd5 pf5 pe5", "e4", "f5 d5")]
    [InlineData("Pe4* Pf5* | pd5", "e4", "e5 d5")]
    [InlineData("Kd1 Pd6 Pf6 | pe7", "e7", "e6 e5 f6 d6")]
    [InlineData("Ke1 | pe2* pd1", "e2", "")]
    // No en passant: the Black pawn that just made its double step beside it stays.
    [InlineData("Pe5* | pd5*", "e5", "e6")]
    public void Each_kind_lists_its_squares_in_order(string position, string square, string expected)
    {
        using var game = new ChessTestGame(position);
        var piece = game.At(square)!;

        var moves = game.Run(piece.SelectAvaliableSquares);

        Assert.Equal(expected, ChessTestGame.Squares(moves));
        Assert.Same(piece.avaliableMoves, moves);
    }

    [Fact]
    public void A_new_list_replaces_the_old_one_instead_of_growing_it()
    {
        using var game = new ChessTestGame("Rd4");
        var rook = game.At("d4")!;

        game.Run(rook.SelectAvaliableSquares);
        game.Run(rook.SelectAvaliableSquares);

        Assert.Equal(14, rook.avaliableMoves.Count);
    }
}
