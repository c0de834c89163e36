using System.Security.Cryptography;
using System.Text.Json;
using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Storage;

// Protected storage for secrets such as the account password, encrypted at rest with AES-GCM under a
// random per-user key kept in the data folder. On Unix both files are created owner-only (0600) before
// any byte is written. On Windows the key file is protected by the per-user ACL of the local
// application data folder: DPAPI is not part of the base library without an extra package.
// A file that cannot be decrypted reads as empty, with a warning; the original is kept aside.
// Read-only (the folder belongs to another process), secrets are kept in memory and nothing is written.
public sealed class CredentialStore : IDisposable
{
    public const string KeyFileName = "credentials.key";
    public const string FileName = "credentials.bin";

    // File layout: magic | nonce | tag | ciphertext of the JSON object { name: secret }.
    private static readonly byte[] Magic = "RKC1"u8.ToArray();
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly FileWriteQueue _queue;
    private readonly bool _ownsQueue;
    private readonly string _keyPath;
    private readonly string _path;
    private readonly Lock _gate = new();
    private readonly bool _readOnly;
    private Dictionary<string, string>? _secrets;
    private byte[]? _key;

    public CredentialStore(DataFolder folder, FileWriteQueue? queue = null, bool readOnly = false)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _readOnly = readOnly;
        _keyPath = folder.GetPath(KeyFileName);
        _path = folder.GetPath(FileName);
        _ownsQueue = queue is null;
        _queue = queue ?? new FileWriteQueue();
    }

    public void Set(string name, string secret)
    {
        if (string.IsNullOrEmpty(name) || secret is null)
        {
            Log.Error("CredentialStore: a name and a secret are required");
            return;
        }
        lock (_gate)
        {
            var secrets = Load();
            if (_readOnly)
            {
                secrets[name] = secret;
                return;
            }
            if (GetOrCreateKey() is not { } key)
            {
                Log.Error($"CredentialStore: \"{name}\" was not stored, there is no usable key");
                return;
            }
            secrets[name] = secret;
            QueueWrite(key, secrets);
        }
    }

    public bool TryGet(string name, out string secret)
    {
        secret = "";
        if (string.IsNullOrEmpty(name)) return false;
        lock (_gate)
        {
            if (!Load().TryGetValue(name, out var found)) return false;
            secret = found;
            return true;
        }
    }

    public void Delete(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        lock (_gate)
        {
            var secrets = Load();
            if (!secrets.Remove(name) || _readOnly) return;
            if (GetOrCreateKey() is { } key) QueueWrite(key, secrets);
        }
    }

    public void Flush() => _queue.Flush();

    public void Dispose()
    {
        if (_ownsQueue) _queue.Dispose();
    }

    private void QueueWrite(byte[] key, Dictionary<string, string> secrets)
    {
        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(secrets);
        var file = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(file, 0);
        var nonce = file.AsSpan(Magic.Length, NonceSize);
        var tag = file.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = file.AsSpan(Magic.Length + NonceSize + TagSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, plain, cipher, tag, associatedData: Magic);
        CryptographicOperations.ZeroMemory(plain);
        _queue.Write(_path, file, AtomicFile.OwnerOnly);
    }

    // Under _gate. Read once; a file that does not decrypt is moved aside and the store starts empty.
    private Dictionary<string, string> Load()
    {
        if (_secrets is not null) return _secrets;
        _secrets = new Dictionary<string, string>(StringComparer.Ordinal);
        byte[] file;
        try
        {
            if (!File.Exists(_path)) return _secrets;
            file = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CredentialStore: could not read {_path}: {e.Message}");
            return _secrets;
        }

        string? problem = null;
        byte[]? key = ReadKey();
        if (key is null)
            problem = "its key is missing";
        else if (file.Length < Magic.Length + NonceSize + TagSize || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            problem = "it is not a credential file";
        else
        {
            var plain = new byte[file.Length - Magic.Length - NonceSize - TagSize];
            try
            {
                using (var aes = new AesGcm(key, TagSize))
                {
                    aes.Decrypt(
                        file.AsSpan(Magic.Length, NonceSize),
                        file.AsSpan(Magic.Length + NonceSize + TagSize),
                        file.AsSpan(Magic.Length + NonceSize, TagSize),
                        plain,
                        associatedData: Magic);
                }
                var secrets = JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
                if (secrets is null) problem = "it holds no secrets";
                else foreach (var (name, secret) in secrets) if (secret is not null) _secrets[name] = secret;
            }
            catch (AuthenticationTagMismatchException)
            {
                problem = "it does not decrypt with this user's key";
            }
            catch (JsonException)
            {
                problem = "its content is damaged";
            }
            finally
            {
                CryptographicOperations.ZeroMemory(plain);
            }
        }

        if (problem is not null && _readOnly)
        {
            _secrets.Clear();
            Log.Warning($"CredentialStore: stored credentials could not be read ({problem}); starting empty, the file is left as it is");
        }
        else if (problem is not null)
        {
            _secrets.Clear();
            string backup = DamagedFiles.KeepAside(_path, move: true);
            Log.Warning($"CredentialStore: stored credentials could not be read ({problem}); starting empty" +
                        (backup.Length > 0 ? $", the old file is kept as {Path.GetFileName(backup)}" : ""));
        }
        return _secrets;
    }

    private byte[]? ReadKey()
    {
        if (_key is not null) return _key;
        try
        {
            if (!File.Exists(_keyPath)) return null;
            byte[] key = File.ReadAllBytes(_keyPath);
            if (key.Length != KeySize)
            {
                if (_readOnly) return null;
                string backup = DamagedFiles.KeepAside(_keyPath, move: true);
                Log.Warning($"CredentialStore: the key file is damaged; kept as {Path.GetFileName(backup)}");
                return null;
            }
            if (!_readOnly && !OperatingSystem.IsWindows() && (File.GetUnixFileMode(_keyPath) & ~AtomicFile.OwnerOnly) != 0)
            {
                // A copied or restored key readable by others: close it before trusting it further.
                File.SetUnixFileMode(_keyPath, AtomicFile.OwnerOnly);
                Log.Warning("CredentialStore: the key file was readable by other users; it is now owner-only");
            }
            return _key = key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CredentialStore: could not read the key {_keyPath}: {e.Message}");
            return null;
        }
    }

    private byte[]? GetOrCreateKey()
    {
        if (ReadKey() is { } existing) return existing;
        byte[] key = RandomNumberGenerator.GetBytes(KeySize);
        // Written at once, not queued: a queued secret must never reach the disk before its key.
        if (AtomicFile.TryCreateNew(_keyPath, key, AtomicFile.OwnerOnly, out bool alreadyExists))
            return _key = key;
        return alreadyExists ? ReadKey() : null;
    }
}
