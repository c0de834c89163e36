namespace Rookery.Server.Cloud;

/// <summary>The cloud save service's settings (configuration section "Cloud").</summary>
public sealed class CloudOptions
{
    public const string Section = "Cloud";

    /// <summary>The game's access key; every call must carry it. Required: the service refuses to start without one.</summary>
    public string AccessKey { get; set; } = "";

    /// <summary>A PostgreSQL connection string; when empty the service keeps a SQLite file in <see cref="DataFolder"/>.</summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>Where the SQLite file lives; the working folder when empty.</summary>
    public string DataFolder { get; set; } = "";

    public string SqliteFileName { get; set; } = "cloud.db";

    /// <summary>PBKDF2-HMAC-SHA256 iterations for new hashes; stored hashes with fewer are redone at the next login.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Failed password checks within <see cref="FailureWindow"/> that lock an account.</summary>
    public int MaxFailures { get; set; } = 5;

    public TimeSpan FailureWindow { get; set; } = TimeSpan.FromMinutes(5);

    public TimeSpan LockoutDuration { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Requests one client address may make per <see cref="RateWindow"/>; more are answered 429.</summary>
    public int RequestsPerAddress { get; set; } = 120;

    public TimeSpan RateWindow { get; set; } = TimeSpan.FromMinutes(1);

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How many earlier versions and lost copies of each file are kept for recovery.</summary>
    public int KeptVersions { get; set; } = 5;

    /// <summary>Rows of the ranking at most.</summary>
    public int MaxRankingRows { get; set; } = 100;
}
