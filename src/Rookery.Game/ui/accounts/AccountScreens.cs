/*
 * Builds the account panel and the ranking card in code and hands their widgets to the components
 * that run them. Build makes the panel, the ranking card and the button that opens the panel, then
 * fills the panel with a guest part and a logged-in part. References go into fields of the chess
 * screen controller, the cloud save manager, the login and registration managers and the ranking
 * list, so a widget left out here is one they lack. The buttons keep the panel and the ranking
 * from showing together: opening one hides the other. Both start hidden.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Accounts;

namespace Rookery.Game.UI.Accounts;

/// <summary>The account panel (login and registration tabs for a guest, log-out for a player) and the
/// ranking card, both opened from the menu's profile bar.</summary>
public static class AccountScreens
{
    public const string AccountText = "Account";
    public const string LoginTabText = "Login";
    public const string RegisterTabText = "Register";
    public const string SignInText = "Sign in";
    public const string CreateAccountText = "Create account";
    public const string LogOutText = "Log out";
    public const string RankingText = "Ranking";
    public const string CloseText = "Close";
    public const string UserNamePlaceholder = "User name (3 or more)";
    public const string PasswordPlaceholder = "Password (8 or more)";
    public const string EmailPlaceholder = "E-mail address";
    public const string PanelName = "AccountPanel";
    public const string RankingName = "RankingCard";
    /// <summary>
    /// Added to the field's name to name its mark, as in "UserNameFieldCheck".
    /// </summary>
    public const string CheckMarkName = "Check";
    /// <summary>
    /// The own row's place follows from this count. With 8 rows it takes 426 to 466 in the card,
    /// and the back button starts at 500; a ninth row would push it to 470 to 510, into the button.
    /// </summary>
    public const int RankingRows = 8;

    private static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 0.97f);
    private static readonly Color Accent = new(0.86f, 0.62f, 0.28f);
    private static readonly Color Control = new(0.2f, 0.22f, 0.28f);
    private static readonly Color Inactive = new(0.45f, 0.47f, 0.52f);
    private static readonly Color TextColor = new(0.95f, 0.95f, 0.97f);
    private static readonly Color Muted = new(0.8f, 0.82f, 0.88f, 0.75f);
    private static readonly Color Good = new(0.35f, 0.8f, 0.45f);

    /// <param name="screen">The menu screen the cards sit on.</param>
    /// <param name="profileBar">Where the account button goes.</param>
    /// <param name="wire">Adds the click sound to a button.</param>
    public static void Build(SceneObject screen, Transform profileBar, ChessUIManager ui, CloudSaveManager cloud, Action<Button> wire)
    {
        var panel = UIFactory.CreatePanel(screen.Transform, PanelName, Panel, 20f);
        panel.Layout!.Place(UIAnchor.Center, 600, 500, 160, 20);
        ui.registerLoginUI = panel.SceneObject;
        // Built before the buttons, because their actions capture the card.
        var ranking = BuildRanking(screen, wire);

        var open = MakeButton(profileBar, AccountText, new Vector2(130, 44), Control, wire, () =>
        {
            ranking.SceneObject.SetActive(false);
            // A second click closes the panel again, since the new state is the opposite of the
            // current one.
            panel.SceneObject.SetActive(!panel.SceneObject.ActiveSelf);
        });
        // Covers 16 to 146 from the left edge, which leaves a gap of 14 before the name at 160.
        open.Layout!.Place(UIAnchor.Left, 130, 44, 16, 0);
        // The name moves right of the button.
        ui.userName?.Layout?.Place(UIAnchor.Left, new Vector2(400, 60), new Vector2(160, 0));

        cloud.loggedName = UIFactory.CreateLabel(panel.Transform, "LoggedName", "", 20f, TextAlign.Center, Muted);
        cloud.loggedName.Layout!.Place(UIAnchor.Top, 560, 30, 0, 18);
        var close = MakeButton(panel.Transform, CloseText, new Vector2(110, 40), Control, wire, () => panel.SceneObject.SetActive(false));
        close.Layout!.Place(UIAnchor.BottomRight, 110, 40, -20, -18);
        var rankingButton = MakeButton(panel.Transform, RankingText, new Vector2(130, 40), Control, wire, () =>
        {
            panel.SceneObject.SetActive(false);
            ranking.SceneObject.SetActive(true);
        });
        rankingButton.Layout!.Place(UIAnchor.BottomLeft, 130, 40, 20, -18);

        // The guest and logged-in parts fill the same area, so only one may be active at a time.
        // The guest part starts on and the other off; the manager gets both references.
        cloud.registerLoginPart = BuildGuestPart(panel.Transform, wire);
        cloud.loggedInPart = BuildLoggedInPart(panel.Transform, cloud, wire);
        // Starts closed, so the account button's first click opens it.
        panel.SceneObject.SetActive(false);
    }

    private static SceneObject BuildGuestPart(Transform panel, Action<Button> wire)
    {
        var part = UIFactory.CreateRect(panel, "RegisterLogin");
        // The margins keep clear of the panel's own widgets: the name label ends at 48 from the
        // top, and the bottom buttons reach 58 up from the lower edge.
        part.Stretch(top: 56, bottom: 70);
        // This manager holds the two tabs and both pages as well as the registration fields; the
        // login form has a manager of its own on its page.
        var tabs = part.SceneObject.AddComponent<UserRegisterManager>();
        Colours(out tabs.activeColor, out tabs.activeTextColor, out tabs.inactiveColor);
        tabs.general = true;
        // The tabs are 200 wide and centred 110 to either side of the middle, so 20 stays free
        // between them.
        tabs.loginScreenBtn = Tab(part.Transform, LoginTabText, -110, wire);
        tabs.registerScreenBtn = Tab(part.Transform, RegisterTabText, 110, wire);

        var login = UIFactory.CreateRect(part.Transform, "LoginScreen");
        // Starts below the tabs, which are 46 high.
        login.Stretch(top: 60);
        var loginForm = login.SceneObject.AddComponent<UserLoginManager>();
        Colours(out loginForm.activeColor, out loginForm.activeTextColor, out loginForm.inactiveColor);
        loginForm.general = true;
        (loginForm.usernameField, loginForm.usernameCheckUI) = Field(login.Transform, "UserNameField", UserNamePlaceholder, InputContentType.Standard, 20);
        (loginForm.passwordField, loginForm.passwordCheckUI) = Field(login.Transform, "PasswordField", PasswordPlaceholder, InputContentType.Password, 90);
        // No action is attached here; the button is handed to the login manager along with the
        // fields.
        loginForm.loginBtn = MakeButton(login.Transform, SignInText, new Vector2(240, 54), Accent, wire, null);
        loginForm.loginBtn.Layout!.Place(UIAnchor.Top, 240, 54, 0, 180);
        // The caption is a separate object below the button, so the manager gets its own reference
        // to it.
        loginForm.loginBtnText = loginForm.loginBtn.GetComponentInChildren<Label>(includeInactive: true);
        tabs.loginScreen = login.SceneObject;

        var register = UIFactory.CreateRect(part.Transform, "RegisterScreen");
        register.Stretch(top: 60);
        (tabs.usernameField, tabs.usernameCheckUI) = Field(register.Transform, "UserNameField", UserNamePlaceholder, InputContentType.Standard, 10);
        (tabs.emailField, tabs.emailCheckUI) = Field(register.Transform, "EmailField", EmailPlaceholder, InputContentType.Email, 70);
        (tabs.passwordField, tabs.passwordCheckUI) = Field(register.Transform, "PasswordField", PasswordPlaceholder, InputContentType.Password, 130);
        tabs.registerBtn = MakeButton(register.Transform, CreateAccountText, new Vector2(240, 54), Accent, wire, null);
        // The three fields end at 178, and this button runs from 210 to 264. The page is 314 high
        // (500 less 56, 70 and 60), so about 50 is left for anything added below.
        tabs.registerBtn.Layout!.Place(UIAnchor.Top, 240, 54, 0, 210);
        tabs.registerBtnText = tabs.registerBtn.GetComponentInChildren<Label>(includeInactive: true);
        tabs.registerScreen = register.SceneObject;
        return part.SceneObject;
    }

    private static SceneObject BuildLoggedInPart(Transform panel, CloudSaveManager cloud, Action<Button> wire)
    {
        var part = UIFactory.CreateRect(panel, "LoggedIn");
        part.Stretch(top: 56, bottom: 70);
        var note = UIFactory.CreateLabel(part.Transform, "Saved", "Your profile is kept in the cloud.", 22f, TextAlign.Center, TextColor);
        note.Layout!.Place(UIAnchor.Top, 520, 40, 0, 60);
        var logOut = MakeButton(part.Transform, LogOutText, new Vector2(220, 54), Accent, wire, cloud.LogOut);
        logOut.Layout!.Place(UIAnchor.Top, 220, 54, 0, 150);
        // Off from the start, as the guest part is the one that shows first.
        part.SceneObject.SetActive(false);
        return part.SceneObject;
    }

    private static Image BuildRanking(SceneObject screen, Action<Button> wire)
    {
        var card = UIFactory.CreatePanel(screen.Transform, RankingName, Panel, 20f);
        card.Layout!.Place(UIAnchor.Center, 640, 560, 160, 30);
        // Hidden before the list exists: it asks the service each time it is shown, and not at build.
        card.SceneObject.SetActive(false);
        var list = card.SceneObject.AddComponent<RankingScreen>();
        var heading = UIFactory.CreateLabel(card.Transform, "Heading", RankingText, 32f, TextAlign.Center);
        heading.Layout!.Place(UIAnchor.Top, 600, 44, 0, 14);
        // Rows are added from the top down, so the list's index is also the place on the card: row
        // 0 sits at 66 and row 7 at 374, each 40 high with a gap of 4.
        for (var i = 0; i < RankingRows; i++) list.rows.Add(Row(card.Transform, "Row" + i, 66 + i * 44, TextColor));
        // Eight more than the normal step sets the player's own row apart from the list, and the
        // accent colour marks it.
        list.ownRow = Row(card.Transform, "OwnRow", 66 + RankingRows * 44 + 8, Accent);
        list.statusText = UIFactory.CreateLabel(card.Transform, "Status", "", 20f, TextAlign.Center, Muted);
        // Lies over the second row (110 to 150), so a message is readable only while that row is
        // hidden.
        list.statusText.Layout!.Place(UIAnchor.Top, 600, 30, 0, 120);
        // Closes the card alone; the account panel it was opened from stays closed.
        var back = MakeButton(card.Transform, ChessScreens.BackText, new Vector2(150, 44), Control, wire, () => card.SceneObject.SetActive(false));
        back.Layout!.Place(UIAnchor.Bottom, 150, 44, 0, -16);
        return card;
    }

    private static UserRankingGrid Row(Transform card, string name, float top, Color color)
    {
        var row = UIFactory.CreateRect(card, name);
        row.Place(UIAnchor.Top, new Vector2(600, 40), new Vector2(0, top));
        var grid = row.SceneObject.AddComponent<UserRankingGrid>();
        // The columns must fit the row's 600: place 10 to 60, name 60 to 290, rank 300 to 400,
        // wins 405 to 500 and loss 505 to 600. Widening one means moving those after it.
        grid._arrayInTop = Cell(row.Transform, "Place", 10, 50, color, TextAlign.Left);
        grid._userName = Cell(row.Transform, "Name", 60, 230, color, TextAlign.Left);
        grid._userRank = Cell(row.Transform, "Rank", 300, 100, color, TextAlign.Left);
        grid._userWins = Cell(row.Transform, "Wins", 405, 95, color, TextAlign.Left);
        grid._userLoss = Cell(row.Transform, "Loss", 505, 95, color, TextAlign.Left);
        // Hidden until it has something to show, so that unfilled rows leave no empty line.
        row.SceneObject.SetActive(false);
        return grid;
    }

    private static Label Cell(Transform row, string name, float left, float width, Color color, TextAlign align)
    {
        var label = UIFactory.CreateLabel(row, name, "", 20f, align, color);
        label.Layout!.Place(UIAnchor.Left, new Vector2(width, 40), new Vector2(left, 0));
        return label;
    }

    /// <summary>
    /// Makes a tab button but returns its image, which is what the registration manager's fields
    /// hold. The button must carry an Image on its own object, or the result is null.
    /// </summary>
    private static Image Tab(Transform parent, string text, float x, Action<Button> wire)
    {
        var button = MakeButton(parent, text, new Vector2(200, 46), Control, wire, null);
        button.Layout!.Place(UIAnchor.Top, 200, 46, x, 0);
        var label = button.GetComponentInChildren<Label>(includeInactive: true);
        // Both tabs give the caption's object the same name, so it can be found without knowing
        // the text.
        if (label is not null) label.SceneObject.Name = "Text";
        return button.GetComponent<Image>()!;
    }

    /// <summary>
    /// Makes an input field with a hidden round mark to its right and returns both, for the caller
    /// to hand to its form.
    /// </summary>
    private static (InputField Field, SceneObject Check) Field(Transform parent, string name, string placeholder, InputContentType type, float top)
    {
        var field = UIFactory.CreateInputField(parent, name, new Vector2(400, 48), placeholder, type);
        field.Layout!.Place(UIAnchor.Top, 400, 48, -10, top);
        var check = UIFactory.CreateImage(parent, name + CheckMarkName, Good, new Vector2(22, 22));
        check.CornerRadius = 11f;
        // The field ends at 190 right of the middle and the mark starts at 214. The 13 centres it
        // on the field: (48 - 22) / 2.
        check.Layout!.Place(UIAnchor.Top, 22, 22, 225, top + 13);
        check.SceneObject.SetActive(false);
        return (field, check.SceneObject);
    }

    /// <summary>
    /// Fills the three colours of a manager in one call, so the login and registration forms look
    /// alike. Passing them by out needs those members to be fields, not properties.
    /// </summary>
    private static void Colours(out Color active, out Color activeText, out Color inactive)
    {
        active = Accent;
        activeText = TextColor;
        inactive = Inactive;
    }

    /// <summary>
    /// The text serves as both object name and caption. A null action leaves the click to whoever
    /// receives the button, but wire still runs for it; where there is an action, its listener is
    /// added before wire adds anything.
    /// </summary>
    private static Button MakeButton(Transform parent, string text, Vector2 size, Color color, Action<Button> wire, Action? action)
    {
        var button = UIFactory.CreateButton(parent, text, text, size, 22f, color);
        if (action is not null) button.OnClick.AddListener(action);
        wire(button);
        return button;
    }
}
