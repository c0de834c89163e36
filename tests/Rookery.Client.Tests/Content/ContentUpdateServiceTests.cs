/*
 * Exercises the update client against a real server, from the check to the installed files. Most
 * tests publish the Atelier pack, pass the updates found by CheckAsync to InstallAsync, and look
 * at the result and the disk. Refusal tests install version 1 first where old content matters,
 * then publish a bad version 2 and compare snapshots to show that nothing moved. FlakyHandler goes
 * under the client where a transfer has to break or be stopped midway. Each fixture has its own
 * temp root, so tests do not share files.
 */
using Rookery.Game.Platform;
using Rookery.Tools.ContentPack;

namespace Rookery.Client.Tests.Content;

public class ContentUpdateServiceTests
{
    [Fact]
    public async Task Nothing_to_update_when_only_optional_packs_are_offered_or_all_is_current()
    {
        // The pack is on the server but optional, so the check must not list it as an update.
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c, optional: true));
        using var client = fixture.Client();

        var check = await client.CheckAsync(CancellationToken.None);

        Assert.Equal(UpdateStatus.UpToDate, check.Status);
        Assert.Empty(check.Updates);
        // A check on its own must not touch the disk, not even to create the install folder.
        Assert.False(Directory.Exists(fixture.InstallFolder));
    }

    [Fact]
    public async Task An_update_is_offered_with_its_size_and_notes_installed_and_then_current()
    {
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c));
        using var client = fixture.Client();
        var reports = new List<TransferProgress>();

        var check = await client.CheckAsync(CancellationToken.None);
        var offer = Assert.Single(check.Updates);
        // Each report is added before Report returns, so the list is complete once the install has
        // ended.
        var result = await client.InstallAsync(check.Updates, new SynchronousProgress(reports.Add), CancellationToken.None);

        Assert.Equal(UpdateStatus.UpdateAvailable, check.Status);
        Assert.Equal(("atelier", 1), (offer.Name, offer.Version));
        Assert.Equal(new FileInfo(Path.Combine(fixture.ContentFolder, "packages", "atelier-1.zip")).Length, offer.Size);
        Assert.Contains("three new piece sets", offer.ReleaseNotes);
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(1, client.InstalledVersion("atelier"));
        Assert.True(File.Exists(fixture.InstalledFile("atelier")));
        // The last report has to stand at the full size, which also makes its fraction exactly 1.
        Assert.Equal(offer.Size, reports[^1].Bytes);
        Assert.Equal(1f, reports[^1].Fraction);
        // The archive is removed once it is installed. GetFiles throws on a missing folder, so
        // this also shows that the download went through there.
        Assert.Empty(Directory.GetFiles(fixture.DownloadsFolder));
        // The same client asks again and must now count the installed version, with no restart in
        // between.
        Assert.Equal(UpdateStatus.UpToDate, (await client.CheckAsync(CancellationToken.None)).Status);
    }

    [Fact]
    public async Task A_download_broken_midway_resumes_with_a_range_request()
    {
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c));
        // The first package body fails after 200 bytes. The handler then clears the limit, so the
        // second attempt runs to the end.
        using var handler = new FlakyHandler { BreakAfter = 200 };
        using var client = fixture.Client(handler);
        var check = await client.CheckAsync(CancellationToken.None);

        var broken = await client.InstallAsync(check.Updates, null, CancellationToken.None);
        // Measured between the two attempts, because a successful install leaves no part file
        // behind.
        var partAfterBreak = new FileInfo(Path.Combine(fixture.DownloadsFolder, "atelier-1.zip.part")).Length;
        var resumed = await client.InstallAsync(check.Updates, null, CancellationToken.None);

        Assert.False(broken.Succeeded);
        Assert.Contains("broke off at 200 of", broken.Error);
        Assert.Equal(200, partAfterBreak);
        Assert.True(resumed.Succeeded, resumed.Error);
        Assert.Equal(2, handler.Ranges.Count);
        // The first request has nothing on disk and asks for the whole file; the second starts at
        // byte 200, the first one still missing.
        Assert.Null(handler.Ranges[0]);
        Assert.Equal("bytes=200-", handler.Ranges[1]!.ToString());
        Assert.Equal(1, client.InstalledVersion("atelier"));
    }

    [Fact]
    public async Task Cancel_stops_the_download_cleanly_and_the_next_try_resumes()
    {
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c));
        using var handler = new FlakyHandler();
        using var client = fixture.Client(handler);
        var check = await client.CheckAsync(CancellationToken.None);
        using var cancel = new CancellationTokenSource();

        var stopped = await client.InstallAsync(check.Updates, new SynchronousProgress(p =>
        {
            // Cancels from inside the report, so the token is already set when the transfer goes
            // on. Reads bring at most 64 bytes, so there is a point in the middle to stop at.
            if (p.Bytes >= 128) cancel.Cancel();
        }), cancel.Token);
        // Read before the next install, which uses up the part file.
        var kept = new FileInfo(Path.Combine(fixture.DownloadsFolder, "atelier-1.zip.part")).Length;
        var installedWhenStopped = client.InstalledVersion("atelier");
        var again = await client.CheckAsync(CancellationToken.None);
        var resumed = await client.InstallAsync(again.Updates, null, CancellationToken.None);

        Assert.True(stopped.Cancelled);
        Assert.Null(installedWhenStopped);
        // With full reads the count goes 64, 128, 192. The range accepts a stop at 128 or one read
        // later, but not a download that ran on.
        Assert.InRange(kept, 128, 255);
        Assert.Equal(UpdateStatus.UpdateAvailable, again.Status);
        Assert.True(resumed.Succeeded, resumed.Error);
        // The resumed request must begin at the length that was kept: 128 bytes on disk give
        // "bytes=128-".
        Assert.Equal($"bytes={kept}-", handler.Ranges[^1]!.ToString());
    }

    [Fact]
    public async Task A_corrupted_package_is_refused_and_the_installed_version_stays()
    {
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c));
        using var client = fixture.Client();
        // Puts a good version 1 in place, which the refused version 2 must leave as it is.
        Assert.True((await client.InstallAsync((await client.CheckAsync(CancellationToken.None)).Updates, null, CancellationToken.None)).Succeeded);
        var before = fixture.InstalledSnapshot();
        ContentServerFixture.PackAtelier(fixture.ContentFolder, version: 2);
        var archive = Path.Combine(fixture.ContentFolder, "packages", "atelier-2.zip");
        var bytes = File.ReadAllBytes(archive);
        // XOR with a value other than zero always changes the byte and keeps the length, so the
        // size still agrees with the manifest and only the hash can show the damage.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(archive, bytes);

        var check = await client.CheckAsync(CancellationToken.None);
        var result = await client.InstallAsync(check.Updates, null, CancellationToken.None);

        Assert.False(result.Succeeded);
        Assert.Contains("is refused: its SHA-256 is", result.Error);
        Assert.Equal(before, fixture.InstalledSnapshot());
        Assert.Equal(1, client.InstalledVersion("atelier"));
        // Unlike a broken download, a refused archive is not kept, because resuming from bad bytes
        // could never give the right hash.
        Assert.Empty(Directory.GetFiles(fixture.DownloadsFolder));
    }

    [Fact]
    public async Task A_manifest_signed_with_another_key_is_refused_and_nothing_is_installed()
    {
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c), signWithOtherKey: true);
        using var client = fixture.Client();

        var check = await client.CheckAsync(CancellationToken.None);
        // Installing by name does not use the result of the check above, so it has to refuse the
        // manifest by itself.
        var install = await client.InstallOptionalAsync("atelier", null, CancellationToken.None);

        Assert.Equal(UpdateStatus.Unavailable, check.Status);
        Assert.Contains("signature does not match", check.Message);
        Assert.False(install.Succeeded);
        Assert.Contains("signature does not match", install.Error);
        Assert.Empty(fixture.InstalledSnapshot());
    }

    /// <summary>
    /// Each entry name comes with the part of the error it must cause. "sets/../../escaped.json"
    /// goes one folder down and two up, so it ends outside although it starts inside. The last case
    /// uses backslashes, which separate folders on Windows but are ordinary characters in file
    /// names elsewhere.
    /// </summary>
    public static TheoryData<string, string> UnsafeEntries => new()
    {
        { "../escaped.json", "steps out of its folder" },
        { "sets/../../escaped.json", "steps out of its folder" },
        { "/tmp/escaped.json", "is an absolute path" },
        { "sets\\..\\..\\escaped.json", "uses '\\'" },
    };

    [Theory]
    [MemberData(nameof(UnsafeEntries))]
    public async Task A_package_with_an_entry_outside_its_folder_is_refused_and_the_old_pack_stays(string entry, string reason)
    {
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c));
        using var client = fixture.Client();
        Assert.True((await client.InstallAsync((await client.CheckAsync(CancellationToken.None)).Updates, null, CancellationToken.None)).Succeeded);
        var before = fixture.InstalledSnapshot();
        // Size and hash in the manifest are true and pack.json is in order, so the entry name is
        // the one thing left to refuse.
        ContentServerFixture.ListHandMadeArchive(fixture.ContentFolder, "atelier", 2,
            ("pack.json", ContentServerFixture.PackJson("atelier", 2)), (entry, "{}"));

        var check = await client.CheckAsync(CancellationToken.None);
        var result = await client.InstallAsync(check.Updates, null, CancellationToken.None);

        Assert.False(result.Succeeded);
        Assert.Contains(reason, result.Error);
        Assert.Equal(before, fixture.InstalledSnapshot());
        // One step up from a pack's folder is the install folder and two steps up is its parent,
        // so both are searched for a file that got out.
        Assert.False(File.Exists(Path.Combine(fixture.InstallFolder, "..", "escaped.json")));
        Assert.False(File.Exists(Path.Combine(fixture.InstallFolder, "escaped.json")));
    }

    [Fact]
    public async Task A_package_that_unpacks_beyond_the_size_limit_is_refused()
    {
        // Each '0' is one byte in UTF-8, so the entry unpacks to one byte more than MaxEntryBytes.
        // Such repeated text packs very small, so the limit has to act on the unpacked bytes and
        // not on the archive's size.
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.ListHandMadeArchive(c, "atelier", 1,
            ("pack.json", ContentServerFixture.PackJson("atelier", 1)), ("big.bin", new string('0', (int)Protocol.Content.PackageRules.MaxEntryBytes + 1))));
        using var client = fixture.Client();

        var result = await client.InstallAsync((await client.CheckAsync(CancellationToken.None)).Updates, null, CancellationToken.None);

        Assert.False(result.Succeeded);
        Assert.Contains("'big.bin' is larger than", result.Error);
        Assert.Empty(fixture.InstalledSnapshot());
    }

    [Fact]
    public async Task An_install_that_fails_after_unpacking_leaves_the_old_content()
    {
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c));
        using var client = fixture.Client();
        Assert.True((await client.InstallAsync((await client.CheckAsync(CancellationToken.None)).Updates, null, CancellationToken.None)).Succeeded);
        var before = fixture.InstalledSnapshot();
        // Unpacks cleanly, but describes another version than the manifest promises.
        ContentServerFixture.ListHandMadeArchive(fixture.ContentFolder, "atelier", 2, ("pack.json", ContentServerFixture.PackJson("atelier", 3)));

        var result = await client.InstallAsync((await client.CheckAsync(CancellationToken.None)).Updates, null, CancellationToken.None);

        Assert.False(result.Succeeded);
        // The error names version 2, which the manifest promised, and not the 3 written in
        // pack.json.
        Assert.Contains("does not describe 'atelier' version 2", result.Error);
        Assert.Equal(before, fixture.InstalledSnapshot());
    }

    [Fact]
    public async Task A_manifest_that_needs_a_newer_build_says_where_to_get_it()
    {
        // The current build plus one is the lowest requirement this game fails to meet.
        await using var fixture = await ContentServerFixture.StartAsync(c =>
        {
            ContentServerFixture.PackAtelier(c);
            PackBuilder.RequireBuild(c, GameBuild.Current + 1, "https://rookery.example/download");
        });
        using var client = fixture.Client();

        var check = await client.CheckAsync(CancellationToken.None);

        Assert.Equal(UpdateStatus.BuildRequired, check.Status);
        Assert.Equal("https://rookery.example/download", check.BuildPage);
        Assert.Empty(check.Updates);
        // Asks the same server as a client of exactly the required build: an equal number is
        // enough, and the ordinary offer comes back.
        Assert.Equal(UpdateStatus.UpdateAvailable, (await fixture.Client(build: GameBuild.Current + 1).CheckAsync(CancellationToken.None)).Status);
    }

    [Fact]
    public async Task An_optional_pack_is_installed_by_name_and_an_unknown_name_is_refused()
    {
        await using var fixture = await ContentServerFixture.StartAsync(c => ContentServerFixture.PackAtelier(c, optional: true));
        using var client = fixture.Client();

        // Neither call needs a check first, and the refusal of the unknown name must not hinder
        // the install that follows on the same client.
        var unknown = await client.InstallOptionalAsync("nothing-here", null, CancellationToken.None);
        var installed = await client.InstallOptionalAsync("atelier", null, CancellationToken.None);

        Assert.Contains("has no package 'nothing-here'", unknown.Error);
        Assert.True(installed.Succeeded, installed.Error);
        Assert.Equal(1, client.InstalledVersion("atelier"));
    }

    [Fact]
    public async Task An_unreachable_server_is_an_unavailable_check_not_an_error()
    {
        // Counts on nothing listening on this loopback port, so the connection itself fails. That
        // has to come back as a status with a message; an exception would fail the test.
        using var client = new Rookery.Client.Content.ContentUpdateService(new Rookery.Client.Content.ContentClientOptions(
            new Uri("http://127.0.0.1:9/"), PackBuilder.CreateKeyPair().PublicPem, Path.GetTempPath()));

        var check = await client.CheckAsync(CancellationToken.None);

        Assert.Equal(UpdateStatus.Unavailable, check.Status);
        Assert.Contains("cannot be reached", check.Message);
    }

    // Progress<T> posts to the thread pool; the tests need each report in order, at once.
    private sealed class SynchronousProgress(Action<TransferProgress> report) : IProgress<TransferProgress>
    {
        /// <summary>
        /// Calls back on the reporting thread and returns only when the callback is done, so a
        /// cancel made there comes before the next read.
        /// </summary>
        public void Report(TransferProgress value) => report(value);
    }
}
