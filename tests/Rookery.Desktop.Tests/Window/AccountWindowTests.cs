/*
 * Drives the game's window through registering, logging out and logging in again, one process run
 * with its own input script per stage. Run plays a script over the files of the run passed to it
 * and checks the exit code, the errors, the shown texts and the picture. The test hands the
 * registered run to the logout and the logged-out run to the login, so those stages depend on
 * their order.
 */
using Rookery.Game.Profile;
using Rookery.Game.UI;
using Rookery.Game.UI.Accounts;
using static Rookery.Desktop.Tests.Window.WindowFixtures;

namespace Rookery.Desktop.Tests.Window;

// An account made, left and entered again in the real window. The game starts its cloud service in
// the process, over the data folder, so each run takes the folder the one before left.
[Collection(WindowCollection.Name)]
public sealed class AccountWindowTests
{
    private const string User = "magnus";
    private const string Password = "correct-horse-42";

    // Opens the account panel on its registration tab and fills the form, by the frames 1 to 42.
    private static readonly string RegistrationForm = $"""
            1 wait-text {AccountScreens.AccountText} limit 300
            1 press {AccountScreens.AccountText}
            5 press {AccountScreens.RegisterTabText}
            10 press {AccountScreens.UserNamePlaceholder}
            12 type {User}
            20 press {AccountScreens.EmailPlaceholder}
            22 type magnus@example.org
            40 press {AccountScreens.PasswordPlaceholder}
            42 type {Password}
            """;

    /// <summary>
    /// Builds the hook that fills a new run's data folder. Only files directly in the earlier
    /// folder are copied, not subfolders; with no earlier run nothing is copied.
    /// </summary>
    private static Action<string> From(WindowRun? previous) => target =>
    {
        if (previous is null) return;
        foreach (var file in Directory.GetFiles(previous.DataDirectory))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
    };

    private static WindowRun Run(string script, WindowRun? previous, string shot, params string[] shown)
    {
        var run = WindowRunner.RunScene(Game.ChessScene.Name, frames: 4000, inputScript: script, prepareData: From(previous), quality: 0);
        // Comes before the assertions, so it is also called for a run that then fails them.
        Keep(run, shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.State);
        Assert.Equal(0, run.State!.Errors);
        foreach (var text in shown) Assert.Contains(text, run.State.Texts);
        Assert.NotNull(run.Screenshot);
        // The texts come from the reported state, not from the pixels; the variance rules out a
        // picture that is blank or nearly even.
        Assert.True(Pictures.BrightnessVariance(run.Screenshot!) > 100);
        return run;
    }

    [WindowFact]
    public void A_player_registers_logs_out_and_logs_in_again()
    {
        // Stops with the form filled in but not submitted. No later stage builds on this run: the
        // registration below starts from null again, so the user name is still free there.
        var form = Run($"""
            {RegistrationForm}
            60 wait-text {AccountScreens.CreateAccountText}
            90 quit
            """, null, "account-register-form.png", User, "magnus@example.org", AccountScreens.CreateAccountText);
        Assert.DoesNotContain(Password, form.State!.Texts);

        var registered = Run($"""
            {RegistrationForm}
            60 press {AccountScreens.CreateAccountText}
            61 wait-text {PopupTexts.Registered} limit 1200
            # the sync that follows a registration dims the screen for a moment
            400 quit
            """, null, "account-registered.png", PopupTexts.Registered, User);

        // Starts from the registered run's files, so a user is already stored. The logout has to
        // be confirmed with Yes before its popup can be waited for.
        var loggedOut = Run($"""
            1 wait-text {AccountScreens.AccountText} limit 300
            # the start syncs as the stored user behind the loading overlay first
            240 press {AccountScreens.AccountText}
            245 wait-text {AccountScreens.LogOutText} limit 600
            250 press {AccountScreens.LogOutText}
            255 press {PopupTexts.Yes}
            256 wait-text {PopupTexts.LoggedOut} limit 600
            280 quit
            """, registered, "account-logged-out.png", PopupTexts.LoggedOut, "$6,000", "Wins: 0", "Loss: 0");
        Assert.Contains(loggedOut.State!.Texts, t => t.StartsWith("ID:", StringComparison.Ordinal));

        // The account made two runs earlier is still there because each run copied the files of
        // the one before; from an empty folder there would be nobody to sign in as.
        Run($"""
            1 wait-text {AccountScreens.AccountText} limit 300
            1 press {AccountScreens.AccountText}
            5 press {AccountScreens.UserNamePlaceholder}
            7 type {User}
            15 press {AccountScreens.PasswordPlaceholder}
            17 type {Password}
            30 press {AccountScreens.SignInText}
            31 wait-text {PopupTexts.SignedIn} limit 1200
            60 quit
            """, loggedOut, "account-logged-in.png", PopupTexts.SignedIn, User);
    }
}
