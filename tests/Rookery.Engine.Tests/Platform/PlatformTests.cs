/*
 * Checks platform detection, the device id, and the opening of web addresses. The id tests call
 * DeviceIdentity.GetId repeatedly on temporary data folders, so a second call shows whether the
 * first result was derived again or read back from disk. The address tests give UrlOpener a
 * launcher delegate that records or throws, so no browser starts, and read the outcome from the
 * return value and the captured log.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Platform;
using Rookery.Engine.Storage;
using Rookery.Engine.Tests.Storage;

namespace Rookery.Engine.Tests.Platform;

public class PlatformTests
{
    [Fact]
    public void The_platform_is_the_desktop_system_we_run_on()
    {
        // Any system that is neither Windows nor macOS is expected to report as Linux.
        var expected = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
        Assert.Equal(expected, PlatformInfo.Platform);
        Assert.True(PlatformInfo.IsDesktop);
        Assert.False(PlatformInfo.IsMobile);
        Assert.False(string.IsNullOrEmpty(PlatformInfo.OperatingSystemDescription));
    }

    [Fact]
    public void The_device_id_is_stable_and_does_not_depend_on_the_data_folder()
    {
        using var a = new TempDataFolder();
        using var b = new TempDataFolder();

        string id = DeviceIdentity.GetId(a.Folder);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceIdentity.GetId(a.Folder));
        // With a machine id, the result depends on machine and user: two folders agree, while two
        // users on one machine differ. The raw machine id must not show up in it.
        Assert.Equal(DeviceIdentity.GetId(a.Folder, "machine-1", "ann"), DeviceIdentity.GetId(b.Folder, "machine-1", "ann"));
        Assert.NotEqual(DeviceIdentity.GetId(a.Folder, "machine-1", "ann"), DeviceIdentity.GetId(a.Folder, "machine-1", "bob"));
        Assert.DoesNotContain("machine-1", DeviceIdentity.GetId(a.Folder, "machine-1", "ann"));
    }

    [Fact]
    public void Without_a_machine_id_a_random_id_is_kept_in_the_data_folder()
    {
        using var a = new TempDataFolder();
        using var b = new TempDataFolder();

        string id = DeviceIdentity.GetId(a.Folder, null, "ann");

        Assert.Matches("^[0-9a-f]{32}$", id);
        // An empty machine id counts as missing, just like null, so this call reads back the id
        // stored by the first one.
        Assert.Equal(id, DeviceIdentity.GetId(a.Folder, "", "ann"));
        // The file holds the bare id; even a trailing newline would fail here.
        Assert.Equal(id, File.ReadAllText(a.PathOf(DeviceIdentity.FileName)));
        Assert.NotEqual(id, DeviceIdentity.GetId(b.Folder, null, "ann"));
    }

    [Fact]
    public void A_damaged_stored_id_is_replaced_and_kept_aside()
    {
        using var temp = new TempDataFolder();
        using var log = new LogCapture();
        File.WriteAllText(temp.PathOf(DeviceIdentity.FileName), "not an id");

        string id = DeviceIdentity.GetId(temp.Folder, null, "ann");

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceIdentity.GetId(temp.Folder, null, "ann"));
        // Two calls give one warning, because the first replaces the bad file and the second finds
        // a valid id. The old content stays beside it under a ".damaged-" name.
        Assert.Single(log.Of(LogLevel.Warning));
        Assert.Single(Directory.GetFiles(temp.Folder.Path, DeviceIdentity.FileName + ".damaged-*"));
    }
}

public class UrlOpenerTests
{
    /// <summary>
    /// Parsing as an absolute Uri is not a sufficient test for these inputs: on Unix "/etc/passwd"
    /// parses as a file address, and Uri trims leading white space. Each input must therefore be
    /// refused with the same warning.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JAVASCRIPT://example.com/%0aalert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\notepad.exe")]
    [InlineData("privacy.html")]
    [InlineData("//example.com/path")]
    [InlineData("http//example.com")]
    [InlineData("https://")]
    [InlineData("https://exa mple.com")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not a url at all")]
    public void Anything_but_an_absolute_web_address_is_refused_and_nothing_is_launched(string? url)
    {
        using var log = new LogCapture();
        var launched = new List<Uri>();
        // The launcher reports success, so a false result can only come from the opener's own
        // check.
        var opener = new UrlOpener(u => { launched.Add(u); return true; });

        Assert.False(opener.Open(url!));

        Assert.Empty(launched);
        Assert.Contains("only absolute http and https addresses are opened", Assert.Single(log.Of(LogLevel.Warning)));
    }

    [Theory]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/privacy?lang=en#top", "https://example.com/privacy?lang=en#top")]
    [InlineData("HTTPS://Example.COM/a%20b", "https://example.com/a%20b")]
    public void Web_addresses_are_handed_to_the_launcher(string url, string expected)
    {
        var launched = new List<Uri>();
        var opener = new UrlOpener(u => { launched.Add(u); return true; });

        Assert.True(opener.Open(url));

        // AbsoluteUri lowers the case of scheme and host and adds the root slash, but leaves the
        // escaped path, the query and the fragment as they were.
        Assert.Equal(expected, Assert.Single(launched).AbsoluteUri);
    }

    [Fact]
    public void A_launcher_that_fails_is_reported_not_thrown()
    {
        using var log = new LogCapture();
        var opener = new UrlOpener(_ => throw new InvalidOperationException("no browser"));

        // The exception becomes a false result plus one logged error that carries its message.
        Assert.False(opener.Open("https://example.com"));
        Assert.Contains("no browser", Assert.Single(log.Of(LogLevel.Error)));
    }
}
