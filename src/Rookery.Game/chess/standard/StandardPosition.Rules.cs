using System.Numerics;

namespace Rookery.Game.Chess.Standard;

// How the game stands: mate and stalemate first (a mating move ends the game even on the hundredth
// half-move), then the draws that end it with moves still on the board.
public sealed partial class StandardPosition
{
    private const ulong LightSquares = 0x55AA55AA55AA55AAUL;

    public GameStatus Status()
    {
        if (!HasLegalMove()) return IsInCheck ? GameStatus.Checkmate : GameStatus.Stalemate;
        if (IsInsufficientMaterial()) return GameStatus.InsufficientMaterial;
        if (_halfMoves >= 100) return GameStatus.FiftyMoveRule;
        if (RepetitionCount() >= 3) return GameStatus.ThreefoldRepetition;
        return GameStatus.Ongoing;
    }

    // How often this position has stood on the board with the same side to move, counting now. Only
    // positions since the last capture or pawn move can repeat it.
    public int RepetitionCount()
    {
        int count = 1;
        int oldest = Math.Max(0, _ply - _halfMoves);
        for (int ply = _ply - 2; ply >= oldest; ply -= 2)
            if (_history[ply].Key == _key) count++;
        return count;
    }

    // Neither side can mate by any series of moves: bare kings, a single minor piece, or only bishops
    // that all stand on squares of one colour.
    public bool IsInsufficientMaterial()
    {
        if ((_byKind[Pawn] | _byKind[Rook] | _byKind[Queen]) != 0) return false;
        ulong minors = _byKind[Knight] | _byKind[Bishop];
        if ((minors & (minors - 1)) == 0) return true;
        if (_byKind[Knight] != 0) return false;
        ulong bishops = _byKind[Bishop];
        return (bishops & LightSquares) == 0 || (bishops & ~LightSquares) == 0;
    }
}
