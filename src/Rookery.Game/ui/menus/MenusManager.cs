using Rookery.Engine;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Framework.Singletons;
using Rookery.Game.Profile;

namespace Rookery.Game.UI;

// Switches the top-level screens; moves the camera to the shop and back, and puts the player's own
// set back on the showcase when a game or the shop is left.
public sealed class MenusManager : Singleton<MenusManager>
{
    public readonly List<SceneObject> _menus = [];

    public void OpenMenu(string menuName)
    {
        menuName ??= "";
        var state = StaticActions.For(World);
        // The camera starts moving before any screen changes.
        if (menuName == ScreenNames.ModeSelection) StaticActions.Run(state.setInitialPositionCamera);
        else if (menuName == ScreenNames.Shop) StaticActions.Run(state.shopPositionCamera);

        for (int i = 0; i < _menus.Count; i++)
        {
            var screen = _menus[i];
            if (!screen.IsAlive()) continue;
            if (screen.ActiveSelf)
            {
                if (RebuildsShowcaseOnClose(screen.Name)) RebuildShowcase();
                screen.SetActive(false);
            }
            if (screen.Name == menuName) screen.SetActive(true);
        }
    }

    // For buttons: the plain switch, with no camera or showcase effects.
    public void OpenMenu(SceneObject? menu)
    {
        if (!menu.IsAlive()) return;
        SwitchTo(_menus, menu!.Name);
    }

    public static bool RebuildsShowcaseOnClose(string screenName) =>
        screenName is ScreenNames.Singleplayer or ScreenNames.Shop or ScreenNames.Multiplayer;

    private void RebuildShowcase() => SceneManagers.Find<SpawnManager>(World)?.SpawnChessAndBoard(true, 0);

    internal static void SwitchTo(List<SceneObject> menus, string name)
    {
        for (int i = 0; i < menus.Count; i++)
        {
            var screen = menus[i];
            if (!screen.IsAlive()) continue;
            if (screen.ActiveSelf) screen.SetActive(false);
            if (screen.Name == name) screen.SetActive(true);
        }
    }
}
