using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Tests.Chess.Standard;

// Walks the move tree of positions rich in special moves. After every move the incrementally kept
// key must equal the key of the same position read fresh from its FEN, and taking the move back must
// restore the FEN and key exactly.
public sealed class MakeUnmakeTests
{
    [Theory]
    [InlineData(StandardPosition.StartFen, 3)]
    [InlineData("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", 2)]
    [InlineData("8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", 3)]
    [InlineData("r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", 2)]
    public void Every_move_is_undone_exactly_and_keeps_the_key_true(string fen, int depth) => Walk(Fen.Parse(fen), depth);

    private static void Walk(StandardPosition position, int depth)
    {
        if (depth == 0) return;
        var before = position.ToString();
        var key = position.Key;
        foreach (var move in position.LegalMoves())
        {
            position.MakeMove(move);
            Assert.Equal(Fen.Parse(position.ToString()).Key, position.Key);
            Assert.Equal(move, position.LastMove);
            Walk(position, depth - 1);
            position.UnmakeMove();
            Assert.Equal(before, position.ToString());
            Assert.Equal(key, position.Key);
        }
    }

    [Fact]
    public void Taking_back_with_no_move_made_is_refused() =>
        Assert.Throws<InvalidOperationException>(() => StandardPosition.Start().UnmakeMove());

    [Fact]
    public void A_clone_plays_on_apart_from_its_original_and_keeps_its_history()
    {
        var original = StandardGame.Play(StandardPosition.StartFen, "e4 c5 Nf3");
        var before = original.ToString();
        var clone = original.Clone();

        clone.MakeMove(MoveNotation.Parse(clone, "d6"));
        Assert.Equal(before, original.ToString());
        Assert.Equal(3, original.Ply);
        for (int i = 0; i < 4; i++) clone.UnmakeMove();
        Assert.Equal(StandardPosition.StartFen, clone.ToString());
        Assert.Equal(original.SetupFen, clone.SetupFen);
        Assert.Equal(before, original.ToString());
    }
}
