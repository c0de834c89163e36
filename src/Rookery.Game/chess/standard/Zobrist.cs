namespace Rookery.Game.Chess.Standard;

// Random keys whose XOR identifies a position: pieces on squares, side to move, castling rights and
// the file of an en-passant capture that can actually be made. Seeded, so keys are stable across runs.
internal static class Zobrist
{
    // Indexed [piece code * 64 + square] with the codes of StandardPosition.
    public static readonly ulong[] Pieces = new ulong[16 * 64];
    public static readonly ulong[] Castling = new ulong[16];
    public static readonly ulong[] EnPassantFile = new ulong[8];
    public static readonly ulong BlackToMove;

    static Zobrist()
    {
        ulong state = 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < Pieces.Length; i++) Pieces[i] = Next(ref state);
        for (int i = 0; i < Castling.Length; i++) Castling[i] = Next(ref state);
        for (int i = 0; i < EnPassantFile.Length; i++) EnPassantFile[i] = Next(ref state);
        BlackToMove = Next(ref state);
    }

    // splitmix64
    private static ulong Next(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
