/*
 * Times a 4 KB profile sync sent over loopback HTTP to an embedded server against a direct SQLite
 * write, and separately times one password check. Setup starts the server, uploads the file once
 * to get a session and a first version, then opens a second database beside the server's data.
 * Both write benchmarks change the first byte of the shared buffer and move the shared version on,
 * so their calls must run one after another.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;
using Rookery.Client.Cloud;
using Rookery.Game.Platform;
using Rookery.Server;
using Rookery.Server.Cloud;

namespace Rookery.Bench.Cloud;

// A profile sync through the whole service (HTTP on loopback, session check, conditional write of a new
// version into SQLite, answer) beside a bare SQLite upsert of the same bytes, in the same run.
[Config(typeof(PercentileConfig))]
public class CloudSyncBenchmarks
{
    private const string AccessKey = "bench-key";
    private readonly byte[] _profile = new byte[4096];
    private string _folder = "";
    private EmbeddedServer? _server;
    private HttpCloudSaveService? _client;
    private CloudAccount _account = new("bench-player", "bench-password");
    /// <summary>
    /// The sync replaces this with the version the server answers, while the bare upsert only
    /// counts it up. BenchmarkDotNet runs the setup separately for each benchmark method, so the
    /// two do not disturb each other's count.
    /// </summary>
    private int _version;
    private SqliteConnection? _bare;
    private SqliteCommand? _upsert;

    [GlobalSetup]
    public void Setup()
    {
        Random.Shared.NextBytes(_profile);
        _folder = Directory.CreateTempSubdirectory("rookery-bench-cloud-").FullName;
        // Blocks until the server has started, because the client below needs its address.
        _server = EmbeddedServer.StartAsync([new CloudModule(o =>
        {
            o.AccessKey = AccessKey;
            o.DataFolder = _folder;
            // All requests come from one loopback address, so the per-address limit is raised out
            // of the way of the measurement.
            o.RequestsPerAddress = int.MaxValue;
        })]).GetAwaiter().GetResult();
        _client = new HttpCloudSaveService(_server.Address, AccessKey);
        // The first call checks the password; the measured ones ride on the session it hands out.
        var created = _client.UploadAsync(_account, "chessData.kvf", new CloudFile(_profile, 0), new Dictionary<string, string>())
            .GetAwaiter().GetResult();
        // The first measured sync builds on this version; an answer without a file would stop the
        // setup here.
        _version = created.File!.Version;

        _bare = new SqliteConnection($"Data Source={Path.Combine(_folder, "bare.db")}");
        _bare.Open();
        using (var create = _bare.CreateCommand())
        {
            // The primary key on name is what the upsert's ON CONFLICT (name) clause relies on.
            create.CommandText = "PRAGMA journal_mode = WAL; CREATE TABLE files (name TEXT PRIMARY KEY, version INTEGER, content BLOB)";
            create.ExecuteNonQuery();
        }
        _upsert = _bare.CreateCommand();
        _upsert.CommandText = """
            INSERT INTO files (name, version, content) VALUES (@name, @version, @content)
            ON CONFLICT (name) DO UPDATE SET version = excluded.version, content = excluded.content
            """;
        _upsert.Parameters.AddWithValue("@name", "chessData.kvf");
        _upsert.Parameters.AddWithValue("@version", 0);
        // The parameter holds the array itself, so a byte changed in _profile reaches the next
        // execution without binding it again.
        _upsert.Parameters.AddWithValue("@content", _profile);
    }

    [Benchmark]
    public async Task<int> ProfileSyncRoundTrip()
    {
        _profile[0]++;
        var result = await _client!.SyncAsync(_account, "chessData.kvf",
            new CloudFile(_profile, _version, Changed: true, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        // The next call must send the version just stored, since the server's write is conditional
        // on it.
        _version = result.File!.Version;
        return _version;
    }

    [Benchmark(Baseline = true)]
    public int BareSqliteUpsert()
    {
        _profile[0]++;
        // The name never changes, so the first run inserts the row and later runs update it; the
        // table stays at one row.
        _upsert!.Parameters["@version"].Value = ++_version;
        return _upsert.ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _upsert?.Dispose();
        _bare?.Dispose();
        _client?.Dispose();
        _server?.Dispose();
        // Disposed connections can stay open in the pool and hold their database files, which may
        // block deleting the folder.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class PercentileConfig : ManualConfig
    {
        public PercentileConfig() => AddColumn(StatisticColumn.Median, StatisticColumn.P95);
    }
}

// How many password checks (the cost of a login) one core does per second with the hash the service uses.
[Config(typeof(ThroughputConfig))]
public class PasswordHashBenchmarks
{
    private readonly PasswordHasher _hasher = new(new CloudOptions().PasswordIterations);
    private string _stored = "";

    /// <summary>
    /// Hashing once here leaves only the check of a matching password in the measured call.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _stored = _hasher.Hash("correct-horse-42");

    [Benchmark]
    public bool LoginPasswordCheck() => _hasher.Verify("correct-horse-42", _stored, out _);

    private sealed class ThroughputConfig : ManualConfig
    {
        public ThroughputConfig() => AddColumn(StatisticColumn.OperationsPerSecond);
    }
}
