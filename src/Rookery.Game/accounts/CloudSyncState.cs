using System.Security.Cryptography;
using Rookery.Engine.Storage;

namespace Rookery.Game.Accounts;

// What this device knows of each file's cloud copy: the version it was last in step with, a digest of
// the content at that moment, and when a change since then was first seen. Kept in a file of its own,
// so the profile's bytes (which travel to the cloud) do not change with it.
public sealed class CloudSyncState(KeyValueFiles files)
{
    public const string FileName = "chessCloudState.kvf";

    public int Version(string file) => files.Load("Version:" + file, 0, FileName);

    public bool Changed(string file, byte[] content) => files.Load("Digest:" + file, "", FileName) != Digest(content);

    // When the current content was first seen unsynced, Unix milliseconds; a newer change moves it on.
    public long ChangedAt(string file, byte[] content, long now)
    {
        var digest = Digest(content);
        if (files.Load("PendingDigest:" + file, "", FileName) == digest) return files.Load("PendingAt:" + file, now, FileName);
        files.Save("PendingDigest:" + file, digest, FileName);
        files.Save("PendingAt:" + file, now, FileName);
        return now;
    }

    public void InStep(string file, int version, byte[] content)
    {
        files.Save("Version:" + file, version, FileName);
        files.Save("Digest:" + file, Digest(content), FileName);
    }

    public void Forget(string file)
    {
        foreach (var key in new[] { "Version:", "Digest:", "PendingDigest:", "PendingAt:" }) files.DeleteKey(key + file, FileName);
    }

    private static string Digest(byte[] content) => Convert.ToHexString(SHA256.HashData(content));
}
