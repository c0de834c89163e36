using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Platform;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;
using Rookery.Game.Framework.Singletons;
using Rookery.Game.Platform;
using Rookery.Game.Profile;

namespace Rookery.Game.Accounts;

// The account state. This form knows the guest only: it does not yet sync through the cloud save
// service (platform/ICloudSaveService), so a stored password still leaves the game on its local profile.
public sealed class CloudSaveManager : Singleton<CloudSaveManager>, IProfileSync
{
    public const string UserNameKey = "UserName";
    public const string PasswordKey = "UserPass";
    public const string GuestPrefix = "ID:";
    public const string LoggedInPrefix = "Logged in as: ";

    public string _filePath = ProfileSetup.ProfileFile;
    public string _globalFilePath = ProfileSetup.GlobalFile;
    public SceneObject? registerLoginPart;
    public SceneObject? loggedInPart;
    public Label? loggedName;
    // The screen controller; found in the scene when not wired.
    public IPlayerDisplay? playerDisplay;

    private string? _deviceId;

    // The live manager of a world, without creating one (saving a profile in a bare world needs none).
    public static CloudSaveManager? Find(World world) => SceneManagers.Find<CloudSaveManager>(world);

    public bool IsLoggedIn => StoredCredentials.For(World) is { } credentials && credentials.TryGet(PasswordKey, out _);

    protected override void OnStart() => SyncUserData();

    public void SyncUserData()
    {
        if (IsLoggedIn)
        {
            Log.Info("CloudSaveManager: no cloud client yet; playing on the local profile");
            SetLoggedState(true);
        }
        else
        {
            SetLoggedState(false);
        }
    }

    public void SetLoggedState(bool loggedIn)
    {
        if (registerLoginPart.IsAlive()) registerLoginPart!.SetActive(!loggedIn);
        if (loggedInPart.IsAlive()) loggedInPart!.SetActive(loggedIn);

        var userName = "";
        if (World.Services.TryGet<KeyValueFiles>(out var files))
        {
            if (!files.KeyExists(UserNameKey)) files.Save(UserNameKey, GuestPrefix + DeviceId());
            userName = files.Load(UserNameKey, "");
        }
        else
        {
            Log.Error("CloudSaveManager: this world has no save files; the user name is not stored");
        }
        if (loggedName.IsAlive()) loggedName!.Text = LoggedInPrefix + userName;

        var display = playerDisplay ?? World.FindFirst<IPlayerDisplay>(includeInactive: true);
        display?.UpdatePlayer(loggedIn);
    }

    private string DeviceId()
    {
        if (_deviceId is not null) return _deviceId;
        _deviceId = World.Services.TryGet<LocalStorage>(out var storage)
            ? DeviceIdentity.GetId(storage.Folder)
            : "unknown";
        return _deviceId;
    }
}
