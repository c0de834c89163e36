/*
 * Checks what the main camera makes of the showcase in real scene states. ChessSceneDriver brings
 * the game to a state, ShowcaseSight turns the showcase meshes into world boxes, and the tests ask
 * either that no box is seen during a game or that the rectangle around the boxes stays clear of
 * the panels on a menu. The last test follows the camera frame by frame on its way from a game
 * back to the menu.
 */
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Input;
using Rookery.Engine.UI;
using Rookery.Game.UI;
using Rookery.Game.UI.Shop;

namespace Rookery.Game.Tests.Scenes;

// The showcase board and the game board share the room: a game's camera must never see the
// showcase, and the menus and the shop must show it clear of their panels.
public sealed class ShowcaseSceneTests
{
    /// <summary>
    /// Four half-moves that end in mate by Black; the first entries also serve as a short opening
    /// for the menu test.
    /// </summary>
    private static readonly string[] FoolsMate = ["f2-f3", "e7-e5", "g2-g4", "d8-h4"];

    /// <summary>
    /// Passes when each showcase box is either on a layer the camera leaves out or wholly outside
    /// its view volume. `when` names the moment in the failure message, as one test calls this many
    /// times.
    /// </summary>
    private static void AssertGameCameraSeesNoShowcase(ChessSceneDriver game, string when)
    {
        var camera = game.World.MainCamera!;
        Assert.True(ShowcaseSight.SeenBy(camera) == 0,
            $"{when}: the game camera at {camera.Transform.Position} reaches {ShowcaseSight.SeenBy(camera)} showcase meshes");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2560, 720)]
    public void A_games_camera_never_sees_the_showcase_through_game_over_play_again_and_restart(int width, int height)
    {
        // The window's shape changes what the camera takes in: at 2560 x 720 the view is about 3.6
        // times as wide as high, at 720 x 1280 only about 0.56 times.
        using var game = new ChessSceneDriver(width: width, height: height);
        game.StartLocalGame();
        AssertGameCameraSeesNoShowcase(game, "White to move");
        game.Move("e2-e4");
        // Checked after each half-move because the seat changes with the turn, and each seat looks
        // into the room from another side.
        AssertGameCameraSeesNoShowcase(game, "Black to move");
        game.Move("e7-e5");

        game.Host.ClickOn(ChessScreens.RestartText);
        game.Host.Step(2);
        AssertGameCameraSeesNoShowcase(game, "after Restart");

        game.Moves(FoolsMate);
        Assert.True(game.IsScreenOpen(ScreenNames.GameOver));
        // Leaving the game bar rebuilt the showcase: it is there, only out of the game's sight.
        Assert.NotEmpty(ShowcaseSight.Boxes(game.World));
        AssertGameCameraSeesNoShowcase(game, "at game over");

        game.Host.ClickOn(ChessScreens.PlayAgainText);
        game.Host.Step(2);
        AssertGameCameraSeesNoShowcase(game, "after Play again, White to move");
        game.Move("e2-e4");
        AssertGameCameraSeesNoShowcase(game, "after Play again, Black to move");

        // Only the hidden showcase has a pawn on e2 now: a press there reaches the board, not that pawn.
        game.ClickSquare("e2");
        // The board's surface lies near height 0, so a press that had struck a piece standing on
        // it would give a clearly larger Y.
        var pressed = game.Board.GetComponent<ColliderInputReciever>()!.clickPosition;
        Assert.True(MathF.Abs(pressed.Y) < 0.05f, $"the press on e2 hit something at {pressed} above the board");
    }

    // The showcase turns, so it is checked at every 15 degrees of a whole turn.
    private static void AssertShowcaseClearOfPanels(ChessSceneDriver game, string screenName)
    {
        var camera = game.World.MainCamera!;
        var screen = game.World.FindObject(screenName)!;
        Assert.True(screen.ActiveInHierarchy, screenName + " is not open");
        var panels = new List<(string Name, UIRect Rect)>();
        for (int i = 0; i < screen.Transform.ChildCount; i++)
        {
            // Only direct, active children of the screen that carry an Image count as panels;
            // images nested deeper are not looked at.
            var child = screen.Transform.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy && child.GetComponent<Image>() is { } image) panels.Add((child.Name, game.Host.RectOf(image)));
        }
        // With no panels the overlap check below would pass without testing anything.
        Assert.NotEmpty(panels);

        for (int step = 0; step < 24; step++)
        {
            var rect = ShowcaseSight.ScreenRect(camera);
            // The rectangle is also null when there are no boxes at all, so a missing showcase
            // fails here as well.
            Assert.True(rect is not null, $"{screenName}: the showcase is not wholly in front of the camera");
            var r = rect!.Value;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= camera.PixelWidth && r.Bottom <= camera.PixelHeight,
                $"{screenName}: the showcase at {r} leaves the screen");
            foreach (var (name, panel) in panels)
            {
                var overlap = r.Intersect(panel);
                // Two rectangles that only share an edge overlap with zero width or height, so the
                // product lets them touch.
                Assert.True(overlap.Width * overlap.Height == 0, $"{screenName}: the showcase at {r} lies under the panel {name} at {panel}");
            }
            // Nine frames of a third of a second are 3 seconds, the time for 15 degrees; 24 such
            // steps make the full 360.
            game.Host.Step(9, 1f / 3f);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_menus_and_the_shop_show_the_showcase_clear_of_their_panels_after_a_game_left_on_either_turn(int moves)
    {
        using var game = new ChessSceneDriver();
        // Waits for the camera to come to rest, since the check reads the camera as it stands.
        game.Host.Step(120);
        AssertShowcaseClearOfPanels(game, ScreenNames.ModeSelection);

        game.StartLocalGame();
        // 0 moves leaves the game on White's turn, 1 move on Black's, so the way back to the menu
        // starts from a different seat in each row.
        game.Moves(FoolsMate.Take(moves).ToArray());
        game.LeaveGame();
        game.Host.Step(120);
        Assert.Null(game.Controller);
        AssertShowcaseClearOfPanels(game, ScreenNames.ModeSelection);

        game.Host.ClickOn(ChessScreens.ShopText);
        game.Host.Step(200);
        AssertShowcaseClearOfPanels(game, ScreenNames.Shop);
        game.Host.ClickOn(ShopScreenBuilder.BackCaption);
        game.Host.Step(120);
        AssertShowcaseClearOfPanels(game, ScreenNames.ModeSelection);
    }

    [Fact]
    public void The_glide_from_blacks_seat_to_the_menus_keeps_the_horizon_level_and_the_table_in_view()
    {
        using var game = new ChessSceneDriver();
        game.StartLocalGame();
        game.Move("e2-e4");
        game.LeaveGame();

        var camera = game.World.MainCamera!;
        for (int frame = 0; frame < 100; frame++)
        {
            var t = camera.Transform;
            // The camera's right axis has no vertical part while the horizon is level; the limit
            // only allows for rounding.
            Assert.True(MathF.Abs(t.Right.Y) < 1e-3f, $"frame {frame}: the camera rolls (right axis {t.Right})");
            Assert.True(camera.IsVisible(ChessScene.ShowcasePlace), $"frame {frame}: the table's centre is out of view from {t.Position}");
            game.Host.Step();
        }
        // The glide must be over within the 100 frames and end on the menu's own view, not just
        // near the table.
        Assert.Equal(ChessScene.MenuView, CameraView.Of(camera.Transform));
    }
}
