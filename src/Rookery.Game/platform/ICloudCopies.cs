namespace Rookery.Game.Platform;

/// <summary>The copies the cloud keeps of an account's file (earlier versions and changes that lost a
/// sync), and their recovery.</summary>
public interface ICloudCopies
{
    /// <summary>Newest first: the copies that lost a sync, then the earlier versions.</summary>
    Task<CloudCopiesResult> ListCopiesAsync(CloudAccount account, string fileName, CancellationToken cancellationToken = default);

    /// <summary>Makes <paramref name="copy"/> the cloud's newest version; the result's file is that version,
    /// which the local file is to become.</summary>
    Task<CloudSaveResult> RestoreCopyAsync(CloudAccount account, string fileName, CloudKeptCopy copy,
        CancellationToken cancellationToken = default);
}

/// <summary>One kept copy.</summary>
/// <param name="Lost">A local change that lost a sync; otherwise an earlier version.</param>
/// <param name="Id">What names it to the service.</param>
/// <param name="Version">Its version (for a lost copy, the version it was based on).</param>
/// <param name="ModifiedAt">When it was made, Unix milliseconds (UTC).</param>
/// <param name="Size">Its length in bytes.</param>
public sealed record CloudKeptCopy(bool Lost, long Id, int Version, long ModifiedAt, int Size);

public sealed record CloudCopiesResult(bool IsError, string ErrorText, IReadOnlyList<CloudKeptCopy> Copies)
{
    public static CloudCopiesResult Failure(string errorText) => new(true, errorText, []);
}
