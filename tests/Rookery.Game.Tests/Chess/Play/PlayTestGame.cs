/*
 * Sets up a ChessTestGame under a chosen rule set and gives tests short ways to read its board and
 * history. A FixedPromotionChooser can be passed in through Create's configure action, so a
 * promotion is answered inside the call that asks for it.
 */
using Rookery.Engine;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;

namespace Rookery.Game.Tests.Chess.Play;

// Answers the promotion question at once with a set piece, and remembers who asked.
internal sealed class FixedPromotionChooser(PieceType answer) : IPromotionChooser
{
    public readonly List<TeamColor> asked = [];

    public void Choose(TeamColor team, Action<PieceType> chosen)
    {
        asked.Add(team);
        chosen(answer);
    }
}

internal static class PlayTestGame
{
    // A test game under the given rules, restarted so its set-up is made under them.
    public static ChessTestGame Create(RuleSet rules, string position = Rookery.Game.Chess.Controllers.TextBoardLayout.StandardText,
        Action<World>? configure = null)
    {
        var game = new ChessTestGame(position, configure);
        // A new ChessTestGame is taken to be under the house rules already, so only another rule
        // set needs the restart. The rules are set before RestartGame, within the same Run.
        if (rules != RuleSet.House)
        {
            game.Run(() =>
            {
                game.Controller.rules = rules;
                game.Controller.RestartGame();
            });
            game.Host.Step();
        }
        return game;
    }

    public static BoardHighlights Highlights(this ChessTestGame game) => game.Board.GetComponent<BoardHighlights>()!;

    public static string Layout(this ChessTestGame game) => game.Run(() => BoardSnapshot.Layout(game.Board));

    public static string Sans(this ChessTestGame game)
    {
        var history = game.Controller.history;
        return string.Join(' ', Enumerable.Range(0, history.Count).Select(i => history[i].San));
    }
}
