using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Play;
using Rookery.Game.Chess.Standard;
using Rookery.Game.Tests.Chess.Standard;

namespace Rookery.Game.Tests.Chess.Play;

// A game played by the house rules is written with a Variant tag and its moves named under those
// rules; read back by the test's own reader and replayed through a house game, it ends where it ended.
public sealed class HousePgnTests
{
    private static readonly string[] Roster = ["Event", "Site", "Date", "Round", "White", "Black", "Result"];

    private static MinimalPgnReader Pgn(ChessTestGame game)
    {
        Assert.True(game.Controller.TryWritePgn("White", "Black", out var text, out var problem), problem);
        return MinimalPgnReader.Read(text);
    }

    // Check is marked as the house rules see it; the queen then takes the king that was left in check.
    [Theory]
    [InlineData("e2-e4 f7-f6 d1-h5 a7-a6 h5-e8", "e4 f6 Qh5+ a6 Qxe8", "1-0")]
    [InlineData("e2-e4 d7-d5 e1-e2 d5-e4 e2-f3 e4-f3", "e4 d5 Ke2 dxe4 Kf3 exf3", "0-1")]
    public void A_game_ending_in_a_king_capture_is_written_and_replays_under_the_house_rules(string moves, string sans, string result)
    {
        using var game = new ChessTestGame();
        game.PlayAll(moves.Split(' '));
        Assert.Equal(GameState.Finished, game.Controller.state);

        var pgn = Pgn(game);

        Assert.Equal([.. Roster, "Variant"], pgn.Tags.Select(t => t.Name));
        Assert.Equal(ChessGameController.HouseVariant, pgn.Tag("Variant"));
        Assert.Equal(result, pgn.Tag("Result"));
        Assert.Equal(result, pgn.Result);
        Assert.Equal(["King captured"], pgn.Comments);
        Assert.Equal(sans.Split(' '), pgn.Moves);
        using var replay = new ChessTestGame();
        HouseReplay.Play(replay, pgn.Moves);
        Assert.Equal(game.Layout(), replay.Layout());
        Assert.Equal(game.Controller.outcome, replay.Controller.outcome);
    }

    // Names told apart among the moves the house rules allow: the knight on e2 is pinned, so the
    // standard name needs no file, but under the house rules it may go to c3 as well. A set-up with
    // the side not to move in check is no standard position, so its moves are shown by house names.
    [Theory]
    [InlineData("Ke1 Nb1 Ne2 | ka8 re8", "b1-c3", "Nbc3", "Nc3")]
    [InlineData("Ke1 Ra1 Ra5 | kh8", "a1-a3", "R1a3", "R1a3")]
    [InlineData("Ke1 Nb1 Nf1 Ra8 | kh8", "b1-d2", "Nbd2+", "Nbd2+")]
    [InlineData("Ke1 Qa1 Qa3 Qc1 | kh7", "a1-b2", "Qa1b2", "Qa1b2")]
    [InlineData("Ke1 Pb7* | kh8", "b7-b8", "b8=Q+", "b8=Q+")]
    public void Moves_are_named_under_the_house_rules(string position, string move, string house, string shown)
    {
        using var game = new ChessTestGame(position);
        game.PlayAll(move);
        Assert.Equal(house, game.Controller.history[0].House);
        Assert.Equal(shown, game.Controller.history[0].San);
        using var replay = new ChessTestGame(position);
        HouseReplay.Play(replay, [house]);
        Assert.Equal(game.Layout(), replay.Layout());
    }

    // FEN tells a pawn that may still step two only by its rank: a set-up that says otherwise is refused
    // in words, not written as a game that would replay differently.
    [Theory]
    [InlineData("Ke1 Pe4* | ke8 pd7", "4k3/3p4/8/8/4P3/8/8/4K3 w - - 0 1")]
    [InlineData("Ke1 Pe4 | ke8", null)]
    [InlineData("Kd1 Ra1 | ke8", null)]
    public void A_set_up_is_written_as_fen_only_when_fen_says_all_the_house_rules_read(string position, string? fen)
    {
        using var game = new ChessTestGame(position);
        var written = game.Controller.TryWritePgn("White", "Black", out var text, out var problem);

        Assert.Equal(fen is not null, written);
        if (fen is null)
        {
            Assert.Equal(ChessGameController.SetupNotInPgnText, problem);
            Assert.Equal("", text);
            return;
        }
        var pgn = MinimalPgnReader.Read(text);
        Assert.Equal("1", pgn.Tag("SetUp"));
        Assert.Equal(fen, pgn.Tag("FEN"));
    }

    // Under the standard rules the file is plain PGN, exactly as the standard writer makes it.
    [Fact]
    public void A_standard_game_is_written_as_plain_pgn()
    {
        using var game = PlayTestGame.Create(RuleSet.Standard);
        game.PlayAll("e2-e4", "e7-e5", "f1-c4", "b8-c6", "d1-h5", "g8-f6", "h5-f7");

        Assert.True(game.Controller.TryWritePgn("White", "Black", out var text, out _));

        Assert.Equal(PgnWriter.Write(game.Controller.ToRecord("White", "Black")!), text);
        var pgn = MinimalPgnReader.Read(text);
        Assert.Equal(Roster, pgn.Tags.Select(t => t.Name));
        Assert.Empty(pgn.Comments);
        Assert.Equal(["e4", "e5", "Bc4", "Nc6", "Qh5", "Nf6", "Qxf7#"], pgn.Moves);
        Assert.Equal("1-0", pgn.Result);
    }
}
