using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Routines;
using Rookery.Engine.UI;
using Rookery.Game.Framework.Singletons;

namespace Rookery.Game.UI;

// The one modal popup, the short-lived online notice, the loading overlay and the quit question.
// Lay them out so the overlay sits above the popup, and the popup above the screens.
public sealed class UiUtils : Singleton<UiUtils>
{
    public SceneObject? popupObj;
    public Label? popupText;
    // Its child object named "Text" holds its label.
    public Button? yesBtn;
    public Button? noBtn;
    public SceneObject? onlinePopup;
    public Label? onlinePopupText;
    public SceneObject? loadingObj;
    public Label? loadingText;
    public readonly List<Action> _quitGame = [];

    private readonly Action _close;
    private readonly Action _quit;
    private Label? _yesLabel;

    public UiUtils()
    {
        _close = ClosePopup;
        _quit = QuitGame;
    }

    public bool IsPopupShown => popupObj.IsAlive() && popupObj!.ActiveSelf;
    public bool IsNoticeShown => onlinePopup.IsAlive() && onlinePopup!.ActiveSelf;
    public bool IsLoadingShown => loadingObj.IsAlive() && loadingObj!.ActiveSelf;

    protected override void OnStart() => _quitGame.Add(_quit);

    protected override void OnDestroyed() => _quitGame.Remove(_quit);

    // A question: Yes runs btnFunction (and does not close by itself), No closes.
    public void ShowPopup(bool state, string value, Action? btnFunction)
    {
        if (!PopupIsWired()) return;
        popupObj!.SetActive(state);
        popupText!.Text = value ?? "";
        noBtn!.SceneObject.SetActive(true);
        // One close handler is enough however often the question is asked.
        noBtn.OnClick.RemoveListener(_close);
        noBtn.OnClick.AddListener(_close);
        SetYesLabel(PopupTexts.Yes);
        yesBtn!.OnClick.RemoveAllListeners();
        if (btnFunction is not null) yesBtn.OnClick.AddListener(btnFunction);
    }

    // Yes runs whatever the list holds when it is pressed.
    public void ShowPopup(bool state, string value, List<Action> btnFunctions)
    {
        ArgumentNullException.ThrowIfNull(btnFunctions);
        ShowPopup(state, value, () => RunAll(btnFunctions));
    }

    // A message with one "Ok" that closes it.
    public void SimplePopup(bool state, string value, bool showNoBtn)
    {
        if (!PopupIsWired()) return;
        popupObj!.SetActive(state);
        popupText!.Text = value ?? "";
        if (!showNoBtn) noBtn!.SceneObject.SetActive(false);
        SetYesLabel(PopupTexts.Ok);
        yesBtn!.OnClick.RemoveAllListeners();
        yesBtn.OnClick.AddListener(_close);
    }

    public void ClosePopup() => SimplePopup(false, "", false);

    public void QuitGameConfirm() => ShowPopup(true, PopupTexts.QuitQuestion, _quitGame);

    public void QuitGame() => World.Quit();

    // showTime > 0 hides the notice after that many seconds of game time.
    public void OnlinePopup(bool state, float showTime, string value)
    {
        if (onlinePopup.IsAlive()) onlinePopup!.SetActive(state);
        else Log.Error("UiUtils: no online notice is wired");
        if (onlinePopupText.IsAlive()) onlinePopupText!.Text = value ?? "";
        // Earlier timers keep running: an older one may hide a newer notice early, as designed.
        if (showTime > 0) StartRoutine(HideNoticeAfter(showTime));
    }

    public void ShowLoading(bool state, string value)
    {
        if (loadingObj.IsAlive()) loadingObj!.SetActive(state);
        else Log.Error("UiUtils: no loading overlay is wired");
        if (loadingText.IsAlive()) loadingText!.Text = value ?? "";
    }

    // For the caller to run as a routine: the overlay for a while, then gone.
    public IEnumerator<Wait> ShowLoading(bool state, float time, string value)
    {
        ShowLoading(state, value);
        yield return Wait.ForSeconds(time);
        if (loadingObj.IsAlive()) loadingObj!.SetActive(false);
    }

    private IEnumerator<Wait> HideNoticeAfter(float seconds)
    {
        yield return Wait.ForSeconds(seconds);
        if (onlinePopup.IsAlive()) onlinePopup!.SetActive(false);
    }

    private void SetYesLabel(string text)
    {
        if (!_yesLabel.IsAlive())
            _yesLabel = yesBtn!.Transform.Find("Text")?.SceneObject.GetComponent<Label>();
        if (_yesLabel is not null) _yesLabel.Text = text;
    }

    private bool PopupIsWired()
    {
        if (popupObj.IsAlive() && popupText.IsAlive() && yesBtn.IsAlive() && noBtn.IsAlive()) return true;
        Log.Error("UiUtils: the popup is not wired (object, text, Yes and No buttons)");
        return false;
    }

    private static void RunAll(List<Action> actions)
    {
        foreach (var action in actions.ToArray())
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "A popup action failed"); }
        }
    }
}
