namespace Rookery.Protocol;

/// <summary>The addresses of the cloud save service, relative to the server's base address. All take POST
/// with a JSON body and the game's access key in <see cref="AccessKeyHeader"/>.</summary>
public static class CloudPaths
{
    public const string AccessKeyHeader = "X-Rookery-Key";

    public const string Sync = "/cloud/sync";
    public const string Download = "/cloud/download";
    public const string Upload = "/cloud/upload";
    public const string Ranking = "/cloud/ranking";
    public const string Copies = "/cloud/copies";
    public const string Restore = "/cloud/restore";

    /// <summary>The largest file the service keeps, in bytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;
}

/// <summary>Who asks: a user name with either the password or a session token the service handed out
/// earlier. No account at all (a null <see cref="CloudFileRequest.Account"/>) means the shared file.</summary>
public sealed record CloudCredentials(string UserName, string? Password, string? SessionToken)
{
    // Neither secret belongs in a log line.
    public override string ToString() => UserName;
}

/// <summary>A sync, download or upload of one named file.</summary>
/// <param name="Content">The local file, base64; none for a download.</param>
/// <param name="BaseVersion">The cloud version the local file was last in step with (0: never).</param>
/// <param name="LocalChanged">True when the local file changed since it was last in step.</param>
/// <param name="ModifiedAt">When the local file last changed, as Unix milliseconds (UTC).</param>
/// <param name="Fields">Extra form fields of an upload; for a player account "wins" and "losses" feed the ranking.</param>
public sealed record CloudFileRequest(
    CloudCredentials? Account,
    string FileName,
    string? Content,
    int BaseVersion,
    bool LocalChanged,
    long ModifiedAt,
    IReadOnlyDictionary<string, string>? Fields);

/// <summary>The answer to a <see cref="CloudFileRequest"/>.</summary>
/// <param name="Content">On success of a sync or download: the file as the cloud now holds it, base64.</param>
/// <param name="Version">The cloud version that content (or an upload) now has.</param>
/// <param name="LocalChangeLost">A sync found both sides changed and the cloud side newer: the local
/// change lost, and the service kept it as a recoverable copy.</param>
/// <param name="SessionToken">After a password was checked, a token that stands for it in later calls.</param>
/// <param name="CloudChangeReplaced">A sync found both sides changed and the local side newer: the cloud's
/// change (from another device) lost, and stays among the kept versions.</param>
public sealed record CloudFileResponse(
    CloudResult Result,
    string? Content,
    int Version,
    bool LocalChangeLost,
    string? SessionToken,
    bool CloudChangeReplaced = false);

/// <summary>Asks for the top players and the asker's own place.</summary>
public sealed record CloudRankingRequest(CloudCredentials? Account, int Count);

/// <summary>One row of the ranking: place 1 is the top.</summary>
public sealed record CloudRankingRow(int Place, string UserName, int Wins, int Losses);

/// <param name="Own">The asking player's row; none for an unknown or guest asker.</param>
public sealed record CloudRankingResponse(CloudResult Result, IReadOnlyList<CloudRankingRow> Top, CloudRankingRow? Own);

/// <summary>Asks for the kept copies of one of the account's files.</summary>
public sealed record CloudCopiesRequest(CloudCredentials? Account, string FileName);

/// <summary>A copy the service keeps: an earlier version of the file, or a local change that lost a sync.</summary>
/// <param name="Lost">True for a copy that lost a sync; false for an earlier version.</param>
/// <param name="Id">What names the copy in a <see cref="CloudRestoreRequest"/>.</param>
/// <param name="Version">The version (for a lost copy: the version it was based on).</param>
/// <param name="ModifiedAt">When the copy was made, Unix milliseconds (UTC).</param>
/// <param name="Size">Its length in bytes.</param>
public sealed record CloudCopy(bool Lost, long Id, int Version, long ModifiedAt, int Size);

/// <param name="Copies">Newest first: the lost copies, then the earlier versions.</param>
public sealed record CloudCopiesResponse(CloudResult Result, IReadOnlyList<CloudCopy> Copies, string? SessionToken);

/// <summary>Makes a kept copy the file's newest version; the version it replaces is kept in turn.</summary>
public sealed record CloudRestoreRequest(CloudCredentials? Account, string FileName, bool Lost, long Id);
