/*
 * Fills a buffer with the legal moves of the side to move; the queries about a single move, or
 * whether there is one, generate that list afresh and search it. GenerateLegalMoves works out the
 * squares that answer a check and the pinned pieces, and the later piece loops and AddPawnMoves
 * cut their targets by both. The helpers append at index n and return the new count, which the
 * caller must carry on. Bitboard loops take the lowest set bit, then clear it with x & (x - 1).
 */
using System.Numerics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Standard;

// Legal move generation. Nothing is tried on the board: checkers and pinned pieces are found first,
// then each piece's targets are cut to the squares that answer a check and to its pin line. The king
// is tested against attacks with itself lifted off, so it cannot step back along a checking line.
public sealed partial class StandardPosition
{
    private const ulong Rank1 = 0xFFUL;
    private const ulong Rank8 = 0xFFUL << 56;

    // Writes the legal moves into the buffer (at least MaxMoves long) and returns how many there are.
    public int GenerateLegalMoves(Span<Move> moves)
    {
        if (moves.Length < MaxMoves) throw new ArgumentException($"A move buffer holds at least {MaxMoves} moves.", nameof(moves));
        int us = _side, them = us ^ 1;
        ulong ours = _bySide[us], theirs = _bySide[them], occupied = ours | theirs;
        int king = KingSquare(us);
        int n = 0;

        ulong withoutKing = occupied ^ (1UL << king);
        for (ulong targets = Attacks.King[king] & ~ours; targets != 0; targets &= targets - 1)
        {
            int to = BitOperations.TrailingZeroCount(targets);
            if (!IsAttacked(to, them, withoutKing)) moves[n++] = new Move(king, to, CaptureKind(to, theirs));
        }

        ulong checkers = AttackersTo(king, occupied) & theirs;
        // A bit left after clearing the lowest means two checkers: no block or capture by another
        // piece answers both, so the king moves already written are the whole list.
        if ((checkers & (checkers - 1)) != 0) return n;
        // With no check every square answers; with one, only the squares between and the checker's
        // own. A rook on e8 checking a king on e1 leaves e2 to e8.
        ulong answers = checkers == 0 ? ~0UL : Attacks.Between[(king << 6) | BitOperations.TrailingZeroCount(checkers)] | checkers;
        ulong pinned = Pinned(king, ours, theirs, occupied);

        // A knight's jump always leaves its pin line, so pinned ones are left out altogether.
        for (ulong knights = _byKind[Knight] & ours & ~pinned; knights != 0; knights &= knights - 1)
        {
            int from = BitOperations.TrailingZeroCount(knights);
            n = AddAll(moves, n, from, Attacks.Knight[from] & ~ours & answers, theirs);
        }

        ulong queens = _byKind[Queen];
        for (ulong diagonals = (_byKind[Bishop] | queens) & ours; diagonals != 0; diagonals &= diagonals - 1)
        {
            int from = BitOperations.TrailingZeroCount(diagonals);
            ulong targets = Attacks.Bishop(from, occupied) & ~ours & answers;
            // A pinned slider may still move along the line through its king, up to taking the
            // piece that pins it.
            if ((pinned >> from & 1) != 0) targets &= Attacks.Line[(king << 6) | from];
            n = AddAll(moves, n, from, targets, theirs);
        }
        for (ulong straights = (_byKind[Rook] | queens) & ours; straights != 0; straights &= straights - 1)
        {
            int from = BitOperations.TrailingZeroCount(straights);
            ulong targets = Attacks.Rook(from, occupied) & ~ours & answers;
            if ((pinned >> from & 1) != 0) targets &= Attacks.Line[(king << 6) | from];
            n = AddAll(moves, n, from, targets, theirs);
        }

        n = AddPawnMoves(moves, n, us, king, answers, pinned, theirs, occupied);
        // AddCastling does not test the king's own square, so it may be called only out of check.
        if (checkers == 0) n = AddCastling(moves, n, us, them, occupied);
        return n;
    }

    public List<Move> LegalMoves()
    {
        Span<Move> buffer = stackalloc Move[MaxMoves];
        int n = GenerateLegalMoves(buffer);
        return [.. buffer[..n]];
    }

    // The legal move between two squares. A pawn's step to the last rank needs the piece it becomes, so
    // a step that is found with a piece but not without one is the cue to ask for the choice.
    public bool TryFindMove(BoardCoords from, BoardCoords to, PieceType? promotion, out Move move)
    {
        int fromSquare = Squares.FromCoords(from), toSquare = Squares.FromCoords(to);
        Span<Move> buffer = stackalloc Move[MaxMoves];
        foreach (var m in buffer[..GenerateLegalMoves(buffer)])
        {
            if (m.FromSquare != fromSquare || m.ToSquare != toSquare || m.Promotion != promotion) continue;
            move = m;
            return true;
        }
        move = Move.None;
        return false;
    }

    public bool IsLegal(Move move)
    {
        if (move == Move.None) return false;
        Span<Move> buffer = stackalloc Move[MaxMoves];
        int n = GenerateLegalMoves(buffer);
        // Compares all 16 bits, so the right squares with the wrong kind are not legal.
        return buffer[..n].Contains(move);
    }

    public bool HasLegalMove()
    {
        Span<Move> buffer = stackalloc Move[MaxMoves];
        return GenerateLegalMoves(buffer) != 0;
    }

    /// <summary>
    /// Gives 1 &lt;&lt; 2 = 4, Move.Capture, when an enemy stands on the square, else 0,
    /// Move.Quiet; the shift binds before the &amp;.
    /// </summary>
    private static int CaptureKind(int to, ulong theirs) => (int)(theirs >> to & 1) << 2;

    private static int AddAll(Span<Move> moves, int n, int from, ulong targets, ulong theirs)
    {
        for (; targets != 0; targets &= targets - 1)
        {
            int to = BitOperations.TrailingZeroCount(targets);
            moves[n++] = new Move(from, to, CaptureKind(to, theirs));
        }
        return n;
    }

    // Our pieces that alone stand between our king and an enemy slider.
    private ulong Pinned(int king, ulong ours, ulong theirs, ulong occupied)
    {
        ulong queens = _byKind[Queen];
        ulong snipers = ((Attacks.RookEmpty[king] & (_byKind[Rook] | queens))
            | (Attacks.BishopEmpty[king] & (_byKind[Bishop] | queens))) & theirs;
        ulong pinned = 0;
        for (; snipers != 0; snipers &= snipers - 1)
        {
            ulong between = Attacks.Between[(king << 6) | BitOperations.TrailingZeroCount(snipers)] & occupied;
            // Exactly one piece between is a pin if it is ours; none means the slider gives check,
            // and with two either may leave.
            if (between != 0 && (between & (between - 1)) == 0) pinned |= between & ours;
        }
        return pinned;
    }

    private int AddPawnMoves(Span<Move> moves, int n, int us, int king, ulong answers, ulong pinned, ulong theirs, ulong occupied)
    {
        int forward = us == White ? 8 : -8;
        ulong lastRank = us == White ? Rank8 : Rank1;
        // Rank 4 for White (squares 24 to 31), rank 5 for Black (32 to 39): a double step can land
        // there only from the pawn's home rank.
        ulong doubleRank = us == White ? Rank1 << 24 : Rank1 << 32;
        for (ulong pawns = _byKind[Pawn] & _bySide[us]; pawns != 0; pawns &= pawns - 1)
        {
            int from = BitOperations.TrailingZeroCount(pawns);
            ulong allowed = answers;
            if ((pinned >> from & 1) != 0) allowed &= Attacks.Line[(king << 6) | from];

            int one = from + forward;
            if ((occupied >> one & 1) == 0)
            {
                // Tested apart from the double step, since d2-d3 may fail to block a check along
                // the fourth rank where d2-d4 does.
                if ((allowed >> one & 1) != 0)
                {
                    if ((lastRank >> one & 1) != 0) n = AddPromotions(moves, n, from, one, Move.Quiet);
                    else moves[n++] = new Move(from, one, Move.Quiet);
                }
                // May run off the board: from a7 (48) it is 64. C# takes the shift count of a
                // ulong modulo 64, so that reads bit 0, which is not in doubleRank.
                int two = one + forward;
                if ((doubleRank >> two & 1) != 0 && (occupied >> two & 1) == 0 && (allowed >> two & 1) != 0)
                    moves[n++] = new Move(from, two, Move.DoublePush);
            }

            for (ulong captures = Attacks.Pawn[(us << 6) | from] & theirs & allowed; captures != 0; captures &= captures - 1)
            {
                int to = BitOperations.TrailingZeroCount(captures);
                if ((lastRank >> to & 1) != 0) n = AddPromotions(moves, n, from, to, Move.Capture);
                else moves[n++] = new Move(from, to, Move.Capture);
            }
        }

        if (_enPassant >= 0) n = AddEnPassant(moves, n, us, king);
        return n;
    }

    /// <summary>
    /// The low two bits index Move.PromotionKinds, so 3 is the queen: a capturing queen promotion
    /// is 8 | 4 | 3 = 15.
    /// </summary>
    private static int AddPromotions(Span<Move> moves, int n, int from, int to, int capture)
    {
        // Queen first: the usual choice leads the list.
        for (int piece = 3; piece >= 0; piece--) moves[n++] = new Move(from, to, Move.PromoteFlag | capture | piece);
        return n;
    }

    // Tried on the bitboards, as both pawns leaving their rank can uncover the king.
    private int AddEnPassant(Span<Move> moves, int n, int us, int king)
    {
        int target = _enPassant;
        // Flipping bit 3 of the square moves it one rank, to the pawn that just double-stepped: e6
        // (44) gives e5 (36), e3 (20) gives e4 (28).
        ulong taken = 1UL << (target ^ 8);
        ulong theirs = _bySide[us ^ 1];
        // Looks backwards: the squares an enemy pawn on the target would attack are those from
        // which ours can take there.
        for (ulong capturers = Attacks.Pawn[((us ^ 1) << 6) | target] & _byKind[Pawn] & _bySide[us]; capturers != 0; capturers &= capturers - 1)
        {
            int from = BitOperations.TrailingZeroCount(capturers);
            ulong occupied = (Occupied ^ (1UL << from) ^ taken) | (1UL << target);
            // _bySide still holds the taken pawn, so it is masked out; otherwise a capture that
            // removes the checking pawn would be refused.
            if ((AttackersTo(king, occupied) & theirs & ~taken) == 0) moves[n++] = new Move(from, target, Move.EnPassant);
        }
        return n;
    }

    private int AddCastling(Span<Move> moves, int n, int us, int them, ulong occupied)
    {
        int home = us == White ? 0 : 56;
        int kingside = us == White ? (int)CastlingRights.WhiteKingside : (int)CastlingRights.BlackKingside;
        // Relies on the queenside right being the bit just above the kingside one for both sides.
        int queenside = kingside << 1;
        if ((_castling & kingside) != 0 && (occupied & (0x60UL << home)) == 0
            && !IsAttacked(home + 5, them, occupied) && !IsAttacked(home + 6, them, occupied))
            moves[n++] = new Move(home + 4, home + 6, Move.KingCastle);
        // 0x0E is b, c and d: all must be empty, but only d and c are tested for attack, as the
        // king does not cross b.
        if ((_castling & queenside) != 0 && (occupied & (0x0EUL << home)) == 0
            && !IsAttacked(home + 3, them, occupied) && !IsAttacked(home + 2, them, occupied))
            moves[n++] = new Move(home + 4, home + 2, Move.QueenCastle);
        return n;
    }
}
