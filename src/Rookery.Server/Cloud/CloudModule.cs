/*
 * Serves cloud saves and the ranking over HTTP as one server module. AddServices registers the
 * settings, a single store, the account and file services and a per-address rate limit;
 * MapEndpoints then puts the POST endpoints in a group that shares this limit, the access key
 * check and the request size limit. A request passes the rate limiter, then CheckAccessKey, then
 * its service, whose answer is written as JSON with a status that StatusOf derives from the error
 * code. AddServices must have run before MapEndpoints, because the endpoints name the rate policy
 * it registers and take their services from the container.
 */
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Rookery.Protocol;

namespace Rookery.Server.Cloud;

/// <summary>The cloud save service: per-user and shared files, accounts, and the ranking.</summary>
/// <param name="configure">Settings over those of the configuration's "Cloud" section (the embedded server passes its own).</param>
public sealed class CloudModule(Action<CloudOptions>? configure = null) : IServerModule
{
    /// <summary>
    /// Joins the policy registered in AddServices to the endpoint group in MapEndpoints; both must
    /// use the same name.
    /// </summary>
    private const string RatePolicy = "cloud-per-address";

    /// <summary>Set in the application's properties once the rate limiter is in the pipeline.</summary>
    public const string RateLimiterAdded = "rookery.rate-limiter";

    // A file at the cap with room for the rest of the message.
    private const long MaxRequestBytes = CloudFiles.MaxContentChars + 64 * 1024;

    public string Name => ServiceNames.CloudSave;

    public void AddServices(IServiceCollection services)
    {
        // Options actions run in the order of their registration, so values set by configure
        // replace those bound from the configuration section.
        var options = services.AddOptions<CloudOptions>().BindConfiguration(CloudOptions.Section);
        if (configure is not null) options.Configure(configure);
        // ValidateOnStart makes bad settings stop the host at start instead of failing the first
        // request that reads them. KeptVersions may be 0, which keeps just the current version of
        // a file; the other limits checked here must be at least 1.
        options.Validate(o => !string.IsNullOrEmpty(o.AccessKey), "The cloud save service needs an access key (Cloud:AccessKey).")
            .Validate(o => o.PasswordIterations > 0 && o.MaxFailures > 0 && o.KeptVersions >= 0 && o.RequestsPerAddress > 0,
                "The cloud save service's limits must be positive.")
            .ValidateOnStart();
        // TryAdd leaves a TimeProvider that was registered earlier in place.
        services.TryAddSingleton(TimeProvider.System);
        // Built by a factory because the kind of store depends on the settings. The container owns
        // the instance and disposes it at shutdown.
        services.AddSingleton<ICloudStore>(provider => CreateStore(provider.GetRequiredService<IOptions<CloudOptions>>().Value));
        // The hasher takes a plain number, which the container cannot supply by itself, hence the
        // factory.
        services.AddSingleton(provider => new PasswordHasher(provider.GetRequiredService<IOptions<CloudOptions>>().Value.PasswordIterations));
        services.AddSingleton<Accounts>();
        services.AddSingleton<CloudFiles>();
        services.AddSingleton<CloudRanking>();
        services.AddSingleton<CloudCopies>();
        services.AddHostedService<CloudStoreStartup>();
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Requests turned away by the limiter never reach an endpoint, so the JSON body is
            // written here, in the shape the file endpoints use.
            limiter.OnRejected = (context, token) => new ValueTask(context.HttpContext.Response.WriteAsJsonAsync(
                new CloudFileResponse(CloudResult.Failure(CloudErrorCodes.TooManyAttempts, "Too many requests; try again in a minute."),
                    null, 0, false, null), ProtocolJson.Options, token));
            limiter.AddPolicy(RatePolicy, context =>
            {
                // Each remote address has its own fixed window; requests without an address share
                // one. With the default of 120 per minute, the 121st request inside a window is
                // refused at once, since QueueLimit 0 lets nothing wait.
                var settings = context.RequestServices.GetRequiredService<IOptions<CloudOptions>>().Value;
                return RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "",
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = settings.RequestsPerAddress,
                        Window = settings.RateWindow,
                        QueueLimit = 0,
                    });
            });
        });
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        // One limiter for the whole server: another module that also limits must not count a request twice.
        if (endpoints is IApplicationBuilder app && app.Properties.TryAdd(RateLimiterAdded, true)) app.UseRateLimiter();
        // The empty prefix leaves the paths as they are; the group exists to give its endpoints
        // common rules. The limiter is middleware and runs before the endpoint filter, so calls
        // with a wrong access key use up the address's allowance too.
        var cloud = endpoints.MapGroup("").RequireRateLimiting(RatePolicy).AddEndpointFilter(CheckAccessKey)
            .WithMetadata(new RequestSizeLimitAttribute(MaxRequestBytes));
        cloud.MapPost(CloudPaths.Sync, (CloudFileRequest request, CloudFiles files, CancellationToken token) =>
            Answer(files.SyncAsync(request, token)));
        cloud.MapPost(CloudPaths.Download, (CloudFileRequest request, CloudFiles files, CancellationToken token) =>
            Answer(files.DownloadAsync(request, token)));
        cloud.MapPost(CloudPaths.Upload, (CloudFileRequest request, CloudFiles files, CancellationToken token) =>
            Answer(files.UploadAsync(request, token)));
        // The ranking and the list of copies have response types of their own, so they cannot go
        // through Answer and repeat its two steps inline.
        cloud.MapPost(CloudPaths.Ranking, async (CloudRankingRequest request, CloudRanking ranking, CancellationToken token) =>
        {
            var answer = await ranking.RankingAsync(request, token).ConfigureAwait(false);
            return Results.Json(answer, ProtocolJson.Options, statusCode: StatusOf(answer.Result));
        });
        cloud.MapPost(CloudPaths.Copies, async (CloudCopiesRequest request, CloudCopies copies, CancellationToken token) =>
        {
            var answer = await copies.ListAsync(request, token).ConfigureAwait(false);
            return Results.Json(answer, ProtocolJson.Options, statusCode: StatusOf(answer.Result));
        });
        cloud.MapPost(CloudPaths.Restore, (CloudRestoreRequest request, CloudCopies copies, CancellationToken token) =>
            Answer(copies.RestoreAsync(request, token)));
    }

    /// <summary>
    /// Shared end of the endpoints that return a CloudFileResponse. Awaiting the operation here
    /// lets the status follow from its result; an exception passes through to the pipeline.
    /// </summary>
    private static async Task<IResult> Answer(Task<CloudFileResponse> operation)
    {
        var response = await operation.ConfigureAwait(false);
        return Results.Json(response, ProtocolJson.Options, statusCode: StatusOf(response.Result));
    }

    /// <summary>
    /// Codes not listed become 400, so a new error code needs a line here only if it deserves
    /// another status. The body carries the exact code as well, which tells apart cases that share
    /// a status, such as a wrong password and an expired session.
    /// </summary>
    private static int StatusOf(CloudResult result) => result.ErrorCode switch
    {
        CloudErrorCodes.None => StatusCodes.Status200OK,
        CloudErrorCodes.TooManyAttempts => StatusCodes.Status429TooManyRequests,
        CloudErrorCodes.WrongPassword or CloudErrorCodes.SessionExpired => StatusCodes.Status401Unauthorized,
        CloudErrorCodes.AccessDenied => StatusCodes.Status403Forbidden,
        CloudErrorCodes.UserDoesNotExist => StatusCodes.Status404NotFound,
        CloudErrorCodes.VersionConflict => StatusCodes.Status409Conflict,
        _ => StatusCodes.Status400BadRequest,
    };

    private static async ValueTask<object?> CheckAccessKey(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var expected = http.RequestServices.GetRequiredService<IOptions<CloudOptions>>().Value.AccessKey;
        var given = http.Request.Headers[CloudPaths.AccessKeyHeader].ToString();
        // FixedTimeEquals takes the same time wherever the first difference lies, so timing does
        // not tell how much of a guess was right. Keys of different length are unequal at once. A
        // missing header reads as empty text and goes through the same comparison.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected)))
            return Results.Json(new CloudFileResponse(CloudResult.Failure(CloudErrorCodes.AccessDenied, "The game's access key is wrong."),
                null, 0, false, null), ProtocolJson.Options, statusCode: StatusCodes.Status403Forbidden);
        return await next(context).ConfigureAwait(false);
    }

    /// <summary>
    /// A PostgreSQL connection string decides for that database and leaves the SQLite settings
    /// unused. Otherwise the file name is joined to DataFolder; an absolute file name would replace
    /// the folder, as Path.Combine does.
    /// </summary>
    private static ICloudStore CreateStore(CloudOptions options) =>
        string.IsNullOrEmpty(options.PostgresConnectionString)
            ? new SqliteCloudStore(Path.Combine(options.DataFolder, options.SqliteFileName))
            : new PostgresCloudStore(options.PostgresConnectionString);
}
