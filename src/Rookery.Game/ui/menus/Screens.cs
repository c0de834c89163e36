using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.UI;

// Scene-building help for the top-level screens.
public static class Screens
{
    // The manager on a screens canvas of its own (sort order 0, below the overlay canvas).
    public static MenusManager CreateMenusManager(World world, string canvasName = "ScreensCanvas")
    {
        ArgumentNullException.ThrowIfNull(world);
        var canvas = UIFactory.CreateCanvas(world, canvasName);
        return canvas.SceneObject.AddComponent<MenusManager>();
    }

    // A hidden full-screen screen under the manager's object, listed for OpenMenu.
    public static SceneObject Create(MenusManager menus, string name) => Create(menus, menus.Transform, name);

    public static SceneObject Create(MenusManager menus, Transform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(menus);
        var screen = UIFactory.CreateRect(parent, name).SceneObject;
        screen.SetActive(false);
        menus._menus.Add(screen);
        return screen;
    }
}
