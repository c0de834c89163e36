/*
 * Fills a position square by square and field by field, then validates it and computes its Zobrist
 * key. The setters store what they are given without checking it or touching the key, so
 * RefreshKey has to run after the last of them. CheckConsistency judges the finished setup and
 * changes nothing, describing the first problem it meets.
 */
using System.Numerics;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Standard;

// The setting up that only FEN reading does.
public sealed partial class StandardPosition
{
    internal void Put(int square, PieceType kind, TeamColor side)
    {
        // Place only ORs bits in, so without this Lift the replaced piece would stay in its kind
        // and side bitboards.
        if (_board[square] != 0) Lift(square, _board[square]);
        Place(square, Code((int)kind, (int)side));
    }

    internal void SetSide(TeamColor side) => _side = (int)side;

    internal void SetCastling(CastlingRights rights) => _castling = (int)rights;

    internal void SetEnPassant(int square) => _enPassant = square;

    internal void SetCounters(int halfMoves, int fullMoves)
    {
        _halfMoves = halfMoves;
        _fullMoves = fullMoves;
    }

    // The key from scratch; make and unmake keep it up to date from here on.
    internal ulong ComputeKey()
    {
        ulong key = _side == Black ? Zobrist.BlackToMove : 0;
        for (int sq = 0; sq < 64; sq++)
            if (_board[sq] != 0) key ^= Zobrist.Pieces[(_board[sq] << 6) | sq];
        key ^= Zobrist.Castling[_castling];
        // An en-passant square that no pawn can legally capture on stays out of the key, so the
        // position still matches its repetitions.
        if (_enPassantKeyed) key ^= Zobrist.EnPassantFile[_enPassant & 7];
        return key;
    }

    internal void RefreshKey()
    {
        // Must come before ComputeKey, which reads this flag. The test needs the side to move, its
        // king and the pawn to be taken already in place.
        _enPassantKeyed = _enPassant >= 0 && CanCaptureEnPassant(_enPassant);
        _key = ComputeKey();
    }

    internal string? CheckConsistency()
    {
        for (int side = Black; side <= White; side++)
        {
            var name = side == White ? "White" : "Black";
            int kings = BitOperations.PopCount(_byKind[King] & _bySide[side]);
            // Later checks rely on this: with no king, KingSquare gives 64, which is no square.
            if (kings != 1) return $"{name} has {kings} kings; each side has exactly one.";
            int pawns = BitOperations.PopCount(_byKind[Pawn] & _bySide[side]);
            if (pawns > 8) return $"{name} has {pawns} pawns; at most 8.";
            // Each piece beyond the starting set is a promoted pawn.
            int promoted = Math.Max(0, BitOperations.PopCount(_byKind[Queen] & _bySide[side]) - 1)
                + Math.Max(0, BitOperations.PopCount(_byKind[Rook] & _bySide[side]) - 2)
                + Math.Max(0, BitOperations.PopCount(_byKind[Bishop] & _bySide[side]) - 2)
                + Math.Max(0, BitOperations.PopCount(_byKind[Knight] & _bySide[side]) - 2);
            // Eight pawns and two queens give 8 + 1 = 9 and fail; a missing rook does not offset
            // the extra queen, as each surplus stops at zero.
            if (pawns + promoted > 8) return $"{name} has more pieces than 8 pawns could have promoted to.";
        }
        if ((_byKind[Pawn] & (Rank1 | Rank8)) != 0) return "A pawn stands on the first or last rank.";
        if (CheckersOf(_side ^ 1) != 0) return "The side not to move is in check.";

        // Squares count from a1 = 0 to h8 = 63, so 4 is e1 and 60 is e8.
        string? castling = CheckCastling(CastlingRights.WhiteKingside, "K", White, 4, 7)
            ?? CheckCastling(CastlingRights.WhiteQueenside, "Q", White, 4, 0)
            ?? CheckCastling(CastlingRights.BlackKingside, "k", Black, 60, 63)
            ?? CheckCastling(CastlingRights.BlackQueenside, "q", Black, 60, 56);
        if (castling != null) return castling;

        if (_enPassant >= 0)
        {
            int rank = _side == White ? 5 : 2;
            // With White to move and target e6 (44), the pawn is on e5 (44 ^ 8 = 36) and came from
            // e7 (52).
            int pawnSquare = _enPassant ^ 8, origin = _side == White ? _enPassant + 8 : _enPassant - 8;
            // The rank test goes first, since a target on the last rank would put origin past the
            // board (60 + 8 = 68).
            if (Squares.Rank(_enPassant) != rank
                || _board[pawnSquare] != Code(Pawn, _side ^ 1)
                || _board[_enPassant] != 0 || _board[origin] != 0)
                return $"En passant on {Squares.Name(_enPassant)} needs a pawn of the side not to move that has just advanced two squares past it.";
        }
        return null;
    }

    private string? CheckCastling(CastlingRights right, string letter, int side, int king, int rook)
    {
        // A right that is not held asks nothing of the king or rook.
        if ((_castling & (int)right) == 0) return null;
        if (_board[king] == Code(King, side) && _board[rook] == Code(Rook, side)) return null;
        return $"Castling right '{letter}' needs the king on {Squares.Name(king)} and a rook on {Squares.Name(rook)}.";
    }
}
