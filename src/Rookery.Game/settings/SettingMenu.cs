/*
 * Shows one settings page at a time: ShowPanel first locks the button of the chosen name, then
 * switches off the open panels and switches on the one whose object name matches, beginning with
 * FirstPage.
 */
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.Settings;

// The settings screen's tabs: a tab button and its page share an object name.
public sealed class SettingMenu : Component
{
    public const string FirstPage = "LogScreen";

    public SceneObject[] panels = [];
    public SceneObject[] btns = [];

    protected override void OnStart() => ShowPanel(FirstPage);

    public void ShowPanel(string name)
    {
        SetInteractiveBtnUI(name);
        foreach (var panel in panels)
        {
            if (!panel.IsAlive()) continue;
            // Choosing the open page again turns it off and on.
            if (panel.ActiveSelf) panel.SetActive(false);
            if (panel.Name == name) panel.SetActive(true);
        }
    }

    public void SetInteractiveBtnUI(string name)
    {
        foreach (var btn in btns)
        {
            if (btn.IsAlive() && btn.GetComponent<Button>() is { } button) button.Interactable = btn.Name != name;
        }
    }
}
