/*
 * Keeps the wording shown to the player as compile-time constants, with no formatting or lookup of
 * its own. The values are compiled into the code that uses them, so an assembly that refers to
 * them must be rebuilt to pick up a change.
 */
namespace Rookery.Game.UI;

// Texts of the shared popups, the notice and the loading overlay.
public static class PopupTexts
{
    /// <summary>
    /// PopupFactory captions the button with this, and UiUtils swaps it with Ok on that same
    /// button, restoring it whenever a question is shown.
    /// </summary>
    public const string Yes = "Yes";
    public const string No = "No";
    public const string Ok = "Ok";

    /// <summary>
    /// Must read as a yes or no question, since QuitGameConfirm shows it with both buttons and Yes
    /// runs the quit actions.
    /// </summary>
    public const string QuitQuestion = "You want to quit the game?";
    public const string NeedToBuyPieces = "You need to buy a pieces";
    public const string NotEnoughMoney = "You don't have enought money!";
    public const string LogOutQuestion = "Are you sure to log out?";
    public const string LoggedOut = "Logged Out, Be carefully your data now is not saving, for this you need to Log In/Register!";
    public const string UserNotFound = "User not found, please contact us for help!";
    // {0}: the support address.
    public const string UserNotFoundContact = "User not found, please contact support at {0} for help!";
    /// <summary>
    /// This and the next text are a pair: the later change wins, and the cloud keeps a copy of the
    /// losing one. Swapping them would tell the player the wrong profile was kept.
    /// </summary>
    public const string LocalChangeLost = "Your profile changed on another device later than on this one, so the other device's profile is used. The cloud keeps a copy of this device's change.";
    public const string CloudChangeReplaced = "Your profile changed on another device earlier than on this one, so this device's profile is used. The cloud keeps a copy of the other device's change.";
    public const string NoCloudService = "The cloud save service is not available in this game.";
    public const string CloudCopyDamaged = "The cloud copy of your profile is damaged; your local profile is unchanged.";
    public const string CloudTimeout = "The cloud save service did not answer in time.";
    public const string CloudUnreachable = "The cloud save service cannot be reached.";
    public const string SignedIn = "Successfully Signed In, you're welcome!";
    public const string Registered = "Successfully Registered, You're Welcome!";
    public const string SelectChessColor = "Please select your chess color!";
    public const string ProfileReadOnly = "Rookery is already running with this profile: you can play, but nothing you win, buy or change here is saved.";

    public const string Connecting = "Connecting...";
    public const string Loading = "Loading...";
    public const string Sync = "Sync...";
    public const string LoggingIn = "Logging in...";
    public const string CreatingAccount = "Creating account...";
    public const string LoggingOut = "Log Out...";
}
