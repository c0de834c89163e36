namespace Rookery.Server.Cloud;

/// <summary>An account as stored. <see cref="Id"/> 0 is never an account: it owns the shared files.</summary>
public sealed record AccountRecord(long Id, string UserName, string PasswordHash, int Failures,
    long FailureWindowStart, long LockedUntil);

/// <summary>One version of a file.</summary>
public sealed record FileVersion(int Version, byte[] Content, long ModifiedAt);

/// <summary>A copy that lost a sync, kept so it can be recovered.</summary>
public sealed record LostCopy(long Id, int BasedOn, byte[] Content, long ModifiedAt);

/// <summary>Where accounts, files and sessions live. Times are Unix milliseconds (UTC).</summary>
public interface ICloudStore : IDisposable
{
    public const long SharedOwner = 0;

    Task InitializeAsync(CancellationToken cancellationToken);

    Task<AccountRecord?> FindAccountAsync(string userName, CancellationToken cancellationToken);

    /// <summary>Creates the account; null when the name is taken (in any case).</summary>
    Task<long?> CreateAccountAsync(string userName, string passwordHash, long now, CancellationToken cancellationToken);

    Task SetPasswordHashAsync(long accountId, string passwordHash, CancellationToken cancellationToken);

    Task SetFailuresAsync(long accountId, int failures, long windowStart, long lockedUntil, CancellationToken cancellationToken);

    Task<FileVersion?> LatestAsync(long owner, string fileName, CancellationToken cancellationToken);

    /// <summary>Stores <paramref name="file"/> unless its version exists already (another write came first),
    /// then drops all but the newest <paramref name="keep"/> + 1 versions.</summary>
    Task<bool> TryAddVersionAsync(long owner, string fileName, FileVersion file, int keep, CancellationToken cancellationToken);

    Task<IReadOnlyList<FileVersion>> VersionsAsync(long owner, string fileName, CancellationToken cancellationToken);

    /// <summary>Keeps a copy that lost, dropping all but the newest <paramref name="keep"/>.</summary>
    Task KeepLostCopyAsync(long owner, string fileName, int basedOn, byte[] content, long modifiedAt, int keep,
        CancellationToken cancellationToken);

    Task<IReadOnlyList<LostCopy>> LostCopiesAsync(long owner, string fileName, CancellationToken cancellationToken);

    /// <summary>Adds a session and drops the account's expired ones.</summary>
    Task AddSessionAsync(byte[] tokenHash, long accountId, long expiresAt, long now, CancellationToken cancellationToken);

    /// <summary>The account of an unexpired session, or null.</summary>
    Task<long?> FindSessionAsync(byte[] tokenHash, long now, CancellationToken cancellationToken);

    Task SetScoreAsync(long accountId, int wins, int losses, CancellationToken cancellationToken);

    /// <summary>The top <paramref name="count"/> accounts by rank, then wins, then name.</summary>
    Task<IReadOnlyList<(string UserName, int Wins, int Losses)>> TopAsync(int count, CancellationToken cancellationToken);

    /// <summary>The 1-based place of the account in the same order, with its score; null when unknown.</summary>
    Task<(int Place, int Wins, int Losses)?> PlaceAsync(long accountId, CancellationToken cancellationToken);
}
