using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Input;
using Rookery.Game.Utils;

namespace Rookery.Game.UI.Shop;

// The wheel zooms the main camera towards the showcase while the shop is open, along the shop view's
// line of sight: at the least zoom the camera stands where the shop view puts it.
public static class ShopZoom
{
    public const float MinZoom = 0.1f;
    // Close enough to study a piece, far enough that the camera never enters the board.
    public const float MaxZoom = 0.2f;

    public static GarageCamera? Attach(World world, CameraSetup rig)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(rig);
        var shop = world.FindObject(ScreenNames.Shop);
        if (shop is null)
        {
            Log.Error("ShopZoom: the scene has no shop screen");
            return null;
        }
        var view = rig.ShopView;
        var frame = world.CreateObject("ShowcaseZoomFrame").Transform;
        frame.Position = view.Position + view.Forward * (3f / MinZoom);
        frame.Rotation = view.Rotation;

        var zoomObject = world.CreateObject("ShowcaseZoom");
        zoomObject.SetActive(false);
        var garage = zoomObject.AddComponent<GarageCamera>();
        garage.cam = rig.Transform;
        garage.frame = frame;
        garage.minZoom = MinZoom;
        garage.maxZoom = MaxZoom;
        garage.activateZoom = true;
        shop.AddComponent<ActiveWithScreen>().target = zoomObject;
        return garage;
    }
}
