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
