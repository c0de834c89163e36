/*
 * Runs a whole game against a cloud service from inside a test. CloudDevice builds a headless host
 * whose world gets a Network as its save service, loads the chess scene and steps it until no sync
 * is running. Tests then act through Run, which makes the device's world current for the call, and
 * wait through StepUntil, which keeps stepping the host from the test's own thread. Network
 * chooses between the live and the dead client at each call, so a test can cut the connection and
 * restore it midway.
 */
using System.Diagnostics;
using Rookery.Client.Cloud;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Game;
using Rookery.Game.Accounts;
using Rookery.Game.Platform;
using Rookery.Game.Profile;
using Rookery.Game.UI;

namespace Rookery.Client.Tests.Cloud;

/// <summary>The cloud service behind a device, which the test can cut off as a lost network does.</summary>
/// <remarks>It counts the profile syncs and uploads that go out, and can hold them at a gate.</remarks>
internal sealed class Network(ICloudSaveService online, ICloudSaveService offline) : ICloudSaveService
{
    public bool IsUp { get; set; } = true;

    /// <summary>
    /// This is a field because Interlocked.Increment needs a reference to it, which a property
    /// cannot give; the same holds for Uploads.
    /// </summary>
    public int ProfileSyncs;

    public int Uploads;

    /// <summary>While set, profile syncs wait for it before they go out.</summary>
    public TaskCompletionSource? Gate { get; set; }

    /// <summary>
    /// Read at the moment a call goes out: a sync held at the gate takes the client that fits IsUp
    /// when the gate opens, not when the sync was asked for.
    /// </summary>
    private ICloudSaveService Current => IsUp ? online : offline;

    public async Task<CloudSaveResult> SyncAsync(CloudAccount? account, string fileName, CloudFile local,
        IReadOnlyDictionary<string, string>? fields = null, CancellationToken cancellationToken = default)
    {
        // A sync without an account is passed on uncounted and is not held at the gate, so
        // ProfileSyncs stays a count of player profiles.
        if (account is not null)
        {
            Interlocked.Increment(ref ProfileSyncs);
            // The pattern takes the gate into a local, so a test may set Gate to null after
            // releasing it without disturbing a sync that already waits.
            if (Gate is { } gate) await gate.Task.WaitAsync(cancellationToken);
        }
        return await Current.SyncAsync(account, fileName, local, fields, cancellationToken);
    }

    public Task<CloudSaveResult> DownloadAsync(CloudAccount? account, string fileName, CancellationToken cancellationToken = default) =>
        Current.DownloadAsync(account, fileName, cancellationToken);

    public Task<CloudSaveResult> UploadAsync(CloudAccount? account, string fileName, CloudFile local,
        IReadOnlyDictionary<string, string> fields, CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref Uploads);
        return Current.UploadAsync(account, fileName, local, fields, cancellationToken);
    }
}

/// <summary>One machine: the real chess scene, headless, on a data folder of its own, talking HTTP to the service.</summary>
internal sealed class CloudDevice : IDisposable
{
    // A loopback port nobody listens on stands for "no network".
    private static readonly Uri Nowhere = new("http://127.0.0.1:9/");
    private readonly HttpCloudSaveService _client;
    private readonly HttpCloudSaveService _deadClient;

    public CloudDevice(Uri server, string accessKey, string dataDirectory, bool online = true)
    {
        _client = new HttpCloudSaveService(server, accessKey);
        // The short timeout keeps an offline attempt well within the 30 seconds StepUntil allows.
        _deadClient = new HttpCloudSaveService(Nowhere, accessKey, TimeSpan.FromSeconds(2));
        Network = new Network(_client, _deadClient) { IsUp = online };
        Host = new HeadlessHost(configure: world =>
        {
            GameSetup.Configure(world);
            world.Services.Set<ICloudSaveService>(Network);
            // Ranking and copies go to the live client directly, so setting IsUp to false does not
            // cut them off.
            world.Services.Set<ICloudRanking>(_client);
            world.Services.Set<ICloudCopies>(_client);
        }, dataDirectory: dataDirectory);
        Host.LoadScene(ChessScene.Name);
        Host.Step(3);
        // The scene may start a sync of its own; waiting for it here lets a test begin with a
        // settled device and steady counts.
        WaitForSyncs();
    }

    public HeadlessHost Host { get; }

    public Network Network { get; }

    public World World => Host.World;

    public CloudSaveManager Cloud => Run(() => CloudSaveManager.Instance)!;

    public int Coins => World.Storage.Files.Load(ChessUIManager.MoneyKey, ChessUIManager.StartingMoney, ProfileSetup.ProfileFile);

    public int Wins => World.Storage.Files.Load(ChessUIManager.WinsKey, 0, ProfileSetup.ProfileFile);

    /// <summary>
    /// Null as long as no record is stored, which is how a profile without purchases differs from
    /// one that holds "0|".
    /// </summary>
    public string? Sets => World.Storage.Files.Load<PlayerDataRecord?>(PlayerData.StorageKey, null, ProfileSetup.ProfileFile)?.itemsBuyed;

    public string UserName => World.Storage.Files.Load(CloudSaveManager.UserNameKey, "", ProfileSetup.ProfileFile);

    public bool HasPassword => StoredCredentials.For(World)!.TryGet(CloudSaveManager.PasswordKey, out _);

    // What a purchase and a won game store, followed by the sync they ask for.
    public void BuyAndWin(int coins, string sets, int wins)
    {
        Run(() =>
        {
            var files = World.Storage.Files;
            // These saves name no file, while Coins, Wins and Sets read the same keys from
            // ProfileFile; the tests rely on storage bringing the two together.
            files.Save(ChessUIManager.MoneyKey, coins);
            files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, sets));
            files.Save(ChessUIManager.WinsKey, wins);
            Cloud.SyncUserData();
            return 0;
        });
        WaitForSyncs();
    }

    public void Register(string user, string password, string email = "") =>
        Await(() => Cloud.CloudUserRegister(user, password, email, false));

    public void LogIn(string user, string password) => Await(() => Cloud.CloudUserLogin(user, password, false));

    public void Sync()
    {
        Run(() =>
        {
            Cloud.SyncUserData();
            return 0;
        });
        WaitForSyncs();
    }

    /// <summary>Presses the popup's Yes.</summary>
    public void PressYes()
    {
        Run(() =>
        {
            UiUtils.Instance!.yesBtn!.OnClick.Invoke();
            return 0;
        });
        // Waits for the loading display to go rather than for IsSyncing, because the work behind
        // Yes need not be a sync.
        StepUntil(() => Run(() => !UiUtils.Instance!.IsLoadingShown));
    }

    public void ClosePopup()
    {
        Run(() =>
        {
            UiUtils.Instance!.ClosePopup();
            return 0;
        });
        Host.Step();
    }

    public void Await(Func<Task> start)
    {
        // Only the start of the task runs inside Run; the rest completes while StepUntil steps the
        // host.
        var task = Run(start);
        StepUntil(() => task.IsCompleted);
        // Rethrows a failure of the finished task as the exception it was, not wrapped in an
        // AggregateException.
        task.GetAwaiter().GetResult();
        WaitForSyncs();
    }

    public void WaitForSyncs() => StepUntil(() => !Cloud.IsSyncing);

    /// <summary>
    /// Steps until the condition holds or 30 seconds have passed. The sleep leaves time for the
    /// HTTP work on other threads, and the two closing steps let the scene take up the result
    /// before a test looks at the screen.
    /// </summary>
    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The cloud request did not finish.");
            Host.Step();
            Thread.Sleep(1);
        }
        Host.Step(2);
    }

    public T Run<T>(Func<T> action)
    {
        using (World.MakeCurrent()) return action();
    }

    public void Dispose()
    {
        // The host goes first because its world still holds both clients as services.
        Host.Dispose();
        _client.Dispose();
        _deadClient.Dispose();
    }
}
