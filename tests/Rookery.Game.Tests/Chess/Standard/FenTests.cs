/*
 * Checks the FEN reader and writer against each other and against faulty input. Good positions go
 * through Fen.Parse and must come out as the same text, while faulty ones go through both
 * Fen.TryParse and Fen.Parse, which must agree on the reason. The reasons are matched as
 * fragments, so changing an error message can break a row here.
 */
using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Tests.Chess.Standard;

public sealed class FenTests
{
    /// <summary>
    /// The second row keeps e6 although no white pawn stands on d5 or f5 to capture there, so the
    /// writer must not drop the square. The third keeps a partial set of castling rights and
    /// counters other than the defaults.
    /// </summary>
    [Theory]
    [InlineData(StandardPosition.StartFen)]
    [InlineData("rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w KQkq e6 0 2")]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R b Kq - 12 40")]
    [InlineData("8/8/8/4k3/8/8/8/4K3 w - - 0 1")]
    public void A_position_reads_back_as_it_was_written(string fen) => Assert.Equal(fen, Fen.Format(Fen.Parse(fen)));

    /// <summary>
    /// Only four fields are given, so the half-move clock must default to 0 and the move number to
    /// 1.
    /// </summary>
    [Fact]
    public void The_counters_may_be_left_out_and_fields_apart_by_any_spacing() =>
        Assert.Equal("8/8/8/4k3/8/8/8/4K3 b - - 0 1", Fen.Parse(" 8/8/8/4k3/8/8/8/4K3\tb  - -\n").ToString());

    /// <summary>
    /// An empty reason marks a position that must be accepted, set beside a similar one that must
    /// not: e6 is good with a black pawn on e5 and e7 empty, but refused with the pawn on e4 or
    /// with e7 occupied. In the row with seven queens, six are extra and would need promoted pawns,
    /// yet all eight pawns are still there.
    /// </summary>
    [Theory]
    [InlineData(null, "six fields")]
    [InlineData("", "six fields")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1 extra", "six fields")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/RNBQKBNR w KQkq - 0 1", "8 ranks")]
    [InlineData("rnbqkbnr/pppppppp/9/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "'9' in rank 6")]
    [InlineData("rnbqkbnr/ppppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "more than 8 squares")]
    [InlineData("rnbqkbnr/ppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "only 7 squares")]
    [InlineData("rnbqkbnr/pppppppp/8/8/3X4/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", "'X' in rank 4")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR x KQkq - 0 1", "'w' or 'b'")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkx - 0 1", "Castling rights")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KKq - 0 1", "Castling rights")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq e9 0 1", "en-passant square")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - -1 1", "half-move clock")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 0", "move number")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 99999999999", "move number")]
    [InlineData("rnbq1bnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQ - 0 1", "Black has 0 kings")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBKKBNR w kq - 0 1", "White has 2 kings")]
    [InlineData("4k3/8/8/8/8/8/PPPPPPPP/QQQQKQQQ w - - 0 1", "more pieces than 8 pawns")]
    [InlineData("4k3/8/8/8/8/8/8/P3K3 w - - 0 1", "first or last rank")]
    [InlineData("4k3/8/8/8/8/8/8/4K2R b - - 0 1", "")]
    [InlineData("4k3/4R3/8/8/8/8/8/4K3 w - - 0 1", "not to move is in check")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w K - 0 1", "'K' needs the king on e1 and a rook on h1")]
    [InlineData("r3k3/8/8/8/8/8/8/4K3 w q - 0 1", "")]
    [InlineData("4k3/8/8/8/8/8/8/R3K3 w q - 0 1", "'q' needs the king on e8 and a rook on a8")]
    [InlineData("4k3/8/8/8/4p3/8/8/4K3 w - e6 0 1", "En passant on e6")]
    [InlineData("4k3/4p3/8/4p3/8/8/8/4K3 w - e6 0 1", "En passant on e6")]
    [InlineData("4k3/8/8/4p3/8/8/8/4K3 w - e6 0 1", "")]
    [InlineData("4k3/8/8/4p3/8/8/8/4K3 b - e3 0 1", "En passant on e3")]
    public void A_faulty_position_is_refused_with_the_reason(string? fen, string reason)
    {
        bool read = Fen.TryParse(fen, out var position, out var error);
        // Leaving here matters, since an empty fragment is contained in any message and would
        // prove nothing below.
        if (reason.Length == 0)
        {
            Assert.True(read, error);
            return;
        }
        Assert.False(read);
        Assert.Null(position);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // Parse must throw a FormatException with the very text TryParse gave, for null input too.
        Assert.Equal(error, Assert.Throws<FormatException>(() => Fen.Parse(fen!)).Message);
    }
}
