/*
 * Turns moves into text and typed text into moves, both by way of the position's legal move list.
 * TryParse strips the trailing marks, then tries coordinate form, castling and SAN in that order;
 * the reader that takes the text gives back a move or the sentence to show the player. ToSan plays
 * the move on the position to learn of check or mate and takes it back, so the position must not
 * be used elsewhere meanwhile.
 */
using System.Text;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Standard;

// Standard algebraic notation (Nf3, exd5, O-O, e8=Q+, Nbd7#) and coordinate notation (e2e4, e7e8q),
// always read against the position the move is made in. Reading is forgiving where nothing is at
// stake (a missing or extra 'x', 0-0 for O-O, trailing !? marks) and exact where a move could be
// mistaken: an ambiguous or illegal move, or a promotion without its piece, is refused with the reason.
public static class MoveNotation
{
    private const string Examples = "e4, Nf3, exd5, O-O, e8=Q or e2e4";

    // The longest form read (e7xd8=Q) has 7 characters; longer text is refused before any work on it.
    private const int LongestMove = 8;

    /// <summary>
    /// Throws for a move that is not legal here; otherwise the position is back as it was on
    /// return, since MakeUnchecked is paired with UnmakeMove.
    /// </summary>
    public static string ToSan(StandardPosition position, Move move)
    {
        Span<Move> legal = stackalloc Move[StandardPosition.MaxMoves];
        legal = legal[..position.GenerateLegalMoves(legal)];
        if (!legal.Contains(move))
            throw new ArgumentException($"{move} is not a legal move in {Fen.Format(position)}.", nameof(move));

        var text = new StringBuilder(8);
        if (move.IsCastle)
        {
            text.Append(Squares.File(move.ToSquare) == 6 ? "O-O" : "O-O-O");
        }
        else
        {
            int from = move.FromSquare, to = move.ToSquare;
            position.TryGetPiece(from, out var kind, out _);
            if (kind != PieceType.Pawn)
            {
                text.Append(BoardNotation.KindLetter(kind));
                AppendDisambiguation(position, legal, move, kind, text);
            }
            else if (move.IsCapture)
            {
                // A pawn has no letter, so a capture names its starting file instead: e4 takes d5
                // gives exd5.
                text.Append((char)('a' + Squares.File(from)));
            }
            if (move.IsCapture) text.Append('x');
            text.Append(Squares.Name(to));
            if (move.Promotion is { } piece) text.Append('=').Append(BoardNotation.KindLetter(piece));
        }

        // Check and mate are asked of the opponent, who is to move only once the move is made; the
        // piece and its rivals had to be read before this.
        position.MakeUnchecked(move);
        if (position.IsInCheck) text.Append(position.HasLegalMove() ? '+' : '#');
        position.UnmakeMove();
        return text.ToString();
    }

    public static Move Parse(StandardPosition position, string text) =>
        TryParse(position, text, out var move, out var error) ? move : throw new FormatException(error);

    // Either notation. The error says what is wrong in words a player understands.
    public static bool TryParse(StandardPosition position, string? text, out Move move, out string error)
    {
        move = Move.None;
        var written = (text ?? "").Trim();
        var core = written.AsSpan().TrimEnd("+#!?");
        // Runs after the marks are gone, and trims again for the space in "exd6 e.p.".
        if (core.EndsWith("e.p.", StringComparison.Ordinal)) core = core[..^4].TrimEnd();
        if (core.IsEmpty)
        {
            error = $"Type a move, as in {Examples}.";
            return false;
        }
        // Also bounds the stack buffer that TryReadCastling sizes from the text.
        if (core.Length > LongestMove)
        {
            error = $"\"{Shorten(written)}\" is not a move: write it as in {Examples}.";
            return false;
        }

        Span<Move> legal = stackalloc Move[StandardPosition.MaxMoves];
        legal = legal[..position.GenerateLegalMoves(legal)];
        // Empty only at mate or stalemate; a draw by rule leaves moves in the list and does not
        // stop the reading here.
        if (legal.IsEmpty)
        {
            error = "The game is over: no move can be made.";
            return false;
        }

        // Coordinate form goes first because g1f3 also fits the SAN pattern, as a pawn move from
        // g1, and would then be refused.
        if (IsCoordinate(core)) return TryParseCoordinate(position, legal, written, core, out move, out error);
        if (TryReadCastling(core, out bool kingside)) return TryFindCastling(position, legal, kingside, out move, out error);
        if (!TryReadSan(core, out var pattern))
        {
            error = $"\"{written}\" is not a move: write it as in {Examples}.";
            return false;
        }
        return TryMatch(position, legal, written, pattern, out move, out error);
    }

    private static void AppendDisambiguation(StandardPosition position, ReadOnlySpan<Move> legal, Move move, PieceType kind, StringBuilder text)
    {
        // Rivals are other pieces of the same kind with a legal move to the same square, so a
        // pinned one that cannot go there adds nothing to the text.
        bool rivals = false, sameFile = false, sameRank = false;
        int from = move.FromSquare;
        foreach (var other in legal)
        {
            if (other.ToSquare != move.ToSquare || other.FromSquare == from) continue;
            if (!position.TryGetPiece(other.FromSquare, out var otherKind, out _) || otherKind != kind) continue;
            rivals = true;
            sameFile |= Squares.File(other.FromSquare) == Squares.File(from);
            sameRank |= Squares.Rank(other.FromSquare) == Squares.Rank(from);
        }
        if (!rivals) return;
        // The file is enough unless a rival shares it, then the rank, then both. Knights on b1 and
        // f3 give Nbd2; rooks on a1 and a5 going to a3 give R1a3.
        if (!sameFile) text.Append((char)('a' + Squares.File(from)));
        else if (!sameRank) text.Append((char)('1' + Squares.Rank(from)));
        else text.Append(Squares.Name(from));
    }

    /// <summary>
    /// A fifth character is not judged here, so e7e8k still counts as coordinate form and gets the
    /// message about promotion letters.
    /// </summary>
    private static bool IsCoordinate(ReadOnlySpan<char> core) =>
        core.Length is 4 or 5 && Squares.Parse(core[..2]) >= 0 && Squares.Parse(core[2..4]) >= 0;

    private static bool TryParseCoordinate(StandardPosition position, ReadOnlySpan<Move> legal, string written, ReadOnlySpan<char> core, out Move move, out string error)
    {
        move = Move.None;
        int from = Squares.Parse(core[..2]), to = Squares.Parse(core[2..4]);
        PieceType? promotion = null;
        if (core.Length == 5)
        {
            if (!TryPromotionLetter(core[4], out var piece))
            {
                error = $"\"{written}\" ends in '{core[4]}'; a promotion piece is q, r, b or n.";
                return false;
            }
            promotion = piece;
        }
        if (!position.TryGetPiece(from, out _, out var side) || side != position.SideToMove)
        {
            error = $"There is no {SideName(position.SideToMove)} piece on {Squares.Name(from)}.";
            return false;
        }
        foreach (var m in legal)
        {
            if (m.FromSquare != from || m.ToSquare != to) continue;
            // Four moves share these squares, one for each piece, so without a letter there is no
            // single one to choose.
            if (m.IsPromotion && promotion is null)
            {
                error = $"{written} promotes a pawn: add the piece, as in {written}q.";
                return false;
            }
            // Skips the other promotion pieces, and also a letter on a step that does not promote:
            // e2e4q matches nothing and is refused as illegal.
            if (m.Promotion != promotion) continue;
            move = m;
            error = "";
            return true;
        }
        error = Illegal(position, written);
        return false;
    }

    private static bool TryReadCastling(ReadOnlySpan<char> core, out bool kingside)
    {
        Span<char> upper = stackalloc char[core.Length];
        // Zeros and small o's become capital O's, so 0-0 and o-o both compare equal to O-O.
        for (int i = 0; i < core.Length; i++) upper[i] = core[i] is '0' or 'o' ? 'O' : core[i];
        kingside = upper.SequenceEqual("O-O");
        return kingside || upper.SequenceEqual("O-O-O");
    }

    private static bool TryFindCastling(StandardPosition position, ReadOnlySpan<Move> legal, bool kingside, out Move move, out string error)
    {
        foreach (var m in legal)
        {
            if (m.IsCastle && (Squares.File(m.ToSquare) == 6) == kingside)
            {
                move = m;
                error = "";
                return true;
            }
        }
        move = Move.None;
        error = Illegal(position, kingside ? "Castling kingside" : "Castling queenside");
        return false;
    }

    /// <summary>
    /// FromFile and FromRank are 0 to 7, or -1 where the text does not give them.
    /// </summary>
    private readonly record struct SanPattern(PieceType Kind, int FromFile, int FromRank, int To, PieceType? Promotion);

    /// <summary>
    /// Peels the text from the end (promotion, target square, capture mark), then from the front
    /// (piece, file, rank). Nbxd7 gives target 51, a knight, file 1 and rank -1. Legality is left
    /// to TryMatch.
    /// </summary>
    private static bool TryReadSan(ReadOnlySpan<char> s, out SanPattern pattern)
    {
        pattern = default;
        PieceType? promotion = null;
        int equals = s.IndexOf('=');
        if (equals >= 0)
        {
            if (equals != s.Length - 2 || !TryPromotionLetter(s[^1], out var piece)) return false;
            promotion = piece;
            s = s[..equals];
        }
        else if (s.Length >= 3 && char.IsAsciiDigit(s[^2]) && s[^1] is 'Q' or 'R' or 'B' or 'N')
        {
            // The digit before the letter shows that a target square has just ended, so e8Q reads
            // like e8=Q.
            TryPromotionLetter(s[^1], out var piece);
            promotion = piece;
            s = s[..^1];
        }
        if (s.Length < 2) return false;
        int to = Squares.Parse(s[^2..]);
        if (to < 0) return false;
        s = s[..^2];
        // The mark leaves no trace in the pattern, so a missing or extra one cannot affect the
        // match.
        if (s.Length > 0 && s[^1] is 'x' or ':') s = s[..^1];

        var kind = PieceType.Pawn;
        // Only capitals are pieces, which keeps the bishop in Bxc3 apart from the b-pawn in bxc3.
        if (s.Length > 0 && s[0] is 'K' or 'Q' or 'R' or 'B' or 'N')
        {
            BoardNotation.TryParseKind(s[0], out kind, out _);
            s = s[1..];
        }
        int file = -1, rank = -1;
        if (s.Length > 0 && s[0] is >= 'a' and <= 'h')
        {
            file = s[0] - 'a';
            s = s[1..];
        }
        if (s.Length > 0 && s[0] is >= '1' and <= '8')
        {
            rank = s[0] - '1';
            s = s[1..];
        }
        // Anything left over means the text was not a move, and only a pawn may carry a promotion.
        if (!s.IsEmpty || (promotion is not null && kind != PieceType.Pawn)) return false;
        pattern = new SanPattern(kind, file, rank, to, promotion);
        return true;
    }

    private static bool TryMatch(StandardPosition position, ReadOnlySpan<Move> legal, string written, SanPattern pattern, out Move move, out string error)
    {
        move = Move.None;
        int found = 0;
        bool lacksPromotion = false;
        Span<Move> matches = stackalloc Move[StandardPosition.MaxMoves];
        foreach (var m in legal)
        {
            if (m.ToSquare != pattern.To) continue;
            if (pattern.FromFile >= 0 && Squares.File(m.FromSquare) != pattern.FromFile) continue;
            if (pattern.FromRank >= 0 && Squares.Rank(m.FromSquare) != pattern.FromRank) continue;
            position.TryGetPiece(m.FromSquare, out var kind, out _);
            if (kind != pattern.Kind) continue;
            if (m.IsPromotion && pattern.Promotion is null)
            {
                // Kept for the message: e8 alone meets four promoting moves, none of which may be
                // picked for the player.
                lacksPromotion = true;
                continue;
            }
            if (m.Promotion != pattern.Promotion) continue;
            matches[found++] = m;
        }

        if (found == 1)
        {
            move = matches[0];
            error = "";
            return true;
        }
        if (found > 1)
        {
            var options = new List<string>(found);
            // ToSan adds what tells them apart: with knights on b1 and f3, Nd2 is answered with
            // Nbd2 or Nfd2.
            foreach (var m in matches[..found]) options.Add(ToSan(position, m));
            error = $"{written} is ambiguous: {string.Join(" or ", options)}.";
            return false;
        }
        error = lacksPromotion
            ? $"{written} promotes a pawn: add the piece, as in {written.TrimEnd('+', '#', '!', '?')}=Q."
            : Illegal(position, written);
        return false;
    }

    private static bool TryPromotionLetter(char letter, out PieceType piece)
    {
        // Takes either case. King stands for no match, since a pawn cannot become one.
        piece = char.ToUpperInvariant(letter) switch
        {
            'Q' => PieceType.Queen,
            'R' => PieceType.Rook,
            'B' => PieceType.Bishop,
            'N' => PieceType.Knight,
            _ => PieceType.King,
        };
        return piece != PieceType.King;
    }

    private static string Illegal(StandardPosition position, string written) =>
        position.IsInCheck
            ? $"{written} is not a legal move here: {SideName(position.SideToMove)} is in check."
            : $"{written} is not a legal move here.";

    private static string Shorten(string text) => text.Length <= 20 ? text : text[..20] + "...";

    private static string SideName(TeamColor side) => side == TeamColor.White ? "White" : "Black";
}
