using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;

namespace Rookery.Engine.Platform;

// A device identifier that stays the same across runs: derived from the operating system's machine
// id and the user name, or, where there is none, a random id kept in the data folder.
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    // Hashing with our own key keeps the machine id itself private, and two users of one machine apart.
    private static readonly byte[] HashKey = "Rookery device identity v1"u8.ToArray();

    // 32 lowercase hex digits.
    public static string GetId(DataFolder folder) => GetId(folder, ReadMachineId(), Environment.UserName);

    internal static string GetId(DataFolder folder, string? machineId, string userName)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!string.IsNullOrWhiteSpace(machineId))
        {
            byte[] hash = HMACSHA256.HashData(HashKey, Encoding.UTF8.GetBytes(machineId.Trim() + "\n" + userName));
            return Convert.ToHexStringLower(hash, 0, 16);
        }
        return GetStoredId(folder);
    }

    private static string GetStoredId(DataFolder folder)
    {
        string path = folder.GetPath(FileName);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (TryReadStored(path) is { } stored) return stored;
            string fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            if (AtomicFile.TryCreateNew(path, Encoding.ASCII.GetBytes(fresh), null, out bool alreadyExists))
                return fresh;
            if (!alreadyExists) return fresh; // could not store it (logged): still usable for this run
            // Another process created it first; read theirs.
        }
        return TryReadStored(path) ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    }

    private static string? TryReadStored(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string text = File.ReadAllText(path).Trim();
            if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text.ToLowerInvariant();
            string backup = DamagedFiles.KeepAside(path, move: true);
            Log.Warning($"DeviceIdentity: {FileName} is damaged; a new id is made, the old file is kept as {Path.GetFileName(backup)}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DeviceIdentity: could not read {path}: {e.Message}");
            return null;
        }
    }

    private static string? ReadMachineId()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                using var machine = RegistryKey.OpenBaseKey(RegistryHive.LocalMachine, RegistryView.Registry64);
                using var key = machine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
                return key?.GetValue("MachineGuid") as string;
            }
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                foreach (string path in (string[])["/etc/machine-id", "/var/lib/dbus/machine-id"])
                {
                    if (!File.Exists(path)) continue;
                    string id = File.ReadAllText(path).Trim();
                    // Containers often ship an empty file; first boot may leave "uninitialized".
                    if (id.Length > 0 && id != "uninitialized") return id;
                }
            }
            // macOS keeps its hardware UUID behind a tool we would have to run; the stored id serves.
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning($"DeviceIdentity: the machine id could not be read ({e.Message}); using a stored id");
            return null;
        }
    }
}
