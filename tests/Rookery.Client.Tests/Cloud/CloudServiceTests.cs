using Microsoft.Data.Sqlite;
using Rookery.Server;
using Rookery.Server.Cloud;

namespace Rookery.Client.Tests.Cloud;

// A real cloud service on loopback over a real SQLite file, in a temp folder that also holds the
// devices' data folders; a fresh one for every test.
public abstract class CloudServiceTests(string folderPrefix) : IAsyncLifetime
{
    protected const string AccessKey = "device-test-key";
    protected const string Password = "correct-horse-42";
    private EmbeddedServer? _server;

    /// <summary>The temp folder: the service's data under "server", each device's beside it.</summary>
    protected string Root { get; } = Directory.CreateTempSubdirectory(folderPrefix).FullName;

    protected string ServerFolder => Path.Combine(Root, "server");

    protected EmbeddedServer Server => _server!;

    public async Task InitializeAsync() =>
        _server = await EmbeddedServer.StartAsync([new CloudModule(options =>
        {
            options.AccessKey = AccessKey;
            options.DataFolder = ServerFolder;
            options.PasswordIterations = 1000;
        })], TimeSpan.FromMilliseconds(500));

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(Root, recursive: true);
    }

    private protected CloudDevice Device(string name, bool online = true) =>
        new(Server.Address, AccessKey, Path.Combine(Root, name), online);
}
