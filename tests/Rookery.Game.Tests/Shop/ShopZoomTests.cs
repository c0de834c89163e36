/*
 * Plays the whole chess scene from the menu into the shop and back, to check that the mouse wheel
 * moves the camera in the shop and not in the menus. Each part waits for the camera to settle,
 * takes its position as a baseline, scrolls and compares.
 */
using System.Numerics;
using Rookery.Engine.UI;
using Rookery.Game.Tests.Scenes;
using Rookery.Game.UI;
using Rookery.Game.UI.Shop;
using Rookery.Game.Utils;

namespace Rookery.Game.Tests.Shop;

public sealed class ShopZoomTests
{
    [Fact]
    public void In_the_shop_the_wheel_brings_the_camera_nearer_the_showcase_along_its_line_of_sight()
    {
        using var game = new ChessSceneDriver();
        var host = game.Host;
        var camera = game.World.MainCamera!.Transform;
        host.ClickOn(ChessScreens.ShopText);
        // The position read next is the baseline, so the move into the shop has to be over by
        // then.
        host.Step(240);
        var shopPosition = camera.Position;
        var forward = camera.Forward;

        // Over the showcase, clear of the shop's header and shelf.
        var showcase = game.World.MainCamera!.WorldToScreenPoint(ChessScene.ShowcasePlace);
        host.MovePointer(new Vector2(showcase.X, showcase.Y));
        Assert.False(game.Run(UiHelper.IsOnUi));
        // Thirty scrolls of 0.05 add up to 1.5, enough to reach MaxZoom as checked below.
        for (int i = 0; i < 30; i++)
        {
            host.Input.AddScroll(0.05f);
            host.Step();
        }

        var moved = camera.Position - shopPosition;
        Assert.True(moved.Length() > 5f, $"the camera moved only {moved.Length()}");
        // The dot product of two unit vectors is 1 when they point the same way, so this rules out
        // sideways drift.
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(moved), forward), 3);
        Assert.Equal(ShopZoom.MaxZoom, game.Run(() => GarageCamera.Instance)!.zoom, 3);

        // Back in the menus the wheel does nothing to the camera.
        host.ClickOn(ShopScreenBuilder.BackCaption);
        host.Step(240);
        var menuPosition = camera.Position;
        host.Input.AddScroll(-0.5f);
        host.Step();
        Assert.Equal(menuPosition, camera.Position);
    }
}
