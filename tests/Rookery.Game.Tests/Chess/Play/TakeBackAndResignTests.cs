using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;
using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Tests.Chess.Play;

public sealed class TakeBackAndResignTests
{
    // Castling, a capture and a promotion are taken back: every piece, every moved flag, the side to
    // move and the standard position are as they were, and the game plays on from there.
    [Theory]
    [InlineData(RuleSet.House)]
    [InlineData(RuleSet.Standard)]
    public void Taking_moves_back_restores_the_exact_position_and_turn(RuleSet rules)
    {
        using var game = PlayTestGame.Create(rules, "Ke1 Rh1 Pa7 Pd2 | ke8 rb8* pe7");
        game.PlayAll("e1-g1", "e7-e5");
        var layout = game.Layout();
        var fen = Fen.Format(game.Controller.history.Position!);
        Assert.Equal(TeamColor.White, game.ActiveTeam);

        game.PlayAll("a7-a8", "e8-e7", "d2-d4", "e5-d4");
        Assert.IsType<Queen>(game.At("a8"));

        game.Run(() => game.Controller.TakeBackTo(2));
        game.Host.Step();
        Assert.Equal(layout, game.Layout());
        Assert.Equal(TeamColor.White, game.ActiveTeam);
        Assert.Equal(fen, Fen.Format(game.Controller.history.Position!));
        Assert.Equal(2, game.Controller.history.Count);
        game.AssertConsistent();

        // One more back: the king stands unmoved on e1 again and may castle.
        game.Run(() => game.Controller.TakeBackOne());
        game.Host.Step();
        Assert.Equal(TeamColor.Black, game.ActiveTeam);
        game.Run(() => game.Controller.TakeBackOne());
        game.Host.Step();
        Assert.Equal("Ke1 Rh1 Pd2 Pa7 ke8 pe7 rb8*".Split(' ').Order(), game.Layout().Split(' ').Order());
        game.Play("e1", "g1");
        Assert.IsType<Rook>(game.At("f1"));
        Assert.Equal("O-O", game.Sans());
    }

    [Fact]
    public void A_finished_game_taken_back_plays_on()
    {
        using var game = new ChessTestGame();
        game.PlayAll("f2-f3", "e7-e5", "g2-g4", "d8-h4");
        Assert.Equal(GameState.Finished, game.Controller.state);

        game.Run(() => game.Controller.TakeBackOne());
        game.Host.Step();
        Assert.Equal(GameState.Play, game.Controller.state);
        Assert.Equal(GameOutcome.Undecided, game.Controller.outcome);
        Assert.Equal(TeamColor.Black, game.ActiveTeam);
        Assert.Equal(["started", "won Black", "started"], game.UI.events);
    }

    // The move that ended the game is taken back: the board, the turn and the standard position are as
    // before it, the game plays on, and the same move ends it again.
    [Theory]
    [InlineData(RuleSet.House, "e2-e4 f7-f6 d1-h5 a7-a6 h5-e8", "won White")]
    [InlineData(RuleSet.House, "f2-f3 e7-e5 g2-g4 d8-h4", "won Black")]
    [InlineData(RuleSet.Standard, "f2-f3 e7-e5 g2-g4 d8-h4", "won Black")]
    [InlineData(RuleSet.Standard, "e2-e3 a7-a5 d1-h5 a8-a6 h5-a5 h7-h5 h2-h4 a6-h6 a5-c7 f7-f6 c7-d7 e8-f7 d7-b7 d8-d3 b7-b8 d3-h7 b8-c8 f7-g6 c8-e6", "drawn")]
    public void The_move_that_ended_the_game_is_taken_back_and_can_end_it_again(RuleSet rules, string moves, string end)
    {
        using var game = PlayTestGame.Create(rules);
        var played = moves.Split(' ');
        game.PlayAll(played[..^1]);
        var layout = game.Layout();
        var turn = game.ActiveTeam;
        var fen = game.Controller.history.Position is { } p ? Fen.Format(p) : null;
        game.PlayAll(played[^1]);
        Assert.Equal(GameState.Finished, game.Controller.state);
        var outcome = game.Controller.outcome;

        game.Run(() => game.Controller.TakeBackOne());
        game.Host.Step();

        Assert.Equal(GameState.Play, game.Controller.state);
        Assert.Equal(GameOutcome.Undecided, game.Controller.outcome);
        Assert.Equal(layout, game.Layout());
        Assert.Equal(turn, game.ActiveTeam);
        Assert.Equal(played.Length - 1, game.Controller.history.Count);
        if (rules == RuleSet.Standard) Assert.Equal(fen, Fen.Format(game.Controller.history.Position!));
        game.AssertConsistent();

        game.PlayAll(played[^1]);
        Assert.Equal(GameState.Finished, game.Controller.state);
        Assert.Equal(outcome, game.Controller.outcome);
        Assert.Equal([end, "started", end], game.UI.events.TakeLast(3));
    }

    // A king in check may not step where it stays attacked; a take-back to such a position keeps that,
    // though the house rules let a king walk into attack when not in check.
    [Fact]
    public void A_take_back_into_check_keeps_the_king_off_the_squares_still_attacked()
    {
        using var game = new ChessTestGame();
        game.PlayAll("e2-e4", "f7-f6", "d1-h5");
        var f7 = ChessTestGame.Square("f7");
        Assert.False(game.At<King>("e8").CanMoveTo(f7));
        game.PlayAll("a7-a6");

        game.Run(() => game.Controller.TakeBackOne());
        game.Host.Step();

        Assert.Equal(TeamColor.Black, game.ActiveTeam);
        Assert.False(game.At<King>("e8").CanMoveTo(f7));
        game.Play("e8", "f7");
        Assert.IsType<King>(game.At("e8"));
    }

    [Theory]
    [InlineData(0, "White", GameOutcome.BlackWins)]
    [InlineData(1, "Black", GameOutcome.WhiteWins)]
    public void The_side_to_move_resigns_and_the_other_wins(int moves, string resigner, GameOutcome outcome)
    {
        using var game = new ChessTestGame();
        game.PlayAll(new[] { "e2-e4" }.Take(moves).ToArray());

        game.Run(() => game.Controller.Resign(game.ActiveTeam));

        Assert.Equal(outcome, game.Controller.outcome);
        Assert.Equal(GameState.Finished, game.Controller.state);
        Assert.Equal(resigner, PieceKinds.TeamName(game.Controller.resignedSide!.Value));
        Assert.Equal("won " + PieceKinds.TeamName(SquareAttacks.Other(game.Controller.resignedSide.Value)), game.UI.events[^1]);
        // No move after the end.
        var before = game.Layout();
        game.Play("d2", "d4");
        Assert.Equal(before, game.Layout());
    }
}
