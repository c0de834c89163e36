/*
 * Guards the shipped puzzles and the code that judges and reads them. The first two tests put each
 * layout of PuzzleBook.All to a PuzzleReferee: a mate in one must have a single winning first
 * move, and a mate in two none that wins at once and a single one that forces the win. The other
 * tests give the referee, a Puzzle and PuzzleBook.Parse small inputs of their own, so a failure
 * there points at the code rather than at the puzzle data.
 */
using Rookery.Game.Chess.Boards;
using Rookery.Game.Puzzles;

namespace Rookery.Game.Tests.Puzzles;

public sealed class ShippedPuzzlesTests
{
    [Fact]
    public void Every_shipped_puzzle_is_won_by_its_solution_and_by_no_other_first_move()
    {
        var puzzles = PuzzleBook.All;
        Assert.True(puzzles.Count >= 40, $"only {puzzles.Count} puzzles are shipped");
        // Two entries with the same layout fail here even when their solutions differ. The order
        // check below relies on OrderBy being stable: it passes exactly when MateIn never falls
        // along the list, and leaves the order within one MateIn free.
        Assert.Equal(puzzles.Count, puzzles.Select(p => p.Layout).Distinct().Count());
        // Mates in one first, then the harder ones.
        Assert.Equal(puzzles.OrderBy(p => p.MateIn), puzzles);

        using var referee = new PuzzleReferee();
        foreach (var puzzle in puzzles.Where(p => p.MateIn == 1))
            Assert.True(referee.WinningMoves(puzzle.Layout) is [var only] && only == puzzle.Solution,
                $"{puzzle.Layout}: winning first moves {string.Join(", ", referee.WinningMoves(puzzle.Layout))}, expected only {puzzle.Solution}");
    }

    [Fact]
    public void Every_shipped_mate_in_two_is_forced_by_its_solution_only_and_its_reply_is_a_defence()
    {
        var puzzles = PuzzleBook.All.Where(p => p.MateIn == 2).ToList();
        Assert.NotEmpty(puzzles);

        using var referee = new PuzzleReferee();
        foreach (var puzzle in puzzles)
        {
            // A first move that wins at once would make this a mate in one.
            Assert.Empty(referee.WinningMoves(puzzle.Layout));
            // Defences gives null for a move that does not force a win; otherwise the puzzle's
            // stored reply has to be among the replies it lists.
            var defences = referee.Defences(puzzle.Layout, puzzle.Solution);
            Assert.True(defences is not null, $"{puzzle.Layout}: {puzzle.Solution} does not force a win");
            Assert.Contains(puzzle.Reply, defences.Select(d => d.Reply));
            var others = referee.FirstMoves(puzzle.Layout).Where(m => m != puzzle.Solution && referee.Defences(puzzle.Layout, m) is not null);
            Assert.True(!others.Any(), $"{puzzle.Layout}: {string.Join(", ", others)} also force a win");
        }
    }

    // The referee itself: a known mate, a capture of the king, a stalemate and a move that leaves a way out.
    [Theory]
    [InlineData("Kg1* Ra1* | kg8* pf7 pg7 ph7", "a1-a8", true)]
    [InlineData("Kg1* Ra1* Ph2 | kg8* pf7 pg7 ph7", "a1-a7", false)]
    [InlineData("Ke1* Qd1 | ke8* pd2*", "d1-d2", false)]
    [InlineData("Ke1* Qh5 | ke8*", "h5-e8", true)]
    [InlineData("Kf7* Qb1 | kh8*", "b1-g6", false)]
    public void The_referee_judges_with_the_house_rules(string layout, string move, bool wins)
    {
        using var referee = new PuzzleReferee();
        Assert.Equal(wins, referee.Wins(layout, move));
        // The losing rows must be playable moves too, so that false means "does not win" and not
        // "no such move".
        Assert.Contains(move, referee.FirstMoves(layout));
    }

    // The level and its pointer read the solution's squares every frame.
    [Fact]
    public void A_puzzles_solution_squares_are_read_without_allocating_and_follow_a_changed_solution()
    {
        var puzzle = new Puzzle("Kg1* Ra1* | kg8*", "a1-a8");
        // Read once before measuring, so that one-time work of the first read is not counted.
        _ = (puzzle.From, puzzle.To);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var squares = (puzzle.From, puzzle.To);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((new BoardCoords(0, 0), new BoardCoords(0, 7)), squares);

        // The copy must answer from its own Solution, not with squares worked out for the puzzle
        // it was copied from.
        var moved = puzzle with { Solution = "g1-h2" };
        Assert.Equal((new BoardCoords(6, 0), new BoardCoords(7, 1)), (moved.From, moved.To));
        // One bad square spoils both: a1 is valid by itself, yet From is None as well.
        var broken = puzzle with { Solution = "a1-z9" };
        Assert.Equal((BoardCoords.None, BoardCoords.None), (broken.From, broken.To));
    }

    /// <summary>
    /// A bad entry is dropped alone: in the first row "zz" and the bare 3 go and one entry stays,
    /// in the second the reply "x" costs its entry. A wrong shape or broken JSON gives an empty
    /// list, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "puzzles": [ { "layout": "Kg1* Ra1* | kg8*", "solution": "a1-a8" }, { "layout": "Kg1*", "solution": "zz" }, 3 ] }""", 1)]
    [InlineData("""{ "puzzles": [ { "layout": "Kg1* Ra1* | kg8*", "solution": "a1-a7", "reply": "g8-h8" }, { "layout": "Kg1*", "solution": "a1-a2", "reply": "x" } ] }""", 1)]
    [InlineData("""{ "puzzles": 5 }""", 0)]
    [InlineData("not json", 0)]
    public void A_puzzle_file_keeps_its_good_entries(string json, int kept)
    {
        var read = PuzzleBook.Parse(json, "test.json");
        Assert.Equal(kept, read.Count);
        if (kept > 0) Assert.Equal(read, PuzzleBook.Parse(PuzzleBook.Format(read), "again.json"));
    }
}
