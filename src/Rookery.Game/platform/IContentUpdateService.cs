namespace Rookery.Game.Platform;

/// <summary>The content update package: asks the content server what is new, downloads, checks and
/// installs it into the data folder's content folder.</summary>
/// <remarks>Nothing is thrown for a failure: results carry the reason. Cancelling by the caller's token
/// stops cleanly (a partial download is kept to resume) and comes back as a result too.</remarks>
public interface IContentUpdateService
{
    Task<UpdateCheck> CheckAsync(CancellationToken cancellationToken);

    /// <summary>Installs the offers of a check, one after another, reporting the whole transfer.</summary>
    Task<InstallResult> InstallAsync(IReadOnlyList<ContentOffer> offers, IProgress<TransferProgress>? progress,
        CancellationToken cancellationToken);

    /// <summary>Installs the package of this name (optional content), after a fresh check.</summary>
    Task<InstallResult> InstallOptionalAsync(string name, IProgress<TransferProgress>? progress,
        CancellationToken cancellationToken);
}

public enum UpdateStatus
{
    /// <summary>The installed content is current.</summary>
    UpToDate,
    UpdateAvailable,
    /// <summary>The content needs a newer build of the game than this one.</summary>
    BuildRequired,
    /// <summary>No answer that can be trusted (offline, refused, bad signature); the game plays as it is.</summary>
    Unavailable,
}

/// <param name="Updates">What should be installed before playing (newer versions of the installed or
/// required packages).</param>
/// <param name="BuildPage">Where to get the new build, for <see cref="UpdateStatus.BuildRequired"/>.</param>
/// <param name="Message">Why the check is <see cref="UpdateStatus.Unavailable"/>; empty otherwise.</param>
public sealed record UpdateCheck(UpdateStatus Status, IReadOnlyList<ContentOffer> Updates, string BuildPage, string Message)
{
    public static UpdateCheck Unavailable(string message) => new(UpdateStatus.Unavailable, [], "", message);

    public long TotalBytes
    {
        get
        {
            long total = 0;
            foreach (var offer in Updates) total += offer.Size;
            return total;
        }
    }
}

public sealed record ContentOffer(string Name, int Version, long Size, string ReleaseNotes);

/// <param name="Remaining">The estimate of the time left; null until there is a rate to go by.</param>
public readonly record struct TransferProgress(long Bytes, long Total, TimeSpan? Remaining)
{
    public float Fraction => Total <= 0 ? 0f : Math.Clamp((float)Bytes / Total, 0f, 1f);
}

public sealed record InstallResult(bool Succeeded, bool Cancelled, string Error)
{
    public static InstallResult Done { get; } = new(true, false, "");

    public static InstallResult Stopped { get; } = new(false, true, "The download was stopped; it carries on from there next time.");

    public static InstallResult Failed(string error) => new(false, false, error);
}
