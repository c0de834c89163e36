using System.Diagnostics;
using System.Text.RegularExpressions;
using Rookery.Protocol;

namespace Rookery.Server.Tests;

// The standalone program, started as its own process the way `dotnet run --project src/Rookery.Server` does.
public partial class StandaloneServerTests
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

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

    private static Process Start(string[] args, string? urlsSetting)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rookery.Server.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment.Remove("ASPNETCORE_URLS");
        if (urlsSetting is not null) start.Environment["ASPNETCORE_URLS"] = urlsSetting;
        return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
    }

    // The host announces each bound address on its console log.
    private static async Task<Uri?> WaitForAddress(Process process)
    {
        using var limit = new CancellationTokenSource(StartLimit);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                var match = ListeningLine().Match(line);
                if (match.Success) return new Uri(match.Groups[1].Value);
            }
        }
        catch (OperationCanceledException)
        {
        }
        return null;
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}
