using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Rookery.Protocol.Content;

namespace Rookery.Client.Content;

/// <summary>Downloads a package archive into a part file that survives a broken connection, a stop and a
/// restart of the game; the next download of the same package asks only for the bytes still missing.</summary>
internal sealed class PackageDownloader(HttpClient http, ContentClientOptions options, string downloadsFolder)
{
    private const int BufferSize = 64 * 1024;

    public string PartPath(ContentPackage package) => Path.Combine(downloadsFolder, package.FileName + ".part");

    /// <summary>The verified archive's path, or null and why. <paramref name="received"/> is told the
    /// bytes the part file holds as they arrive, starting with what an earlier attempt left.</summary>
    public async Task<(string? Archive, string Error)> DownloadAsync(ContentPackage package, Action<long> received,
        CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(downloadsFolder);
        var part = PartPath(package);
        var have = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (have > package.Size)
        {
            File.Delete(part);
            have = 0;
        }
        received(have);
        if (have < package.Size)
        {
            var error = await FetchAsync(package, part, have, received, cancellationToken).ConfigureAwait(false);
            if (error is not null) return (null, error);
        }
        return Verify(package, part);
    }

    private async Task<string?> FetchAsync(ContentPackage package, string part, long have, Action<long> received,
        CancellationToken cancellationToken)
    {
        var address = new Uri(options.Server, ContentPaths.Packages + package.FileName);
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        try
        {
            stall.CancelAfter(options.StallTimeout);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The part file does not fit the archive the server holds now; start afresh next time.
                File.Delete(part);
                return $"The download of '{package.Name}' did not fit the server's copy and was discarded; try again.";
            }
            if (!response.IsSuccessStatusCode)
                return $"{options.Server} answered {(int)response.StatusCode} {response.ReasonPhrase} for '{package.FileName}'.";
            // A server that ignores the range sends the whole file: write it from the start.
            var append = have > 0 && response.StatusCode == HttpStatusCode.PartialContent;
            if (!append) have = 0;
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            await using var file = new FileStream(part, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true);
            var buffer = new byte[BufferSize];
            while (true)
            {
                // A stream may hand out what it has buffered without looking at the token.
                cancellationToken.ThrowIfCancellationRequested();
                stall.CancelAfter(options.StallTimeout);
                var read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                if (read == 0) break;
                var room = (int)Math.Min(read, package.Size - have);
                await file.WriteAsync(buffer.AsMemory(0, room), stall.Token).ConfigureAwait(false);
                have += room;
                received(have);
                if (have >= package.Size) break;
            }
            if (have < package.Size)
                return $"The download of '{package.Name}' broke off at {have} of {package.Size} bytes; it carries on from there next time.";
            return null;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return $"The download of '{package.Name}' stalled at {have} of {package.Size} bytes; it carries on from there next time.";
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return $"The download of '{package.Name}' broke off at {have} of {package.Size} bytes ({e.Message}); it carries on from there next time.";
        }
    }

    private static (string? Archive, string Error) Verify(ContentPackage package, string part)
    {
        string hash;
        using (var stream = File.OpenRead(part)) hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        if (string.Equals(hash, package.Sha256, StringComparison.Ordinal)) return (part, "");
        // A corrupt part would fail the same way every time: drop it so the next try starts clean.
        File.Delete(part);
        return (null, $"The package '{package.Name}' is refused: its SHA-256 is {hash}, the signed manifest says {package.Sha256}.");
    }
}
