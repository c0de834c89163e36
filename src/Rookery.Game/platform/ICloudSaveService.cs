namespace Rookery.Game.Platform;

/// <summary>
/// The cloud side of the save files: per-user copies kept by user name and password, and files shared
/// by all users. The service carries file contents; reading and writing the local files stays with the game.
/// </summary>
/// <remarks>
/// A null account means the shared file of that name. Every stored file has a version, and a write
/// names the version it was based on, so two devices never silently overwrite each other. Tasks
/// complete on the frame thread of the world that uses the service; failures come back as results.
/// </remarks>
public interface ICloudSaveService
{
    /// <summary>Brings the local file and the cloud copy in step: the result's file is the newer side,
    /// which both now hold. <paramref name="fields"/> travel with the local copy (the player's "wins" and
    /// "losses" for the ranking).</summary>
    Task<CloudSaveResult> SyncAsync(CloudAccount? account, string fileName, CloudFile local,
        IReadOnlyDictionary<string, string>? fields = null, CancellationToken cancellationToken = default);

    /// <summary>The cloud copy; the local file is to be replaced only when this succeeds.</summary>
    Task<CloudSaveResult> DownloadAsync(CloudAccount? account, string fileName,
        CancellationToken cancellationToken = default);

    /// <summary>Stores the local file as the cloud copy; under a user name that has no account yet, this
    /// creates the account. <paramref name="fields"/> travel with the upload (the game sends its scene's name).</summary>
    Task<CloudSaveResult> UploadAsync(CloudAccount? account, string fileName, CloudFile local,
        IReadOnlyDictionary<string, string> fields, CancellationToken cancellationToken = default);
}

public sealed record CloudAccount(string UserName, string Password)
{
    // The password stays out of logs.
    public override string ToString() => UserName;
}

/// <summary>A file's content and the cloud version it is based on (0 for one the cloud has never had).</summary>
/// <param name="Changed">The content changed since it was last in step with that version.</param>
/// <param name="ModifiedAt">When the content last changed, Unix milliseconds (UTC); 0 for now. A sync in
/// which both sides changed keeps the later change.</param>
public sealed record CloudFile(byte[] Content, int Version, bool Changed = true, long ModifiedAt = 0);

/// <summary>The outcome of a cloud operation: an error flag, a text to show the player unchanged, a code,
/// and on success the file as the cloud now holds it with its version.</summary>
public sealed record CloudSaveResult(bool IsError, string ErrorText, int ErrorCode, CloudFile? File)
{
    /// <summary>A sync found both sides changed and the cloud's change the later one: the local change
    /// lost (the service keeps a copy of it) and the player should be told.</summary>
    public bool LocalChangeLost { get; init; }

    /// <summary>A sync found both sides changed and the local change the later one: the cloud's change
    /// (made on another device) was replaced, the service keeps a copy, and the player should be told.</summary>
    public bool CloudChangeReplaced { get; init; }

    public const int Failed = 1;

    public const int NoError = 0;

    /// <summary>No account has the given user name.</summary>
    public const int UserDoesNotExist = 3;

    public static CloudSaveResult Success(CloudFile? file) => new(false, "", NoError, file);

    public static CloudSaveResult Failure(int errorCode, string errorText) => new(true, errorText, errorCode, null);
}

/// <summary>The ranking of the cloud accounts.</summary>
public interface ICloudRanking
{
    /// <summary>The top <paramref name="count"/> players and, for an account, its own place.</summary>
    Task<CloudRankingResult> GetRankingAsync(CloudAccount? account, int count, CancellationToken cancellationToken = default);
}

/// <summary>One ranking row; place 1 is the top.</summary>
public sealed record CloudRankingEntry(int Place, string UserName, int Wins, int Losses);

public sealed record CloudRankingResult(bool IsError, string ErrorText, IReadOnlyList<CloudRankingEntry> Top, CloudRankingEntry? Own)
{
    public static CloudRankingResult Failure(string errorText) => new(true, errorText, [], null);
}
