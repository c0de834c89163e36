using Rookery.Engine.Diagnostics;
using Rookery.Game.Platform;

namespace Rookery.Desktop.Services;

/// <summary>Secrets in the desktop's keyring, held in memory so the frame thread never waits for it:
/// reads come from memory, writes go out in order on a worker. When the keyring fails, the secret goes
/// to <paramref name="fallback"/> (the encrypted file) and so does everything after.</summary>
/// <param name="folder">Tells this data folder's secrets from other folders' in the one keyring.</param>
public sealed class KeyringCredentials(SecretTool tool, ICredentialStorage fallback, string folder, bool readOnly)
    : ICredentialStorage
{
    private const string Application = "rookery";
    private readonly Dictionary<string, string?> _known = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private Task _writes = Task.CompletedTask;
    private volatile bool _failed;

    /// <summary>True once the keyring failed and the file took over.</summary>
    public bool FellBack => _failed;

    /// <summary>Reads <paramref name="name"/> from the keyring, moving a copy found in the file into it.
    /// False when the keyring does not answer (the file is then to be used).</summary>
    public bool Load(string name)
    {
        var found = tool.Lookup(Attributes(name));
        if (!found.Answered)
        {
            Log.Warning($"Credentials: the keyring does not answer ({found.Problem}); the encrypted file is used");
            return false;
        }
        var secret = found.Found ? found.Secret : null;
        if (fallback.TryGet(name, out var inFile) && !readOnly)
        {
            if (secret != inFile)
            {
                var stored = tool.Store(Label(name), Attributes(name), inFile);
                if (!stored.Answered)
                {
                    Log.Warning($"Credentials: \"{name}\" could not move to the keyring ({stored.Problem}); the encrypted file is used");
                    return false;
                }
            }
            fallback.Delete(name);
            secret = inFile;
            Log.Info($"Credentials: \"{name}\" moved from the encrypted file to the keyring");
        }
        lock (_gate) _known[name] = secret;
        return true;
    }

    public void Set(string name, string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(secret);
        lock (_gate) _known[name] = secret;
        if (readOnly) return;
        Queue(() =>
        {
            if (_failed)
            {
                fallback.Set(name, secret);
                return;
            }
            var stored = tool.Store(Label(name), Attributes(name), secret);
            if (stored.Answered) return;
            _failed = true;
            Log.Warning($"Credentials: the keyring refused \"{name}\" ({stored.Problem}); the encrypted file is used from now on");
            fallback.Set(name, secret);
        });
    }

    public bool TryGet(string name, out string secret)
    {
        string? known;
        bool loaded;
        lock (_gate) loaded = _known.TryGetValue(name, out known);
        // A name not loaded at start is read once, here; the game loads the ones it reads often.
        if (!loaded && !_failed && Load(name)) lock (_gate) _known.TryGetValue(name, out known);
        if (_failed && known is null) return fallback.TryGet(name, out secret);
        secret = known ?? "";
        return known is not null;
    }

    public void Delete(string name)
    {
        lock (_gate) _known[name] = null;
        if (readOnly) return;
        fallback.Delete(name);
        Queue(() =>
        {
            if (_failed) return;
            var cleared = tool.Clear(Attributes(name));
            if (!cleared.Answered) Log.Warning($"Credentials: the keyring did not clear \"{name}\" ({cleared.Problem})");
        });
    }

    /// <summary>Waits for the queued writes, at most <paramref name="limit"/>; for the quit path and tests.</summary>
    public bool Flush(TimeSpan limit)
    {
        Task pending;
        lock (_gate) pending = _writes;
        return pending.Wait(limit);
    }

    private void Queue(Action write)
    {
        lock (_gate)
            _writes = _writes.ContinueWith(_ =>
            {
                try
                {
                    write();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Credentials: a keyring write failed");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private string[] Attributes(string name) => ["application", Application, "folder", folder, "name", name];

    private static string Label(string name) => $"Rookery {name}";
}
