using Rookery.Engine;

namespace Rookery.Game.UI;

// The same switching as the top-level screens, between the panels of one screen.
public sealed class ChildMenus : Component
{
    public readonly List<SceneObject> _menus = [];

    public void OpenMenu(SceneObject? menu)
    {
        if (!menu.IsAlive()) return;
        MenusManager.SwitchTo(_menus, menu!.Name);
    }

    public void OpenMenu(string menuName) => MenusManager.SwitchTo(_menus, menuName ?? "");
}
