/*
 * Compares a signed manifest with the installed packs, then downloads and installs the ones asked
 * for. CheckAsync fetches the manifest and keeps it in _lastManifest; InstallAsync looks the
 * offers up there, making a check first if none is held. InstallOneAsync takes each package
 * through download, unpacking and clean-up. InstallOptionalAsync begins with a new check and
 * passes a single offer on to InstallAsync. Packages are installed one after another, and the
 * first failure or stop ends the run with the earlier ones left installed.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Game.Content;
using Rookery.Game.Platform;
using Rookery.Protocol.Content;

namespace Rookery.Client.Content;

/// <summary>The game's content updates over HTTP: a signed manifest, resumable downloads checked
/// against it, and installs that leave the old content in place unless the new one is complete.</summary>
public sealed class ContentUpdateService : IContentUpdateService, IDisposable
{
    public const string DownloadsFolder = ".downloads";

    private readonly HttpClient _http;
    private readonly ContentClientOptions _options;
    private readonly ManifestClient _manifests;
    private readonly PackageDownloader _downloader;
    private readonly PackageInstaller _installer;
    // Written by a check's continuation, read by the install that follows it.
    private volatile ContentManifest? _lastManifest;

    public ContentUpdateService(ContentClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        // A handler from the options belongs to whoever supplied it, so disposing this service
        // leaves it open.
        _http = options.Handler is null ? new HttpClient() : new HttpClient(options.Handler, disposeHandler: false);
        // Each step has its own limit (the manifest's, a download's stall limit).
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _manifests = new ManifestClient(_http, options);
        _downloader = new PackageDownloader(_http, options, Path.Combine(options.ContentFolder, DownloadsFolder));
        _installer = new PackageInstaller(options.ContentFolder);
    }

    /// <summary>The version of the pack installed under this name, or null.</summary>
    public int? InstalledVersion(string name) =>
        PieceSetPack.ReadHeader(Path.Combine(_options.ContentFolder, name)) is { } header && header.Name == name ? header.Version : null;

    public async Task<UpdateCheck> CheckAsync(CancellationToken cancellationToken)
    {
        var (manifest, error) = await _manifests.GetAsync(cancellationToken).ConfigureAwait(false);
        if (manifest is null)
        {
            // Returns before _lastManifest is set, so a manifest from an earlier check stays in
            // use.
            Log.Warning($"Content update: {error}");
            return UpdateCheck.Unavailable(error);
        }
        // Stored before the build is tested, so it is set after every check that does not end as
        // Unavailable. Both install methods rely on that when they read it without a null test.
        _lastManifest = manifest;
        // A build that is too old comes before any pack comparison, so no offers are listed with
        // this status.
        if (manifest.MinimumBuild > _options.Build)
            return new UpdateCheck(UpdateStatus.BuildRequired, [], manifest.BuildDownloadPage, "");
        var updates = new List<ContentOffer>();
        foreach (var package in manifest.Packages)
        {
            var installed = InstalledVersion(package.Name);
            // With version 3 in the manifest, a required pack is offered when it is missing or at
            // 2, but not at 3 or 4. An optional pack is offered at 2 but not when missing;
            // InstallOptionalAsync fetches it the first time.
            var wanted = package.Optional ? installed is not null && installed < package.Version : installed is null || installed < package.Version;
            if (wanted) updates.Add(Offer(package));
        }
        return new UpdateCheck(updates.Count > 0 ? UpdateStatus.UpdateAvailable : UpdateStatus.UpToDate, updates, manifest.BuildDownloadPage, "");
    }

    public async Task<InstallResult> InstallAsync(IReadOnlyList<ContentOffer> offers, IProgress<TransferProgress>? progress,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(offers);
        // A local copy keeps the whole run on one manifest even if another check replaces the
        // field meanwhile.
        var manifest = _lastManifest;
        if (manifest is null)
        {
            var check = await CheckAsync(cancellationToken).ConfigureAwait(false);
            if (check.Status == UpdateStatus.Unavailable) return InstallResult.Failed(check.Message);
            manifest = _lastManifest!;
        }
        var packages = new List<ContentPackage>();
        long total = 0;
        // All offers are matched before the first download, so one outdated offer fails the run
        // with nothing fetched.
        foreach (var offer in offers)
        {
            // Only what the signed manifest lists is fetched, with the size and hash it gives.
            if (manifest.Find(offer.Name) is not { } package || package.Version != offer.Version)
                return InstallResult.Failed($"The content server no longer offers '{offer.Name}' version {offer.Version}.");
            packages.Add(package);
            total += package.Size;
        }
        // The total comes from the manifest's sizes. Reports count the bytes of one package's part
        // file, beginning with what an earlier attempt left, and Finish follows each installed
        // package.
        var meter = new TransferMeter(total, progress);
        foreach (var package in packages)
        {
            var result = await InstallOneAsync(package, meter, cancellationToken).ConfigureAwait(false);
            if (!result.Succeeded) return result;
            meter.Finish(package.Size);
        }
        return InstallResult.Done;
    }

    public async Task<InstallResult> InstallOptionalAsync(string name, IProgress<TransferProgress>? progress,
        CancellationToken cancellationToken)
    {
        var check = await CheckAsync(cancellationToken).ConfigureAwait(false);
        if (check.Status == UpdateStatus.Unavailable) return InstallResult.Failed(check.Message);
        if (check.Status == UpdateStatus.BuildRequired)
            return InstallResult.Failed($"The content needs a newer build of the game; get it from {check.BuildPage}.");
        if (_lastManifest!.Find(name) is not { } package)
            return InstallResult.Failed($"The content server has no package '{name}'.");
        // Comparing null with a number gives false, so a pack that is not installed goes on to the
        // install; an equal or newer one ends here without a download.
        if (InstalledVersion(name) >= package.Version) return InstallResult.Done;
        return await InstallAsync([Offer(package)], progress, cancellationToken).ConfigureAwait(false);
    }

    public void Dispose() => _http.Dispose();

    private async Task<InstallResult> InstallOneAsync(ContentPackage package, TransferMeter meter, CancellationToken cancellationToken)
    {
        string? archive;
        string error;
        try
        {
            (archive, error) = await _downloader.DownloadAsync(package, meter.Report, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            Log.Info($"Content update: the download of '{package.Name}' was stopped; the part downloaded is kept");
            return InstallResult.Stopped;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (archive, error) = (null, $"The download of '{package.Name}' cannot be stored: {e.Message}");
        }
        // Install returns null on success and a reason otherwise. It runs only on an archive whose
        // hash the downloader has checked.
        if (archive is not null && _installer.Install(package, archive) is { } problem)
        {
            archive = null;
            error = problem;
            // The archive matched its hash, so it is the server's package that is faulty: fetch afresh next time.
            TryDelete(_downloader.PartPath(package));
        }
        // Download errors and install problems meet here, so each is logged and returned the same
        // way.
        if (archive is null)
        {
            Log.Error($"Content update: {error}");
            return InstallResult.Failed(error);
        }
        // The archive is the part file itself, no longer needed once unpacked. Failing to delete
        // it is only logged, and the install still counts as done.
        TryDelete(archive);
        Log.Info($"Content update: '{package.Name}' version {package.Version} installed");
        return InstallResult.Done;
    }

    private static ContentOffer Offer(ContentPackage package) => new(package.Name, package.Version, package.Size, package.ReleaseNotes);

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Content update: '{file}' could not be removed ({e.Message})");
        }
    }
}
