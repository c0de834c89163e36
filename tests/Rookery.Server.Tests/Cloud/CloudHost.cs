/*
 * Runs the cloud save module in an embedded server and gives tests typed calls to its endpoints.
 * StartAsync creates one manual clock, starts the server with it and wraps both in a CloudHost.
 * The call helpers build a protocol record and end in SendAsync, which posts it and hands back
 * status and body. Tests can also bypass HTTP by reading Store, or move time through Clock. The
 * caller must dispose the host before touching the database files.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Rookery.Protocol;
using Rookery.Server.Cloud;

namespace Rookery.Server.Tests.Cloud;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the wall clock is replaced. Timers and timestamps taken from this provider still run on
    /// real time, so moving Now does not fire them.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The cloud save service on loopback over a SQLite file or a fresh PostgreSQL database, and a
/// bare HTTP client that speaks its messages.</summary>
public sealed class CloudHost : IAsyncDisposable
{
    public const string AccessKey = "test-access-key";
    private readonly EmbeddedServer _server;
    private readonly HttpClient _http;

    /// <summary>
    /// Private because the server has to be started asynchronously first; StartAsync is the way in.
    /// The instance owns the server and the client from here on.
    /// </summary>
    private CloudHost(EmbeddedServer server, string folder, ManualClock clock)
    {
        _server = server;
        Folder = folder;
        Clock = clock;
        _http = new HttpClient { BaseAddress = server.Address };
    }

    public string Folder { get; }

    public ManualClock Clock { get; }

    /// <summary>
    /// Comes from the running server's own services, so a test can check what was stored without a
    /// login or a request that would change it.
    /// </summary>
    public ICloudStore Store => _server.Services.GetRequiredService<ICloudStore>();

    public Uri Address => _server.Address;

    /// <param name="postgres">A connection string; SQLite in <paramref name="folder"/> when null.</param>
    public static async Task<CloudHost> StartAsync(string folder, string? postgres = null, Action<CloudOptions>? configure = null)
    {
        var clock = new ManualClock();
        // The server and the returned host share one clock instance, so setting host.Clock.Now
        // changes the time the server sees. The configure callback runs after the defaults and can
        // therefore override any of them, including the low iteration count that keeps password
        // hashing quick.
        var server = await EmbeddedServer.StartAsync(
            [new ClockModule(clock), new CloudModule(options =>
            {
                options.AccessKey = AccessKey;
                options.DataFolder = folder;
                options.PostgresConnectionString = postgres ?? "";
                options.PasswordIterations = 1000;
                configure?.Invoke(options);
            })],
            TimeSpan.FromMilliseconds(500));
        return new CloudHost(server, folder, clock);
    }

    /// <summary>
    /// The password has a default, so a test of the token alone must pass null for the password
    /// explicitly; otherwise both are sent.
    /// </summary>
    public static CloudCredentials User(string name, string? password = "password1", string? token = null) => new(name, password, token);

    public async Task<(HttpStatusCode Status, CloudFileResponse Response)> PostAsync(string path, CloudFileRequest request,
        string? accessKey = AccessKey)
    {
        var (status, body) = await SendAsync<CloudFileResponse>(path, request, accessKey);
        return (status, body);
    }

    /// <summary>
    /// Base version 0 suits a file that the cloud does not hold yet. The first upload then yields
    /// version 1, and the next must name 1 as its base or be refused as stale.
    /// </summary>
    public Task<(HttpStatusCode Status, CloudFileResponse Response)> UploadAsync(CloudCredentials? account, byte[] content,
        int baseVersion = 0, string file = "chessData.kvf") =>
        PostAsync(CloudPaths.Upload, new CloudFileRequest(account, file, Convert.ToBase64String(content), baseVersion, true, 0, null));

    public Task<(HttpStatusCode Status, CloudFileResponse Response)> DownloadAsync(CloudCredentials? account, string file = "chessData.kvf") =>
        PostAsync(CloudPaths.Download, new CloudFileRequest(account, file, null, 0, false, 0, null));

    public Task<(HttpStatusCode Status, CloudFileResponse Response)> SyncAsync(CloudCredentials? account, byte[] content, int baseVersion,
        bool changed, long modifiedAt, string file = "chessData.kvf") =>
        PostAsync(CloudPaths.Sync, new CloudFileRequest(account, file, Convert.ToBase64String(content), baseVersion, changed, modifiedAt, null));

    public async Task<CloudRankingResponse> RankingAsync(CloudCredentials? account, int count)
    {
        var (_, body) = await SendAsync<CloudRankingResponse>(CloudPaths.Ranking, new CloudRankingRequest(account, count), AccessKey);
        return body;
    }

    public Task<(HttpStatusCode Status, CloudCopiesResponse Response)> CopiesAsync(CloudCredentials? account, string file = "chessData.kvf") =>
        SendAsync<CloudCopiesResponse>(CloudPaths.Copies, new CloudCopiesRequest(account, file), AccessKey);

    /// <summary>
    /// A copy is named by its Lost flag together with its Id; the other fields of the record are
    /// not sent.
    /// </summary>
    public Task<(HttpStatusCode Status, CloudFileResponse Response)> RestoreAsync(CloudCredentials? account, CloudCopy copy,
        string file = "chessData.kvf") =>
        SendAsync<CloudFileResponse>(CloudPaths.Restore, new CloudRestoreRequest(account, file, copy.Lost, copy.Id), AccessKey);

    /// <summary>A cloud call as the game makes it: the message as JSON, the access key in its header when given.</summary>
    public static HttpRequestMessage Request(string path, object request, string? accessKey)
    {
        // The parameter is typed as object, so the runtime type is passed along to serialise the
        // actual record.
        var message = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = JsonContent.Create(request, request.GetType(), options: ProtocolJson.Options),
        };
        if (accessKey is not null) message.Headers.Add(CloudPaths.AccessKeyHeader, accessKey);
        return message;
    }

    /// <summary>
    /// The status is not checked, so a refusal comes back as a value that the test can assert on.
    /// Every answer must have a JSON body, though: anything else makes the read throw, which is why
    /// a test of a bare status needs its own client.
    /// </summary>
    private async Task<(HttpStatusCode, T)> SendAsync<T>(string path, object request, string? accessKey)
    {
        using var message = Request(path, request, accessKey);
        using var response = await _http.SendAsync(message);
        return (response.StatusCode, (await response.Content.ReadFromJsonAsync<T>(ProtocolJson.Options))!);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its idle connections are closed before the server shuts down.
        // The folder is left for the test to delete.
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Registers the manual clock as the server's TimeProvider and adds no endpoints.
    /// </summary>
    private sealed class ClockModule(ManualClock clock) : IServerModule
    {
        public string Name => "test-clock";

        public void AddServices(IServiceCollection services) => services.AddSingleton<TimeProvider>(clock);

        public void MapEndpoints(IEndpointRouteBuilder endpoints)
        {
        }
    }
}
