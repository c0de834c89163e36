/*
 * Switches between a login and a register screen and gates the registration button on three field
 * checks. OnStart subscribes the handlers and opens the login screen. From then on the tab buttons
 * go through ScreenSelect, while field changes update one flag each and let CheckAllToRegister
 * work out the button's state. RegisterNow turns that button off and starts the cloud request
 * without waiting for it.
 */
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.Accounts;

// The account panel's two tabs and the registration screen.
public sealed class UserRegisterManager : Component
{
    /// <summary>
    /// ScreenSelect looks for this word inside its argument; LoginScreen is merely a value that
    /// does not contain it.
    /// </summary>
    public const string RegisterScreen = "register";
    public const string LoginScreen = "login";

    public SceneObject? loginScreen;
    public SceneObject? registerScreen;
    public Image? loginScreenBtn;
    public Image? registerScreenBtn;
    public Color activeColor;
    public Color activeTextColor;
    public Color inactiveColor;
    public InputField? usernameField;
    public SceneObject? usernameCheckUI;
    public InputField? emailField;
    public SceneObject? emailCheckUI;
    public InputField? passwordField;
    public SceneObject? passwordCheckUI;
    public Button? registerBtn;
    public Label? registerBtnText;
    public bool general;
    public bool usernameCheck;
    public bool emailCheck;
    public bool passwordCheck;

    protected override void OnStart()
    {
        usernameField?.OnValueChanged.AddListener(UsernameFieldCheck);
        emailField?.OnValueChanged.AddListener(EmailFieldCheck);
        passwordField?.OnValueChanged.AddListener(PasswordFieldCheck);
        registerBtn?.OnClick.AddListener(RegisterNow);
        // The button is looked up on the tab image's own scene object; a tab without one gets no
        // listener.
        TabButton(loginScreenBtn)?.OnClick.AddListener(() => ScreenSelect(LoginScreen));
        TabButton(registerScreenBtn)?.OnClick.AddListener(() => ScreenSelect(RegisterScreen));

        ScreenSelect(LoginScreen);
        if (registerBtn is not null) registerBtn.Interactable = false;
        foreach (var mark in new[] { usernameCheckUI, emailCheckUI, passwordCheckUI })
            if (mark.IsAlive()) mark!.SetActive(false);
    }

    // The tab of the screen on view is the disabled one.
    public void ScreenSelect(string screen)
    {
        // Case matters, and whatever lacks the word, null included, selects login: "register"
        // gives true, "Register" gives false.
        var register = screen?.Contains(RegisterScreen, StringComparison.Ordinal) == true;
        if (registerScreen.IsAlive()) registerScreen!.SetActive(register);
        if (loginScreen.IsAlive()) loginScreen!.SetActive(!register);
        // Here active means "can be pressed", so the flags are crossed. For "login", register is
        // false: the login tab is disabled in inactiveColor and the register tab is enabled in
        // activeColor.
        SetTab(loginScreenBtn, active: register);
        SetTab(registerScreenBtn, active: !register);
    }

    public void UsernameFieldCheck(string value)
    {
        usernameCheck = AccountFieldRules.IsUserName(value);
        if (usernameCheckUI.IsAlive()) usernameCheckUI!.SetActive(usernameCheck);
        CheckAllToRegister();
    }

    /// <summary>
    /// Stores the flag before CheckAllToRegister reads it; the name and password handlers keep the
    /// same order.
    /// </summary>
    public void EmailFieldCheck(string value)
    {
        emailCheck = IsValid(value);
        if (emailCheckUI.IsAlive()) emailCheckUI!.SetActive(emailCheck);
        CheckAllToRegister();
    }

    public void PasswordFieldCheck(string value)
    {
        passwordCheck = AccountFieldRules.IsPassword(value);
        if (passwordCheckUI.IsAlive()) passwordCheckUI!.SetActive(passwordCheck);
        CheckAllToRegister();
    }

    public bool IsValid(string emailaddress) => AccountFieldRules.IsEmail(emailaddress);

    public void CheckAllToRegister()
    {
        // The flags hold the last result for their fields, so editing one field does not recheck
        // the other two.
        var ready = usernameCheck && emailCheck && passwordCheck;
        if (registerBtn is not null) registerBtn.Interactable = ready;
        if (registerBtnText is not null) registerBtnText.Color = ready ? activeTextColor : inactiveColor;
    }

    public void RegisterNow()
    {
        // Off before the request starts, so a second press needs another field change that leaves
        // all three flags true.
        if (registerBtn is not null) registerBtn.Interactable = false;
        if (registerBtnText is not null) registerBtnText.Color = inactiveColor;
        if (CloudSaveManager.Instance is not { } cloud) return;
        // The password goes before the email. All three are strings, so the compiler would not
        // catch a swap.
        _ = cloud.CloudUserRegister(usernameField?.Text ?? "", passwordField?.Text ?? "", emailField?.Text ?? "", general);
    }

    private void SetTab(Image? tab, bool active)
    {
        if (tab is null) return;
        tab.Color = active ? activeColor : inactiveColor;
        if (TabButton(tab) is { } button) button.Interactable = active;
        // The caption is found by name: a child called "Text" that carries a Label. Without it
        // only the image and button change.
        if (tab.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } label)
            label.Color = active ? activeTextColor : inactiveColor;
    }

    /// <summary>
    /// Null when there is no image or its scene object has no Button, which callers handle by
    /// skipping the step.
    /// </summary>
    private static Button? TabButton(Image? tab) => tab?.SceneObject.GetComponent<Button>();
}
