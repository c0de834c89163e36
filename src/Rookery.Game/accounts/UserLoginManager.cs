/*
 * Gates a login button on two field checks and passes the entered texts to CloudSaveManager.
 * OnStart subscribes the handlers; after that, a change in either field updates its own flag and
 * check mark, and CheckAllToRegister combines both flags into the button's state. LoginNow turns
 * the button off again and starts the request without waiting for it.
 */
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.Accounts;

// The login screen: checks its two fields as the player types and hands the request to the cloud manager.
public sealed class UserLoginManager : Component
{
    public Color activeColor;
    public Color activeTextColor;
    public Color inactiveColor;
    public InputField? usernameField;
    public SceneObject? usernameCheckUI;
    public InputField? passwordField;
    public SceneObject? passwordCheckUI;
    public Button? loginBtn;
    public Label? loginBtnText;
    public bool general;
    /// <summary>
    /// Result of the last check of the user name; false until the field first reports a change, as
    /// is passwordCheck.
    /// </summary>
    public bool usernameCheck;
    public bool passwordCheck;

    protected override void OnStart()
    {
        usernameField?.OnValueChanged.AddListener(UsernameFieldCheck);
        passwordField?.OnValueChanged.AddListener(PasswordFieldCheck);
        loginBtn?.OnClick.AddListener(LoginNow);
        // Matches the flags, which are both false at the start; the check marks below are hidden
        // for the same reason.
        if (loginBtn is not null) loginBtn.Interactable = false;
        if (usernameCheckUI.IsAlive()) usernameCheckUI!.SetActive(false);
        if (passwordCheckUI.IsAlive()) passwordCheckUI!.SetActive(false);
    }

    public void UsernameFieldCheck(string value)
    {
        usernameCheck = AccountFieldRules.IsUserName(value);
        if (usernameCheckUI.IsAlive()) usernameCheckUI!.SetActive(usernameCheck);
        CheckAllToRegister();
    }

    public void PasswordFieldCheck(string value)
    {
        passwordCheck = AccountFieldRules.IsPassword(value);
        if (passwordCheckUI.IsAlive()) passwordCheckUI!.SetActive(passwordCheck);
        CheckAllToRegister();
    }

    /// <summary>
    /// Reads only the stored flags, so a handler must set its flag before calling this. A valid
    /// name with a password not yet accepted gives true &amp;&amp; false, and the button stays off.
    /// </summary>
    public void CheckAllToRegister()
    {
        var ready = usernameCheck && passwordCheck;
        if (loginBtn is not null) loginBtn.Interactable = ready;
        if (loginBtnText is not null) loginBtnText.Color = ready ? activeTextColor : inactiveColor;
    }

    public bool IsValid(string emailaddress) => AccountFieldRules.IsEmail(emailaddress);

    // The button stays off until a field changes again, so one press sends one request.
    public void LoginNow()
    {
        // The two flags keep their values here, so the next edit that leaves both fields valid
        // turns the button on again.
        if (loginBtn is not null) loginBtn.Interactable = false;
        if (loginBtnText is not null) loginBtnText.Color = inactiveColor;
        if (CloudSaveManager.Instance is not { } cloud) return;
        // The task is discarded: this method returns before the login finishes and does not see
        // its result.
        _ = cloud.CloudUserLogin(usernameField?.Text ?? "", passwordField?.Text ?? "", general);
    }
}
