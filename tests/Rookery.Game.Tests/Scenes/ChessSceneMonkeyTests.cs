using System.Numerics;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.UI;

namespace Rookery.Game.Tests.Scenes;

public sealed class ChessSceneMonkeyTests
{
    // Thousands of random presses on the board and anywhere on screen; whatever they do, nothing is
    // thrown and after every press the grid and every piece's square agree.
    [Theory]
    [InlineData(7)]
    [InlineData(2024)]
    public void Random_presses_never_break_the_game(int seed)
    {
        using var game = new ChessSceneDriver();
        var random = new Random(seed);
        var squares = new string[64];
        for (int i = 0; i < 64; i++) squares[i] = $"{(char)('a' + i % 8)}{1 + i / 8}";
        var games = 0;
        var turns = 0;
        TeamColor? lastTeam = null;

        for (int press = 0; press < 1500; press++)
        {
            if (game.Controller is null)
            {
                if (game.Host.IsShown(PopupTexts.QuitQuestion)) game.Host.ClickOn(PopupTexts.No);
                else if (game.IsScreenOpen(ScreenNames.ModeSelection)) { game.StartLocalGame(); games++; }
                else game.Host.PressKey(Engine.Input.Key.Escape);
                continue;
            }
            // A question in a game (leave, resign, take back) is answered No, as a player playing on would.
            if (game.Run(() => UiUtils.Instance?.IsPopupShown) == true && game.Host.IsShown(PopupTexts.No))
            {
                game.Host.ClickOn(PopupTexts.No);
                continue;
            }
            if (game.IsScreenOpen(ScreenNames.GameOver))
            {
                game.Host.ClickOn(ChessScreens.PlayAgainText);
                games++;
                continue;
            }

            if (random.NextDouble() < 0.85) game.ClickSquare(squares[random.Next(64)]);
            else game.Host.Click(new Vector2(random.Next(1280), random.Next(720)));
            game.Host.Step(random.Next(1, 4));
            game.AssertConsistent();
            var team = game.Controller?.activePlayer?.team;
            if (team is not null && lastTeam is not null && team != lastTeam) turns++;
            lastTeam = team;
        }

        Assert.True(games >= 1);
        Assert.True(turns >= 20, $"only {turns} moves were made");
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error);
    }
}
