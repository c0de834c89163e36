/*
 * Checks how moves are turned into text and back, and how they are found by their squares, on
 * positions built from FEN strings. Apart from the start, the named positions at the top set up
 * special cases such as castling, pieces sharing a target square, a pin, a promotion or mate. The
 * theories parse a fresh position per row, so rows share no state. Several tests compare the
 * position's FEN with the input afterwards, because reading, writing or refusing a move must leave
 * the board as it was.
 */
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Tests.Chess.Standard;

public sealed class MoveNotationTests
{
    private const string Start = StandardPosition.StartFen;
    private const string Castles = "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1";
    /// <summary>
    /// The knights on b1 and d1 both reach c3, so the file letter has to tell them apart; f2 is
    /// reached from d1 alone and needs no letter.
    /// </summary>
    private const string TwoKnights = "4k3/8/8/8/8/8/8/1N1NK3 w - - 0 1";
    /// <summary>
    /// The rooks on a1 and a5 share a file, so a move to a3 is told apart by rank: R1a3 or R5a3.
    /// </summary>
    private const string TwoRooks = "4k3/8/8/R7/8/8/8/R3K3 w - - 0 1";
    /// <summary>
    /// Queens on a1, c1 and a3 all reach b2. The one on a1 shares its file with a3 and its rank
    /// with c1, so it needs the whole square (Qa1b2), while c is enough for c1 and 3 for a3.
    /// </summary>
    private const string ThreeQueens = "4k3/8/8/8/8/Q7/8/Q1Q1K3 w - - 0 1";
    /// <summary>
    /// The knight on e2 also aims at c3 but is pinned to the king on e1 by the rook on e8.
    /// Disambiguation counts legal moves, so the b1 knight's move is plain Nc3.
    /// </summary>
    private const string PinnedKnight = "4r1k1/8/8/8/8/8/4N3/1N2K3 w - - 0 1";
    /// <summary>
    /// A new queen on a8 is shut off from the king on e8 by the rook on b8, so a8=Q has no plus
    /// sign, while axb8=Q+ removes that rook and gives check along the rank.
    /// </summary>
    private const string Promotions = "1r2k3/P7/8/8/8/8/8/4K3 w - - 0 1";
    private const string EnPassant = "4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1";
    /// <summary>
    /// The en passant square g3 is there although no black pawn can capture on it, and it must
    /// still come back when the position is written out.
    /// </summary>
    private const string FoolsMate = "rnbqkbnr/pppp1ppp/8/4p3/6P1/5P2/PPPPP2P/RNBQKBNR b KQkq g3 0 2";

    [Theory]
    [InlineData(Start, "e2e4", "e4")]
    [InlineData(Start, "g1f3", "Nf3")]
    [InlineData(Castles, "e1g1", "O-O")]
    [InlineData(Castles, "e1c1", "O-O-O")]
    [InlineData(Castles, "a1a8", "Rxa8+")]
    [InlineData(TwoKnights, "b1c3", "Nbc3")]
    [InlineData(TwoKnights, "d1c3", "Ndc3")]
    [InlineData(TwoKnights, "d1f2", "Nf2")]
    [InlineData(TwoRooks, "a1a3", "R1a3")]
    [InlineData(TwoRooks, "a5a3", "R5a3")]
    [InlineData(ThreeQueens, "a1b2", "Qa1b2")]
    [InlineData(ThreeQueens, "c1b2", "Qcb2")]
    [InlineData(ThreeQueens, "a3b2", "Q3b2")]
    [InlineData(PinnedKnight, "b1c3", "Nc3")]
    [InlineData(Promotions, "a7a8q", "a8=Q")]
    [InlineData(Promotions, "a7b8q", "axb8=Q+")]
    [InlineData(Promotions, "a7b8n", "axb8=N")]
    [InlineData(EnPassant, "e5d6", "exd6")]
    [InlineData(FoolsMate, "d8h4", "Qh4#")]
    public void Moves_are_written_in_standard_algebraic_notation(string fen, string coordinates, string san)
    {
        var position = Fen.Parse(fen);
        var move = MoveNotation.Parse(position, coordinates);
        Assert.Equal(coordinates, move.ToString());
        Assert.Equal(san, MoveNotation.ToSan(position, move));
        // The + and # suffixes depend on the position after the move, so this makes sure that
        // working them out leaves the position unchanged.
        Assert.Equal(fen, position.ToString());
    }

    /// <summary>
    /// An empty coordinates value marks text that must be refused as ambiguous: in N1c3 the rank
    /// does not help, as both knights stand on rank 1. The other rows must be accepted, even with a
    /// needless x (Nxf3), a missing = (a8Q) or zeros for castling.
    /// </summary>
    [Theory]
    [InlineData(Start, "Nf3+!?", "g1f3")]
    [InlineData(Start, "Ng1f3", "g1f3")]
    [InlineData(Start, "Nxf3", "g1f3")]
    [InlineData(Castles, "0-0", "e1g1")]
    [InlineData(Castles, "o-o-o", "e1c1")]
    [InlineData(TwoKnights, "N1c3", "")]
    [InlineData(TwoKnights, "Nb1c3", "b1c3")]
    [InlineData(Promotions, "a8Q", "a7a8q")]
    [InlineData(Promotions, "a8=r", "a7a8r")]
    [InlineData(Promotions, "axb8=B", "a7b8b")]
    [InlineData(Promotions, "a7a8N", "a7a8n")]
    [InlineData(EnPassant, "exd6 e.p.", "e5d6")]
    [InlineData(EnPassant, "ed6", "e5d6")]
    [InlineData(EnPassant, "  e5d6  ", "e5d6")]
    [InlineData(Promotions, "a7xb8=Q+", "a7b8q")]
    public void Moves_are_read_in_either_notation(string fen, string text, string coordinates)
    {
        bool read = MoveNotation.TryParse(Fen.Parse(fen), text, out var move, out var error);
        Assert.Equal(coordinates.Length > 0, read);
        if (read) Assert.Equal(coordinates, move.ToString());
        else Assert.Contains("ambiguous", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The reason may be a fragment of the message. Unreadable text is quoted and cut after 20
    /// characters, as in "Ng1-f3 and then some...", and an ambiguous move lists the full SAN of the
    /// candidates still matching: Qab2 leaves the queens on a1 and a3, hence Qa1b2 or Q3b2.
    /// </summary>
    [Theory]
    [InlineData(Start, "", "Type a move")]
    [InlineData(Start, "  +", "Type a move")]
    [InlineData(Start, "hello", "\"hello\" is not a move")]
    [InlineData(Start, "Nf", "is not a move")]
    [InlineData(Start, "Zf3", "is not a move")]
    [InlineData(Start, "Ng1-f3 and then something much longer", "\"Ng1-f3 and then some...\" is not a move")]
    [InlineData(Start, "Nf3=Q", "is not a move")]
    [InlineData(Start, "e2e4x", "a promotion piece is q, r, b or n")]
    [InlineData(Start, "Nf4", "Nf4 is not a legal move here.")]
    [InlineData(Start, "e5", "e5 is not a legal move here.")]
    [InlineData(Start, "e2e5", "e2e5 is not a legal move here.")]
    [InlineData(Start, "e2e4q", "e2e4q is not a legal move here.")]
    [InlineData(Start, "e7e5", "There is no White piece on e7.")]
    [InlineData(Start, "e3e4", "There is no White piece on e3.")]
    [InlineData(Start, "O-O", "Castling kingside is not a legal move here.")]
    [InlineData(TwoKnights, "Nc3", "Nc3 is ambiguous: Nbc3 or Ndc3.")]
    [InlineData(ThreeQueens, "Qb2", "Qb2 is ambiguous: Qa1b2 or Qcb2 or Q3b2.")]
    [InlineData(ThreeQueens, "Qab2", "Qab2 is ambiguous: Qa1b2 or Q3b2.")]
    [InlineData(Promotions, "a8", "a8 promotes a pawn: add the piece, as in a8=Q.")]
    [InlineData(Promotions, "a8+", "a8+ promotes a pawn: add the piece, as in a8=Q.")]
    [InlineData(Promotions, "a7a8", "a7a8 promotes a pawn: add the piece, as in a7a8q.")]
    [InlineData(Promotions, "a8=K", "is not a move")]
    [InlineData("4k3/8/8/8/8/8/8/r3K3 w - - 0 1", "Kd1", "Kd1 is not a legal move here: White is in check.")]
    [InlineData(FoolsMate, "Qh5", "Qh5 is not a legal move here.")]
    [InlineData("rnb1kbnr/pppp1ppp/8/4p3/6Pq/5P2/PPPPP2P/RNBQKBNR w KQkq - 1 3", "e4", "The game is over")]
    public void A_move_that_cannot_be_read_or_made_is_refused_with_the_reason(string fen, string text, string reason)
    {
        var position = Fen.Parse(fen);
        Assert.False(MoveNotation.TryParse(position, text, out var move, out var error));
        // A failed read must hand back Move.None, so a caller that overlooks the return value does
        // not get a playable move.
        Assert.Equal(Move.None, move);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal(fen, position.ToString());
    }

    // Every legal move of positions full of special cases reads back from its SAN and its coordinates,
    // and no two moves share a SAN.
    [Theory]
    [InlineData(Start)]
    [InlineData("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1")]
    [InlineData("r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1")]
    [InlineData("rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8")]
    [InlineData(ThreeQueens)]
    [InlineData("7k/1P6/8/8/3N1N2/8/3N1N2/K7 w - - 0 1")]
    [InlineData("4k3/8/8/2pP4/8/8/8/4K3 w - c6 0 1")]
    public void Every_legal_move_round_trips(string fen)
    {
        var position = Fen.Parse(fen);
        var sans = new HashSet<string>();
        foreach (var move in position.LegalMoves())
        {
            var san = MoveNotation.ToSan(position, move);
            // Add returns false for a text already in the set, and the SAN is passed as the
            // message so that a failure names the clash.
            Assert.True(sans.Add(san), san);
            Assert.Equal(move, MoveNotation.Parse(position, san));
            Assert.Equal(move, MoveNotation.Parse(position, move.ToString()));
        }
    }

    [Fact]
    public void A_move_that_is_not_legal_is_neither_written_nor_made()
    {
        var position = StandardPosition.Start();
        // A real castling move, but taken from another position: in the starting position the
        // bishop and knight still stand on f1 and g1, so it is illegal there.
        var illegal = MoveNotation.Parse(Fen.Parse(Castles), "e1g1");
        foreach (var move in new[] { illegal, Move.None })
        {
            Assert.Throws<ArgumentException>(() => MoveNotation.ToSan(position, move));
            Assert.Throws<ArgumentException>(() => position.MakeMove(move));
        }
        // A refused move must change neither the board nor the count of moves made.
        Assert.Equal(StandardPosition.StartFen, position.ToString());
        Assert.Equal(0, position.Ply);
        // The starting position has 20 legal moves, so a buffer of 10 is too short and must raise
        // an exception instead of returning a cut-off list.
        Assert.Throws<ArgumentException>(() => position.GenerateLegalMoves(new Move[10]));
    }

    // What a click from one square to another finds: a promotion is found only with its piece.
    [Theory]
    [InlineData(Start, "e2", "e4", null, "e2e4")]
    [InlineData(Start, "e2", "e5", null, "")]
    [InlineData(Start, "e2", "e4", PieceType.Queen, "")]
    [InlineData(Promotions, "a7", "a8", null, "")]
    [InlineData(Promotions, "a7", "a8", PieceType.Knight, "a7a8n")]
    [InlineData(Promotions, "a7", "b8", PieceType.Queen, "a7b8q")]
    [InlineData(Promotions, "a7", "a8", PieceType.King, "")]
    [InlineData(Castles, "e1", "g1", null, "e1g1")]
    public void Moves_are_found_by_their_squares(string fen, string from, string to, PieceType? promotion, string expected)
    {
        BoardNotation.TryParseSquare(from, out var fromSquare);
        BoardNotation.TryParseSquare(to, out var toSquare);
        bool found = Fen.Parse(fen).TryFindMove(fromSquare, toSquare, promotion, out var move);
        Assert.Equal(expected.Length > 0, found);
        // When nothing is found, the out move prints as 0000. That covers a queen asked for on
        // e2-e4 as well as a missing piece on a7-a8: the promotion must match exactly.
        Assert.Equal(found ? expected : "0000", move.ToString());
        // For castling these are the king's own squares, e1 and g1, so a click on the king's
        // target finds the move.
        if (found) Assert.Equal((fromSquare, toSquare), (move.From, move.To));
    }
}
