/*
 * Drives the start-up update step as a set of stages looked at once a frame. OnStart begins the
 * check, OnUpdate waits for the check or install task and passes its outcome to OnChecked or
 * OnInstalled, and those either show the window or leave for the next scene. The button handlers
 * carry on from the stages that wait for the player. _stage decides what a frame or a click means,
 * so it has to change together with the work it describes. With an update service registered,
 * window must be set before OnStart; checkingLabel may stay null.
 */
using System.Diagnostics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Platform;

namespace Rookery.Game.UI.Update;

// The start-up step: ask for updates for at most the check timeout, then load the game unless there is
// something the player must decide (an update to take, or a build too old to play). Work runs as tasks;
// this component looks at them on its frames and is the only one to touch the window.
public sealed class ContentUpdateFlow : Component
{
    public const string CheckingText = "Checking for updates...";
    public const string OfferTitle = "An update is ready";
    public const string DownloadingTitle = "Updating";
    public const string FailedTitle = "The update did not finish";
    public const string BuildTitle = "A new version of Rookery is needed";
    public const string UpdateText = "Update";
    public const string CancelText = "Cancel";
    public const string QuitText = "Quit";
    public const string PlayText = "Play as it is";

    public UpdateWindow? window;
    public Engine.UI.Label? checkingLabel;

    /// <summary>
    /// Checking is the zero value, so a new component starts there. Stopping is a cancelled
    /// download whose task has not ended yet. Leaving has no case in OnUpdate or the click
    /// handlers, so later frames and clicks do nothing.
    /// </summary>
    private enum Stage { Checking, Offer, Downloading, Stopping, Failed, BuildRequired, Leaving }

    private readonly Stopwatch _clock = new();
    /// <summary>
    /// The install task writes to this and the window's bar reads from it, so both must get the
    /// same instance.
    /// </summary>
    private readonly LatestProgress _progress = new();
    private IContentUpdateService? _service;
    private ContentUpdateSettings _settings = new();
    /// <summary>
    /// One source serves both the check and the install. Once the check timeout cancels it the
    /// stage is Leaving, so no install can start with the spent token.
    /// </summary>
    private CancellationTokenSource? _cancel;
    private Task<UpdateCheck>? _check;
    private Task<InstallResult>? _install;
    private UpdateCheck? _offer;
    private Stage _stage;

    /// <summary>
    /// Gives the private stage as its enum member's name, so renaming a member changes this text.
    /// </summary>
    public string StageName => _stage.ToString();

    protected override void OnStart()
    {
        // Settings are optional: without them the record's defaults apply, such as the 3 second
        // check limit.
        if (World.Services.TryGet<ContentUpdateSettings>(out var settings)) _settings = settings;
        // Without a service the game loads at once. This returns before window is used, and the
        // Leaving stage keeps OnUpdate from reading the null _check.
        if (!World.Services.TryGet<IContentUpdateService>(out var service))
        {
            Leave();
            return;
        }
        _service = service;
        window!.Progress.source = _progress;
        window.Primary.OnClick.AddListener(OnPrimary);
        window.Secondary.OnClick.AddListener(OnSecondary);
        _cancel = new CancellationTokenSource();
        _clock.Start();
        _check = service.CheckAsync(_cancel.Token);
    }

    protected override void OnUpdate()
    {
        switch (_stage)
        {
            case Stage.Checking:
                // Completion is tested before the clock, so an answer that is there on the frame
                // the limit passes still counts. Result is read only after success, because it
                // throws for a faulted or cancelled task.
                if (_check!.IsCompleted) OnChecked(_check.IsCompletedSuccessfully ? _check.Result : UpdateCheck.Unavailable("the check failed"));
                else if (_clock.Elapsed >= _settings.CheckTimeout)
                {
                    Log.Info($"Content update: no answer within {_settings.CheckTimeout.TotalSeconds:0.#} s; the game loads as it is");
                    _cancel!.Cancel();
                    Leave();
                }
                break;
            // The guard applies to both stages: a cancelled install is also waited for, so the
            // game quits only after its task has ended.
            case Stage.Downloading or Stage.Stopping when _install!.IsCompleted:
                OnInstalled(_install.IsCompletedSuccessfully ? _install.Result : InstallResult.Failed("the update stopped unexpectedly"));
                break;
        }
    }

    protected override void OnDestroyed()
    {
        // A task still running sees the cancel and lets its part file be.
        _cancel?.Cancel();
        // Cancel has to come first, since cancelling a disposed source throws.
        _cancel?.Dispose();
    }

    private void OnChecked(UpdateCheck check)
    {
        switch (check.Status)
        {
            case UpdateStatus.UpdateAvailable:
                _offer = check;
                _stage = Stage.Offer;
                checkingLabel?.SceneObject.SetActive(false);
                window!.Show(OfferTitle, OfferBody(check), UpdateText, CancelText);
                break;
            case UpdateStatus.BuildRequired:
                _stage = Stage.BuildRequired;
                checkingLabel?.SceneObject.SetActive(false);
                var page = string.IsNullOrWhiteSpace(check.BuildPage) ? "the place you got the game from" : check.BuildPage;
                // The null caption leaves one button, so Quit sits on the primary here and
                // OnPrimary handles this stage.
                window!.Show(BuildTitle, $"This version can no longer use the game's content.\nGet the new version from {page}, then start it.", QuitText, null);
                break;
            // Any other status loads the game without showing the window.
            default:
                Leave();
                break;
        }
    }

    private void OnPrimary()
    {
        switch (_stage)
        {
            case Stage.Offer:
                _stage = Stage.Downloading;
                window!.Show(DownloadingTitle, OfferBody(_offer!), null, CancelText, progress: true);
                // Puts up an empty bar with the full size before the first report arrives.
                window.Progress.Show(new TransferProgress(0, _offer!.TotalBytes, null));
                _install = _service!.InstallAsync(_offer.Updates, _progress, _cancel!.Token);
                break;
            case Stage.Failed:
                Leave();
                break;
            case Stage.BuildRequired:
                World.Quit();
                break;
        }
    }

    private void OnSecondary()
    {
        switch (_stage)
        {
            case Stage.Offer or Stage.Failed:
                World.Quit();
                break;
            case Stage.Downloading:
                // Quits once the download has stopped and kept what it has.
                _stage = Stage.Stopping;
                window!.Secondary.SceneObject.SetActive(false);
                _cancel!.Cancel();
                break;
        }
    }

    private void OnInstalled(InstallResult result)
    {
        // Stopping is tested before success, so a player who cancelled gets the quit even if the
        // install finished first. Moving to Leaving stops the next frame from handling the same
        // completed task again.
        if (_stage == Stage.Stopping || result.Cancelled)
        {
            World.Quit();
            _stage = Stage.Leaving;
            return;
        }
        if (result.Succeeded)
        {
            Leave();
            return;
        }
        _stage = Stage.Failed;
        window!.Show(FailedTitle, result.Error + "\nThe installed content is unchanged.", PlayText, QuitText);
    }

    /// <summary>
    /// Offers with blank notes add nothing; the others each follow after an empty line. The same
    /// text serves the offer and the download.
    /// </summary>
    private static string OfferBody(UpdateCheck check)
    {
        var notes = new System.Text.StringBuilder();
        notes.Append("Download size: ").Append(TransferText.Size(check.TotalBytes));
        foreach (var offer in check.Updates)
            if (!string.IsNullOrWhiteSpace(offer.ReleaseNotes)) notes.Append("\n\n").Append(offer.ReleaseNotes.Trim());
        return notes.ToString();
    }

    private void Leave()
    {
        // Set before the load, so a frame that still runs here cannot ask for the scene twice.
        _stage = Stage.Leaving;
        World.LoadScene(_settings.NextScene);
    }
}
