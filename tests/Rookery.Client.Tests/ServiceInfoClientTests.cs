/*
 * Sends a ServiceInfoClient over loopback HTTP to the real embedded server, then to small local
 * apps that each answer wrongly, slowly or not at all. The failure table pairs a route setup with
 * the text the client's error must contain, and one theory runs its rows. Failures must come back
 * as a result without info, while cancellation by the caller must surface as an exception.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Rookery.Protocol;
using Rookery.Server;

namespace Rookery.Client.Tests;

public class ServiceInfoClientTests
{
    /// <summary>
    /// The "too slow" row expects the text "0.3 s", so this value and that row have to change
    /// together.
    /// </summary>
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromMilliseconds(300);
    // For the cases that are not about the timeout: a loaded machine can take longer than the short one.
    private static readonly TimeSpan AmpleTimeout = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Reads_the_info_of_the_real_server()
    {
        await using var server = await EmbeddedServer.StartAsync(shutdownTimeout: TimeSpan.FromMilliseconds(500));
        using var client = new ServiceInfoClient(server.Address);

        var result = await client.GetServiceInfoAsync();

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(ServiceInfo.ProductName, result.Info!.Product);
        Assert.Equal(ProtocolVersion.Current, result.Info.ProtocolVersion);
        Assert.Equal(ServerApp.Version, result.Info.ServerVersion);
        Assert.Empty(result.Info.Services);
        Assert.Equal("", result.Error);
    }

    /// <summary>
    /// A null map starts no server at all, while an empty map starts one without the info route,
    /// hence the 404. The first column is more than a label, since the test compares it with "too
    /// slow" to pick the timeout. The row without a service list has the right product and
    /// protocol, so only the missing list can get it rejected.
    /// </summary>
    public static TheoryData<string, Action<WebApplication>?, string> Failures => new()
    {
        { "nothing listening", null, "cannot be reached" },
        { "no info there", _ => { }, "answered 404" },
        { "a server fault", app => app.MapGet(ServicePaths.Info, () => Results.StatusCode(500)), "answered 500" },
        { "not JSON", app => app.MapGet(ServicePaths.Info, () => Results.Text("<html>hello</html>")), "not a Rookery server" },
        { "JSON null", app => app.MapGet(ServicePaths.Info, () => Results.Text("null", "application/json")), "not a Rookery server" },
        { "another product", app => app.MapGet(ServicePaths.Info, () => Results.Json(new ServiceInfo("Other", ProtocolVersion.Current, "1", []), ProtocolJson.Options)), "not a Rookery server" },
        { "no service list", app => app.MapGet(ServicePaths.Info, () => Results.Text($$"""{"product":"Rookery","protocolVersion":{{ProtocolVersion.Current}}}""", "application/json")), "not a Rookery server" },
        { "another protocol", app => app.MapGet(ServicePaths.Info, () => Results.Json(new ServiceInfo(ServiceInfo.ProductName, ProtocolVersion.Current + 1, "9", []), ProtocolJson.Options)), $"speaks protocol version {ProtocolVersion.Current + 1}; this game speaks {ProtocolVersion.Current}" },
        { "too slow", app => app.MapGet(ServicePaths.Info, async (HttpContext context) => await Task.Delay(TimeSpan.FromSeconds(10), context.RequestAborted)), "did not answer within 0.3 s" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failure_comes_back_as_a_result_that_says_why(string failure, Action<WebApplication>? map, string expected)
    {
        await using var server = map is null ? null : await LoopbackApp.StartAsync(map);
        // With no server running, the address takes a port from LoopbackPort.Free, so the
        // connection is refused.
        var address = server?.Address ?? new Uri($"http://127.0.0.1:{LoopbackPort.Free()}/");
        using var client = new ServiceInfoClient(address, failure == "too slow" ? ShortTimeout : AmpleTimeout);

        var result = await client.GetServiceInfoAsync();

        Assert.False(result.Succeeded);
        Assert.Null(result.Info);
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
        // The error must open with the address tried, whatever the cause.
        Assert.StartsWith(address.ToString(), result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_callers_cancellation_is_not_a_failure_to_report()
    {
        // The handler would take ten seconds and the token fires after 100 ms, so the request is
        // still pending when it is cancelled. RequestAborted ends the delay once the client has
        // gone.
        await using var server = await LoopbackApp.StartAsync(app =>
            app.MapGet(ServicePaths.Info, async (HttpContext context) => await Task.Delay(TimeSpan.FromSeconds(10), context.RequestAborted)));
        using var client = new ServiceInfoClient(server.Address);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));

        // ThrowsAnyAsync also accepts derived types such as TaskCanceledException, which
        // HttpClient throws.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.GetServiceInfoAsync(cancel.Token));
    }
}
