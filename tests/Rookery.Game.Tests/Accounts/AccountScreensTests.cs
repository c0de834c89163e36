/*
 * Plays through the account panel of the chess scene: opening it, switching between login and
 * registration, and filling in fields. OpenPanel starts the scene and finds the two managers, and
 * TypeInto enters text through real clicks and key input. The tests then read the managers' check
 * marks, buttons and colours, which must follow the text after each character.
 */
using Rookery.Engine.UI;
using Rookery.Game.Accounts;
using Rookery.Game.Tests.Scenes;
using Rookery.Game.UI.Accounts;

namespace Rookery.Game.Tests.Accounts;

// The account panel of the real chess scene, headless, typed into as a player types.
public sealed class AccountScreensTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it, which the tests do with a using
    /// declaration right after the call.
    /// </summary>
    private static (ChessSceneDriver Game, UserLoginManager Login, UserRegisterManager Tabs) OpenPanel()
    {
        var game = new ChessSceneDriver();
        game.Host.ClickOn(AccountScreens.AccountText);
        // Inactive objects are included because one of the two screens is hidden at any time.
        var login = game.World.FindFirst<UserLoginManager>(includeInactive: true)!;
        var tabs = game.World.FindFirst<UserRegisterManager>(includeInactive: true)!;
        return (game, login, tabs);
    }

    /// <summary>
    /// The click gives the field focus and it keeps it afterwards, so a test can go on with
    /// Host.Type or PressKey to edit the same field. The field must be on view for the click to
    /// land.
    /// </summary>
    private static void TypeInto(ChessSceneDriver game, string field, string text)
    {
        game.Host.ClickOn(game.Host.FindElement<InputField>(field)!);
        game.Host.Type(text);
    }

    [Fact]
    public void The_panel_opens_on_the_login_screen_with_the_button_off_and_no_check_marks()
    {
        var (game, login, tabs) = OpenPanel();
        using var _ = game;
        Assert.True(tabs.loginScreen!.ActiveInHierarchy);
        Assert.False(tabs.registerScreen!.ActiveInHierarchy);
        Assert.False(login.loginBtn!.Interactable);
        Assert.False(login.usernameCheckUI!.ActiveSelf);
        Assert.False(login.passwordCheckUI!.ActiveSelf);
        // The tab of the screen on view is the disabled one.
        Assert.False(tabs.loginScreenBtn!.SceneObject.GetComponent<Button>()!.Interactable);
        Assert.True(tabs.registerScreenBtn!.SceneObject.GetComponent<Button>()!.Interactable);
        // The expected name comes from the same stored key, with an empty default, so the test
        // holds whether or not a name has been saved.
        Assert.True(game.Host.IsShown("Logged in as: " + game.World.Storage.Files.Load(CloudSaveManager.UserNameKey, "")));
    }

    /// <summary>
    /// Works at the limits of both rules: "ab" fails and "abc" passes for the name, seven
    /// characters fail and eight pass for the password.
    /// </summary>
    [Fact]
    public void Valid_fields_enable_the_login_button_and_one_character_less_disables_it_again()
    {
        var (game, login, _) = OpenPanel();
        using var __ = game;
        TypeInto(game, "UserNameField", "ab");
        Assert.False(login.usernameCheckUI!.ActiveSelf);
        game.Host.Type("c");
        Assert.True(login.usernameCheckUI.ActiveSelf);
        TypeInto(game, "PasswordField", "1234567");
        // The name is valid by now, so the password alone keeps the button off.
        Assert.False(login.loginBtn!.Interactable);
        Assert.Equal(login.inactiveColor, login.loginBtnText!.Color);
        game.Host.Type("8");
        Assert.True(login.passwordCheckUI!.ActiveSelf);
        Assert.True(login.loginBtn.Interactable);
        Assert.Equal(login.activeTextColor, login.loginBtnText.Color);

        // Back to seven characters: the check mark and the button must go off again, not stay on
        // after the first success.
        game.Host.PressKey(Engine.Input.Key.Backspace);
        Assert.False(login.passwordCheckUI.ActiveSelf);
        Assert.False(login.loginBtn.Interactable);
    }

    /// <summary>
    /// The match is a case-sensitive search for "register" anywhere in the text, so "Register"
    /// leads to the login screen.
    /// </summary>
    [Theory]
    [InlineData("login", false)]
    [InlineData("register", true)]
    [InlineData("please-register-now", true)]
    [InlineData("Register", false)]
    public void ScreenSelect_shows_the_registration_screen_for_any_text_holding_register(string screen, bool registration)
    {
        var (game, _, tabs) = OpenPanel();
        using var __ = game;
        tabs.ScreenSelect(screen);
        Assert.Equal(registration, tabs.registerScreen!.ActiveSelf);
        Assert.Equal(!registration, tabs.loginScreen!.ActiveSelf);
        // The tab of the hidden screen is the one that can be clicked, so its state is the reverse
        // of its own screen's visibility.
        Assert.Equal(registration, tabs.loginScreenBtn!.SceneObject.GetComponent<Button>()!.Interactable);
        Assert.Equal(!registration, tabs.registerScreenBtn!.SceneObject.GetComponent<Button>()!.Interactable);
        // The active colour marks the tab that can be clicked, not the screen on view: with
        // registration showing, the login tab has it.
        Assert.Equal(registration ? tabs.activeColor : tabs.inactiveColor, tabs.loginScreenBtn.Color);
    }

    [Fact]
    public void The_registration_button_needs_all_three_fields()
    {
        var (game, _, tabs) = OpenPanel();
        using var __ = game;
        game.Host.ClickOn(AccountScreens.RegisterTabText);
        Assert.True(tabs.registerScreen!.ActiveInHierarchy);
        TypeInto(game, "UserNameField", "magnus");
        TypeInto(game, "PasswordField", "12345678");
        // Name and password are valid here, so the button is held back by the missing email alone.
        Assert.False(tabs.registerBtn!.Interactable);
        // Without a top-level part the address fails; typing ".no" into the same field completes
        // it and enables the button.
        TypeInto(game, "EmailField", "magnus@example");
        Assert.False(tabs.emailCheckUI!.ActiveSelf);
        game.Host.Type(".no");
        Assert.True(tabs.emailCheckUI.ActiveSelf);
        Assert.True(tabs.registerBtn.Interactable);
        Assert.Equal(tabs.activeTextColor, tabs.registerBtnText!.Color);
    }

    [Fact]
    public void A_ranking_row_hides_or_shows_with_its_texts_emptied()
    {
        var (game, _, _) = OpenPanel();
        using var __ = game;
        var row = game.World.FindFirst<UserRankingGrid>(includeInactive: true)!;
        // Puts in old text first, so that the empty string below can only come from SetState.
        row._userName!.Text = "old";
        row.SetState(true);
        Assert.True(row.SceneObject.ActiveSelf);
        Assert.Equal("", row._userName.Text);
        row.SetState(false);
        Assert.False(row.SceneObject.ActiveSelf);
    }
}
