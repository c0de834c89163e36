/*
 * Checks the PGN text made from a standard GameRecord or from the named moves of a variant: tags,
 * move numbers, line wrapping, escaping and refusals. Game plays moves and pairs the resulting
 * record with the end position, and Replay rebuilds a position from the tags and moves that were
 * read back. Positions are compared as FEN strings, so castling rights, the en passant square and
 * the counters have to agree as well as the pieces.
 */
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Tests.Chess.Standard;

// Each game is written, read back by the test's own reader and replayed: the replay must end on the
// position the game ended on.
public sealed class PgnWriterTests
{
    /// <summary>
    /// The order matters, since the tests compare the names read back as a sequence.
    /// </summary>
    private static readonly string[] Roster = ["Event", "Site", "Date", "Round", "White", "Black", "Result"];

    /// <summary>
    /// The given result replaces the one GameRecord.Of derives, so a game can be recorded as
    /// unfinished.
    /// </summary>
    private static (GameRecord Record, StandardPosition End) Game(string fen, string moves, GameResult result)
    {
        var position = StandardGame.Play(fen, moves);
        return (GameRecord.Of(position) with { Result = result }, position);
    }

    private static StandardPosition Replay(MinimalPgnReader pgn)
    {
        // ToDictionary throws on a repeated key, so a tag written twice fails the test here.
        var tags = pgn.Tags.ToDictionary(t => t.Name, t => t.Value);
        var position = Fen.Parse(tags.GetValueOrDefault("FEN", StandardPosition.StartFen));
        // A SAN has meaning only in the position it is played from, so each one is parsed after
        // the moves before it have been made.
        foreach (var san in pgn.Moves) position.MakeMove(MoveNotation.Parse(position, san));
        return position;
    }

    [Fact]
    public void A_short_game_is_written_with_the_seven_tags_and_numbered_moves()
    {
        var end = StandardGame.Play(StandardPosition.StartFen, "e4 e5 Qh5 Nc6 Bc4 Nf6 Qxf7#");
        // Result is not set here: the expected 1-0 has to come from the mate on the board, through
        // GameRecord.Of.
        var game = GameRecord.Of(end) with
        {
            Event = "Local game",
            Site = "Rookery",
            Date = new DateOnly(2026, 3, 7),
            White = "Ann \"the rook\"",
            Black = @"C:\Bob",
        };

        var text = PgnWriter.Write(game);

        // Quotes and backslashes inside a tag value get a backslash in front, the unset round
        // becomes a question mark, and a game from the standard start has no SetUp or FEN tag.
        Assert.Equal(
            "[Event \"Local game\"]\n[Site \"Rookery\"]\n[Date \"2026.03.07\"]\n[Round \"?\"]\n" +
            "[White \"Ann \\\"the rook\\\"\"]\n[Black \"C:\\\\Bob\"]\n[Result \"1-0\"]\n\n" +
            "1. e4 e5 2. Qh5 Nc6 3. Bc4 Nf6 4. Qxf7# 1-0\n",
            text);
        var pgn = MinimalPgnReader.Read(text);
        Assert.Equal(Roster, pgn.Tags.Select(t => t.Name));
        Assert.Equal("Ann \"the rook\"", pgn.Tag("White"));
        Assert.Equal(@"C:\Bob", pgn.Tag("Black"));
        Assert.Equal("1-0", pgn.Result);
        Assert.Equal(pgn.Result, pgn.Tag("Result"));
        Assert.Equal(end.ToString(), Replay(pgn).ToString());
        Assert.Equal(GameStatus.Checkmate, Replay(pgn).Status());
        Assert.Equal(GameResult.WhiteWins, GameRecord.Of(end).Result);
    }

    [Fact]
    public void A_game_from_a_set_up_position_keeps_it_and_numbers_from_there()
    {
        // Black is to move at move 30, so the text opens with "30..." and White's first move is
        // numbered 31. The short game takes in castling on both wings, an en passant capture
        // (dxe3) and a promotion to a knight.
        const string fen = "r3k2r/1P6/8/8/3p4/8/4P3/R3K2R b KQkq - 0 30";
        var (game, end) = Game(fen, "O-O e4 dxe3 bxa8=N Rxa8 O-O-O", GameResult.Unfinished);

        var text = PgnWriter.Write(game);

        Assert.Contains("30... O-O 31. e4 dxe3 32. bxa8=N Rxa8 33. O-O-O *\n", text, StringComparison.Ordinal);
        var pgn = MinimalPgnReader.Read(text);
        Assert.Equal([.. Roster, "SetUp", "FEN"], pgn.Tags.Select(t => t.Name));
        Assert.Equal("????.??.??", pgn.Tag("Date"));
        Assert.Equal("1", pgn.Tag("SetUp"));
        Assert.Equal(fen, pgn.Tag("FEN"));
        Assert.Equal("*", pgn.Result);
        Assert.Equal(end.ToString(), Replay(pgn).ToString());
    }

    // A long game of seeded random moves fills many lines: none may reach 80 columns, and no token is split.
    [Fact]
    public void Long_movetext_is_wrapped_below_eighty_columns()
    {
        // The fixed seed makes the random game repeatable, so a failure can be reproduced.
        var random = new Random(2026);
        var position = StandardPosition.Start();
        var moves = new List<Move>();
        while (moves.Count < 300 && position.Status() == GameStatus.Ongoing)
        {
            var legal = position.LegalMoves();
            var move = legal[random.Next(legal.Count)];
            moves.Add(move);
            position.MakeMove(move);
        }
        // A game stopped at 300 half-moves has no result of its own and is recorded as a draw; a
        // finished one keeps the result of its position.
        var result = GameResults.Of(position) == GameResult.Unfinished ? GameResult.Draw : GameResults.Of(position);

        var text = PgnWriter.Write(new GameRecord { Moves = moves, Result = result });

        var lines = text.Split('\n');
        // Without enough lines the checks below would pass on text that was never wrapped.
        Assert.True(lines.Length > 10);
        Assert.All(lines, line => Assert.True(line.Length < 80, line));
        // A space at either end would mean that a line break was added beside the separating space
        // instead of replacing it. The empty piece after the last newline passes both checks.
        Assert.All(lines, line => Assert.False(line.EndsWith(' ') || line.StartsWith(' '), line));
        var pgn = MinimalPgnReader.Read(text);
        Assert.Equal(moves.Count, pgn.Moves.Count);
        Assert.Equal(result.Token(), pgn.Result);
        Assert.Equal(position.ToString(), Replay(pgn).ToString());
    }

    [Fact]
    public void A_tag_value_cannot_break_its_line() =>
        Assert.Contains("[Event \"Club night  round 2\"]\n",
            PgnWriter.Write(new GameRecord { Event = "Club night\r\nround 2" }), StringComparison.Ordinal);

    [Fact]
    public void A_record_with_an_illegal_move_or_start_is_refused()
    {
        var (game, _) = Game(StandardPosition.StartFen, "e4 e5", GameResult.Unfinished);
        // Repeats e2e4 as the third move, when e2 is already empty. The message counts moves from
        // 1 and names the move by its coordinates.
        var tooMany = game with { Moves = [.. game.Moves, game.Moves[0]] };
        Assert.Contains("Move 3 (e2e4) is not legal", Assert.Throws<ArgumentException>(() => PgnWriter.Write(tooMany)).Message, StringComparison.Ordinal);
        Assert.Contains("has 0 kings", Assert.Throws<ArgumentException>(() => PgnWriter.Write(game with { StartFen = "8/8/8/8/8/8/8/8 w - - 0 1" })).Message, StringComparison.Ordinal);
    }

    // Moves of other rules are written as named, numbered from the side that began, with the Variant
    // tag after the roster and the ending as a comment; a name that would break the movetext is refused.
    [Fact]
    public void A_variant_game_is_written_with_its_own_move_names_and_a_comment_on_its_end()
    {
        var tags = new GameRecord { Event = "Club", Result = GameResult.BlackWins };
        // Kd2 steps into the queen's diagonal from a5 and Qxd2 takes the king, which standard
        // rules forbid, so this passes only if the names are written without a legality check. The
        // braces in the ending must become round brackets, because a closing brace would end the
        // PGN comment early.
        var moves = new VariantMovetext("House", ["Qa5", "Kd2", "Qxd2"]) { FirstSide = TeamColor.Black, SetupFen = "3qk3/8/8/8/8/8/8/3K4 b - - 0 1", Ending = "King {captured}" };

        var text = PgnWriter.Write(tags, moves);

        Assert.EndsWith("[Result \"0-1\"]\n[Variant \"House\"]\n[SetUp \"1\"]\n[FEN \"3qk3/8/8/8/8/8/8/3K4 b - - 0 1\"]\n\n" +
            "1... Qa5 2. Kd2 Qxd2 {King (captured)} 0-1\n", text, StringComparison.Ordinal);
        var pgn = MinimalPgnReader.Read(text);
        Assert.Equal(["Qa5", "Kd2", "Qxd2"], pgn.Moves);
        Assert.Equal(["King (captured)"], pgn.Comments);
        // A name with a space and braces would read back as a move plus a comment, and an empty
        // name would vanish from the movetext, so both must raise an exception.
        Assert.Throws<ArgumentException>(() => PgnWriter.Write(tags, moves with { Moves = ["e4 {x}"] }));
        Assert.Throws<ArgumentException>(() => PgnWriter.Write(tags, moves with { Moves = [""] }));
    }
}
