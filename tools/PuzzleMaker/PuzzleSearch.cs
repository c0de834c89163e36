using System.Text;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;
using Rookery.Game.Chess.Standard;
using Rookery.Game.Puzzles;

namespace Rookery.PuzzleMaker;

// Plays random games with the standard rules, which only propose: a position whose side to move has
// exactly one mating move (or, for a mate in two, exactly one first move after which every reply is
// mated) is turned into the game's notation with White to move and kept when the game's own rules agree
// that this first move, and only this one, solves it. A mate in two keeps Black's stiffest reply: the
// one that leaves White the fewest winning moves.
internal sealed class PuzzleSearch(int seed)
{
    private const int FirstPly = 12;
    private const int MaxPly = 240;
    private const int MinPieces = 7;
    private const int MaxGames = 200_000;

    private readonly Random _random = new(seed);

    public List<Puzzle> Find(int count, int mateIn, TextWriter progress)
    {
        var found = new List<Puzzle>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var referee = new PuzzleReferee();
        for (int game = 0; game < MaxGames && found.Count < count; game++)
        {
            var position = StandardPosition.Start();
            for (int ply = 0; ply < MaxPly && found.Count < count; ply++)
            {
                var moves = position.LegalMoves();
                if (moves.Count == 0 || position.Status().IsOver()) break;
                var candidate = ply < FirstPly ? null
                    : mateIn == 1 ? TryPuzzle(position, moves, referee)
                    : TryMateInTwo(position, moves, referee);
                if (candidate is { } puzzle && seen.Add(puzzle.Layout))
                {
                    found.Add(puzzle);
                    progress.WriteLine($"mate in {mateIn}, {found.Count,3}: {puzzle.Layout}  ->  {puzzle.Solution} {puzzle.Reply}");
                    // One puzzle a game keeps the set varied.
                    break;
                }
                position.MakeMove(moves[_random.Next(moves.Count)]);
            }
        }
        return found;
    }

    private static Puzzle? TryPuzzle(StandardPosition position, List<Move> moves, PuzzleReferee referee)
    {
        Move mate = Move.None;
        foreach (var move in moves)
        {
            position.MakeMove(move);
            var mates = position.Status() == GameStatus.Checkmate;
            position.UnmakeMove();
            if (!mates) continue;
            if (mate != Move.None) return null;
            mate = move;
        }
        if (mate == Move.None) return null;

        var flip = position.SideToMove == TeamColor.Black;
        var layout = Layout(position, flip, out var pieces);
        if (pieces < MinPieces) return null;
        var winning = referee.WinningMoves(layout);
        var solution = Puzzle.FormatMove(Flip(mate.From, flip), Flip(mate.To, flip));
        return winning.Count == 1 && winning[0] == solution ? new Puzzle(layout, solution) : null;
    }

    private static Puzzle? TryMateInTwo(StandardPosition position, List<Move> moves, PuzzleReferee referee)
    {
        Move first = Move.None;
        foreach (var move in moves)
        {
            position.MakeMove(move);
            var status = position.Status();
            var forces = status == GameStatus.Ongoing && EveryReplyIsMated(position);
            position.UnmakeMove();
            // A mate in one is another kind of puzzle.
            if (status == GameStatus.Checkmate) return null;
            if (!forces) continue;
            if (first != Move.None) return null;
            first = move;
        }
        if (first == Move.None) return null;

        var flip = position.SideToMove == TeamColor.Black;
        var layout = Layout(position, flip, out var pieces);
        if (pieces < MinPieces || referee.WinningMoves(layout).Count > 0) return null;
        var solution = Puzzle.FormatMove(Flip(first.From, flip), Flip(first.To, flip));
        string? reply = null;
        foreach (var move in referee.FirstMoves(layout))
        {
            var defences = referee.Defences(layout, move);
            if (move == solution && defences is { Count: > 0 }) reply = defences.MinBy(d => d.Wins).Reply;
            else if (defences is not null) return null;
        }
        return reply is null ? null : new Puzzle(layout, solution, reply);
    }

    private static bool EveryReplyIsMated(StandardPosition position)
    {
        foreach (var reply in position.LegalMoves())
        {
            position.MakeMove(reply);
            var mated = HasMate(position);
            position.UnmakeMove();
            if (!mated) return false;
        }
        return true;
    }

    private static bool HasMate(StandardPosition position)
    {
        foreach (var move in position.LegalMoves())
        {
            position.MakeMove(move);
            var mates = position.Status() == GameStatus.Checkmate;
            position.UnmakeMove();
            if (mates) return true;
        }
        return false;
    }

    // White's pieces first; kings and rooks count as moved (no castling in a puzzle), and so does a pawn
    // off its first rank.
    private static string Layout(StandardPosition position, bool flip, out int pieces)
    {
        var white = new List<string>();
        var black = new List<string>();
        for (int square = 0; square < 64; square++)
        {
            if (!position.TryGetPiece(square, out var kind, out var side)) continue;
            var team = flip ? SquareAttacks.Other(side) : side;
            var at = Flip(Squares.ToCoords(square), flip);
            var letter = BoardNotation.KindLetter(kind);
            var token = new StringBuilder()
                .Append(team == TeamColor.White ? char.ToUpperInvariant(letter) : char.ToLowerInvariant(letter))
                .Append(BoardNotation.FormatSquare(at));
            var startRank = team == TeamColor.White ? 1 : 6;
            if (kind is PieceType.King or PieceType.Rook || (kind == PieceType.Pawn && at.y != startRank)) token.Append('*');
            (team == TeamColor.White ? white : black).Add(token.ToString());
        }
        pieces = white.Count + black.Count;
        return string.Join(' ', white) + " | " + string.Join(' ', black);
    }

    private static BoardCoords Flip(BoardCoords c, bool flip) => flip ? new BoardCoords(c.x, 7 - c.y) : c;
}
