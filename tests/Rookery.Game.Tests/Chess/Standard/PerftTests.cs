using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Tests.Chess.Standard;

// Published leaf counts of the well-known test positions; between them they exercise castling through
// and out of check, en passant (also pinned), promotions and discovered checks.
public sealed class PerftTests
{
    [Theory]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", 4, 197_281)]
    [InlineData("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", 3, 97_862)]
    [InlineData("8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1", 4, 43_238)]
    [InlineData("r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", 3, 9_467)]
    [InlineData("rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8", 3, 62_379)]
    [InlineData("r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10", 3, 89_890)]
    public void Leaf_counts_match_the_published_numbers(string fen, int depth, long expected)
    {
        var position = Fen.Parse(fen);
        Assert.Equal(expected, Perft.Count(position, depth));
        Assert.Equal(fen, position.ToString());
    }

    // A kept factor that stopped fitting would still give right answers, only after a slow search at start-up.
    [Fact]
    public void The_kept_slider_factors_fit_so_start_up_does_not_search()
    {
        Assert.Equal(20, Perft.Count(StandardPosition.Start(), 1));
        Assert.True(Attacks.KeptFactorsFit);
    }
}
