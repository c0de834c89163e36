using System.Diagnostics;
using Rookery.Engine.UI;
using Rookery.Game.Online;
using Rookery.Game;
using Rookery.Game.UI;

namespace Rookery.Client.Tests.Online;

// A seat kept for a player who may come back is no reason to keep the one who stays waiting when the
// other has said goodbye.
public sealed class OpponentLeavingTests() : TwoDeviceTests(Grace)
{
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(4);

    [Fact]
    public void An_opponent_who_leaves_through_the_menu_is_gone_at_once_and_the_win_counts_once()
    {
        var (white, black) = StartedGame();
        Play(white, black, "e2-e4");

        black.Host.ClickOn(ChessScreens.MenuText);
        Steps(2);
        black.Host.ClickOn("Yes");
        var clock = Stopwatch.StartNew();
        Until(() => white.Host.IsShown(NetworkManager.OpponentLeftText), Grace.TotalSeconds + 2);

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, Grace.TotalSeconds / 2);
        Until(() => white.FinishText == ChessUIManager.WonText);
        Until(() => black.Host.IsShown(ChessScreens.LocalGameText)); // back on the menu
        // The seat's grace runs out later and the room says the player left for good: no second win.
        Until(() => white.Rooms.Room!.Players.Count == 1, Grace.TotalSeconds + 5);
        Steps(30);
        Assert.Equal(1, white.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
        Assert.Equal(0, white.World.Storage.Files.Load(ChessUIManager.LossKey, 0));
    }

    [Fact]
    public void An_opponent_who_leaves_before_choosing_a_colour_gives_no_win()
    {
        var (white, black) = (Device(), Device());
        EnterRoom(white);
        white.Host.ClickOn("Ok");
        white.Host.ClickOn("White");
        EnterRoom(black);

        black.Run(() => { black.UI.networkManager!.LeaveRoomAndDisconnect(); return 0; });
        Until(() => white.Host.IsShown(NetworkManager.OpponentLeftText));
        Steps(30);

        Assert.Equal(0, white.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
        Assert.NotEqual(ChessUIManager.WonText, white.FinishText);
    }
}
