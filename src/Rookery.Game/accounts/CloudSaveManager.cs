/*
 * Keeps the player's account state and syncs the profile file and the shared global file with a
 * cloud service. SyncUserData is the background entry: it reads the stored account, queues a sync
 * and switches the screen between guest and signed-in. Login, registration and restoring a lost
 * copy make their own requests, and all of them go through WithTimeout, which turns exceptions
 * into failed results. Each local file is read before its request, and ApplySynced compares those
 * bytes with the file afterwards, so a change made meanwhile is kept. CloudSyncState holds the
 * version and digest last in step and must be updated together with the file.
 */
using System.Globalization;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Platform;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;
using Rookery.Game.Framework.Singletons;
using Rookery.Game.Platform;
using Rookery.Game.Profile;
using Rookery.Game.UI;

namespace Rookery.Game.Accounts;

// The account state and the cloud copies of the profile and the shared file. Requests run as awaits
// under the world's synchronization context, so every result is handled on the frame thread; a
// background sync never overlaps another (one runs, at most one more waits).
public sealed class CloudSaveManager : Singleton<CloudSaveManager>, IProfileSync
{
    public const string UserNameKey = "UserName";
    public const string EmailKey = "Email";
    public const string PasswordKey = "UserPass";
    public const string GuestPrefix = "ID:";
    public const string LoggedInPrefix = "Logged in as: ";
    public const string SceneField = "scene";

    /// <summary>
    /// This string names the local file, the file asked of the service and the entries in
    /// CloudSyncState ("Version:" + file). Under another name the stored version is no longer
    /// found, and Version gives 0.
    /// </summary>
    public string _filePath = ProfileSetup.ProfileFile;
    public string _globalFilePath = ProfileSetup.GlobalFile;
    // Where the service is and the game's key for it: settings the host fills in (the client is built from them).
    public string _serverUri = "";
    public string _apiKey = "";
    /// <summary>
    /// Filled in OnStart and handed to the log-out popup as its actions.
    /// </summary>
    public readonly List<Action> _logOut = [];
    public SceneObject? registerLoginPart;
    public SceneObject? loggedInPart;
    public Label? loggedName;
    // The screen controller; found in the scene when not wired.
    public IPlayerDisplay? playerDisplay;
    // Named in the user-not-found message of a sync; a setting.
    public string supportEmail = "support@rookery.invalid";
    // How long one request may take before the game gives up on it.
    public TimeSpan requestTimeout = TimeSpan.FromSeconds(20);

    private readonly Action _restoreLostCopy;
    private string? _deviceId;
    private bool _syncRunning;
    /// <summary>
    /// Set when a sync is requested while one runs. It is a flag and not a count, so several
    /// requests lead to one follow-up.
    /// </summary>
    private bool _syncWaiting;
    /// <summary>
    /// Shared by the profile sync and the global file sync. Offline, the first failure shows its
    /// popup, and the second, with the same text, is only logged. A successful profile sync clears
    /// it, so the same error can be shown again later.
    /// </summary>
    private string? _lastBackgroundError;

    // The live manager of a world, without creating one (saving a profile in a bare world needs none).
    public static CloudSaveManager? Find(World world) => SceneManagers.Find<CloudSaveManager>(world);

    /// <summary>
    /// Looks only for a stored password entry; the user name plays no part, since guests have one
    /// too. A world without credential storage counts as logged out.
    /// </summary>
    public bool IsLoggedIn => Credentials is { } credentials && credentials.TryGet(PasswordKey, out _);

    // True while a background sync runs or waits; for tests and the quit path.
    public bool IsSyncing => _syncRunning;

    /// <summary>
    /// The popup takes an Action while RestoreLostCopy returns a Task, so the delegate starts the
    /// work and drops the task.
    /// </summary>
    public CloudSaveManager() => _restoreLostCopy = () => _ = RestoreLostCopy();

    private ICredentialStorage? Credentials => StoredCredentials.For(World);

    /// <summary>
    /// Looked up at each use, like the services below, and null when the world has none. Callers
    /// test for null and then go without that feature.
    /// </summary>
    private ICloudCopies? Copies => World.Services.TryGet<ICloudCopies>(out var copies) ? copies : null;

    private ICloudSaveService? Service => World.Services.TryGet<ICloudSaveService>(out var service) ? service : null;

    private KeyValueFiles? Files => World.Services.TryGet<KeyValueFiles>(out var files) ? files : null;

    /// <summary>
    /// A world without LocalStorage counts as writable here.
    /// </summary>
    private bool ReadOnly => World.Services.TryGet<LocalStorage>(out var storage) && storage.IsReadOnly;

    protected override void OnStart()
    {
        _logOut.Add(CloudLogOut);
        SyncUserData();
    }

    /// <summary>
    /// Only starts the sync and returns at the first wait; IsSyncing stays true until the run ends.
    /// </summary>
    protected override void OnApplicationQuit() => SyncUserData();

    public void SyncUserData()
    {
        if (TryReadAccount() is { } account)
        {
            RequestSync(account);
            SetLoggedState(true);
        }
        else
        {
            SetLoggedState(false);
        }
    }

    /// <summary>
    /// Brings the panels, the name label and the player display in line with the given state. It
    /// does not look at the credentials itself, so the caller must pass what is true.
    /// </summary>
    public void SetLoggedState(bool loggedIn)
    {
        if (registerLoginPart.IsAlive()) registerLoginPart!.SetActive(!loggedIn);
        if (loggedInPart.IsAlive()) loggedInPart!.SetActive(loggedIn);

        var userName = "";
        if (Files is { } files)
        {
            // A profile without a name gets a guest name here, built from the device id, for
            // example "ID:unknown" in a world without LocalStorage. It is saved, so later calls
            // load the same name.
            if (!files.KeyExists(UserNameKey)) files.Save(UserNameKey, GuestPrefix + DeviceId());
            userName = files.Load(UserNameKey, "");
        }
        else
        {
            Log.Error("CloudSaveManager: this world has no save files; the user name is not stored");
        }
        if (loggedName.IsAlive()) loggedName!.Text = LoggedInPrefix + userName;
        Display()?.UpdatePlayer(loggedIn);
    }

    public void LogOut() => UiUtils.Instance?.ShowPopup(true, PopupTexts.LogOutQuestion, _logOut);

    public void CloudLogOut()
    {
        var ui = UiUtils.Instance;
        ui?.ShowLoading(true, PopupTexts.LoggingOut);
        // The sync state goes with the two files it describes. Left behind, its versions and
        // digests would be compared with the files of the next account.
        if (Files is { } files)
        {
            files.DeleteFile(_filePath);
            files.DeleteFile(_globalFilePath);
            files.DeleteFile(CloudSyncState.FileName);
        }
        Credentials?.Delete(PasswordKey);
        ui?.ShowLoading(false, "");
        // Must follow the deletions: the user name went with the profile file, so this call finds
        // none and stores a fresh guest name.
        SetLoggedState(false);
        ui?.SimplePopup(true, PopupTexts.LoggedOut, false);
    }

    // The stored account, or none for a guest. A password found inside the profile file (carried in from
    // a cloud copy) moves to the protected storage first.
    public CloudAccount? TryReadAccount()
    {
        var credentials = Credentials;
        var files = Files;
        if (credentials is null || files is null) return null;
        if (files.KeyExists(PasswordKey))
        {
            var carried = files.Load(PasswordKey, "");
            // The key is removed even when its value is empty, so the next profile upload does not
            // carry it. The value was read into carried first, as it cannot be loaded after this.
            files.DeleteKey(PasswordKey);
            if (carried.Length > 0) credentials.Set(PasswordKey, carried);
            Log.Info("CloudSaveManager: moved the stored password out of the profile file");
        }
        // An empty password counts as no account. A missing user name does not: the account is
        // then made with an empty name.
        return credentials.TryGet(PasswordKey, out var password) && password.Length > 0
            ? new CloudAccount(files.Load(UserNameKey, ""), password)
            : null;
    }

    // Background syncs: one at a time; requests while one runs fold into a single follow-up.
    private void RequestSync(CloudAccount account)
    {
        if (_syncRunning)
        {
            _syncWaiting = true;
            return;
        }
        _ = RunSyncs(account);
    }

    private async Task RunSyncs(CloudAccount account)
    {
        // Set before the first await, so a request arriving while this run is out sees it and only
        // sets _syncWaiting. Calls come on the frame thread, so plain flags are enough.
        _syncRunning = true;
        try
        {
            do
            {
                // Cleared before each pass, so only requests made during that pass count. Three
                // requests during one sync give one more pass, not three.
                _syncWaiting = false;
                await CloudSyncConnect(account.UserName, account.Password, false);
                // The account is read again, so a follow-up uses the name and password stored by
                // now. If the player has logged out meanwhile, there is no account and the loop
                // ends.
                if (_syncWaiting && TryReadAccount() is { } current) account = current;
                else break;
            }
            while (true);
        }
        catch (Exception e)
        {
            Log.Exception(e, "CloudSaveManager: the sync failed");
        }
        finally
        {
            _syncRunning = false;
            _syncWaiting = false;
        }
    }

    /// <summary>
    /// Runs one profile sync and then the global file sync. An unknown user ends it early, while
    /// other failures are reported and still go on to the global file. Pass general as true to hide
    /// the login panel on success.
    /// </summary>
    public async Task CloudSyncConnect(string user, string password, bool general)
    {
        var ui = UiUtils.Instance;
        if (Service is not { } service || Files is not { } files)
        {
            Log.Info("CloudSaveManager: no cloud service; playing on the local profile");
            return;
        }
        if (ReadOnly)
        {
            Log.Info("CloudSaveManager: the data folder belongs to another game; nothing is synced");
            return;
        }
        ui?.ShowLoading(true, PopupTexts.Sync);
        var state = new CloudSyncState(files);
        // These exact bytes are sent and later given to ApplySynced, which needs them to notice a
        // local change made during the request.
        var sent = files.ReadFileBytes(_filePath);
        var local = LocalFile(state, _filePath, sent);
        var result = await WithTimeout(token => service.SyncAsync(new CloudAccount(user, password), _filePath, local, Score(files), token));
        // The scene may have closed while the request was out.
        if (IsDestroyed) return;
        ui?.ShowLoading(false, "");

        if (result.IsError && result.ErrorCode == CloudSaveResult.UserDoesNotExist)
        {
            ui?.SimplePopup(true, string.Format(CultureInfo.InvariantCulture, PopupTexts.UserNotFoundContact, supportEmail), false);
            return;
        }
        if (result.IsError)
        {
            Log.Error(result.ErrorText);
            // Without a network every later sync fails the same way; one popup per start is enough.
            if (result.ErrorText != _lastBackgroundError) ui?.SimplePopup(true, result.ErrorText, false);
            _lastBackgroundError = result.ErrorText;
        }
        else
        {
            _lastBackgroundError = null;
            ApplySynced(files, state, _filePath, sent, result.File!);
            if (general) HideGeneralPanel();
            Display()?.UpdatePlayer(true);
            SetLoggedState(true);
            // Restoring is offered only when the world has a copies service; otherwise the player
            // is just told that the local change lost.
            if (result.LocalChangeLost && Copies is not null) ui?.ShowPopup(true, CopyRecoveryTexts.LostChangeQuestion, _restoreLostCopy);
            else if (result.LocalChangeLost) ui?.SimplePopup(true, PopupTexts.LocalChangeLost, false);
            else if (result.CloudChangeReplaced) ui?.SimplePopup(true, PopupTexts.CloudChangeReplaced, false);
        }
        await SyncGlobalFileData(false, false);
    }

    /// <summary>
    /// Downloads the account's profile over the local one, without merging. The name and password
    /// are stored only after the download succeeded and was written, so a failed login leaves the
    /// stored account as it was.
    /// </summary>
    public async Task CloudUserLogin(string user, string password, bool general)
    {
        var ui = UiUtils.Instance;
        if (Service is not { } service || Files is not { } files)
        {
            ui?.SimplePopup(true, PopupTexts.NoCloudService, false);
            return;
        }
        ui?.ShowLoading(true, PopupTexts.LoggingIn);
        var account = new CloudAccount(user, password);
        var result = await WithTimeout(token => service.DownloadAsync(account, _filePath, token));
        if (IsDestroyed) return;
        ui?.ShowLoading(false, "");
        if (result.IsError && result.ErrorCode == CloudSaveResult.UserDoesNotExist)
        {
            ui?.SimplePopup(true, PopupTexts.UserNotFound, false);
            return;
        }
        // A copy that cannot be written is turned into a failed result, so the branch below
        // reports it and no version or credentials are recorded.
        if (!result.IsError && !files.WriteFileBytes(_filePath, result.File!.Content))
            result = CloudSaveResult.Failure(CloudSaveResult.Failed, PopupTexts.CloudCopyDamaged);
        if (result.IsError)
        {
            Log.Error(result.ErrorText);
            ui?.SimplePopup(true, result.ErrorText, false);
        }
        else
        {
            // Records the downloaded bytes, not the file as it stands later. Saving the user name
            // below can change the profile, which then differs from the digest and is sent as
            // changed by the next sync.
            new CloudSyncState(files).InStep(_filePath, result.File!.Version, result.File.Content);
            files.DeleteFile(_globalFilePath);
            // The global file was just deleted, so its old version no longer describes anything.
            // After this Version gives 0 for it, and the sync at the end starts afresh.
            new CloudSyncState(files).Forget(_globalFilePath);
            files.Save(UserNameKey, user);
            Credentials?.Set(PasswordKey, password);
            // Called for its side effect, with the result unused: it moves a password found inside
            // the downloaded profile out of the file.
            TryReadAccount();
            if (general) HideGeneralPanel();
            Display()?.UpdatePlayer(true);
            SetLoggedState(true);
            ui?.SimplePopup(true, PopupTexts.SignedIn, false);
        }
        await SyncGlobalFileData(false, false);
    }

    // The account, its name and the e-mail address are stored only once the service has created it:
    // a registration that fails leaves the game a guest as it was.
    public async Task CloudUserRegister(string user, string password, string email, bool general)
    {
        var ui = UiUtils.Instance;
        if (Service is not { } service || Files is not { } files)
        {
            ui?.SimplePopup(true, PopupTexts.NoCloudService, false);
            return;
        }
        if (ReadOnly)
        {
            ui?.SimplePopup(true, PopupTexts.ProfileReadOnly, false);
            return;
        }
        ui?.ShowLoading(true, PopupTexts.CreatingAccount);
        // A copy of the score with the active scene's name added; the name is empty when no scene
        // is active.
        var fields = new Dictionary<string, string>(Score(files)) { [SceneField] = World.ActiveScene?.Name ?? "" };
        var content = files.ReadFileBytes(_filePath);
        // The upload names base version 0, the same number CloudSyncState gives for a file that
        // was never in step.
        var result = await WithTimeout(token =>
            service.UploadAsync(new CloudAccount(user, password), _filePath, new CloudFile(content, 0), fields, token));
        if (IsDestroyed) return;
        ui?.ShowLoading(false, "");
        if (result.IsError)
        {
            Log.Error(result.ErrorText);
            ui?.SimplePopup(true, result.ErrorText, false);
        }
        else
        {
            // Must come before SyncUserData, which sends the version stored here. The digest is of
            // the uploaded content, so the name and address saved next make the profile count as
            // changed.
            new CloudSyncState(files).InStep(_filePath, result.File!.Version, content);
            if (!string.IsNullOrEmpty(email)) files.Save(EmailKey, email);
            files.Save(UserNameKey, user);
            Credentials?.Set(PasswordKey, password);
            if (general) HideGeneralPanel();
            Display()?.UpdatePlayer(true);
            // The new name and address reach the cloud with this sync.
            SyncUserData();
            ui?.SimplePopup(true, PopupTexts.Registered, false);
        }
        await SyncGlobalFileData(false, false);
    }

    /// <summary>
    /// Requests here carry no account, as the global file is not tied to one. Upload wins if both
    /// flags are set; with neither, the service settles both sides.
    /// </summary>
    public async Task SyncGlobalFileData(bool download, bool upload)
    {
        if (Service is not { } service || Files is not { } files) return;
        var state = new CloudSyncState(files);
        var sent = files.ReadFileBytes(_globalFilePath);
        CloudSaveResult result;
        if (upload)
        {
            if (ReadOnly) return;
            result = await WithTimeout(token => service.UploadAsync(null, _globalFilePath, LocalFile(state, _globalFilePath, sent),
                new Dictionary<string, string>(), token));
        }
        else if (download)
        {
            result = await WithTimeout(token => service.DownloadAsync(null, _globalFilePath, token));
        }
        else
        {
            if (ReadOnly) return;
            result = await WithTimeout(token => service.SyncAsync(null, _globalFilePath, LocalFile(state, _globalFilePath, sent), null, token));
            Log.Info("cloud.encoding utf-8");
            Log.Info("cloud.data " + sent.Length.ToString(CultureInfo.InvariantCulture) + " bytes");
            Log.Info("cloud.text " + (result.IsError ? result.ErrorText : "version " + result.File!.Version.ToString(CultureInfo.InvariantCulture)));
        }
        if (IsDestroyed) return;
        if (result.IsError)
        {
            Log.Error(result.ErrorText);
            if (result.ErrorText != _lastBackgroundError) UiUtils.Instance?.SimplePopup(true, result.ErrorText, false);
            _lastBackgroundError = result.ErrorText;
            return;
        }
        if (!upload) ApplySynced(files, state, _globalFilePath, sent, result.File!);
    }

    // The newest copy of the profile that lost a sync becomes the cloud's newest version and the local profile.
    public async Task RestoreLostCopy()
    {
        var ui = UiUtils.Instance;
        ui?.ClosePopup();
        if (Copies is not { } copies || Files is not { } files || TryReadAccount() is not { } account) return;
        if (ReadOnly)
        {
            ui?.SimplePopup(true, PopupTexts.ProfileReadOnly, false);
            return;
        }
        ui?.ShowLoading(true, CopyRecoveryTexts.Restoring);
        var listed = await WithTimeout(token => copies.ListCopiesAsync(account, _filePath, token), CloudCopiesResult.Failure);
        if (IsDestroyed) return;
        var lost = listed.Copies.FirstOrDefault(c => c.Lost);
        // A null result means there is a lost copy to restore. Otherwise it already holds the
        // failure, and the ??= below then skips the restore request.
        var result = listed.IsError
            ? CloudSaveResult.Failure(CloudSaveResult.Failed, listed.ErrorText)
            : lost is null
                ? CloudSaveResult.Failure(CloudSaveResult.Failed, CopyRecoveryTexts.NoLostCopy)
                : null;
        var sent = files.ReadFileBytes(_filePath);
        result ??= await WithTimeout(token => copies.RestoreCopyAsync(account, _filePath, lost!, token));
        if (IsDestroyed) return;
        ui?.ShowLoading(false, "");
        if (result.IsError)
        {
            Log.Error(result.ErrorText);
            ui?.SimplePopup(true, result.ErrorText, false);
            return;
        }
        ApplySynced(files, new CloudSyncState(files), _filePath, sent, result.File!);
        Display()?.UpdatePlayer(true);
        SetLoggedState(true);
        ui?.SimplePopup(true, CopyRecoveryTexts.Restored, false);
    }

    // The cloud's copy becomes the local file, unless the local file changed while the request was out:
    // then the local change stands and the next sync settles it (the service keeps both sides).
    private static void ApplySynced(KeyValueFiles files, CloudSyncState state, string file, byte[] sent, CloudFile cloud)
    {
        var now = files.ReadFileBytes(file);
        if (!now.AsSpan().SequenceEqual(sent)) return;
        // When the cloud returns the same bytes, nothing is written and only the version moves on.
        // A failed write returns before InStep, so the state never claims content that the file
        // does not hold.
        if (!cloud.Content.AsSpan().SequenceEqual(sent) && !files.WriteFileBytes(file, cloud.Content))
        {
            Log.Error("CloudSaveManager: the cloud copy of " + file + " is damaged; the local file stays");
            return;
        }
        state.InStep(file, cloud.Version, cloud.Content);
    }

    /// <summary>
    /// Not a pure read: for changed content, ChangedAt stores when it was first seen. The same
    /// content sent again after a failed sync keeps that first time; unchanged content is sent with
    /// time 0.
    /// </summary>
    private static CloudFile LocalFile(CloudSyncState state, string file, byte[] content)
    {
        var changed = state.Changed(file, content);
        var changedAt = changed ? state.ChangedAt(file, content, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) : 0;
        return new CloudFile(content, state.Version(file), changed, changedAt);
    }

    /// <summary>
    /// Negative counts are sent as 0: stored wins of 3 and losses of -2 become "3" and "0".
    /// </summary>
    private static Dictionary<string, string> Score(KeyValueFiles files) => new()
    {
        ["wins"] = Math.Max(files.Load(ChessUIManager.WinsKey, 0), 0).ToString(CultureInfo.InvariantCulture),
        ["losses"] = Math.Max(files.Load(ChessUIManager.LossKey, 0), 0).ToString(CultureInfo.InvariantCulture),
    };

    private Task<CloudSaveResult> WithTimeout(Func<CancellationToken, Task<CloudSaveResult>> request) =>
        WithTimeout(request, text => CloudSaveResult.Failure(CloudSaveResult.Failed, text));

    /// <summary>
    /// The request is started inside the try, so an exception thrown before its first await is also
    /// turned into a failure. The timeout works through the token, so a request must observe it to
    /// be cut short.
    /// </summary>
    private async Task<T> WithTimeout<T>(Func<CancellationToken, Task<T>> request, Func<string, T> failure)
    {
        using var timeout = new CancellationTokenSource(requestTimeout);
        try
        {
            return await request(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return failure(PopupTexts.CloudTimeout);
        }
        catch (Exception e)
        {
            Log.Exception(e, "CloudSaveManager: the cloud request failed");
            return failure(PopupTexts.CloudUnreachable);
        }
    }

    private void HideGeneralPanel()
    {
        var panel = ChessUIManager.Instance?.registerLoginUI;
        if (panel.IsAlive()) panel!.SetActive(false);
    }

    /// <summary>
    /// A display found by the search is not stored, so it is looked up again at each call. Inactive
    /// objects are included, so a hidden display is updated too.
    /// </summary>
    private IPlayerDisplay? Display() => playerDisplay ?? World.FindFirst<IPlayerDisplay>(includeInactive: true);

    private string DeviceId()
    {
        if (_deviceId is not null) return _deviceId;
        // The id is kept for the manager's lifetime, "unknown" included: storage installed after
        // the first call does not change it.
        _deviceId = World.Services.TryGet<LocalStorage>(out var storage)
            ? DeviceIdentity.GetId(storage.Folder)
            : "unknown";
        return _deviceId;
    }
}
