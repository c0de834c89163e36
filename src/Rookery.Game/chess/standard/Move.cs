using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Standard;

// A move in 16 bits (from 0-5, to 6-11, kind 12-15) so move lists live on the stack and compare by value.
// Squares are 0..63, a1 = 0, b1 = 1, ..., h8 = 63.
public readonly record struct Move
{
    internal const int Quiet = 0;
    internal const int DoublePush = 1;
    internal const int KingCastle = 2;
    internal const int QueenCastle = 3;
    internal const int Capture = 4;
    internal const int EnPassant = 5;
    internal const int PromoteFlag = 8;

    // The promotion kinds in the order of the two low kind bits.
    private static readonly PieceType[] PromotionKinds = [PieceType.Knight, PieceType.Bishop, PieceType.Rook, PieceType.Queen];

    public static readonly Move None = default;

    private readonly ushort _bits;

    internal Move(int from, int to, int kind) => _bits = (ushort)(from | (to << 6) | (kind << 12));

    internal int Kind => _bits >> 12;

    public int FromSquare => _bits & 63;

    public int ToSquare => (_bits >> 6) & 63;

    public BoardCoords From => Squares.ToCoords(FromSquare);

    public BoardCoords To => Squares.ToCoords(ToSquare);

    public bool IsCapture => (Kind & Capture) != 0;

    public bool IsEnPassant => Kind == EnPassant;

    public bool IsCastle => Kind is KingCastle or QueenCastle;

    public bool IsPromotion => (Kind & PromoteFlag) != 0;

    // The piece a pawn becomes, or null for any other move.
    public PieceType? Promotion => IsPromotion ? PromotedTo : null;

    internal PieceType PromotedTo => PromotionKinds[Kind & 3];

    // Coordinate notation: "e2e4", "e7e8q", castling as the king's step "e1g1".
    public override string ToString()
    {
        if (this == None) return "0000";
        var text = Squares.Name(FromSquare) + Squares.Name(ToSquare);
        return Promotion is { } piece ? text + char.ToLowerInvariant(BoardNotation.KindLetter(piece)) : text;
    }
}
