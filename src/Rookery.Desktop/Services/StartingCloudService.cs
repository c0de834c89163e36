/*
 * Stands in for the cloud client while the task that creates it is still running. Each request
 * awaits that one shared task, then passes its arguments on unchanged to the client it yields. A
 * task that yields null means there is no client, and the request then returns a failure result
 * instead of throwing. Once the task has completed, the await goes straight through, so later
 * requests do not wait for startup again.
 */
using Rookery.Client.Cloud;
using Rookery.Game.Platform;

namespace Rookery.Desktop.Services;

// The cloud client of an embedded server that is still starting: the server comes up beside the window
// instead of before it, and a request made meanwhile waits for it. Results still complete on the caller's
// context (the frame thread), as the interface promises.
internal sealed class StartingCloudService(Task<HttpCloudSaveService?> client) : ICloudSaveService, ICloudRanking, ICloudCopies, IDisposable
{
    private const string NotStarted = "The cloud service is not available.";

    /// <summary>
    /// Awaiting without ConfigureAwait(false) is what brings the result back to the caller's
    /// context; adding it here or in the methods below would break that. If the startup task itself
    /// faulted, its exception reaches the caller, since only a null client becomes a failure
    /// result.
    /// </summary>
    public async Task<CloudSaveResult> SyncAsync(CloudAccount? account, string fileName, CloudFile local,
        IReadOnlyDictionary<string, string>? fields = null, CancellationToken cancellationToken = default) =>
        await client is { } ready
            ? await ready.SyncAsync(account, fileName, local, fields, cancellationToken)
            : CloudSaveResult.Failure(CloudSaveResult.Failed, NotStarted);

    public async Task<CloudSaveResult> DownloadAsync(CloudAccount? account, string fileName,
        CancellationToken cancellationToken = default) =>
        await client is { } ready
            ? await ready.DownloadAsync(account, fileName, cancellationToken)
            : CloudSaveResult.Failure(CloudSaveResult.Failed, NotStarted);

    public async Task<CloudSaveResult> UploadAsync(CloudAccount? account, string fileName, CloudFile local,
        IReadOnlyDictionary<string, string> fields, CancellationToken cancellationToken = default) =>
        await client is { } ready
            ? await ready.UploadAsync(account, fileName, local, fields, cancellationToken)
            : CloudSaveResult.Failure(CloudSaveResult.Failed, NotStarted);

    /// <summary>
    /// The ranking and copies results take only a message for a failure, where the save results
    /// also carry a code.
    /// </summary>
    public async Task<CloudRankingResult> GetRankingAsync(CloudAccount? account, int count, CancellationToken cancellationToken = default) =>
        await client is { } ready
            ? await ready.GetRankingAsync(account, count, cancellationToken)
            : CloudRankingResult.Failure(NotStarted);

    public async Task<CloudCopiesResult> ListCopiesAsync(CloudAccount account, string fileName, CancellationToken cancellationToken = default) =>
        await client is { } ready
            ? await ready.ListCopiesAsync(account, fileName, cancellationToken)
            : CloudCopiesResult.Failure(NotStarted);

    public async Task<CloudSaveResult> RestoreCopyAsync(CloudAccount account, string fileName, CloudKeptCopy copy,
        CancellationToken cancellationToken = default) =>
        await client is { } ready
            ? await ready.RestoreCopyAsync(account, fileName, copy, cancellationToken)
            : CloudSaveResult.Failure(CloudSaveResult.Failed, NotStarted);

    public void Dispose()
    {
        // Result is read only after the task succeeded, so it neither blocks the disposing thread
        // nor throws. A null client needs no disposal.
        if (client.IsCompletedSuccessfully) client.Result?.Dispose();
    }
}
