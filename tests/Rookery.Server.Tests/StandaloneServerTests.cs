/*
 * Runs the server program as a child process and checks it from outside, through its console log,
 * its HTTP replies and the files it writes. A test calls Start, learns the address from
 * WaitForAddress and only then sends requests; as port 0 is asked for, the real port is known from
 * the log alone. The process does not end by itself, so each test kills it in a finally block and
 * waits until it is gone.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Rookery.Protocol;

namespace Rookery.Server.Tests;

// The standalone program, started as its own process the way `dotnet run --project src/Rookery.Server` does.
public partial class StandaloneServerTests
{
    /// <summary>
    /// Covers the whole wait for the address, not each line read.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A row holds a label for the failure message, the arguments and the ASPNETCORE_URLS value.
    /// Each sets the address in one way only, so a pass shows that this way is enough.
    /// </summary>
    public static TheoryData<string, string[], string?> AddressSources => new()
    {
        { "command line", ["--urls", "http://127.0.0.1:0"], null },
        { "configuration", [], "http://127.0.0.1:0" },
    };

    [Theory]
    [MemberData(nameof(AddressSources))]
    public async Task Serves_its_info_on_the_address_it_is_given(string source, string[] args, string? urlsSetting)
    {
        using var process = Start(args, urlsSetting);
        try
        {
            var address = await WaitForAddress(process);
            Assert.True(address is not null, $"the server given its address by {source} never said where it listens");
            Assert.Equal("127.0.0.1", address.Host);
            var info = await EmbeddedServerTests.GetInfo(address);
            Assert.Equal(ProtocolVersion.Current, info.ProtocolVersion);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Null is the case without a key, in which the data folder is left off the command line as
    /// well.
    /// </summary>
    public static TheoryData<string?> CloudKeys => new() { "standalone-key", null };

    [Theory]
    [MemberData(nameof(CloudKeys))]
    public async Task Hosts_the_cloud_service_only_with_a_configured_access_key(string? accessKey)
    {
        // Deleted when the method ends, after the finally block has waited for the process, so the
        // server no longer holds the database open.
        using var data = new TempFolder();
        string[] args = accessKey is null
            ? ["--urls", "http://127.0.0.1:0"]
            : ["--urls", "http://127.0.0.1:0", $"--Cloud:AccessKey={accessKey}", $"--Cloud:DataFolder={data.Path}"];
        using var process = Start(args, null);
        try
        {
            // Filled only up to the line that announces the address, where reading stops; both log
            // checks below look at no later output.
            var log = new List<string>();
            var address = await WaitForAddress(process, log);
            Assert.True(address is not null, "the server never said where it listens");
            var info = await EmbeddedServerTests.GetInfo(address);
            Assert.Equal(accessKey is not null, info.Offers(ServiceNames.CloudSave));
            using var http = new HttpClient { BaseAddress = address };
            var upload = new CloudFileRequest(null, "shared.kvf", Convert.ToBase64String("news"u8.ToArray()), 0, true, 0, null);
            if (accessKey is null)
            {
                Assert.Contains(log, line => line.Contains("cloud save service is off", StringComparison.Ordinal));
                // With the service off the answer is 404, as for an unknown path, and not the 403
                // that a wrong key gets below.
                Assert.Equal(HttpStatusCode.NotFound, await Post(http, upload, "any-key"));
                return;
            }
            // The same upload is sent three times, so only the key can make the difference between
            // refusal and success.
            Assert.Equal(HttpStatusCode.Forbidden, await Post(http, upload, null));
            Assert.Equal(HttpStatusCode.Forbidden, await Post(http, upload, "another-key"));
            Assert.Equal(HttpStatusCode.OK, await Post(http, upload, accessKey));
            Assert.True(File.Exists(Path.Combine(data.Path, "cloud.db")), "the SQLite file is not in the configured folder");
            Assert.DoesNotContain(log, line => line.Contains(accessKey, StringComparison.Ordinal));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static async Task<HttpStatusCode> Post(HttpClient http, CloudFileRequest request, string? accessKey)
    {
        using var message = Cloud.CloudHost.Request(CloudPaths.Upload, request, accessKey);
        using var response = await http.SendAsync(message);
        return response.StatusCode;
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("rookery-standalone-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    private static Process Start(string[] args, string? urlsSetting)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The server's DLL is expected beside the test assembly, so the build has to put it there.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rookery.Server.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The child inherits the environment of the test run, where either variable could decide
        // the result, so both go before the row's own value is set. The double underscore is how
        // an environment variable spells the colon in Cloud:AccessKey.
        start.Environment.Remove("ASPNETCORE_URLS");
        start.Environment.Remove("Cloud__AccessKey");
        if (urlsSetting is not null) start.Environment["ASPNETCORE_URLS"] = urlsSetting;
        return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
    }

    // The host announces each bound address on its console log.
    private static async Task<Uri?> WaitForAddress(Process process, List<string>? log = null)
    {
        using var limit = new CancellationTokenSource(StartLimit);
        try
        {
            // A null line means the output has ended, for instance because the process died;
            // running out of time throws instead. Both end in a null result, which the callers'
            // assertions report.
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                log?.Add(line);
                var match = ListeningLine().Match(line);
                if (match.Success) return new Uri(match.Groups[1].Value);
            }
        }
        catch (OperationCanceledException)
        {
        }
        return null;
    }

    /// <summary>
    /// The group runs from the scheme to the next white space and so includes the port; an https
    /// address does not match.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}
