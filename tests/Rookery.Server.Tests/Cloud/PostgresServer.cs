/*
 * Starts a throwaway PostgreSQL server for tests and shares it through an xUnit collection
 * fixture. The installed binaries are looked up once and the answer kept; it decides both whether
 * tests marked with PostgresFact are skipped and whether InitializeAsync starts anything.
 * InitializeAsync must finish before NewDatabaseAsync is called, since it sets the connection
 * string that method builds on. DisposeAsync stops the server before deleting its folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Rookery.Server.Tests.Cloud;

/// <summary>A real PostgreSQL for the run, in a temp folder on a free loopback port; stopped and removed after.</summary>
public sealed class PostgresServer : IAsyncLifetime
{
    private static readonly Lazy<string?> s_bin = new(FindBin);
    private string? _folder;
    private string? _data;

    /// <summary>Why there is no PostgreSQL here, or null when one can be started.</summary>
    public static string? SkipReason => s_bin.Value is null
        ? "PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin); .ci/run installs it"
        : null;

    /// <summary>
    /// Stays null where no binaries were found. It names the maintenance database, so tests should
    /// ask NewDatabaseAsync for one of their own.
    /// </summary>
    public string? ConnectionString { get; private set; }

    public async Task InitializeAsync()
    {
        if (s_bin.Value is not { } bin) return;
        _folder = Directory.CreateTempSubdirectory("rookery-pg-").FullName;
        _data = Path.Combine(_folder, "data");
        // initdb and the server refuse to run as root, so under root they run as the postgres
        // user, who must own the folder to write in it.
        var asRoot = Environment.UserName == "root";
        if (asRoot) await Run("chown", ["postgres", _folder]);
        var port = FreePort();
        await RunAs(asRoot, Path.Combine(bin, "initdb"), ["-D", _data, "-U", "rookery", "--auth=trust", "-E", "UTF8", "--no-sync"]);
        // With -w the call returns only once the server accepts connections, or fails after 60
        // seconds. -k puts the Unix socket in the temp folder, and fsync is off because the data
        // need not survive a crash.
        await RunAs(asRoot, Path.Combine(bin, "pg_ctl"), ["-D", _data, "-l", Path.Combine(_folder, "log"), "-w", "-t", "60",
            "-o", $"-p {port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off", "start"]);
        ConnectionString = $"Host=127.0.0.1;Port={port};Username=rookery;Database=postgres;Pooling=false";
    }

    /// <summary>A fresh, empty database for one test.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        // The leading letter keeps the name a valid unquoted identifier even when the GUID starts
        // with a digit.
        var name = "t" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name, Pooling = true }.ToString();
    }

    public async Task DisposeAsync()
    {
        if (_data is null) return;
        try
        {
            // A fast stop disconnects clients that are still open, such as pooled ones, and -w
            // holds back the folder's deletion until the server is down.
            await RunAs(Environment.UserName == "root", Path.Combine(s_bin.Value!, "pg_ctl"), ["-D", _data, "-m", "fast", "-w", "stop"]);
        }
        finally
        {
            Directory.Delete(_folder!, recursive: true);
        }
    }

    private static Task RunAs(bool asRoot, string program, string[] args) =>
        asRoot ? Run("runuser", ["-u", "postgres", "--", program, .. args]) : Run(program, args);

    private static async Task Run(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a child that filled an unread one would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {await output}{await errors}");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the listener closes on return so that the server can bind
        // the number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? FindBin()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/usr/lib/postgresql")) return null;
        // A version counts only with both tools present, and the path that sorts last as text
        // wins: 16 before 15.
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(version => Path.Combine(version, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
            .OrderDescending()
            .FirstOrDefault();
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "postgres";
}

/// <summary>Skipped, with the reason, where no PostgreSQL can be started.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.SkipReason is { } reason) Skip = reason;
    }
}
