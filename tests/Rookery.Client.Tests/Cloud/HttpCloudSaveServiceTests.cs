/*
 * Tests the HTTP client on its own, without a game, against the real service. The tests reach
 * behind the client's back, through the store or straight into the database, to spoil either the
 * password hash or the sessions; whichever is left must then be what lets the next call in.
 * Failures are expected as results with IsError and a text, not as exceptions.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Rookery.Client.Cloud;
using Rookery.Game.Platform;
using Rookery.Server.Cloud;

namespace Rookery.Client.Tests.Cloud;

public sealed class HttpCloudSaveServiceTests() : CloudServiceTests("rookery-client-cloud-")
{
    private ICloudStore Store => Server.Services.GetRequiredService<ICloudStore>();

    /// <summary>
    /// The version is the one the local content builds on, with 0 for content that has never been
    /// uploaded.
    /// </summary>
    private static CloudFile File(string text, int version) => new(Encoding.UTF8.GetBytes(text), version);

    [Fact]
    public async Task After_one_password_check_later_calls_ride_on_the_session_and_another_password_never_does()
    {
        using var client = new HttpCloudSaveService(Server.Address, AccessKey);
        var account = new CloudAccount("magnus", "correct-horse-42");
        // No account exists yet, so this upload also creates it, and the client comes away with a
        // session.
        var created = await client.UploadAsync(account, "chessData.kvf", File("v1", 0), new Dictionary<string, string>());
        Assert.False(created.IsError);

        // With the stored hash made useless, only the session can let the next calls in.
        var id = (await Store.FindAccountAsync("magnus", default))!.Id;
        await Store.SetPasswordHashAsync(id, "pbkdf2-sha256$1000$AAAA$AAAA", default);
        var synced = await client.SyncAsync(account, "chessData.kvf", File("v2", 1));
        Assert.False(synced.IsError, synced.ErrorText);
        // The upload made version 1; the sync sends changed content based on 1, which becomes
        // version 2.
        Assert.Equal(2, synced.File!.Version);

        // Same client and same user name, so a session looked up by name alone would wrongly let
        // this call in.
        var guessed = await client.DownloadAsync(account with { Password = "a-guess-1234" }, "chessData.kvf");
        Assert.True(guessed.IsError);
        Assert.Equal(2, (await Store.LatestAsync(id, "chessData.kvf", default))!.Version);
    }

    [Fact]
    public async Task A_session_the_service_no_longer_knows_falls_back_to_the_password()
    {
        using var client = new HttpCloudSaveService(Server.Address, AccessKey);
        var account = new CloudAccount("magnus", "correct-horse-42");
        await client.UploadAsync(account, "chessData.kvf", File("v1", 0), new Dictionary<string, string>());

        // A second connection empties the table while the service runs; the client still holds its
        // session and learns of the loss only from the next answer.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(ServerFolder, "cloud.db")}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM sessions";
            command.ExecuteNonQuery();
        }
        // A single call has to be enough: the client logs in again with the password by itself,
        // and the caller sees no error in between.
        var download = await client.DownloadAsync(account, "chessData.kvf");
        Assert.False(download.IsError, download.ErrorText);
        Assert.Equal("v1", Encoding.UTF8.GetString(download.File!.Content));
    }

    [Fact]
    public async Task A_wrong_access_key_or_no_server_comes_back_as_an_error_result()
    {
        using var wrongKey = new HttpCloudSaveService(Server.Address, "wrong-key");
        // No account is passed, so the refusal can come only from the access key and not from a
        // login.
        var refused = await wrongKey.DownloadAsync(null, "chessGlobalData.kvf");
        Assert.True(refused.IsError);
        Assert.Contains("access key", refused.ErrorText, StringComparison.Ordinal);

        // Nothing answers at this address; the short timeout keeps the test quick where the
        // connection is not refused at once.
        using var nowhere = new HttpCloudSaveService(new Uri("http://127.0.0.1:9/"), AccessKey, TimeSpan.FromSeconds(2));
        var unreachable = await nowhere.DownloadAsync(null, "chessGlobalData.kvf");
        Assert.True(unreachable.IsError);
        Assert.Contains("cannot be reached", unreachable.ErrorText, StringComparison.Ordinal);
    }
}
