/*
 * Serves sync, download and upload of a file, for an account or for the shared owner. Each public
 * method calls RunAsync with its own settings and one private operation; RunAsync checks the name
 * and content, logs the account in, runs the operation and adds any new session token to its
 * answer. Versions grow by one per write, and the store's TryAddVersionAsync settles races: upload
 * reports the conflict, while sync compares again. The operations can rely on decoded content
 * within the size limit.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Rookery.Protocol;

namespace Rookery.Server.Cloud;

/// <summary>The three file operations over the store. A write is based on a version and refused on a
/// mismatch; a sync lets the newer side win and keeps the side that lost.</summary>
public sealed class CloudFiles(ICloudStore store, Accounts accounts, IOptions<CloudOptions> options, TimeProvider clock)
{
    /// <summary>The length of a file at the cap once it is base64.</summary>
    internal const int MaxContentChars = (CloudPaths.MaxFileBytes + 2) / 3 * 4;

    private readonly CloudOptions _options = options.Value;

    public Task<CloudFileResponse> SyncAsync(CloudFileRequest request, CancellationToken cancellationToken) =>
        RunAsync(request, needsContent: true, createAccount: false, SyncFileAsync, cancellationToken);

    public Task<CloudFileResponse> DownloadAsync(CloudFileRequest request, CancellationToken cancellationToken) =>
        RunAsync(request, needsContent: false, createAccount: false, DownloadFileAsync, cancellationToken);

    public Task<CloudFileResponse> UploadAsync(CloudFileRequest request, CancellationToken cancellationToken) =>
        RunAsync(request, needsContent: true, createAccount: true, UploadFileAsync, cancellationToken);

    /// <summary>
    /// The shape the three operations share so that RunAsync can run any of them; a download is
    /// handed an empty array as content.
    /// </summary>
    private delegate Task<CloudFileResponse> FileOperation(long owner, CloudFileRequest request, byte[] content,
        CancellationToken cancellationToken);

    /// <summary>
    /// Name and content are judged before the login, so a malformed upload does not leave a new
    /// account behind.
    /// </summary>
    private async Task<CloudFileResponse> RunAsync(CloudFileRequest request, bool needsContent, bool createAccount,
        FileOperation operation, CancellationToken cancellationToken)
    {
        if (CloudNames.FileNameProblem(request.FileName) is { } nameProblem) return Failure(CloudErrorCodes.Failed, nameProblem);
        var content = Array.Empty<byte>();
        if (needsContent)
        {
            if (request.Content is null) return Failure(CloudErrorCodes.Failed, "The file's content is missing.");
            // A cheap test that turns away oversized text before it is decoded. A limit of 10
            // bytes would give (10 + 2) / 3 * 4 = 16 characters, and the 4 on top leave some
            // slack; the decoded length is then checked exactly.
            if (request.Content.Length > MaxContentChars + 4) return TooLarge();
            try
            {
                content = Convert.FromBase64String(request.Content);
            }
            catch (FormatException)
            {
                return Failure(CloudErrorCodes.Failed, "The file's content is not base64.");
            }
            if (content.Length > CloudPaths.MaxFileBytes) return TooLarge();
        }

        // Without an account the request works on the shared files and gets no token.
        var owner = ICloudStore.SharedOwner;
        string? token = null;
        if (request.Account is { } credentials)
        {
            var outcome = await accounts.AuthenticateAsync(credentials, createAccount, cancellationToken).ConfigureAwait(false);
            if (!outcome.Succeeded) return new CloudFileResponse(outcome.Result, null, 0, false, null);
            owner = outcome.Account!.Id;
            token = outcome.NewSessionToken;
            if (needsContent) await RecordScoreAsync(owner, request.Fields, cancellationToken).ConfigureAwait(false);
        }
        // The operations leave the token null and it is filled in here, on failures as well, since
        // the login took place even if the file operation was refused.
        var response = await operation(owner, request, content, cancellationToken).ConfigureAwait(false);
        return response with { SessionToken = token };
    }

    private async Task<CloudFileResponse> DownloadFileAsync(long owner, CloudFileRequest request, byte[] content,
        CancellationToken cancellationToken)
    {
        var latest = await store.LatestAsync(owner, request.FileName, cancellationToken).ConfigureAwait(false);
        return latest is null
            ? Failure(CloudErrorCodes.Failed, "The cloud holds no copy of this file.")
            : Holding(latest, lost: false);
    }

    private async Task<CloudFileResponse> UploadFileAsync(long owner, CloudFileRequest request, byte[] content,
        CancellationToken cancellationToken)
    {
        var latest = await store.LatestAsync(owner, request.FileName, cancellationToken).ConfigureAwait(false);
        var stored = latest?.Version ?? 0;
        // An upload must build on the newest version, and a first one must name base 0. With
        // version 4 stored, base 4 writes version 5, while base 3 is refused and told 4.
        if (request.BaseVersion != stored) return Conflict(stored);
        var written = new FileVersion(stored + 1, content, ModifiedAt(request));
        // False means another write came between the read and this one, so the cloud is by now at
        // least at the number this upload wanted.
        if (!await store.TryAddVersionAsync(owner, request.FileName, written, _options.KeptVersions, cancellationToken).ConfigureAwait(false))
            return Conflict(stored + 1);
        return new CloudFileResponse(CloudResult.Success, null, written.Version, false, null);
    }

    private async Task<CloudFileResponse> SyncFileAsync(long owner, CloudFileRequest request, byte[] content,
        CancellationToken cancellationToken)
    {
        // Each round reads the newest version again, because the decision depends on it; after
        // three lost races the caller has to retry.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var latest = await store.LatestAsync(owner, request.FileName, cancellationToken).ConfigureAwait(false);
            // The cloud has moved on when its newest version is not the one the caller last had in
            // step.
            var cloudMovedOn = latest is not null && latest.Version != request.BaseVersion;
            // With nothing stored, the local file becomes version 1. Without a local change the
            // cloud copy is returned. If only the local side changed, it is written on top. If
            // both changed, the later time wins and a tie goes to the cloud: against base 3 and a
            // cloud version 5 from time 200, a local change from 150 or 200 loses, and one from
            // 250 becomes version 6.
            if (latest is not null && (!request.LocalChanged || (cloudMovedOn && latest.ModifiedAt >= request.ModifiedAt)))
            {
                // The cloud side is the newer one. A local change that loses is kept, and the caller told.
                var lost = request.LocalChanged && cloudMovedOn && !content.AsSpan().SequenceEqual(latest.Content);
                // Kept under the version it was based on, so a copy list can show where it
                // branched off. Equal bytes on both sides are no loss and are not kept.
                if (lost)
                    await store.KeepLostCopyAsync(owner, request.FileName, request.BaseVersion, content, ModifiedAt(request),
                        _options.KeptVersions, cancellationToken).ConfigureAwait(false);
                return Holding(latest, lost);
            }
            // The local side is the newer one; the cloud copy it replaces stays among the kept versions.
            var written = new FileVersion((latest?.Version ?? 0) + 1, content, ModifiedAt(request));
            // The flag tells the caller that a differing change from elsewhere was replaced. A
            // cloud that moved on implies a stored version, so latest is not null where it is
            // read.
            if (await store.TryAddVersionAsync(owner, request.FileName, written, _options.KeptVersions, cancellationToken).ConfigureAwait(false))
                return Holding(written, lost: false) with
                {
                    CloudChangeReplaced = cloudMovedOn && !content.AsSpan().SequenceEqual(latest!.Content),
                };
            // Another device wrote in between: compare again against what it wrote.
        }
        return Failure(CloudErrorCodes.VersionConflict, "The file keeps changing on another device; try again.");
    }

    /// <summary>
    /// Wins and losses are stored as a pair: if either is missing or unreadable, the score stays as
    /// it was.
    /// </summary>
    private async Task RecordScoreAsync(long owner, IReadOnlyDictionary<string, string>? fields, CancellationToken cancellationToken)
    {
        if (fields is null || !Count(fields, "wins", out var wins) || !Count(fields, "losses", out var losses)) return;
        await store.SetScoreAsync(owner, wins, losses, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Accepts plain digits only, so "12" counts, but "-1", "+1", " 12" and numbers beyond int do
    /// not.
    /// </summary>
    private static bool Count(IReadOnlyDictionary<string, string> fields, string name, out int value)
    {
        value = 0;
        return fields.TryGetValue(name, out var text)
               && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// A time of 0 or less counts as not given and is replaced by the server's clock for storage
    /// only; the comparison in SyncFileAsync uses the value as sent.
    /// </summary>
    private long ModifiedAt(CloudFileRequest request) =>
        request.ModifiedAt > 0 ? request.ModifiedAt : clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static CloudFileResponse Holding(FileVersion file, bool lost) =>
        new(CloudResult.Success, Convert.ToBase64String(file.Content), file.Version, lost, null);

    /// <summary>
    /// Carries the stored version but no content, so the caller has to sync to get the file itself.
    /// </summary>
    private static CloudFileResponse Conflict(int stored) =>
        new(CloudResult.Failure(CloudErrorCodes.VersionConflict,
            "The cloud copy changed on another device since this one was last in step; sync first."), null, stored, false, null);

    private static CloudFileResponse TooLarge() =>
        Failure(CloudErrorCodes.Failed, $"The file is larger than {CloudPaths.MaxFileBytes / 1024 / 1024} MiB.");

    private static CloudFileResponse Failure(int code, string text) => new(CloudResult.Failure(code, text), null, 0, false, null);
}
