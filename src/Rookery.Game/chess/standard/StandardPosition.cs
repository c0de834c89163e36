using System.Numerics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Standard;

// A chess position under the standard rules, with the moves made since it was set up so they can be
// taken back and repetitions found. Bitboards (one 64-bit set per piece kind and per side, plus a
// square-indexed mailbox for "what stands here") make attack tests a few table lookups and ANDs, which
// is what legal move generation spends its time on.
public sealed partial class StandardPosition
{
    public const string StartFen = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";

    // No reachable position has more legal moves than this; callers size move buffers with it.
    public const int MaxMoves = 256;

    private const int White = (int)TeamColor.White;
    private const int Black = (int)TeamColor.Black;
    private const int Pawn = (int)PieceType.Pawn;
    private const int Bishop = (int)PieceType.Bishop;
    private const int Knight = (int)PieceType.Knight;
    private const int Rook = (int)PieceType.Rook;
    private const int Queen = (int)PieceType.Queen;
    private const int King = (int)PieceType.King;

    // The rights that stay when a move starts or ends on a square: moving the king or a rook, or
    // capturing on a rook's home square, gives them up.
    private static readonly byte[] CastlingKept = BuildCastlingKept();

    private struct Undo
    {
        public Move Move;
        public byte Captured;
        public byte Castling;
        public sbyte EnPassant;
        public bool EnPassantKeyed;
        public int HalfMoves;
        public ulong Key;
    }

    private readonly ulong[] _byKind = new ulong[6];
    private readonly ulong[] _bySide = new ulong[2];

    // Piece codes: 0 empty, else (kind + 1) | (side << 3).
    private readonly byte[] _board = new byte[64];

    private int _side = White;
    private int _castling;
    private int _enPassant = -1;
    private bool _enPassantKeyed;
    private int _halfMoves;
    private int _fullMoves = 1;
    private ulong _key;
    private Undo[] _history = new Undo[128];
    private int _ply;

    internal StandardPosition()
    {
    }

    public static StandardPosition Start() => Fen.Parse(StartFen);

    public TeamColor SideToMove => (TeamColor)_side;

    public CastlingRights Castling => (CastlingRights)_castling;

    // The square behind a pawn that has just advanced two, or -1.
    public int EnPassantSquare => _enPassant;

    public int HalfMoveClock => _halfMoves;

    public int FullMoveNumber => _fullMoves;

    // Equal for positions that are the same for repetition: pieces, side to move, castling rights and
    // an en-passant capture only where one can legally be made.
    public ulong Key => _key;

    // The position as it was set up, before the moves made since.
    public string SetupFen { get; internal set; } = StartFen;

    // Moves made since the position was set up.
    public int Ply => _ply;

    public Move LastMove => _ply == 0 ? Move.None : _history[_ply - 1].Move;

    public Move MoveAt(int ply) => (uint)ply < (uint)_ply ? _history[ply].Move : throw new ArgumentOutOfRangeException(nameof(ply));

    public bool IsInCheck => CheckersOf(_side) != 0;

    public bool TryGetPiece(BoardCoords square, out PieceType kind, out TeamColor side) =>
        TryGetPiece(Squares.FromCoords(square), out kind, out side);

    public bool TryGetPiece(int square, out PieceType kind, out TeamColor side)
    {
        int code = (uint)square < 64 ? _board[square] : 0;
        kind = code == 0 ? default : (PieceType)((code & 7) - 1);
        side = (TeamColor)(code >> 3);
        return code != 0;
    }

    public StandardPosition Clone()
    {
        var copy = new StandardPosition { SetupFen = SetupFen };
        _byKind.CopyTo(copy._byKind, 0);
        _bySide.CopyTo(copy._bySide, 0);
        _board.CopyTo(copy._board, 0);
        copy._side = _side;
        copy._castling = _castling;
        copy._enPassant = _enPassant;
        copy._enPassantKeyed = _enPassantKeyed;
        copy._halfMoves = _halfMoves;
        copy._fullMoves = _fullMoves;
        copy._key = _key;
        copy._history = (Undo[])_history.Clone();
        copy._ply = _ply;
        return copy;
    }

    public override string ToString() => Fen.Format(this);

    // A move from outside (a click, a typed move, the room) is checked against the legal moves first.
    public void MakeMove(Move move)
    {
        if (!IsLegal(move)) throw new ArgumentException($"{move} is not a legal move in {Fen.Format(this)}.", nameof(move));
        MakeUnchecked(move);
    }

    // For moves just taken from GenerateLegalMoves: anything else corrupts the position.
    internal void MakeUnchecked(Move move)
    {
        if (_ply == _history.Length) Array.Resize(ref _history, _ply * 2);
        ref var undo = ref _history[_ply++];
        undo.Move = move;
        undo.Castling = (byte)_castling;
        undo.EnPassant = (sbyte)_enPassant;
        undo.EnPassantKeyed = _enPassantKeyed;
        undo.HalfMoves = _halfMoves;
        undo.Key = _key;

        int from = move.FromSquare, to = move.ToSquare, kind = move.Kind;
        int us = _side;
        int piece = _board[from];
        ulong key = _key ^ Zobrist.BlackToMove;
        if (_enPassantKeyed) key ^= Zobrist.EnPassantFile[_enPassant & 7];
        _enPassant = -1;
        _enPassantKeyed = false;
        _halfMoves++;

        int captured = 0;
        if ((kind & Move.Capture) != 0)
        {
            int at = kind == Move.EnPassant ? to ^ 8 : to;
            captured = _board[at];
            Lift(at, captured);
            key ^= Zobrist.Pieces[(captured << 6) | at];
            _halfMoves = 0;
        }
        undo.Captured = (byte)captured;

        Lift(from, piece);
        key ^= Zobrist.Pieces[(piece << 6) | from];
        int placed = (kind & Move.PromoteFlag) != 0 ? Code((int)move.PromotedTo, us) : piece;
        Place(to, placed);
        key ^= Zobrist.Pieces[(placed << 6) | to];

        if ((piece & 7) == Pawn + 1)
        {
            _halfMoves = 0;
            if (kind == Move.DoublePush) _enPassant = (from + to) >> 1;
        }
        else if (kind == Move.KingCastle) key ^= ShiftRook(to + 1, to - 1);
        else if (kind == Move.QueenCastle) key ^= ShiftRook(to - 2, to + 1);

        int rights = _castling & CastlingKept[from] & CastlingKept[to];
        key ^= Zobrist.Castling[_castling] ^ Zobrist.Castling[rights];
        _castling = rights;

        _side = us ^ 1;
        if (us == Black) _fullMoves++;
        if (_enPassant >= 0 && CanCaptureEnPassant(_enPassant))
        {
            _enPassantKeyed = true;
            key ^= Zobrist.EnPassantFile[_enPassant & 7];
        }
        _key = key;
    }

    public void UnmakeMove()
    {
        if (_ply == 0) throw new InvalidOperationException("No move to take back.");
        ref var undo = ref _history[--_ply];
        var move = undo.Move;
        int from = move.FromSquare, to = move.ToSquare, kind = move.Kind;
        _side ^= 1;
        int us = _side;
        if (us == Black) _fullMoves--;

        int placed = _board[to];
        Lift(to, placed);
        Place(from, (kind & Move.PromoteFlag) != 0 ? Code(Pawn, us) : placed);
        if (kind == Move.KingCastle) ShiftRook(to - 1, to + 1);
        else if (kind == Move.QueenCastle) ShiftRook(to + 1, to - 2);
        if (undo.Captured != 0) Place(kind == Move.EnPassant ? to ^ 8 : to, undo.Captured);

        _castling = undo.Castling;
        _enPassant = undo.EnPassant;
        _enPassantKeyed = undo.EnPassantKeyed;
        _halfMoves = undo.HalfMoves;
        _key = undo.Key;
    }

    private ulong ShiftRook(int from, int to)
    {
        int rook = _board[from];
        Lift(from, rook);
        Place(to, rook);
        return Zobrist.Pieces[(rook << 6) | from] ^ Zobrist.Pieces[(rook << 6) | to];
    }

    private static int Code(int kind, int side) => (kind + 1) | (side << 3);

    private void Place(int square, int code)
    {
        ulong bit = 1UL << square;
        _board[square] = (byte)code;
        _byKind[(code & 7) - 1] |= bit;
        _bySide[code >> 3] |= bit;
    }

    private void Lift(int square, int code)
    {
        ulong bit = 1UL << square;
        _board[square] = 0;
        _byKind[(code & 7) - 1] ^= bit;
        _bySide[code >> 3] ^= bit;
    }

    private ulong Occupied => _bySide[0] | _bySide[1];

    private int KingSquare(int side) => BitOperations.TrailingZeroCount(_byKind[King] & _bySide[side]);

    private ulong CheckersOf(int side) => AttackersTo(KingSquare(side), Occupied) & _bySide[side ^ 1];

    // Pieces of both sides that attack the square, with the given squares occupied.
    private ulong AttackersTo(int square, ulong occupied)
    {
        ulong pawns = _byKind[Pawn];
        return (Attacks.Pawn[(White << 6) | square] & pawns & _bySide[Black])
            | (Attacks.Pawn[(Black << 6) | square] & pawns & _bySide[White])
            | (Attacks.Knight[square] & _byKind[Knight])
            | (Attacks.King[square] & _byKind[King])
            | (Attacks.Bishop(square, occupied) & (_byKind[Bishop] | _byKind[Queen]))
            | (Attacks.Rook(square, occupied) & (_byKind[Rook] | _byKind[Queen]));
    }

    private bool IsAttacked(int square, int by, ulong occupied)
    {
        ulong them = _bySide[by];
        if ((Attacks.Pawn[((by ^ 1) << 6) | square] & _byKind[Pawn] & them) != 0) return true;
        if ((Attacks.Knight[square] & _byKind[Knight] & them) != 0) return true;
        if ((Attacks.King[square] & _byKind[King] & them) != 0) return true;
        ulong queens = _byKind[Queen];
        if ((Attacks.Bishop(square, occupied) & (_byKind[Bishop] | queens) & them) != 0) return true;
        return (Attacks.Rook(square, occupied) & (_byKind[Rook] | queens) & them) != 0;
    }

    // Whether the side to move has a legal en-passant capture onto the square. Tried on the bitboards:
    // both pawns leave their squares, which can open a line to the king (the pinned en-passant case).
    private bool CanCaptureEnPassant(int target)
    {
        int us = _side;
        ulong capturers = Attacks.Pawn[((us ^ 1) << 6) | target] & _byKind[Pawn] & _bySide[us];
        if (capturers == 0) return false;
        int king = KingSquare(us);
        ulong taken = 1UL << (target ^ 8);
        for (; capturers != 0; capturers &= capturers - 1)
        {
            ulong occupied = (Occupied ^ (capturers & (0 - capturers)) ^ taken) | (1UL << target);
            if ((AttackersTo(king, occupied) & _bySide[us ^ 1] & ~taken) == 0) return true;
        }
        return false;
    }

    private static byte[] BuildCastlingKept()
    {
        var kept = new byte[64];
        Array.Fill(kept, (byte)CastlingRights.All);
        kept[Squares.Of(4, 0)] = (byte)(CastlingRights.BlackKingside | CastlingRights.BlackQueenside);
        kept[Squares.Of(7, 0)] = (byte)(CastlingRights.All & ~CastlingRights.WhiteKingside);
        kept[Squares.Of(0, 0)] = (byte)(CastlingRights.All & ~CastlingRights.WhiteQueenside);
        kept[Squares.Of(4, 7)] = (byte)(CastlingRights.WhiteKingside | CastlingRights.WhiteQueenside);
        kept[Squares.Of(7, 7)] = (byte)(CastlingRights.All & ~CastlingRights.BlackKingside);
        kept[Squares.Of(0, 7)] = (byte)(CastlingRights.All & ~CastlingRights.BlackQueenside);
        return kept;
    }
}
