/*
 * Plays short move lists on a full test game and checks what the controller, the pieces and the UI
 * events report afterwards. Games under the standard rules come from PlayTestGame.Create, while a
 * plain ChessTestGame supplies the house-rules contrast. Each test builds and disposes its own
 * game, so no state passes between them.
 */
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;

namespace Rookery.Game.Tests.Chess.Play;

// The standard rules played through the real board: what the house rules allow and the standard
// ones do not, and the standard endings.
public sealed class StandardRulesTests
{
    /// <summary>
    /// In the first row the queen on g6 covers h7 and, with the king on f7, g7 and g8, yet does not
    /// attack h8. In the next two, the last capture leaves a lone knight or a lone bishop against a
    /// king.
    /// </summary>
    [Theory]
    [InlineData("Stalemate", "Kf7 Qg1 | kh8", "g1-g6")]
    [InlineData("Insufficient material", "Ke1 Pa2 | ke8 nc3*", "a2-a4", "c3-a4")]
    [InlineData("Insufficient material", "Ke1 Rc2* | ke8 bd3*", "c2-c4", "d3-c4")]
    [InlineData("Threefold repetition", TextBoardLayout.StandardText, "g1-f3", "g8-f6", "f3-g1", "f6-g8", "g1-f3", "g8-f6", "f3-g1", "f6-g8")]
    public void A_standard_game_ends_in_a_draw_and_says_why(string reason, string position, params string[] moves)
    {
        using var game = PlayTestGame.Create(RuleSet.Standard, position);
        // Stopping one move short proves that the last move causes the draw, not an earlier one.
        game.PlayAll(moves[..^1]);
        Assert.Equal(GameState.Play, game.Controller.state);

        game.PlayAll(moves[^1]);

        Assert.Equal(GameState.Finished, game.Controller.state);
        Assert.Equal(GameOutcome.Draw, game.Controller.outcome);
        Assert.Equal(reason, game.Controller.drawReason);
        Assert.Equal("drawn", game.UI.events[^1]);
    }

    [Fact]
    public void Threefold_repetition_is_no_draw_under_the_house_rules()
    {
        using var game = new ChessTestGame();
        // These are the same eight half-moves that end the standard game above, so only the rule
        // set differs.
        game.PlayAll("g1-f3", "g8-f6", "f3-g1", "f6-g8", "g1-f3", "g8-f6", "f3-g1", "f6-g8");
        Assert.Equal(GameState.Play, game.Controller.state);
    }

    // A pinned piece and a king stepping into attack: the house rules let them move, the standard ones not.
    [Theory]
    [InlineData(RuleSet.House, "d2: c1 c3 e3 | e1: d1 f1 f2")]
    [InlineData(RuleSet.Standard, "d2: c3 | e1: d1")]
    public void Only_legal_moves_are_offered_under_the_standard_rules(RuleSet rules, string expected)
    {
        // The queen on a5 pins the bishop along a5-e1, so c3 keeps the king covered but c1 and e3
        // do not. The rook on f8 attacks f1 and f2, which leaves the king d1.
        using var game = PlayTestGame.Create(rules, "Ke1* Bd2 Pe2 | ke8 qa5 rf8*");
        var bishop = game.At("d2")!;
        var king = game.At("e1")!;
        Assert.Equal(expected, $"d2: {Near(bishop.avaliableMoves)} | e1: {Near(king.avaliableMoves)}");
    }

    /// <summary>
    /// Ranks count from zero, so this keeps ranks 1 to 3 and drops the bishop's longer moves.
    /// Sorting by rank, then file, makes the text independent of the order in which moves were
    /// generated.
    /// </summary>
    private static string Near(List<BoardCoords> moves) =>
        ChessTestGame.Squares(moves.Where(c => c.y <= 2).OrderBy(c => c.y * 8 + c.x));

    [Fact]
    public void En_passant_takes_the_pawn_beside_and_is_named_so()
    {
        using var game = PlayTestGame.Create(RuleSet.Standard);
        game.PlayAll("e2-e4", "a7-a6", "e4-e5", "d7-d5", "e5-d6");
        Assert.IsType<Pawn>(game.At("d6"));
        Assert.Null(game.At("d5"));
        Assert.Equal("e4 a6 e5 d5 exd6", game.Sans());
        // Sixteen less the pawn taken on d5, which must leave the player's list as well as the
        // board.
        Assert.Equal(15, game.Controller.blackPlayer!.activePieces.Count);
        game.AssertConsistent();
    }

    [Theory]
    [InlineData(PieceType.Knight, typeof(Knight), "a8=N")]
    [InlineData(PieceType.Rook, typeof(Rook), "a8=R")]
    public void A_pawn_on_the_last_rank_becomes_the_chosen_piece(PieceType choice, Type expected, string san)
    {
        var chooser = new FixedPromotionChooser(choice);
        // From h6 the black king is on neither the a-file nor the eighth rank, so the new rook
        // gives no check and the name carries no plus.
        using var game = PlayTestGame.Create(RuleSet.Standard, "Ke1 Pa7 | kh6", w => w.Services.Set<IPromotionChooser>(chooser));
        game.Play("a7", "a8");
        Assert.IsType(expected, game.At("a8"));
        Assert.Equal([TeamColor.White], chooser.asked);
        Assert.Equal(san, game.Sans());
        Assert.Equal(TeamColor.Black, game.ActiveTeam);
    }

    [Fact]
    public void Mate_ends_a_standard_game_with_the_mover_winning()
    {
        using var game = PlayTestGame.Create(RuleSet.Standard);
        game.PlayAll("f2-f3", "e7-e5", "g2-g4", "d8-h4");
        Assert.Equal(GameOutcome.BlackWins, game.Controller.outcome);
        Assert.Equal("f3 e5 g4 Qh4#", game.Sans());
    }
}
