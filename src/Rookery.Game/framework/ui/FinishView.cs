using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Framework.DI;
using Rookery.Game.Utils;

namespace Rookery.Game.Framework.UI;

// A level's win or lose screen, hidden until shown, with the earned amount where the screen has one.
public sealed class FinishView : InjectedMono
{
    public SceneObject? Earn { get; set; }

    public Label? EarnText { get; set; }

    public SceneObject? View { get; set; }

    // Raised by the screen's button.
    public UIEvent OnPress { get; } = new();

    public bool IsShown => View is { ActiveSelf: true };

    public void Show(bool showEarn, int amountEarn)
    {
        View?.SetActive(true);
        Earn?.SetActive(showEarn);
        if (EarnText is not null) EarnText.Text = StringUtils.ToKMB(amountEarn);
    }

    public void OnCollect() => OnPress.Invoke();

    protected override void OnSyncStart() => View?.SetActive(false);
}
