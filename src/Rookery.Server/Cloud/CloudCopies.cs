/*
 * Lists the earlier and losing copies of an account's file and puts a chosen one back as the
 * newest version. Both public methods go through OwnerAsync first, which checks the file name and
 * logs the account in, and they stop at its refusal. ListAsync merges two sources, the lost copies
 * and the older versions; RestoreAsync finds the chosen one again by the same kind and id, then
 * writes it with the next version number. Nothing is overwritten in place, so a restore is one
 * more version.
 */
using Microsoft.Extensions.Options;
using Rookery.Protocol;

namespace Rookery.Server.Cloud;

/// <summary>The copies the service keeps of an account's file, and their recovery as a new version.</summary>
public sealed class CloudCopies(ICloudStore store, Accounts accounts, IOptions<CloudOptions> options, TimeProvider clock)
{
    private readonly CloudOptions _options = options.Value;

    public async Task<CloudCopiesResponse> ListAsync(CloudCopiesRequest request, CancellationToken cancellationToken)
    {
        var (owner, token, refused) = await OwnerAsync(request.Account, request.FileName, cancellationToken).ConfigureAwait(false);
        if (refused is not null) return new CloudCopiesResponse(refused, [], null);
        var lost = await store.LostCopiesAsync(owner, request.FileName, cancellationToken).ConfigureAwait(false);
        var versions = await store.VersionsAsync(owner, request.FileName, cancellationToken).ConfigureAwait(false);
        // The newest version is the file as it stands and not a copy to go back to. Kept versions
        // 3, 4 and 5 are offered as 4, then 3, after the lost copies. With none kept, newest is 0
        // and the list of versions stays empty.
        var newest = versions.Count == 0 ? 0 : versions.Max(v => v.Version);
        var copies = lost.Select(c => new CloudCopy(true, c.Id, c.BasedOn, c.ModifiedAt, c.Content.Length))
            .Concat(versions.Where(v => v.Version != newest).OrderByDescending(v => v.Version)
                .Select(v => new CloudCopy(false, v.Version, v.Version, v.ModifiedAt, v.Content.Length)));
        return new CloudCopiesResponse(CloudResult.Success, [.. copies], token);
    }

    /// <summary>
    /// The content is read once before the loop, so later tries still have it even if the store has
    /// dropped the copy by then. From login on, failures carry the token too, so that the client
    /// does not lose a session it was just given.
    /// </summary>
    public async Task<CloudFileResponse> RestoreAsync(CloudRestoreRequest request, CancellationToken cancellationToken)
    {
        var (owner, token, refused) = await OwnerAsync(request.Account, request.FileName, cancellationToken).ConfigureAwait(false);
        if (refused is not null) return new CloudFileResponse(refused, null, 0, false, null);
        var content = await FindAsync(owner, request, cancellationToken).ConfigureAwait(false);
        if (content is null)
            return new CloudFileResponse(CloudResult.Failure(CloudErrorCodes.Failed, "That copy is no longer kept."), null, 0, false, token);

        // On top of whatever is newest now: the player chose this copy, and the one it replaces stays kept.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var latest = await store.LatestAsync(owner, request.FileName, cancellationToken).ConfigureAwait(false);
            // The number must be one above the newest: on top of version 5 the copy becomes
            // version 6, and without any version it becomes 1. If another write takes that number
            // first, the add returns false and the next round reads the newest again.
            var written = new FileVersion((latest?.Version ?? 0) + 1, content, clock.GetUtcNow().ToUnixTimeMilliseconds());
            if (await store.TryAddVersionAsync(owner, request.FileName, written, _options.KeptVersions, cancellationToken).ConfigureAwait(false))
                return new CloudFileResponse(CloudResult.Success, Convert.ToBase64String(content), written.Version, false, token);
        }
        return new CloudFileResponse(CloudResult.Failure(CloudErrorCodes.VersionConflict,
            "The file keeps changing on another device; try again."), null, 0, false, token);
    }

    /// <summary>
    /// The request's Id has two meanings: the id of a lost copy when Lost is set, otherwise a
    /// version number. ListAsync fills its entries the same way, so the two must change together.
    /// Null means no kept copy matches.
    /// </summary>
    private async Task<byte[]?> FindAsync(long owner, CloudRestoreRequest request, CancellationToken cancellationToken)
    {
        if (request.Lost)
        {
            var lost = await store.LostCopiesAsync(owner, request.FileName, cancellationToken).ConfigureAwait(false);
            return lost.FirstOrDefault(c => c.Id == request.Id)?.Content;
        }
        var versions = await store.VersionsAsync(owner, request.FileName, cancellationToken).ConfigureAwait(false);
        return versions.FirstOrDefault(v => v.Version == request.Id)?.Content;
    }

    // Kept copies are an account's own: the shared files have none to offer.
    private async Task<(long Owner, string? Token, CloudResult? Refused)> OwnerAsync(CloudCredentials? account, string fileName,
        CancellationToken cancellationToken)
    {
        // The name is checked before the login, so a bad one costs no password check. Accounts are
        // not created here, as a new one would have no copies. The owner is 0 on refusal and must
        // not be used then.
        if (CloudNames.FileNameProblem(fileName) is { } nameProblem) return (0, null, CloudResult.Failure(CloudErrorCodes.Failed, nameProblem));
        if (account is null) return (0, null, CloudResult.Failure(CloudErrorCodes.Failed, "Kept copies belong to an account; log in first."));
        var outcome = await accounts.AuthenticateAsync(account, createIfMissing: false, cancellationToken).ConfigureAwait(false);
        return outcome.Succeeded ? (outcome.Account!.Id, outcome.NewSessionToken, null) : (0, null, outcome.Result);
    }
}
