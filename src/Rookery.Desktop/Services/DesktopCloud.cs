using System.Security.Cryptography;
using Rookery.Client.Cloud;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Platform;
using Rookery.Server;
using Rookery.Server.Cloud;

namespace Rookery.Desktop.Services;

// Where the cloud saves go: the server named by ROOKERY_SERVER with the key in ROOKERY_CLOUD_KEY, or, with
// no server named, the embedded server of this process, whose cloud module keeps its accounts in a SQLite
// file of the data folder.
public sealed class DesktopCloud
{
    public const string ServerVariable = "ROOKERY_SERVER";
    public const string AccessKeyVariable = "ROOKERY_CLOUD_KEY";

    private readonly Uri? _remote;
    private readonly string _accessKey;

    private DesktopCloud(Uri? remote, string accessKey)
    {
        _remote = remote;
        _accessKey = accessKey;
    }

    // Decides from the environment; adds the cloud module to the embedded server's modules when it is to run.
    public static DesktopCloud? Prepare(string dataDirectory, ICollection<IServerModule> embeddedModules)
    {
        ArgumentNullException.ThrowIfNull(embeddedModules);
        var server = Environment.GetEnvironmentVariable(ServerVariable);
        if (!string.IsNullOrEmpty(server))
        {
            var key = Environment.GetEnvironmentVariable(AccessKeyVariable);
            if (Uri.TryCreate(server, UriKind.Absolute, out var address) && !string.IsNullOrEmpty(key)) return new DesktopCloud(address, key);
            Log.Error($"Cloud: {ServerVariable} must be an absolute address and {AccessKeyVariable} must be set; no cloud saves this run");
            return null;
        }
        // Only this process reaches the embedded service, so a key of the moment serves.
        var embeddedKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        embeddedModules.Add(new CloudModule(options =>
        {
            options.AccessKey = embeddedKey;
            options.DataFolder = dataDirectory;
        }));
        return new DesktopCloud(null, embeddedKey);
    }

    // The embedded server with the given modules, or none when there are none or it cannot start (the game
    // then plays without its services and says why in the log).
    public static EmbeddedServer? StartEmbeddedServer(IReadOnlyList<IServerModule> modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        if (modules.Count == 0) return null;
        try
        {
            return EmbeddedServer.StartAsync(modules).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or Microsoft.Extensions.Options.OptionsValidationException or System.Data.Common.DbException)
        {
            Log.Error($"Services: the embedded server did not start: {e.Message}");
            return null;
        }
    }

    // Puts the client behind the game's cloud interfaces; the caller disposes it after the world. The
    // embedded server may still be starting: requests wait for it.
    public IDisposable? Connect(World world, Task<EmbeddedServer?> embedded)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(embedded);
        if (_remote is not null) return Register(world, new HttpCloudSaveService(_remote, _accessKey));
        var key = _accessKey;
        var client = embedded.ContinueWith(
            start => start.Result?.Address is { } address ? new HttpCloudSaveService(address, key) : null,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return Register(world, new StartingCloudService(client));
    }

    private static T Register<T>(World world, T client) where T : ICloudSaveService, ICloudRanking, ICloudCopies
    {
        world.Services.Set<ICloudSaveService>(client);
        world.Services.Set<ICloudRanking>(client);
        world.Services.Set<ICloudCopies>(client);
        return client;
    }
}
