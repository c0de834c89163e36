using Rookery.Engine.UI;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Online;
using Rookery.Game.Tests.Scenes;
using Rookery.Game.UI;

namespace Rookery.Game.Tests.UI;

public sealed class ChessUIManagerTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(10, 2, 2)]
    [InlineData(0, 5, 0)]
    public void Rank_is_wins_plus_one_over_losses_plus_two(int wins, int losses, int rank) =>
        Assert.Equal(rank, ChessUIManager.Rank(wins, losses));

    [Fact]
    public void Counters_add_before_they_remove_and_show_grouped_values()
    {
        using var game = new ChessSceneDriver();
        var ui = game.UI;

        Assert.Equal(6005, game.Run(() => ui.Money(5, 3, 6000)));
        Assert.Equal(6002, game.Run(() => ui.Money(0, 3, 6000)));
        game.Run(() => ui.TestAddWins());
        Assert.Equal("Wins: 200", ui.winsText!.Text);
        Assert.Equal("Rank: 100", ui.rankText!.Text);
        Assert.Equal("$6,002", ui.moneyText!.Text);
    }

    [Theory]
    [InlineData(TeamColor.White, false, true)]
    [InlineData(TeamColor.Black, true, false)]
    public void Restricting_a_colour_disables_only_its_button(TeamColor taken, bool whiteStays, bool blackStays)
    {
        using var game = new ChessSceneDriver();
        var ui = game.UI;
        game.Run(() => ui.RestrictTeamChoice(taken));
        Assert.Equal(whiteStays, ui.whiteTeamButtonButton!.Interactable);
        Assert.Equal(blackStays, ui.blackTeamButtonButton!.Interactable);
    }

    [Fact]
    public void A_draw_shows_its_text_and_changes_no_counter()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        game.Run(() => game.UI.OnGameDrawn());
        game.Host.Step();

        Assert.True(game.Host.IsShown(ChessUIManager.DrawText));
        Assert.True(game.IsScreenOpen(ScreenNames.GameOver));
        Assert.Equal(0, game.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
        Assert.Equal(0, game.World.Storage.Files.Load(ChessUIManager.LossKey, 0));
    }

    private sealed class FakeRoom(TeamColor local) : IOnlineMatchmaking
    {
        public bool InRoom => true;
        public TeamColor? LocalTeam => local;
        public bool Left { get; private set; }
        public void SetPlayerLevel(ChessLevel level) { }
        public void Connect() { }
        public void SetPlayerTeam(TeamColor team) { }
        public void LeaveRoomAndDisconnect() => Left = true;
    }

    [Theory]
    [InlineData(TeamColor.White, "White", ChessUIManager.WonText, 1, 0)]
    [InlineData(TeamColor.Black, "White", ChessUIManager.LostText, 0, 1)]
    public void An_online_result_counts_for_the_local_side(TeamColor local, string winner, string text, int wins, int losses)
    {
        using var game = new ChessSceneDriver();
        var ui = game.UI;
        ui.networkManager = new FakeRoom(local);
        game.Run(() => ui.OnGameFinished(winner));
        game.Host.Step();

        Assert.Equal(text, ui.finishText!.Text);
        Assert.Equal(wins, game.World.Storage.Files.Load(ChessUIManager.WinsKey, 0));
        Assert.Equal(losses, game.World.Storage.Files.Load(ChessUIManager.LossKey, 0));
    }
}
