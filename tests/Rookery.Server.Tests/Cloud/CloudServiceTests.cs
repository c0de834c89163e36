/*
 * Exercises the cloud save service end to end: accounts, session tokens, lockout, versioned files,
 * conflict handling, restore, limits and ranking. Start brings up a CloudHost on the chosen store,
 * the tests talk to it over HTTP, and some then look into its Store to see what was really kept.
 * Each case has its own folder and, on PostgreSQL, a new database. Direct store reads use account
 * id 1, which is the first account a test creates, so the order of uploads matters.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Rookery.Protocol;
using Rookery.Server.Cloud;
using static Rookery.Server.Tests.Cloud.CloudHost;

namespace Rookery.Server.Tests.Cloud;

// The same suite over both stores: SQLite files in a temp folder and a real PostgreSQL where one is installed.
[Collection(PostgresCollection.Name)]
public sealed class CloudServiceTests(PostgresServer postgres) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no two cases share a SQLite file. Dispose
    /// removes the folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("rookery-cloud-").FullName;

    /// <summary>
    /// Supplies the store argument of the theories. PostgreSQL rows appear only when nothing
    /// prevents the server from running, so a machine without it still runs the SQLite half.
    /// </summary>
    public static TheoryData<string> Stores()
    {
        var stores = new TheoryData<string> { "sqlite" };
        if (PostgresServer.SkipReason is null) stores.Add("postgres");
        return stores;
    }

    /// <summary>
    /// Each call for PostgreSQL asks for a new database, so a test that restarts the service over
    /// the same data cannot use this method and has to keep the connection string itself.
    /// </summary>
    private async Task<CloudHost> Start(string store, Action<CloudOptions>? configure = null) =>
        await CloudHost.StartAsync(_folder, store == "postgres" ? await postgres.NewDatabaseAsync() : null, configure);

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Stores leaves its PostgreSQL rows out without a trace when there is a skip reason. This test
    /// checks separately that the fixture did provide a connection string.
    /// </summary>
    [PostgresFact]
    public void PostgreSQL_is_started_for_the_store_suite() => Assert.NotNull(postgres.ConnectionString);

    [Theory, MemberData(nameof(Stores))]
    public async Task An_upload_creates_the_account_and_a_wrong_password_changes_nothing(string store)
    {
        await using var host = await Start(store);
        var (status, created) = await host.UploadAsync(User("alice"), Bytes("coins=7000"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, created.Version);
        Assert.False(string.IsNullOrEmpty(created.SessionToken));

        // The base version is the right one, so the password is the only ground for refusal.
        var (wrongUpload, refused) = await host.UploadAsync(User("alice", "not-her-password"), Bytes("coins=0"), baseVersion: 1);
        Assert.Equal(HttpStatusCode.Unauthorized, wrongUpload);
        Assert.Equal(CloudErrorCodes.WrongPassword, refused.Result.ErrorCode);
        var (_, wrongDownload) = await host.DownloadAsync(User("Alice", "not-her-password"));
        Assert.True(wrongDownload.Result.IsError);
        Assert.Null(wrongDownload.Content);

        // The name is written in a third casing, so this shows both that names ignore case and
        // that the refused upload left content and version alone.
        var (_, download) = await host.DownloadAsync(User("ALICE"));
        Assert.False(download.Result.IsError);
        Assert.Equal("coins=7000", Encoding.UTF8.GetString(Convert.FromBase64String(download.Content!)));
        Assert.Equal(1, download.Version);

        // Only an upload creates an account; a download for an unknown name answers 404.
        var (missing, unknown) = await host.DownloadAsync(User("bob"));
        Assert.Equal(HttpStatusCode.NotFound, missing);
        Assert.Equal(CloudErrorCodes.UserDoesNotExist, unknown.Result.ErrorCode);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_session_token_stands_for_the_password_until_it_is_unknown(string store)
    {
        await using var host = await Start(store);
        var (_, created) = await host.UploadAsync(User("alice"), Bytes("a"));

        var (_, withToken) = await host.DownloadAsync(User("alice", null, created.SessionToken));
        Assert.False(withToken.Result.IsError);
        // Carol's token is valid, but for her account. Used with Alice's name it gets the same
        // code as an expired one, so the answer does not tell the two cases apart.
        var (_, otherUsersToken) = await host.UploadAsync(User("carol"), Bytes("c"));
        var (_, stolen) = await host.DownloadAsync(User("alice", null, otherUsersToken.SessionToken));
        Assert.Equal(CloudErrorCodes.SessionExpired, stolen.Result.ErrorCode);

        // Moves the server's clock, not real time. The token worked a moment ago, so its age is
        // the only thing that has changed.
        host.Clock.Now += TimeSpan.FromDays(31);
        var (_, expired) = await host.DownloadAsync(User("alice", null, created.SessionToken));
        Assert.Equal(CloudErrorCodes.SessionExpired, expired.Result.ErrorCode);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Five_failures_in_five_minutes_lock_the_account_even_against_the_right_password(string store)
    {
        await using var host = await Start(store);
        await host.UploadAsync(User("alice"), Bytes("a"));

        // Four wrong guesses, 1 to 4, are still answered as plain wrong passwords. The fifth is
        // the one that locks, and its own answer already says so.
        for (var i = 1; i < 5; i++)
        {
            var (_, wrong) = await host.DownloadAsync(User("alice", "guess" + i));
            Assert.Equal(CloudErrorCodes.WrongPassword, wrong.Result.ErrorCode);
        }
        var (fifth, locked) = await host.DownloadAsync(User("alice", "guess5"));
        Assert.Equal(HttpStatusCode.TooManyRequests, fifth);
        Assert.Equal(CloudErrorCodes.TooManyAttempts, locked.Result.ErrorCode);
        // The right password is refused as well while the lock holds, so a guesser cannot learn
        // that a guess was correct.
        var (stillLocked, _) = await host.DownloadAsync(User("alice"));
        Assert.Equal(HttpStatusCode.TooManyRequests, stillLocked);

        // The clock has stood still since the first guess, so this lands one second past five
        // minutes after all five failures.
        host.Clock.Now += TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1);
        var (_, open) = await host.DownloadAsync(User("alice"));
        Assert.False(open.Result.IsError);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Failures_spread_over_more_than_five_minutes_do_not_lock(string store)
    {
        await using var host = await Start(store);
        await host.UploadAsync(User("alice"), Bytes("a"));
        // Failures fall at minutes 0, 2, 4 and 6, then after a longer pause at 13, 15, 17 and 19.
        // Eight in all, but no five-minute span holds more than three, below the five that lock.
        for (var i = 0; i < 8; i++)
        {
            var (_, wrong) = await host.DownloadAsync(User("alice", "guess"));
            Assert.Equal(CloudErrorCodes.WrongPassword, wrong.Result.ErrorCode);
            host.Clock.Now += TimeSpan.FromMinutes(2);
            if (i % 4 == 3) host.Clock.Now += TimeSpan.FromMinutes(5);
        }
        var (_, open) = await host.DownloadAsync(User("alice"));
        Assert.False(open.Result.IsError);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_write_on_a_stale_version_is_refused_and_a_sync_keeps_the_side_that_lost(string store)
    {
        await using var host = await Start(store);
        var alice = User("alice");
        await host.UploadAsync(alice, Bytes("v1"));
        var (_, second) = await host.UploadAsync(alice, Bytes("v2 from A"), baseVersion: 1);
        Assert.Equal(2, second.Version);

        // B still builds on version 1 while the cloud is at 2, so a plain upload gets 409. Only a
        // sync settles such a conflict by comparing times.
        var (conflict, stale) = await host.UploadAsync(alice, Bytes("v2 from B"), baseVersion: 1);
        Assert.Equal(HttpStatusCode.Conflict, conflict);
        Assert.Equal(CloudErrorCodes.VersionConflict, stale.Result.ErrorCode);

        // B changed its copy of v1 before A did: the cloud is newer, B's change is kept and B is told.
        var aliceWroteAt = (await host.Store.LatestAsync(1, "chessData.kvf", default))!.ModifiedAt;
        // B's base is behind and its time is 1000 units before the stored one, so the cloud side
        // wins. The answer carries A's content for B to take over, and B's bytes go to the lost
        // copies instead of being dropped.
        var (_, older) = await host.SyncAsync(alice, Bytes("B's older change"), baseVersion: 1, changed: true, aliceWroteAt - 1000);
        Assert.True(older.LocalChangeLost);
        Assert.Equal("v2 from A", Encoding.UTF8.GetString(Convert.FromBase64String(older.Content!)));
        var kept = Assert.Single(await host.Store.LostCopiesAsync(1, "chessData.kvf", default));
        Assert.Equal("B's older change", Encoding.UTF8.GetString(kept.Content));

        // B changed it after A: B's side wins and A's v2 stays among the kept versions.
        var (_, newer) = await host.SyncAsync(alice, Bytes("B's newer change"), baseVersion: 1, changed: true, aliceWroteAt + 1000);
        Assert.False(newer.LocalChangeLost);
        Assert.True(newer.CloudChangeReplaced);
        Assert.Equal(3, newer.Version);
        // Newest first. B's older change is missing here because it never became a version; lost
        // copies are kept apart from the version history.
        var versions = await host.Store.VersionsAsync(1, "chessData.kvf", default);
        Assert.Equal(["B's newer change", "v2 from A", "v1"], versions.Select(v => Encoding.UTF8.GetString(v.Content)));

        // An unchanged side simply takes the cloud copy.
        var (_, unchanged) = await host.SyncAsync(alice, Bytes("v1"), baseVersion: 1, changed: false, 0);
        // The base is 1 and the cloud is at 3, but with no local change there is nothing to lose,
        // so neither flag is set and no version is added.
        Assert.Equal(3, unchanged.Version);
        Assert.False(unchanged.LocalChangeLost || unchanged.CloudChangeReplaced);

        // In step and changed: a plain write that replaces nobody's change.
        var (_, plain) = await host.SyncAsync(alice, Bytes("next"), baseVersion: 3, changed: true, aliceWroteAt + 2000);
        // The base equals the latest version, 3, so there is no conflict to settle and the write
        // simply becomes 4.
        Assert.Equal(4, plain.Version);
        Assert.False(plain.LocalChangeLost || plain.CloudChangeReplaced);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task The_copy_that_lost_and_earlier_versions_are_listed_and_restored_as_a_new_version(string store)
    {
        await using var host = await Start(store);
        var alice = User("alice");
        await host.UploadAsync(alice, Bytes("v1"));
        await host.UploadAsync(alice, Bytes("v2 from A"), baseVersion: 1);
        // The base is behind version 2, and a modification time of 1 is far older than the stored
        // one, so B's change is sure to lose and leaves a copy to restore.
        var (_, lostSync) = await host.SyncAsync(alice, Bytes("B's change"), baseVersion: 1, changed: true, modifiedAt: 1);
        Assert.True(lostSync.LocalChangeLost);

        // Sent with the token from the sync and no password, so listing is also shown to work on a
        // session alone.
        var (listed, list) = await host.CopiesAsync(User("alice", password: null, token: lostSync.SessionToken ?? ""));
        Assert.Equal(HttpStatusCode.OK, listed);
        // Each tuple is lost flag, version and size in bytes. The lost copy shows version 1, the
        // base it was made from, and "B's change" is 10 bytes; "v1" is 2. The current version 2 is
        // not listed, since there is nothing to restore.
        Assert.Equal([(true, 1, 10), (false, 1, 2)], list.Copies.Select(c => (c.Lost, c.Version, c.Size)));
        Assert.All(list.Copies, c => Assert.True(c.ModifiedAt > 0));

        // Refused without the right password, for another account or the shared file: nothing changes.
        var lost = list.Copies[0];
        var (wrong, _) = await host.RestoreAsync(User("alice", "guess"), lost);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong);
        await host.UploadAsync(User("mallory"), Bytes("m"));
        // Mallory logs in correctly and names a copy that exists, but it belongs to Alice. An id
        // alone must not reach into another account.
        var (_, foreign) = await host.RestoreAsync(User("mallory"), lost);
        Assert.True(foreign.Result.IsError);
        var (_, othersList) = await host.CopiesAsync(User("mallory"));
        Assert.Empty(othersList.Copies);
        var (_, shared) = await host.CopiesAsync(null);
        Assert.True(shared.Result.IsError);
        Assert.Equal(2, (await host.Store.LatestAsync(1, "chessData.kvf", default))!.Version);

        var (restored, file) = await host.RestoreAsync(alice, lost);
        Assert.Equal(HttpStatusCode.OK, restored);
        // Restoring does not rewind the history: the old content is written as version 3 on top of
        // 2. That keeps version 2 available, as the next listing shows, so a restore can itself be
        // undone.
        Assert.Equal(3, file.Version);
        Assert.Equal("B's change", Encoding.UTF8.GetString(Convert.FromBase64String(file.Content!)));
        var (_, after) = await host.CopiesAsync(alice);
        Assert.Contains(after.Copies, c => !c.Lost && c.Version == 2);
        // Names a copy that does not exist; the answer is the general failure code.
        var (_, gone) = await host.RestoreAsync(alice, new CloudCopy(true, 9999, 0, 0, 0));
        Assert.Equal(CloudErrorCodes.Failed, gone.Result.ErrorCode);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Only_the_last_few_versions_are_kept(string store)
    {
        await using var host = await Start(store, o => o.KeptVersions = 2);
        var alice = User("alice");
        // Each upload names the version before it as its base, so bases 0 to 5 produce versions 1
        // to 6.
        for (var version = 0; version < 6; version++) await host.UploadAsync(alice, Bytes("v" + (version + 1)), baseVersion: version);
        var versions = await host.Store.VersionsAsync(1, "chessData.kvf", default);
        // KeptVersions counts the earlier ones, not the current: 6 is the latest, and 5 and 4 are
        // the two kept behind it.
        Assert.Equal([6, 5, 4], versions.Select(v => v.Version));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Files_are_capped_at_one_mebibyte(string store)
    {
        await using var host = await Start(store);
        // The limit is inclusive and applies to the decoded bytes. Base64 makes the request about
        // a third larger, so the server's cap on the whole request has to leave room for that, or
        // this upload would fail.
        var (fits, _) = await host.UploadAsync(User("alice"), new byte[CloudPaths.MaxFileBytes]);
        Assert.Equal(HttpStatusCode.OK, fits);
        var (tooLarge, refused) = await host.UploadAsync(User("alice"), new byte[CloudPaths.MaxFileBytes + 1], baseVersion: 1);
        Assert.Equal(HttpStatusCode.BadRequest, tooLarge);
        Assert.Contains("1 MiB", refused.Result.ErrorText, StringComparison.Ordinal);
        Assert.Equal(1, (await host.Store.LatestAsync(1, "chessData.kvf", default))!.Version);
    }

    [Fact]
    public async Task A_request_far_over_the_cap_is_refused_before_it_is_read()
    {
        await using var host = await Start("sqlite");
        using var http = new HttpClient { BaseAddress = host.Address };
        // Built by hand, because the host's helpers read a JSON answer and this refusal is checked
        // by its status alone. Three MiB of content is far more than a file at the limit needs in
        // Base64.
        using var body = new StringContent("{\"fileName\":\"chessData.kvf\",\"content\":\"" + new string('A', 3 * 1024 * 1024) + "\"}",
            Encoding.UTF8, "application/json");
        using var message = new HttpRequestMessage(HttpMethod.Post, CloudPaths.Upload) { Content = body };
        message.Headers.Add(CloudPaths.AccessKeyHeader, CloudHost.AccessKey);
        using var response = await http.SendAsync(message);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Theory]
    [InlineData("ab", "chessData.kvf")]
    [InlineData("x' OR '1'='1", "chessData.kvf")]
    [InlineData("bob\"); DROP TABLE accounts;--", "chessData.kvf")]
    [InlineData("alice", "../../etc/passwd")]
    [InlineData("alice", "a'; DELETE FROM file_versions;--")]
    [InlineData("alice", ".hidden")]
    [InlineData("a-name-much-longer-than-thirty-two-characters", "chessData.kvf")]
    public async Task Bad_user_or_file_names_are_refused_and_change_nothing(string user, string file)
    {
        await using var host = await Start("sqlite");
        await host.UploadAsync(User("alice"), Bytes("kept"));

        // Base version 1 matches Alice's stored file, so the rows that use her name cannot be
        // refused as stale; the file name must be the reason. Among the user names, "ab" is too
        // short, while "bob" is accepted elsewhere.
        var (status, refused) = await host.UploadAsync(User(user), Bytes("evil"), baseVersion: 1, file: file);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(CloudErrorCodes.Failed, refused.Result.ErrorCode);

        var (_, download) = await host.DownloadAsync(User("alice"));
        Assert.Equal("kept", Encoding.UTF8.GetString(Convert.FromBase64String(download.Content!)));
        // A single version shows that nothing was written to Alice's file, not even something
        // later replaced.
        Assert.Single(await host.Store.VersionsAsync(1, "chessData.kvf", default));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wrong-key")]
    public async Task A_call_without_the_access_key_is_refused(string? key)
    {
        // A null key sends no header at all, while the other rows send one with the wrong content.
        await using var host = await Start("sqlite");
        var (status, refused) = await host.PostAsync(CloudPaths.Upload,
            new CloudFileRequest(User("alice"), "chessData.kvf", "AA==", 0, true, 0, null), key);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal(CloudErrorCodes.AccessDenied, refused.Result.ErrorCode);
        // Asked with the right key, the server does not know Alice, so the refused upload did not
        // create her account on the way.
        var (_, nobody) = await host.DownloadAsync(User("alice"));
        Assert.Equal(CloudErrorCodes.UserDoesNotExist, nobody.Result.ErrorCode);
    }

    [Fact]
    public async Task One_address_that_sends_too_much_is_answered_429()
    {
        await using var host = await Start("sqlite", o => o.RequestsPerAddress = 3);
        // The three allowed calls are answered 404, which shows that failed requests count towards
        // the limit too. The fourth, otherwise identical, gets 429.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.NotFound, (await host.DownloadAsync(User("nobody"))).Status);
        var (status, limited) = await host.DownloadAsync(User("nobody"));
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal(CloudErrorCodes.TooManyAttempts, limited.Result.ErrorCode);
    }

    [Fact]
    public async Task The_database_holds_no_password_and_no_session_token_in_the_clear()
    {
        const string password = "Sup3r-Secret-Passw0rd";
        string? token;
        // The block ends the host before the files are read, so the server has finished writing by
        // then.
        await using (var host = await Start("sqlite"))
        {
            (_, var created) = await host.UploadAsync(User("alice", password), Bytes("profile"));
            token = created.SessionToken;
            // Puts a wrong password through the server as well, since a record of failed logins
            // could also leak what was typed.
            await host.DownloadAsync(User("alice", "Wrong-" + password));
        }
        // Pooled connections keep the database file open after the host is gone; clearing them
        // releases it for reading.
        SqliteConnection.ClearAllPools();
        var bytes = Directory.GetFiles(_folder).SelectMany(File.ReadAllBytes).ToArray();
        // Without this an empty folder would pass the search below, having nothing to find.
        Assert.NotEmpty(bytes);
        foreach (var secret in new[] { password, "Wrong-" + password, token! })
            Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) < 0, "a secret is in the database file");
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_login_redoes_a_hash_whose_parameters_are_below_the_current_ones(string store)
    {
        // Both hosts must open the same data, so the database is created once here and passed to
        // each of them.
        var database = store == "postgres" ? await postgres.NewDatabaseAsync() : null;
        await using (var weak = await CloudHost.StartAsync(_folder, database, o => o.PasswordIterations = 1000))
            await weak.UploadAsync(User("alice"), Bytes("a"));
        await using var strong = await CloudHost.StartAsync(_folder, database, o => o.PasswordIterations = 2000);
        // Raising the setting does not change a stored hash by itself. The server can only compute
        // a new one when it has the password in hand, so the change comes with the login below.
        Assert.StartsWith("pbkdf2-sha256$1000$", (await strong.Store.FindAccountAsync("alice", default))!.PasswordHash, StringComparison.Ordinal);
        var (_, login) = await strong.DownloadAsync(User("alice"));
        Assert.False(login.Result.IsError);
        Assert.StartsWith("pbkdf2-sha256$2000$", (await strong.Store.FindAccountAsync("alice", default))!.PasswordHash, StringComparison.Ordinal);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task The_ranking_lists_the_top_players_by_rank_and_the_askers_place(string store)
    {
        await using var host = await Start(store);
        // Wins and losses travel as text in the upload's extra fields, formatted with the
        // invariant culture so that the machine's locale plays no part.
        foreach (var (name, wins, losses) in new[] { ("alice", 3, 0), ("bob", 10, 1), ("carol", 0, 4), ("dave", 1, 0) })
            await host.PostAsync(CloudPaths.Upload, new CloudFileRequest(User(name), "chessData.kvf", "AA==", 0, true, 0,
                new Dictionary<string, string> { ["wins"] = wins.ToString(System.Globalization.CultureInfo.InvariantCulture), ["losses"] = losses.ToString(System.Globalization.CultureInfo.InvariantCulture) }));

        var ranking = await host.RankingAsync(User("carol"), 3);
        Assert.Equal(["bob", "alice", "dave"], ranking.Top.Select(r => r.UserName));
        Assert.Equal([1, 2, 3], ranking.Top.Select(r => r.Place));
        // Carol, with no wins and four losses, is fourth and falls outside the three rows asked
        // for, so her place comes back separately.
        Assert.Equal(new CloudRankingRow(4, "carol", 0, 4), ranking.Own);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task The_shared_file_needs_no_account(string store)
    {
        await using var host = await Start(store);
        // With no account sent, the first sync still creates version 1, and a download without
        // credentials reads it back.
        var (_, first) = await host.SyncAsync(null, Bytes("shared"), 0, changed: true, 1, file: "chessGlobalData.kvf");
        Assert.Equal(1, first.Version);
        var (_, download) = await host.DownloadAsync(null, "chessGlobalData.kvf");
        Assert.Equal("shared", Encoding.UTF8.GetString(Convert.FromBase64String(download.Content!)));
    }

    public void Dispose()
    {
        // Pooled SQLite connections can hold the files open, and on Windows an open file cannot be
        // deleted, so the pools are cleared first. The tests have already disposed their hosts by
        // then.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
