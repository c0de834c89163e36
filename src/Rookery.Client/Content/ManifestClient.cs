/*
 * Requests the signed manifest once and returns either the verified manifest with an empty error
 * or null with the reason. The time limit, transport errors and unreadable JSON each get their own
 * text. The manifest reaches the caller only through ManifestSignature.Verify with the key from
 * the options.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Rookery.Protocol;
using Rookery.Protocol.Content;

namespace Rookery.Client.Content;

/// <summary>Fetches the content manifest and accepts it only when its signature holds.</summary>
internal sealed class ManifestClient(HttpClient http, ContentClientOptions options)
{
    private readonly Uri _address = new(options.Server, ContentPaths.Manifest);

    public async Task<(ContentManifest? Manifest, string Error)> GetAsync(CancellationToken cancellationToken)
    {
        SignedManifest? signed;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // ContentUpdateService passes a client without a timeout, so this source sets the limit.
        // It covers headers and body together, and the caller's cancelling triggers it too.
        timeout.CancelAfter(options.ManifestTimeout);
        try
        {
            using var response = await http.GetAsync(_address, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, $"{options.Server} answered {(int)response.StatusCode} {response.ReasonPhrase} for the content manifest.");
            signed = await response.Content.ReadFromJsonAsync<SignedManifest>(ProtocolJson.Options, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The caller has not cancelled, so the time limit ran out.
            return (null, $"{options.Server} did not answer within {options.ManifestTimeout.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException e)
        {
            return (null, $"{options.Server} cannot be reached: {e.Message}");
        }
        catch (JsonException)
        {
            return (null, $"{options.Server} did not send a content manifest.");
        }
        var manifest = ManifestSignature.Verify(signed, options.PublicKeyPem, out var error);
        return manifest is null ? (null, $"The content manifest from {options.Server} is refused: {error}.") : (manifest, "");
    }
}
