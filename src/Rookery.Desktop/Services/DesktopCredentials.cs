using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Accounts;
using Rookery.Game.Platform;

namespace Rookery.Desktop.Services;

/// <summary>Chooses where the game's secrets live: the keyring where one answers, else the engine's
/// encrypted credential file in the data folder.</summary>
public static class DesktopCredentials
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <param name="searchPath">Where to look for the keyring's command, in PATH's form; PATH when not given.</param>
    /// <param name="timeout">How long one keyring command may take.</param>
    public static ICredentialStorage Install(World world, string? searchPath = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var file = new StoredCredentials(world.Storage.Credentials);
        ICredentialStorage chosen = file;
        if (!OperatingSystem.IsLinux())
            Log.Info("Credentials: no keyring is used on this system; the encrypted file is used");
        else if (SecretTool.Find(searchPath ?? Environment.GetEnvironmentVariable("PATH")) is not { } command)
            Log.Info($"Credentials: no {SecretTool.CommandName} on PATH; the encrypted file is used");
        else
        {
            var keyring = new KeyringCredentials(new SecretTool(command, timeout ?? DefaultTimeout), file,
                world.Storage.Folder.Path, world.Storage.IsReadOnly);
            if (keyring.Load(CloudSaveManager.PasswordKey))
            {
                chosen = keyring;
                Log.Info("Credentials: the keyring is used");
                // Let the last write (a log-in just before quitting) reach the keyring.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => keyring.Flush(timeout ?? DefaultTimeout);
            }
        }
        world.Services.Set(chosen);
        return chosen;
    }
}
