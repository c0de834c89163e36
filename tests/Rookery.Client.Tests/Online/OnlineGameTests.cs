/*
 * Plays chess between two headless devices through a room server and checks what each side shows,
 * stores and logs. A test usually gets a running game from StartedGame, makes moves with Play and
 * waits with Until, which steps both devices until a condition holds or time runs out. Devices
 * advance only when stepped, while the server's clock runs on in real time. The server here keeps
 * a lost player's seat for one second, and the reconnect delays in the tests are chosen to fall
 * below or above that.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Rookery.Client.Rooms;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.UI;
using Rookery.Server.Rooms;

namespace Rookery.Client.Tests.Online;

// Two devices play through one real room server on loopback, each in the real scene, by presses.
public sealed class OnlineGameTests() : TwoDeviceTests(TimeSpan.FromSeconds(1))
{
    [Fact]
    public void Two_devices_meet_choose_colours_and_play_a_whole_game_to_a_king_capture()
    {
        var (white, black) = (Device(), Device());
        EnterRoom(white);
        Assert.True(white.Host.IsShown("Waiting for a player ..."));
        white.Host.ClickOn("Ok");
        white.Host.ClickOn("White");
        // One colour alone is enough to create the controller, but the state stays Init until the
        // other player has chosen too.
        Until(() => white.Controller is not null);
        Assert.Equal(GameState.Init, white.Controller!.state);

        EnterRoom(black);
        Until(() => white.Host.IsShown("Game is started!")); // the joiner found the room full and said so
        Assert.False(black.UI.whiteTeamButtonButton!.Interactable); // the creator has White
        black.Host.ClickOn("Ok");
        black.Host.ClickOn("Black");
        UntilBothPlay(white, black);
        Assert.Equal(TeamColor.White, white.UI.networkManager!.LocalTeam);
        Assert.Equal(TeamColor.Black, black.UI.networkManager!.LocalTeam);

        // Castling, a pawn's way to promotion through two captures, and a king walked into a pawn's reach.
        string[] moves = ["e2-e4", "e7-e5", "g1-f3", "b8-c6", "f1-c4", "f8-c5", "e1-g1",
            "a7-a5", "d2-d3", "a5-a4", "h2-h3", "a4-a3", "h3-h4", "a3-b2", "g2-g3", "b2-a1",
            "g1-g2", "h7-h5", "g2-h3", "g7-g6", "h3-g4", "h5-g4"];
        // White makes the even entries and Black the odd ones. The last, entry 21, is Black's pawn
        // taking the king on g4, so White loses.
        for (var i = 0; i < moves.Length; i++)
        {
            var (mover, other) = i % 2 == 0 ? (white, black) : (black, white);
            var plies = i;
            try
            {
                Play(mover, other, moves[i]);
            }
            catch (TimeoutException e)
            {
                // The bare timeout does not say which of the 22 moves got stuck, so the number,
                // counted from one, and the move are put in front.
                throw new TimeoutException($"Move {plies + 1} ({moves[i]}) did not arrive: {e.Message}");
            }
            // Entry 6 is White's e1-g1. Looking at Black's board shows that the rook's jump to f1
            // arrived along with the king's move.
            if (i == 6)
            {
                Assert.IsType<King>(black.At("g1"));
                Assert.IsType<Rook>(black.At("f1"));
            }
            // Entry 15 is Black's b2-a1. The pawn becomes a queen without a choice, and White's
            // copy must show it.
            if (i == 15) Assert.IsType<Queen>(white.At("a1"));
            if (i < moves.Length - 1) Assert.Equal(mover.Position(), other.Position());
        }

        Until(() => white.FinishText == ChessUIManager.LostText && black.FinishText == ChessUIManager.WonText);
        Until(() => white.Controller!.state == GameState.Finished && black.Controller!.state == GameState.Finished);
        // The extra frames give a result counted twice time to show up before the stored counters
        // are read.
        Steps(30);
        Assert.Equal(1, white.World.Storage.Files.Load(ChessUIManager.LossKey, 0));
        Assert.Equal(0, white.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
        Assert.Equal(1, black.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
        Assert.Equal(0, black.World.Storage.Files.Load(ChessUIManager.LossKey, 0));
    }

    [Fact]
    public void The_side_not_to_move_cannot_touch_the_board_and_both_boards_stay_equal()
    {
        var (white, black) = StartedGame();

        // It is White's turn, so neither click may select or move anything. The frames that follow
        // give a wrongly sent move time to reach White.
        black.ClickSquare("e7");
        black.ClickSquare("e5");
        Steps(60);

        Assert.IsType<Pawn>(white.At("e7"));
        Assert.IsType<Pawn>(black.At("e7"));
        Play(white, black, "e2-e4");
        Assert.Equal(white.Position(), black.Position());
    }

    [Fact]
    public void An_opponent_who_leaves_for_good_ends_the_game_once_as_a_win()
    {
        var (white, black) = StartedGame();
        Play(white, black, "e2-e4");

        // Leaving runs with Black's world as the current one. The returned 0 is there only because
        // Run expects a function with a result.
        black.Run(() => { black.UI.networkManager!.LeaveRoomAndDisconnect(); return 0; });
        Until(() => white.Host.IsShown(Rookery.Game.Online.NetworkManager.OpponentLeftText), 10);
        Until(() => white.FinishText == ChessUIManager.WonText);
        Steps(60);

        Assert.Equal(1, white.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
    }

    /// <summary>
    /// Each case gives the creator's press, the joiner's press and whether the joiner presses
    /// first. No frame is stepped between the two presses, so in the White/White cases both devices
    /// ask for the same colour before either can hear of the other.
    /// </summary>
    [Theory]
    [InlineData("White", "White", true)]  // the joiner presses in the same frame as the creator, first
    [InlineData("White", "White", false)]
    [InlineData("Black", "Black", true)]
    [InlineData("White", "Black", true)]
    public void Both_devices_end_up_with_different_colours_whoever_presses_first(string creatorPress, string joinerPress, bool joinerFirst)
    {
        var (a, b) = (Device(), Device());
        EnterRoom(a);
        EnterRoom(b);
        a.Host.ClickOn("Ok");
        b.Host.ClickOn("Ok");
        // Neither has seen the other's colour when it presses.
        if (joinerFirst) b.Host.ClickOn(joinerPress);
        a.Host.ClickOn(creatorPress);
        if (!joinerFirst) b.Host.ClickOn(joinerPress);
        var (ma, mb) = ((Rookery.Game.Online.NetworkManager)a.UI.networkManager!, (Rookery.Game.Online.NetworkManager)b.UI.networkManager!);
        UntilBothPlay(a, b);

        // The test does not fix who keeps the wanted colour, only that the two differ. The device
        // that plays White is therefore looked up before the moves are made.
        Assert.NotEqual(ma.LocalTeam, mb.LocalTeam);
        var white = ma.LocalTeam == TeamColor.White ? a : b;
        var black = white == a ? b : a;
        Play(white, black, "d2-d4");
        Play(black, white, "d7-d5");
        Assert.Equal(white.Position(), black.Position());
    }

    [Fact]
    public void A_device_whose_board_reaches_it_late_still_sees_the_game_start()
    {
        // White's copy of the room's board is held up on the way in until Black has set up and started.
        using var gate = new ManualResetEventSlim();
        // Only White's client gets this hook. Its wait must not block the thread that steps the
        // devices, because that same thread opens the gate further down.
        var white = Device(new RoomClientOptions
        {
            Inbound = envelope =>
            {
                // The ten-second limit lets the held message go even if the test fails before it
                // opens the gate.
                if (envelope.Message is Rookery.Protocol.RoomObjectCreation) gate.Wait(TimeSpan.FromSeconds(10));
                return true;
            },
        });
        var black = Device();
        EnterRoom(white);
        white.Host.ClickOn("Ok");
        white.Host.ClickOn("White");
        EnterRoom(black);
        black.Host.ClickOn("Ok");
        black.Host.ClickOn("Black");
        // Black must reach Play while White still lacks the board, otherwise the late arrival is
        // not tested.
        Until(() => black.Controller?.state == GameState.Play);
        gate.Set();

        UntilBothPlay(white, black);
        Play(white, black, "e2-e4");
    }

    [Fact]
    public void A_dropped_device_comes_back_with_the_moves_it_missed_and_the_game_goes_on()
    {
        // The 700 ms delay is shorter than the one-second grace, so White gets back while its seat
        // is still kept. The options go to White alone.
        var (white, black) = StartedGame(new RoomClientOptions { ReconnectDelays = [TimeSpan.FromMilliseconds(700)] });
        Play(white, black, "e2-e4");

        // The server cuts the connection, so White's client has to notice the loss and reconnect
        // by itself.
        Server.Services.GetRequiredService<RoomGateway>().Drop(white.Rooms.Session);
        var before = white.Position();
        // The move is clicked by hand because Play would wait for both boards to agree, and White
        // must be seen lagging behind first.
        black.ClickSquare("e7");
        Steps(1);
        black.ClickSquare("e5");
        Steps(5);
        Assert.Equal(before, white.Position()); // away while the move was made
        Until(() => white.Position() == black.Position());
        Steps(45);
        Play(white, black, "g1-f3");

        Assert.Equal(white.Position(), black.Position());
        // Three moves were made: e2-e4, e7-e5 while White was away, and g1-f3. A missed move
        // applied twice on return would raise the count.
        Assert.Equal(3, white.Controller!.movesApplied);
        Assert.Equal(3, black.Controller!.movesApplied);
        Assert.DoesNotContain(white.Host.Log.Messages, m => m.Contains("differ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_device_that_vanishes_loses_after_the_grace_time()
    {
        var (white, black) = StartedGame();
        Play(white, black, "e2-e4");

        white.Rooms.DisposeAsync().AsTask().GetAwaiter().GetResult(); // as a killed process: no goodbye
        var clock = Stopwatch.StartNew();
        Until(() => black.Host.IsShown(Rookery.Game.Online.NetworkManager.OpponentLeftText), 5);

        // The lower bound shows that the seat was held for a while and the opponent not declared
        // gone at once. The upper one leaves room for the one-second grace and some delay.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 2 + 1);
        Until(() => black.FinishText == ChessUIManager.WonText);
        Steps(30);
        Assert.Equal(1, black.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
    }

    [Fact]
    public void A_device_away_longer_than_the_grace_time_has_lost_and_its_opponent_has_won()
    {
        // The two-second delay outlasts the one-second grace, so the seat is given up before White
        // tries to return.
        var (white, black) = StartedGame(new RoomClientOptions { ReconnectDelays = [TimeSpan.FromSeconds(2)] });
        Play(white, black, "e2-e4");

        Server.Services.GetRequiredService<RoomGateway>().Drop(white.Rooms.Session);

        // Each side has to reach its own result: Black is told that the opponent left, White that
        // its connection was lost.
        Until(() => black.FinishText == ChessUIManager.WonText && white.FinishText == ChessUIManager.LostText, 10);
        Assert.True(black.Host.IsShown(Rookery.Game.Online.NetworkManager.OpponentLeftText));
        Assert.True(white.Host.IsShown(Rookery.Game.Online.NetworkManager.ConnectionLostText));
        Steps(30);
        Assert.Equal(1, black.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
        Assert.Equal(1, white.World.Storage.Files.Load(ChessUIManager.LossKey, 0));
    }

    [Fact]
    public void Boards_that_stop_agreeing_end_the_game_instead_of_playing_on()
    {
        var (white, black) = StartedGame();
        // A fault on one device only: its pawn on a2 vanishes from its board.
        black.Run(() => { black.Board.grid[0, 1] = null; return 0; });

        // Both boards take the move but still differ by the a2 pawn, so waiting for equal
        // positions would time out. Play waits only until Black's position changes.
        Play(white, black, "e2-e4", expectEqual: false);

        Until(() => white.Controller!.state == GameState.Finished && black.Controller!.state == GameState.Finished);
        Assert.Contains(white.Host.Log.Messages, m => m.Contains("positions differ", StringComparison.Ordinal));
        Assert.True(white.Host.IsShown(Rookery.Game.Online.MultiplayerChessGameController.BoardsDifferText));
    }

    /// <summary>
    /// Each row pairs a label with an action that is given Black's room service and the view id of
    /// the board. Coordinates are column then row, counted from zero, so [3, 1] is d2, a white
    /// pawn.
    /// </summary>
    public static TheoryData<string, Action<Rookery.Game.Platform.IRoomService, int>> PeerFaults => new()
    {
        { "a move to an off-board square", (peer, view) => peer.Call(view, "RPC_OnSelectedPieceMoved", [99, 99], buffered: true) },
        { "a selection of the other side's piece", (peer, view) => peer.Call(view, "RPC_SetSelectedPiece", [3, 1], buffered: true) },
        { "a move not in the piece's list", (peer, view) =>
            {
                // Selecting e7 is allowed, as Black is to move. The target [4, 2] is e3, which a
                // pawn on e7 cannot reach.
                peer.Call(view, "RPC_SetSelectedPiece", [4, 6], buffered: true);
                peer.Call(view, "RPC_OnSelectedPieceMoved", [4, 2], buffered: true);
            } },
        { "a promotion piece in a house-rules game", (peer, view) =>
            {
                // e7 to e5 would be a good move, so the third value, the promotion piece, is what
                // must get the call refused.
                peer.Call(view, "RPC_SetSelectedPiece", [4, 6], buffered: true);
                peer.Call(view, "RPC_OnSelectedPieceMoved", [4, 4, 2], buffered: true);
            } },
        { "a call with one coordinate", (peer, view) => peer.Call(view, "RPC_OnSelectedPieceMoved", [4], buffered: true) },
        { "a game state that does not exist", (peer, _) => peer.RaiseEvent(ChessGameController.SET_GAME_STATE_EVENT_CODE, [7]) },
        { "a game-state event with no content", (peer, _) => peer.RaiseEvent(ChessGameController.SET_GAME_STATE_EVENT_CODE, []) },
    };

    [Theory]
    [MemberData(nameof(PeerFaults))]
    public void A_peers_bad_message_is_refused_and_the_game_goes_on_unchanged(string what, Action<Rookery.Game.Platform.IRoomService, int> fault)
    {
        var (white, black) = StartedGame();
        Play(white, black, "e2-e4");
        // Taken after e2-e4, so the bad message arrives on Black's turn and cannot be refused
        // merely for being out of turn.
        var position = white.Position();
        var view = ((Rookery.Game.Online.MultiplayerBoard)white.Board).roomView!.viewId;

        // Sent behind the game's back, as a modified peer would; black's own board may go astray, white's must not.
        black.Run(() => { fault(black.Rooms, view); return 0; });
        // The faults are turned down at different places with different wording, so any of the
        // three phrases counts. Waiting for one also proves that the message reached White before
        // its board is checked.
        Until(() => white.Host.Log.Messages.Any(m => m.Contains("refused", StringComparison.OrdinalIgnoreCase)
            || m.Contains("not applied", StringComparison.Ordinal) || m.Contains("ignored", StringComparison.Ordinal)));

        Assert.Equal(position, white.Position());
        Assert.Equal(GameState.Play, white.Controller!.state);
        // The label only names the case in the test results.
        _ = what;
    }

    [Fact]
    public void A_server_that_cannot_be_reached_gives_a_popup_and_the_player_may_try_again()
    {
        // This device does not use the test's own server, so it is added to Devices by hand.
        // Without that, Until would not step it and Dispose would not close it.
        var device = new OnlineDevice(new Uri("http://127.0.0.1:9/"));
        Devices.Add(device);
        device.Host.ClickOn("Online");
        device.Host.Step(2);
        device.Host.ClickOn("Connect");

        // The popup may carry more after the fixed text, so a text that merely starts with it is
        // accepted too.
        Until(() => device.Host.FindShownText(Rookery.Game.Online.NetworkManager.ConnectFailedText) is not null
                    || device.Host.ShownTexts().Any(t => t.StartsWith(Rookery.Game.Online.NetworkManager.ConnectFailedText, StringComparison.Ordinal)));
        Assert.False(device.Host.IsShown("Connecting..."));
        device.Host.ClickOn("Ok");
        device.Host.Step(2);
        Assert.True(device.Host.IsShown("Connect"));
    }
}
