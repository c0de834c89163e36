/*
 * Runs one optional download at a time from the shop and reports it in an update window. Build
 * makes the button and a hidden window, and OnStart then either hides the button or connects the
 * clicks. StartInstall keeps the running task in _install, and OnUpdate polls that field, so
 * results are handled in the component's update and not in a task continuation. A non-null
 * _install therefore means "busy" to the click handlers too.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Content;
using Rookery.Game.Platform;
using Rookery.Game.UI.Update;

namespace Rookery.Game.UI.Shop;

// The shop's optional-content button: installs the pack the settings name, with the update window's
// progress bar, then builds the scene again so the pack's sets take their places in the shop. Shown
// only with a content service and while the pack is not installed.
public sealed class OptionalContent : Component
{
    public const string ButtonName = "OptionalContentButton";
    public const string InstallingTitle = "Downloading";
    public const string InstalledText = "Installed. The new sets are in the shop.";
    public const string CloseText = "Close";

    public Button? button;
    public UpdateWindow? window;

    private readonly LatestProgress _progress = new();
    private IContentUpdateService? _service;
    private ContentUpdateSettings _settings = new();
    private CancellationTokenSource? _cancel;
    private Task<InstallResult>? _install;

    public static string ButtonCaption(ContentUpdateSettings settings) => "Get " + settings.OptionalPackTitle;

    /// <summary>
    /// OnStart uses button and window without a null check, so both must be assigned before it
    /// runs. Without registered settings a default ContentUpdateSettings supplies the caption and
    /// the pack.
    /// </summary>
    public static OptionalContent Build(Transform screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var world = screen.SceneObject.World;
        var settings = world.Services.TryGet<ContentUpdateSettings>(out var found) ? found : new ContentUpdateSettings();
        var button = UIFactory.CreateButton(screen, ButtonName, ButtonCaption(settings), new Vector2(240f, 48f), 22f,
            new Color(0.24f, 0.42f, 0.7f, 1f));
        button.GetComponent<Image>()!.CornerRadius = 12f;
        button.Layout!.Place(UIAnchor.TopRight, 240f, 48f, -24f, 96f);
        var window = UpdateWindow.Build(screen);
        window.Panel.SceneObject.SetActive(false);

        var content = button.SceneObject.AddComponent<OptionalContent>();
        content.button = button;
        content.window = window;
        content._settings = settings;
        return content;
    }

    protected override void OnStart()
    {
        _service = World.Services.TryGet<IContentUpdateService>(out var service) ? service : null;
        // A world without ChessContent counts as not having the pack, so the button stays as long
        // as there is a service.
        if (_service is null || (ChessContent.Get(World)?.HasPack(_settings.OptionalPack) ?? false))
        {
            SceneObject.SetActive(false);
            return;
        }
        button!.OnClick.AddListener(StartInstall);
        window!.Progress.source = _progress;
        window.Secondary.OnClick.AddListener(OnSecondary);
    }

    protected override void OnUpdate()
    {
        // Returns both when nothing was started and while the task still runs.
        if (_install is not { IsCompleted: true } finished) return;
        // Cleared first so that a result is handled once and, after a failure, the button can
        // start a new attempt.
        _install = null;
        // Reading Result of a faulted or cancelled task would throw, so those endings become a
        // Failed result with a text for the window.
        var result = finished.IsCompletedSuccessfully ? finished.Result : InstallResult.Failed("the download stopped unexpectedly");
        if (result.Succeeded)
        {
            window!.Show(_settings.OptionalPackTitle, InstalledText, null, null, progress: true);
            // The scene is built again with the pack's sets in the shop.
            World.LoadScene(SceneName());
        }
        else if (result.Cancelled)
        {
            window!.Panel.SceneObject.SetActive(false);
        }
        else
        {
            window!.Show(_settings.OptionalPackTitle, result.Error, null, CloseText);
        }
    }

    protected override void OnDestroyed()
    {
        // Cancel has to come before Dispose, because cancelling a disposed source throws. This
        // also asks an install still running to stop when the scene goes away.
        _cancel?.Cancel();
        _cancel?.Dispose();
    }

    private void StartInstall()
    {
        // A second click during an install is ignored. Past this check the previous task has
        // ended, so its token source can be disposed.
        if (_service is null || _install is not null) return;
        _cancel?.Dispose();
        _cancel = new CancellationTokenSource();
        window!.Show(InstallingTitle + " " + _settings.OptionalPackTitle, "", null, ContentUpdateFlow.CancelText, progress: true);
        window.Progress.Show(new TransferProgress(0, 0, null));
        _install = _service.InstallOptionalAsync(_settings.OptionalPack, _progress, _cancel.Token);
    }

    private void OnSecondary()
    {
        // One button, two jobs: during an install it only requests cancellation, and the window
        // stays until OnUpdate sees the task end; otherwise it closes the window.
        if (_install is not null) _cancel?.Cancel();
        else window!.Panel.SceneObject.SetActive(false);
    }

    private string SceneName() => World.ActiveScene?.Name ?? ChessScene.Name;
}
