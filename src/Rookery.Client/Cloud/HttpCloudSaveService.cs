/*
 * Posts save files, ranking queries and kept-copy requests as JSON to one server and turns the
 * answers into result objects. File operations run through FileAsync, while the ranking and the
 * list of copies call WithSessionAsync themselves. WithSessionAsync chooses between token and
 * password, and PostAsync makes one HTTP exchange and turns transport failures into an error text.
 * Requests travel down as functions of the credentials, so that the same request can be built a
 * second time with the password. The held session tokens are the state that calls share.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Rookery.Game.Platform;
using Rookery.Protocol;

namespace Rookery.Client.Cloud;

/// <summary>The cloud save service over HTTP. After the first call that checks a password it speaks with
/// the session token the service handed out, and falls back to the password when that token expires.</summary>
/// <remarks>Failures come back as results, never as exceptions; cancelling by the caller's token still
/// throws <see cref="OperationCanceledException"/>.</remarks>
public sealed class HttpCloudSaveService : ICloudSaveService, ICloudRanking, ICloudCopies, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private readonly HttpClient _http;
    private readonly string _accessKey;
    /// <summary>
    /// Read and changed only in WithSessionAsync. The tokens live in memory with this object, so a
    /// new instance begins with the password again.
    /// </summary>
    private readonly SessionTokens _sessions = new();

    /// <param name="server">The server's base address.</param>
    /// <param name="accessKey">The game's access key for the service.</param>
    /// <param name="timeout">How long one request may take; <see cref="DefaultTimeout"/> when not given.</param>
    public HttpCloudSaveService(Uri server, string accessKey, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentException.ThrowIfNullOrEmpty(accessKey);
        if (!server.IsAbsoluteUri) throw new ArgumentException("The server address must be absolute.", nameof(server));
        Server = server;
        _accessKey = accessKey;
        _http = new HttpClient { BaseAddress = server, Timeout = timeout ?? DefaultTimeout };
    }

    public Uri Server { get; }

    public Task<CloudSaveResult> SyncAsync(CloudAccount? account, string fileName, CloudFile local,
        IReadOnlyDictionary<string, string>? fields = null, CancellationToken cancellationToken = default)
    {
        // The method is not async, so a null argument throws at the call itself and not through
        // the returned task.
        ArgumentNullException.ThrowIfNull(local);
        return FileAsync(CloudPaths.Sync, account, credentials => new CloudFileRequest(credentials, fileName,
            Convert.ToBase64String(local.Content), local.Version, local.Changed, local.ModifiedAt, fields), null, cancellationToken);
    }

    /// <summary>
    /// Sends the same request shape as a sync but with no content, version 0 and unchanged, since
    /// there is no local file to describe.
    /// </summary>
    public Task<CloudSaveResult> DownloadAsync(CloudAccount? account, string fileName, CancellationToken cancellationToken = default) =>
        FileAsync(CloudPaths.Download, account, credentials => new CloudFileRequest(credentials, fileName, null, 0, false, 0, null),
            null, cancellationToken);

    public Task<CloudSaveResult> UploadAsync(CloudAccount? account, string fileName, CloudFile local,
        IReadOnlyDictionary<string, string> fields, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(local);
        // Handing local.Content to FileAsync makes the result carry the caller's own array with
        // the version from the answer; content in the answer is not looked at.
        return FileAsync(CloudPaths.Upload, account, credentials => new CloudFileRequest(credentials, fileName,
            Convert.ToBase64String(local.Content), local.Version, local.Changed, local.ModifiedAt, fields), local.Content, cancellationToken);
    }

    public async Task<CloudRankingResult> GetRankingAsync(CloudAccount? account, int count, CancellationToken cancellationToken = default)
    {
        // A null account is allowed here: the request then carries null credentials and no token
        // is looked up or kept.
        var (response, error) = await WithSessionAsync<CloudRankingResponse>(CloudPaths.Ranking, account,
            credentials => new CloudRankingRequest(credentials, count), static r => r.Result, cancellationToken).ConfigureAwait(false);
        // Failure has two layers: a null response means that no readable answer came, and an error
        // inside Result means that the service answered and refused.
        if (response is null) return CloudRankingResult.Failure(error);
        if (response.Result.IsError) return CloudRankingResult.Failure(response.Result.ErrorText);
        return new CloudRankingResult(false, "", [.. response.Top.Select(Entry)], response.Own is null ? null : Entry(response.Own));
    }

    public async Task<CloudCopiesResult> ListCopiesAsync(CloudAccount account, string fileName, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(account);
        var (response, error) = await WithSessionAsync<CloudCopiesResponse>(CloudPaths.Copies, account,
            credentials => new CloudCopiesRequest(credentials, fileName), static r => r.Result, cancellationToken).ConfigureAwait(false);
        if (response is null) return CloudCopiesResult.Failure(error);
        if (response.Result.IsError) return CloudCopiesResult.Failure(response.Result.ErrorText);
        return new CloudCopiesResult(false, "", [.. response.Copies.Select(c => new CloudKeptCopy(c.Lost, c.Id, c.Version, c.ModifiedAt, c.Size))]);
    }

    public Task<CloudSaveResult> RestoreCopyAsync(CloudAccount account, string fileName, CloudKeptCopy copy,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(account);
        ArgumentNullException.ThrowIfNull(copy);
        return FileAsync(CloudPaths.Restore, account, credentials => new CloudRestoreRequest(credentials, fileName, copy.Lost, copy.Id),
            null, cancellationToken);
    }

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Shared path of sync, download, upload and restore. The request function may run twice, so it
    /// must build its request from the credentials it is given and have no side effects.
    /// </summary>
    private async Task<CloudSaveResult> FileAsync(string path, CloudAccount? account,
        Func<CloudCredentials?, object> request, byte[]? uploaded, CancellationToken cancellationToken)
    {
        var (response, error) = await WithSessionAsync<CloudFileResponse>(path, account, request, static r => r.Result, cancellationToken)
            .ConfigureAwait(false);
        // Without an answer the code is the general Failed; a refusal keeps the service's own
        // code, so callers can tell the two apart.
        if (response is null) return CloudSaveResult.Failure(CloudSaveResult.Failed, error);
        if (response.Result.IsError) return CloudSaveResult.Failure(response.Result.ErrorCode, response.Result.ErrorText);

        byte[] content;
        // Uploaded bytes win over the answer. Otherwise missing content becomes an empty array,
        // which a caller cannot tell from a file of zero bytes.
        if (uploaded is not null) content = uploaded;
        else if (response.Content is null) content = [];
        else
        {
            try
            {
                content = Convert.FromBase64String(response.Content);
            }
            catch (FormatException)
            {
                return CloudSaveResult.Failure(CloudSaveResult.Failed, $"{Server} sent a file that is not base64.");
            }
        }
        return CloudSaveResult.Success(new CloudFile(content, response.Version, Changed: false)) with
        {
            LocalChangeLost = response.LocalChangeLost,
            CloudChangeReplaced = response.CloudChangeReplaced,
        };
    }

    // Sends with the session token when one is held; a refused token is dropped and the call repeated
    // with the password. A fresh token in the answer replaces the held one.
    private async Task<(TResponse? Response, string Error)> WithSessionAsync<TResponse>(string path, CloudAccount? account,
        Func<CloudCredentials?, object> request, Func<TResponse, CloudResult> resultOf, CancellationToken cancellationToken)
        where TResponse : class
    {
        var token = account is null ? null : _sessions.Find(account);
        var (response, error) = await PostAsync<TResponse>(path, request(Credentials(account, token)), cancellationToken)
            .ConfigureAwait(false);
        // Repeats once at most, and only if a token was sent. A transport failure gives a null
        // response, so the token stays held; a second SessionExpired goes back to the caller as it
        // is.
        if (account is not null && token is not null && response is not null
            && resultOf(response).ErrorCode == CloudErrorCodes.SessionExpired)
        {
            // Dropped before the repeat, so that if the repeat fails too, the next call starts
            // with the password.
            _sessions.Forget(account);
            (response, error) = await PostAsync<TResponse>(path, request(Credentials(account, null)), cancellationToken)
                .ConfigureAwait(false);
        }
        // Only file and copies answers are read for a token. A ranking call whose token expired
        // therefore leaves none held until one of the other calls brings a new one.
        var fresh = response switch
        {
            CloudFileResponse file => file.SessionToken,
            CloudCopiesResponse copies => copies.SessionToken,
            _ => null,
        };
        if (account is not null && !string.IsNullOrEmpty(fresh)) _sessions.Remember(account, fresh);
        return (response, error);
    }

    /// <summary>
    /// Fills either the password or the token, not both: token "t" gives (name, null, "t"), and no
    /// token gives (name, password, null).
    /// </summary>
    private static CloudCredentials? Credentials(CloudAccount? account, string? token) =>
        account is null ? null : token is null ? new(account.UserName, account.Password, null) : new(account.UserName, null, token);

    private async Task<(TResponse? Response, string Error)> PostAsync<TResponse>(string path, object request,
        CancellationToken cancellationToken) where TResponse : class
    {
        try
        {
            // Built anew on each call because an HttpRequestMessage can be sent only once. The
            // request is typed as object here, so its runtime type is given to the serializer.
            using var message = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = JsonContent.Create(request, request.GetType(), options: ProtocolJson.Options),
            };
            message.Headers.Add(CloudPaths.AccessKeyHeader, _accessKey);
            // With no completion option the whole body is buffered before this returns, so the
            // client's timeout covers the body as well as the headers.
            using var response = await _http.SendAsync(message, cancellationToken).ConfigureAwait(false);
            // The media type decides, not the status: a 403 with a JSON body is still read for its
            // Result, while an HTML page with status 502 becomes an error text.
            if (response.Content.Headers.ContentType?.MediaType != "application/json")
                return (null, $"{Server} answered {(int)response.StatusCode} {response.ReasonPhrase}.");
            var body = await response.Content.ReadFromJsonAsync<TResponse>(ProtocolJson.Options, cancellationToken).ConfigureAwait(false);
            // A body holding just the JSON literal null deserializes to null.
            return body is null ? (null, $"{Server} sent an empty answer.") : (body, "");
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancellation. The filter tells it from the
            // caller's cancelling, which passes through.
            return (null, $"The cloud service did not answer within {_http.Timeout.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException e)
        {
            return (null, $"The cloud service cannot be reached: {e.Message}");
        }
        catch (JsonException)
        {
            return (null, $"{Server} is not a cloud save service: its answer cannot be read.");
        }
    }

    private static CloudRankingEntry Entry(CloudRankingRow row) => new(row.Place, row.UserName, row.Wins, row.Losses);
}
