namespace Rookery.Game.Accounts;

// The screen controller as the account code sees it: reload the profile and show it again.
public interface IPlayerDisplay
{
    void UpdatePlayer(bool loggedIn);
}
