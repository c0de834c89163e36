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
    /// which both now hold.</summary>
    Task<CloudSaveResult> SyncAsync(CloudAccount? account, string fileName, CloudFile local,
        CancellationToken cancellationToken = default);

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
public sealed record CloudFile(byte[] Content, int Version);

/// <summary>The outcome of a cloud operation: an error flag, a text to show the player unchanged, a code,
/// and on success the file as the cloud now holds it (none for an upload).</summary>
public sealed record CloudSaveResult(bool IsError, string ErrorText, int ErrorCode, CloudFile? File)
{
    public const int NoError = 0;

    /// <summary>No account has the given user name.</summary>
    public const int UserDoesNotExist = 3;

    public static CloudSaveResult Success(CloudFile? file) => new(false, "", NoError, file);

    public static CloudSaveResult Failure(int errorCode, string errorText) => new(true, errorText, errorCode, null);
}
