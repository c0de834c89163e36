/*
 * Checks that the rule set chosen in the menu decides both who shares a room and which moves and
 * endings the game allows. Games are started under the standard rules, then played by clicks or
 * typed moves until both devices agree. One test sends raw calls past Black's own interface to see
 * White's device judge them.
 */
using Rookery.Engine.UI;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;
using Rookery.Game.Online;
using Rookery.Game.UI;

namespace Rookery.Client.Tests.Online;

// The rules switch of the menu holds online: it picks who meets whom, and both devices of a room play by it.
public sealed class StandardRulesOnlineTests() : TwoDeviceTests(TimeSpan.FromSeconds(1))
{
    [Theory]
    [InlineData(RuleSet.House, RuleSet.Standard, false)]
    [InlineData(RuleSet.Standard, RuleSet.House, false)]
    [InlineData(RuleSet.Standard, RuleSet.Standard, true)]
    [InlineData(RuleSet.House, RuleSet.House, true)]
    public void Players_of_one_level_meet_only_when_they_chose_the_same_rules(RuleSet first, RuleSet second, bool meet)
    {
        // The first device is already in its room when the second one looks for a game. With House
        // then Standard, the second finds no match, sits alone in a room of its own and is shown
        // the waiting text.
        var (a, b) = (Device(), Device());
        EnterRoom(a, first);
        EnterRoom(b, second);

        Assert.Equal(meet, a.Rooms.Room!.Name == b.Rooms.Room!.Name);
        Assert.Equal(meet ? 2 : 1, b.Rooms.Room.Players.Count);
        Assert.Equal((int)second, b.Rooms.Room.Properties[NetworkManager.RULES]);
        Assert.Equal(!meet, b.Host.IsShown("Waiting for a player ..."));
    }

    [Fact]
    public void A_standard_game_takes_en_passant_promotes_to_the_chosen_piece_and_castles_alike_on_both_devices()
    {
        var (white, black) = StartedGame(rules: RuleSet.Standard);
        Assert.Equal(RuleSet.Standard, white.Controller!.rules);
        Assert.Equal(RuleSet.Standard, black.Controller!.rules);

        string[] opening = ["e2-e4", "a7-a6", "e4-e5", "f7-f5", "e5-f6", "g8-h6", "f6-g7", "a6-a5"];
        // The pawn on e5 takes f7-f5 in passing and lands on f6, so f5 must be empty. Eight moves
        // leave White to play, with its pawn on g7.
        PlayInTurn(white, black, opening);
        Assert.Null(white.At("f5")); // taken in passing on both boards
        Assert.Null(black.At("f5"));

        var before = black.Position();
        // Taking on h8 brings the pawn to the last row, so the move is held back until a piece is
        // chosen. Play cannot be used, as it would wait for a change that has yet to come.
        white.ClickSquare("g7");
        Steps(1);
        white.ClickSquare("h8");
        Steps(2);
        Assert.Equal(before, black.Position()); // nothing moves while the piece is being chosen
        white.Host.ClickOn(nameof(PieceType.Knight));
        Until(() => black.Position() != before && black.Position() == white.Position());
        Steps(45);
        Assert.IsType<Knight>(white.At("h8"));
        Assert.IsType<Knight>(black.At("h8"));

        string[] castling = ["a5-a4", "g1-f3", "b7-b6", "f1-c4", "c7-c6", "e1-g1"];
        // Black begins here, so the sixth entry, e1-g1, is White's. Its knight and bishop have
        // left g1 and f1 by then.
        PlayInTurn(black, white, castling);
        Assert.IsType<King>(black.At("g1"));
        Assert.IsType<Rook>(black.At("f1"));
        Assert.Equal(white.Position(), black.Position());
        Assert.DoesNotContain(white.Host.Log.Messages.Concat(black.Host.Log.Messages), m => m.Contains("differ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stalemate_is_a_draw_on_both_devices_and_changes_no_counter()
    {
        var (white, black) = StartedGame(rules: RuleSet.Standard);

        // The shortest stalemate known; under the house rules Black would still have pseudo-moves.
        string[] moves = ["e2-e3", "a7-a5", "d1-h5", "a8-a6", "h5-a5", "h7-h5", "h2-h4", "a6-h6", "a5-c7", "f7-f6",
            "c7-d7", "e8-f7", "d7-b7", "d8-d3", "Qxb8", "d3-h7", "b8-c8", "f7-g6", "c8-e6"];
        // White makes the first and last of the 19 moves. Qxb8 has no dash, so Play types it
        // instead of clicking.
        PlayInTurn(white, black, moves);

        Until(() => white.FinishText == ChessUIManager.DrawText && black.FinishText == ChessUIManager.DrawText);
        Until(() => white.Controller!.state == GameState.Finished && black.Controller!.state == GameState.Finished);
        Assert.Equal(GameOutcome.Draw, white.Controller!.outcome);
        Assert.Equal(GameOutcome.Draw, black.Controller!.outcome);
        // A late count would show up in these frames, before the counters are read.
        Steps(30);
        foreach (var device in new[] { white, black })
        {
            Assert.Equal(0, device.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
            Assert.Equal(0, device.World.Storage.Files.Load(ChessUIManager.LossKey, 0));
        }
    }

    [Fact]
    public void A_peers_move_that_leaves_its_king_in_check_is_refused_under_the_standard_rules()
    {
        var (white, black) = StartedGame(rules: RuleSet.Standard);
        // With the f7 pawn gone, the queen on h5 attacks e8 through g6 and f7.
        PlayInTurn(white, black, "e2-e4", "f7-f5", "d1-h5"); // check
        var position = white.Position();
        var view = ((MultiplayerBoard)white.Board).roomView!.viewId;

        // a7-a6 is a move of the house rules, which let a king stay attacked.
        black.Run(() =>
        {
            // [0, 6] to [0, 5] is a7 to a6, which leaves the check standing.
            black.Rooms.Call(view, "RPC_SetSelectedPiece", [0, 6], buffered: true);
            black.Rooms.Call(view, "RPC_OnSelectedPieceMoved", [0, 5], buffered: true);
            return 0;
        });
        Until(() => white.Host.Log.Messages.Any(m => m.Contains("Move refused", StringComparison.Ordinal)));
        Steps(30);

        Assert.Equal(position, white.Position());
        Assert.Equal(GameState.Play, white.Controller!.state);
        // g7-g6 blocks the queen's line. Play also waits for equal boards, so the refused move
        // must have left no trace on Black's side either.
        Play(black, white, "g7-g6"); // the game goes on with a legal answer
    }
}
