using System.Numerics;

namespace Rookery.Game.Chess.Standard;

// Precomputed attack sets. Sliders use magic lookups: the relevant blockers times a factor, shifted,
// index one table entry per blocker pattern. The factors come from a seeded search; the ones it found
// are kept in MagicFactors and checked at start-up, and a square whose factor fails is searched anew.
internal static class Attacks
{
    private readonly struct Magic(ulong mask, ulong factor, int shift, int offset)
    {
        public readonly ulong Mask = mask;
        public readonly ulong Factor = factor;
        public readonly int Shift = shift;
        public readonly int Offset = offset;
    }

    private static readonly (int File, int Rank)[] RookSteps = [(0, 1), (1, 0), (0, -1), (-1, 0)];
    private static readonly (int File, int Rank)[] BishopSteps = [(1, 1), (1, -1), (-1, -1), (-1, 1)];

    public static readonly ulong[] Knight = new ulong[64];
    public static readonly ulong[] King = new ulong[64];

    // Indexed [colour * 64 + square] with colour as TeamColor (Black 0, White 1): the squares a pawn there attacks.
    public static readonly ulong[] Pawn = new ulong[128];

    // Indexed [a * 64 + b]: the squares strictly between two squares on one line, and the whole line
    // through them (both empty when they share no rank, file or diagonal).
    public static readonly ulong[] Between = new ulong[64 * 64];
    public static readonly ulong[] Line = new ulong[64 * 64];

    public static readonly ulong[] RookEmpty = new ulong[64];
    public static readonly ulong[] BishopEmpty = new ulong[64];

    private static readonly Magic[] RookMagics = new Magic[64];
    private static readonly Magic[] BishopMagics = new Magic[64];
    private static readonly ulong[] SlideTable;

    // False when some kept factor no longer fit and start-up had to search.
    internal static bool KeptFactorsFit { get; private set; } = true;

    static Attacks()
    {
        for (int sq = 0; sq < 64; sq++)
        {
            Knight[sq] = Steps(sq, [(1, 2), (2, 1), (2, -1), (1, -2), (-1, -2), (-2, -1), (-2, 1), (-1, 2)]);
            King[sq] = Steps(sq, [(0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1)]);
            Pawn[64 + sq] = Steps(sq, [(-1, 1), (1, 1)]);
            Pawn[sq] = Steps(sq, [(-1, -1), (1, -1)]);
            RookEmpty[sq] = Slide(sq, 0, RookSteps);
            BishopEmpty[sq] = Slide(sq, 0, BishopSteps);
        }
        FillLines();

        var table = new List<ulong>(110_000);
        var random = new SeededRandom(0x5EED_C0FFEE_2026UL);
        for (int sq = 0; sq < 64; sq++) RookMagics[sq] = FindMagic(sq, RookSteps, MagicFactors.Rook[sq], table, ref random);
        for (int sq = 0; sq < 64; sq++) BishopMagics[sq] = FindMagic(sq, BishopSteps, MagicFactors.Bishop[sq], table, ref random);
        SlideTable = [.. table];
    }

    public static ulong Rook(int square, ulong occupied)
    {
        ref readonly var m = ref RookMagics[square];
        return SlideTable[m.Offset + (int)(((occupied & m.Mask) * m.Factor) >> m.Shift)];
    }

    public static ulong Bishop(int square, ulong occupied)
    {
        ref readonly var m = ref BishopMagics[square];
        return SlideTable[m.Offset + (int)(((occupied & m.Mask) * m.Factor) >> m.Shift)];
    }

    private static ulong Steps(int sq, ReadOnlySpan<(int File, int Rank)> steps)
    {
        ulong set = 0;
        foreach (var (df, dr) in steps)
        {
            int f = Squares.File(sq) + df, r = Squares.Rank(sq) + dr;
            if (f is >= 0 and < 8 && r is >= 0 and < 8) set |= 1UL << Squares.Of(f, r);
        }
        return set;
    }

    // The plain ray walk: stops on (and includes) the first occupied square.
    private static ulong Slide(int sq, ulong occupied, ReadOnlySpan<(int File, int Rank)> steps)
    {
        ulong set = 0;
        foreach (var (df, dr) in steps)
        {
            for (int f = Squares.File(sq) + df, r = Squares.Rank(sq) + dr; f is >= 0 and < 8 && r is >= 0 and < 8; f += df, r += dr)
            {
                ulong bit = 1UL << Squares.Of(f, r);
                set |= bit;
                if ((occupied & bit) != 0) break;
            }
        }
        return set;
    }

    // The squares whose occupancy changes the attack set: every ray square but the last one.
    private static ulong RelevantBlockers(int sq, ReadOnlySpan<(int File, int Rank)> steps)
    {
        ulong set = 0;
        foreach (var (df, dr) in steps)
        {
            for (int f = Squares.File(sq) + df, r = Squares.Rank(sq) + dr;
                 f + df is >= 0 and < 8 && r + dr is >= 0 and < 8; f += df, r += dr)
                set |= 1UL << Squares.Of(f, r);
        }
        return set;
    }

    private static void FillLines()
    {
        ReadOnlySpan<(int File, int Rank)> all = [(0, 1), (1, 0), (0, -1), (-1, 0), (1, 1), (1, -1), (-1, -1), (-1, 1)];
        for (int a = 0; a < 64; a++)
        {
            foreach (var (df, dr) in all)
            {
                ulong between = 0;
                for (int f = Squares.File(a) + df, r = Squares.Rank(a) + dr; f is >= 0 and < 8 && r is >= 0 and < 8; f += df, r += dr)
                {
                    int b = Squares.Of(f, r);
                    Between[a * 64 + b] = between;
                    Line[a * 64 + b] = Slide(a, 0, [(df, dr), (-df, -dr)]) | (1UL << a);
                    between |= 1UL << b;
                }
            }
        }
    }

    // The kept factor when it still fits, else a seeded search for one.
    private static Magic FindMagic(int sq, ReadOnlySpan<(int File, int Rank)> steps, ulong kept, List<ulong> table, ref SeededRandom random)
    {
        ulong mask = RelevantBlockers(sq, steps);
        int bits = BitOperations.PopCount(mask), size = 1 << bits, shift = 64 - bits;
        var blockers = new ulong[size];
        var attacks = new ulong[size];
        int n = 0;
        ulong subset = 0;
        do
        {
            blockers[n] = subset;
            attacks[n++] = Slide(sq, subset, steps);
            subset = (subset - mask) & mask;
        } while (subset != 0);

        var slots = new ulong[size];
        var tried = new int[size];
        ulong factor = kept;
        for (int attempt = 1; !Fits(factor, shift, blockers, attacks, slots, tried, attempt); attempt++)
        {
            KeptFactorsFit = false;
            do factor = random.Next() & random.Next() & random.Next();
            while (BitOperations.PopCount((mask * factor) >> 56) < 6);
        }
        int offset = table.Count;
        table.AddRange(slots);
        return new Magic(mask, factor, shift, offset);
    }

    // Whether no two blocker patterns that attack differently share a slot; fills the slots as it goes.
    private static bool Fits(ulong factor, int shift, ulong[] blockers, ulong[] attacks, ulong[] slots, int[] tried, int attempt)
    {
        for (int i = 0; i < blockers.Length; i++)
        {
            int index = (int)((blockers[i] * factor) >> shift);
            if (tried[index] != attempt)
            {
                tried[index] = attempt;
                slots[index] = attacks[i];
            }
            else if (slots[index] != attacks[i])
            {
                return false;
            }
        }
        return true;
    }

    // xorshift64*: fast, and the same numbers on every machine.
    private struct SeededRandom(ulong seed)
    {
        private ulong _state = seed;

        public ulong Next()
        {
            _state ^= _state >> 12;
            _state ^= _state << 25;
            _state ^= _state >> 27;
            return _state * 0x2545F4914F6CDD1DUL;
        }
    }
}
